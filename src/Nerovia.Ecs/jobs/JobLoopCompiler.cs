using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Nerovia.Ecs;

internal delegate void JobLoop(Job job, EntitySystem system, MatchedRun[] runs, int start, int end);

/// <summary>
/// Emits the loop around a job method, so that it is called directly, or inlined, with no delegate or box per entity.
/// There are two calls in it, one for whole stretches and one for scattered matches, so that both can be inlined:
/// <code>
/// for (; start &lt; end; start++)
///     ref A a = ref Pool&lt;A&gt;.At(blocksOfA, runs[start].Start);
///     if (runs[start].Mask == 0)
///         for (left = runs[start].Length; left &gt; 0; left--, a = ref Unsafe.Add(ref a, 1))
///             system.Method(ref a, ...);
///     else
///         for (mask = runs[start].Mask; mask != 0; mask &amp;= mask - 1)
///             system.Method(ref Unsafe.Add(ref a, TrailingZeroCount(mask)), ...);
/// </code>
/// A small job's stretch moves its references on rather than counting a slot that each address is scaled from: the
/// processor then finds every address of a turn in a register plus a constant, and some processors take a quarter
/// longer over scaled ones.
/// </summary>
internal sealed class JobLoopCompiler
{
    private const byte JobArgument = 0;
    private const byte SystemArgument = 1;
    private const byte RunsArgument = 2;
    private const byte StartArgument = 3;
    private const byte EndArgument = 4;

    // A small job is called several times in a turn of the loop, and the loop's own work then counts; a larger one is
    // called once, so that the compiler has room to inline it in both places.
    private const int SmallJobBytes = 64;

    /// <summary>A whole stretch is always a multiple of this long, as pages are.</summary>
    internal const int CallsPerTurnOfSmallJob = 4;

    private readonly JobMethod m_Method;
    private readonly ILGenerator m_IL;
    private readonly Type[] m_Parameters;
    private readonly LocalBuilder?[] m_RunStarts;
    private readonly LocalBuilder?[] m_Blocks;
    private readonly LocalBuilder? m_Stream;
    private readonly LocalBuilder m_Mask;
    private readonly LocalBuilder m_First;
    private readonly LocalBuilder m_Length;
    private readonly LocalBuilder m_Left;
    private readonly LocalBuilder m_IndexInQuery;
    private readonly LocalBuilder m_Slot;
    private readonly int m_CallsPerTurn;

    /// <summary>
    /// Whether a stretch moves its references on. A small job does; a large one, whose references may wait on the stack
    /// across the calls in it, keeps them and counts a slot.
    /// </summary>
    private readonly bool m_MovesOn;

    private JobLoopCompiler(JobMethod method, ILGenerator il)
    {
        m_Method = method;
        m_IL = il;
        m_Parameters = [.. method.Info.GetParameters().Select(parameter => parameter.ParameterType)];
        m_RunStarts = new LocalBuilder?[m_Parameters.Length];
        m_Blocks = new LocalBuilder?[m_Parameters.Length];
        if (m_Parameters.Contains(typeof(Xorshift).MakeByRefType()))
            m_Stream = il.DeclareLocal(typeof(Xorshift));
        m_Mask = il.DeclareLocal(typeof(ulong));
        m_First = il.DeclareLocal(typeof(int));
        m_Length = il.DeclareLocal(typeof(nint));
        m_Left = il.DeclareLocal(typeof(nint));
        m_IndexInQuery = il.DeclareLocal(typeof(int));
        // Native, so that addresses need no widening.
        m_Slot = il.DeclareLocal(typeof(nint));
        bool small = method.Info.GetMethodBody()?.GetILAsByteArray()?.Length <= SmallJobBytes;
        m_CallsPerTurn = small ? CallsPerTurnOfSmallJob : 1;
        m_MovesOn = small;
    }

    public static JobLoop Compile(JobMethod method)
    {
        Type[] arguments = [typeof(Job), typeof(EntitySystem), typeof(MatchedRun[]), typeof(int), typeof(int)];
        string name = $"{method.Info.DeclaringType!.Name}.{method.Info.Name}";
        var loop = new DynamicMethod(name, null, arguments, method.Info.Module, skipVisibility: true);
        new JobLoopCompiler(method, loop.GetILGenerator()).EmitLoop();
        return loop.CreateDelegate<JobLoop>();
    }

    private void EmitLoop()
    {
        Label nextRun = m_IL.DefineLabel();
        Label scattered = m_IL.DefineLabel();
        Label nextEntity = m_IL.DefineLabel();
        Label nextInStretch = m_IL.DefineLabel();
        Label stretchTest = m_IL.DefineLabel();
        Label runDone = m_IL.DefineLabel();
        Label moreRuns = m_IL.DefineLabel();
        EmitBlockTables();
        m_IL.Emit(OpCodes.Br, moreRuns);

        m_IL.MarkLabel(nextRun);
        EmitRunSetUp();
        m_IL.Emit(OpCodes.Ldloc, m_Mask);
        m_IL.Emit(OpCodes.Brtrue, scattered);

        // A whole stretch: counting is quicker than finding bits.
        m_IL.Emit(OpCodes.Ldloc, m_Length);
        m_IL.Emit(OpCodes.Stloc, m_Left);
        if (CountsSlots)
        {
            m_IL.Emit(OpCodes.Ldc_I4_0);
            m_IL.Emit(OpCodes.Conv_I);
            m_IL.Emit(OpCodes.Stloc, m_Slot);
        }
        m_IL.Emit(OpCodes.Br, stretchTest);
        m_IL.MarkLabel(nextInStretch);
        for (int i = 0; i < m_CallsPerTurn; i++)
            EmitCall(m_MovesOn ? i : null);
        EmitStepOn();
        m_IL.MarkLabel(stretchTest);
        m_IL.Emit(OpCodes.Ldloc, m_Left);
        m_IL.Emit(OpCodes.Ldc_I4_0);
        m_IL.Emit(OpCodes.Conv_I);
        m_IL.Emit(OpCodes.Bgt, nextInStretch);
        m_IL.Emit(OpCodes.Br, runDone);

        m_IL.MarkLabel(scattered);
        m_IL.MarkLabel(nextEntity);
        m_IL.Emit(OpCodes.Ldloc, m_Mask);
        m_IL.Emit(OpCodes.Call, ((Func<ulong, int>)BitOperations.TrailingZeroCount).Method);
        m_IL.Emit(OpCodes.Conv_I);
        m_IL.Emit(OpCodes.Stloc, m_Slot);
        EmitCall(null);
        EmitClearLowestBit();
        m_IL.Emit(OpCodes.Ldloc, m_Mask);
        m_IL.Emit(OpCodes.Brtrue, nextEntity);

        m_IL.MarkLabel(runDone);
        m_IL.Emit(OpCodes.Ldarg_S, StartArgument);
        EmitPlusOne();
        m_IL.Emit(OpCodes.Starg_S, StartArgument);

        m_IL.MarkLabel(moreRuns);
        m_IL.Emit(OpCodes.Ldarg_S, StartArgument);
        m_IL.Emit(OpCodes.Ldarg_S, EndArgument);
        m_IL.Emit(OpCodes.Blt, nextRun);
        m_IL.Emit(OpCodes.Ret);
    }

    /// <summary>The runs that a job walks have their blocks already, so the tables it reads at the start will do.</summary>
    private void EmitBlockTables()
    {
        for (int i = 0; i < m_Parameters.Length; i++)
        {
            if (m_Method.Components[i] is null)
                continue;
            m_IL.Emit(OpCodes.Ldarg_S, JobArgument);
            m_IL.Emit(OpCodes.Ldfld, typeof(Job).GetField(nameof(Job.Pools))!);
            m_IL.Emit(OpCodes.Ldc_I4, i);
            m_IL.Emit(OpCodes.Ldelem_Ref);
            m_IL.Emit(OpCodes.Call, typeof(Pool).GetProperty(nameof(Pool.Blocks))!.GetMethod!);
            m_IL.Emit(OpCodes.Stloc, m_Blocks[i] = m_IL.DeclareLocal(typeof(Pool.Block[])));
        }
    }

    private void EmitRunSetUp()
    {
        EmitReadRun(nameof(MatchedRun.Mask), m_Mask);
        EmitReadRun(nameof(MatchedRun.Start), m_First);
        EmitReadRun(nameof(MatchedRun.Length), m_Length);
        EmitReadRun(nameof(MatchedRun.FirstIndex), m_IndexInQuery);
        for (int i = 0; i < m_Parameters.Length; i++)
        {
            if (m_Blocks[i] is not { } blocks)
                continue;
            var slot = SlotType(i);
            m_IL.Emit(OpCodes.Ldloc, blocks);
            m_IL.Emit(OpCodes.Ldloc, m_First);
            m_IL.Emit(OpCodes.Call, typeof(Pool<>).MakeGenericType(slot).GetMethod(nameof(Pool<>.At))!);
            m_IL.Emit(OpCodes.Stloc, m_RunStarts[i] = m_IL.DeclareLocal(slot.MakeByRefType()));
        }
    }

    private void EmitReadRun(string field, LocalBuilder into)
    {
        m_IL.Emit(OpCodes.Ldarg_S, RunsArgument);
        m_IL.Emit(OpCodes.Ldarg_S, StartArgument);
        m_IL.Emit(OpCodes.Ldelema, typeof(MatchedRun));
        m_IL.Emit(OpCodes.Ldfld, typeof(MatchedRun).GetField(field)!);
        if (into.LocalType == typeof(nint))
            m_IL.Emit(OpCodes.Conv_I);
        m_IL.Emit(OpCodes.Stloc, into);
    }

    /// <summary>Whether a stretch counts its slot: for a large job, or one that takes the entity.</summary>
    private bool CountsSlots => !m_MovesOn || m_Parameters.Contains(typeof(Entity));

    /// <summary>Moves the references of a small job's stretch past the calls of a turn, and counts them off.</summary>
    private void EmitStepOn()
    {
        for (int i = 0; i < m_Parameters.Length; i++)
        {
            if (m_RunStarts[i] is not { } runStart || !m_MovesOn)
                continue;
            m_IL.Emit(OpCodes.Ldloc, runStart);
            EmitNative(m_CallsPerTurn);
            m_IL.Emit(OpCodes.Call, AddTo(SlotType(i)));
            m_IL.Emit(OpCodes.Stloc, runStart);
        }
        EmitStep(m_Left, OpCodes.Sub);
        if (CountsSlots)
            EmitStep(m_Slot, OpCodes.Add);
    }

    private void EmitStep(LocalBuilder counter, OpCode operation)
    {
        m_IL.Emit(OpCodes.Ldloc, counter);
        EmitNative(m_CallsPerTurn);
        m_IL.Emit(operation);
        m_IL.Emit(OpCodes.Stloc, counter);
    }

    /// <summary>A call for the entity at an offset from a stretch's references, or at the slot when that is null.</summary>
    private void EmitCall(int? offset)
    {
        if (!m_Method.Info.IsStatic)
            m_IL.Emit(OpCodes.Ldarg_S, SystemArgument);
        for (int i = 0; i < m_Parameters.Length; i++)
            EmitArgument(i, offset);
        m_IL.Emit(m_Method.Info.IsVirtual ? OpCodes.Callvirt : OpCodes.Call, m_Method.Info);
        m_IL.Emit(OpCodes.Ldloc, m_IndexInQuery);
        EmitPlusOne();
        m_IL.Emit(OpCodes.Stloc, m_IndexInQuery);
    }

    private void EmitArgument(int position, int? offset)
    {
        var type = m_Parameters[position];
        if (m_RunStarts[position] is { } runStart)
        {
            m_IL.Emit(OpCodes.Ldloc, runStart);
            if (offset is not 0)
            {
                EmitSlot(offset);
                m_IL.Emit(OpCodes.Call, AddTo(SlotType(position)));
            }
            if (!type.IsByRef)
                m_IL.Emit(OpCodes.Ldind_Ref);
        }
        else if (type == typeof(int))
            m_IL.Emit(OpCodes.Ldloc, m_IndexInQuery);
        else if (type == typeof(Entity))
        {
            m_IL.Emit(OpCodes.Ldarg_S, JobArgument);
            m_IL.Emit(OpCodes.Ldloc, m_First);
            m_IL.Emit(OpCodes.Ldloc, m_Slot);
            if (offset is { } ahead)
            {
                EmitNative(ahead);
                m_IL.Emit(OpCodes.Add);
            }
            m_IL.Emit(OpCodes.Conv_I4);
            m_IL.Emit(OpCodes.Add);
            m_IL.Emit(OpCodes.Call, typeof(Job).GetMethod(nameof(Job.EntityAt))!);
        }
        else
        {
            m_IL.Emit(OpCodes.Ldarg_S, JobArgument);
            m_IL.Emit(OpCodes.Ldloc, m_IndexInQuery);
            m_IL.Emit(OpCodes.Call, typeof(Job).GetMethod(nameof(Job.StreamAt))!);
            m_IL.Emit(OpCodes.Stloc, m_Stream!);
            m_IL.Emit(OpCodes.Ldloca, m_Stream!);
        }
    }

    /// <summary>The offset of a call from a stretch's references, or the slot of a scattered match.</summary>
    private void EmitSlot(int? offset)
    {
        if (offset is { } ahead)
            EmitNative(ahead);
        else
            m_IL.Emit(OpCodes.Ldloc, m_Slot);
    }

    private void EmitNative(int value)
    {
        m_IL.Emit(OpCodes.Ldc_I4, value);
        m_IL.Emit(OpCodes.Conv_I);
    }

    /// <summary><c>Unsafe.Add(ref T, nint)</c>, which the compiler turns into one scaled address.</summary>
    private static System.Reflection.MethodInfo AddTo(Type slot) =>
        typeof(Unsafe)
            .GetMethods()
            .Single(method =>
                method.Name == nameof(Unsafe.Add)
                && method.GetParameters() is [{ ParameterType.IsByRef: true }, var offset]
                && offset.ParameterType == typeof(nint)
            )
            .MakeGenericMethod(slot);

    private void EmitClearLowestBit()
    {
        m_IL.Emit(OpCodes.Ldloc, m_Mask);
        m_IL.Emit(OpCodes.Ldloc, m_Mask);
        m_IL.Emit(OpCodes.Ldc_I8, 1L);
        m_IL.Emit(OpCodes.Sub);
        m_IL.Emit(OpCodes.And);
        m_IL.Emit(OpCodes.Stloc, m_Mask);
    }

    private void EmitPlusOne()
    {
        m_IL.Emit(OpCodes.Ldc_I4_1);
        m_IL.Emit(OpCodes.Add);
    }

    private Type SlotType(int position) => m_Parameters[position].GetElementType() ?? m_Parameters[position];
}
