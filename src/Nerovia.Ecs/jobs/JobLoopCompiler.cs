using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Nerovia.Ecs;

internal delegate void JobLoop(Job job, EntitySystem system, MatchedPage[] pages, int start, int end);

/// <summary>
/// Emits the loop around a job method, so that it is called directly, or inlined, with no delegate or box per entity:
/// <code>
/// for (; start &lt; end; start++)
///     ref A a = ref Pool&lt;A&gt;.PageStart(blocksOfA, pages[start].Page);
///     for (mask = pages[start].Mask; mask != 0; mask &amp;= mask - 1)
///         system.Method(ref (&amp;a)[TrailingZeroCount(mask)], ...);
/// </code>
/// </summary>
internal sealed class JobLoopCompiler
{
    private const byte JobArgument = 0;
    private const byte SystemArgument = 1;
    private const byte PagesArgument = 2;
    private const byte StartArgument = 3;
    private const byte EndArgument = 4;
    private const int CallsPerTurn = 4;

    private readonly JobMethod m_Method;
    private readonly ILGenerator m_IL;
    private readonly Type[] m_Parameters;
    private readonly LocalBuilder?[] m_PageStarts;
    private readonly LocalBuilder?[] m_Blocks;
    private readonly LocalBuilder m_Mask;
    private readonly LocalBuilder m_Page;
    private readonly LocalBuilder m_IndexInQuery;
    private readonly LocalBuilder m_Slot;

    private JobLoopCompiler(JobMethod method, ILGenerator il)
    {
        m_Method = method;
        m_IL = il;
        m_Parameters = [.. method.Info.GetParameters().Select(parameter => parameter.ParameterType)];
        m_PageStarts = new LocalBuilder?[m_Parameters.Length];
        m_Blocks = new LocalBuilder?[m_Parameters.Length];
        m_Mask = il.DeclareLocal(typeof(ulong));
        m_Page = il.DeclareLocal(typeof(int));
        m_IndexInQuery = il.DeclareLocal(typeof(int));
        // Native, so that addresses need no widening.
        m_Slot = il.DeclareLocal(typeof(nint));
    }

    public static JobLoop Compile(JobMethod method)
    {
        Type[] arguments = [typeof(Job), typeof(EntitySystem), typeof(MatchedPage[]), typeof(int), typeof(int)];
        string name = $"{method.Info.DeclaringType!.Name}.{method.Info.Name}";
        var loop = new DynamicMethod(name, null, arguments, method.Info.Module, skipVisibility: true);
        new JobLoopCompiler(method, loop.GetILGenerator()).EmitLoop();
        return loop.CreateDelegate<JobLoop>();
    }

    private void EmitLoop()
    {
        Label nextPage = m_IL.DefineLabel();
        Label nextEntity = m_IL.DefineLabel();
        Label pageDone = m_IL.DefineLabel();
        Label morePages = m_IL.DefineLabel();
        EmitBlockTables();
        m_IL.Emit(OpCodes.Br, morePages);

        m_IL.MarkLabel(nextPage);
        EmitPageSetUp();
        m_IL.Emit(OpCodes.Ldloc, m_Mask);
        m_IL.Emit(OpCodes.Ldc_I8, -1L);
        m_IL.Emit(OpCodes.Bne_Un, nextEntity);
        EmitLoopOverFullPage();
        m_IL.Emit(OpCodes.Br, pageDone);

        m_IL.MarkLabel(nextEntity);
        m_IL.Emit(OpCodes.Ldloc, m_Mask);
        m_IL.Emit(OpCodes.Call, ((Func<ulong, int>)BitOperations.TrailingZeroCount).Method);
        m_IL.Emit(OpCodes.Conv_I);
        m_IL.Emit(OpCodes.Stloc, m_Slot);
        EmitCall();
        EmitClearLowestBit();
        m_IL.Emit(OpCodes.Ldloc, m_Mask);
        m_IL.Emit(OpCodes.Brtrue, nextEntity);

        m_IL.MarkLabel(pageDone);
        m_IL.Emit(OpCodes.Ldarg_S, StartArgument);
        EmitPlusOne();
        m_IL.Emit(OpCodes.Starg_S, StartArgument);

        m_IL.MarkLabel(morePages);
        m_IL.Emit(OpCodes.Ldarg_S, StartArgument);
        m_IL.Emit(OpCodes.Ldarg_S, EndArgument);
        m_IL.Emit(OpCodes.Blt, nextPage);
        m_IL.Emit(OpCodes.Ret);
    }

    /// <summary>When all 64 match, counting is quicker than finding bits.</summary>
    private void EmitLoopOverFullPage()
    {
        Label nextSlot = m_IL.DefineLabel();
        m_IL.Emit(OpCodes.Ldc_I4_0);
        m_IL.Emit(OpCodes.Conv_I);
        m_IL.Emit(OpCodes.Stloc, m_Slot);
        m_IL.MarkLabel(nextSlot);
        for (int i = 0; i < CallsPerTurn; i++)
        {
            EmitCall();
            m_IL.Emit(OpCodes.Ldloc, m_Slot);
            EmitPlusOne();
            m_IL.Emit(OpCodes.Stloc, m_Slot);
        }
        m_IL.Emit(OpCodes.Ldloc, m_Slot);
        m_IL.Emit(OpCodes.Ldc_I4, Pool.PageSize);
        m_IL.Emit(OpCodes.Conv_I);
        m_IL.Emit(OpCodes.Blt, nextSlot);
    }

    /// <summary>The pages that a job walks have their blocks already, so the tables it reads at the start will do.</summary>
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

    private void EmitPageSetUp()
    {
        EmitReadPage(nameof(MatchedPage.Mask), m_Mask);
        EmitReadPage(nameof(MatchedPage.Page), m_Page);
        EmitReadPage(nameof(MatchedPage.FirstIndex), m_IndexInQuery);
        for (int i = 0; i < m_Parameters.Length; i++)
        {
            if (m_Blocks[i] is not { } blocks)
                continue;
            var slot = SlotType(i);
            m_IL.Emit(OpCodes.Ldloc, blocks);
            m_IL.Emit(OpCodes.Ldloc, m_Page);
            m_IL.Emit(OpCodes.Call, typeof(Pool<>).MakeGenericType(slot).GetMethod(nameof(Pool<>.PageStart))!);
            m_IL.Emit(OpCodes.Stloc, m_PageStarts[i] = m_IL.DeclareLocal(slot.MakeByRefType()));
        }
    }

    private void EmitReadPage(string property, LocalBuilder into)
    {
        m_IL.Emit(OpCodes.Ldarg_S, PagesArgument);
        m_IL.Emit(OpCodes.Ldarg_S, StartArgument);
        m_IL.Emit(OpCodes.Ldelema, typeof(MatchedPage));
        m_IL.Emit(OpCodes.Call, typeof(MatchedPage).GetProperty(property)!.GetMethod!);
        m_IL.Emit(OpCodes.Stloc, into);
    }

    private void EmitCall()
    {
        if (!m_Method.Info.IsStatic)
            m_IL.Emit(OpCodes.Ldarg_S, SystemArgument);
        for (int i = 0; i < m_Parameters.Length; i++)
            EmitArgument(i);
        m_IL.Emit(m_Method.Info.IsVirtual ? OpCodes.Callvirt : OpCodes.Call, m_Method.Info);
        m_IL.Emit(OpCodes.Ldloc, m_IndexInQuery);
        EmitPlusOne();
        m_IL.Emit(OpCodes.Stloc, m_IndexInQuery);
    }

    private void EmitArgument(int position)
    {
        var type = m_Parameters[position];
        if (m_PageStarts[position] is { } pageStart)
        {
            m_IL.Emit(OpCodes.Ldloc, pageStart);
            m_IL.Emit(OpCodes.Ldloc, m_Slot);
            m_IL.Emit(OpCodes.Ldc_I4, RuntimeHelpers.SizeOf(SlotType(position).TypeHandle));
            m_IL.Emit(OpCodes.Mul);
            m_IL.Emit(OpCodes.Add);
            if (!type.IsByRef)
                m_IL.Emit(OpCodes.Ldind_Ref);
        }
        else if (type == typeof(int))
            m_IL.Emit(OpCodes.Ldloc, m_IndexInQuery);
        else if (type == typeof(Entity))
            EmitEntity();
        else
        {
            var stream = m_IL.DeclareLocal(typeof(Xorshift));
            m_IL.Emit(OpCodes.Ldarg_S, JobArgument);
            m_IL.Emit(OpCodes.Ldloc, m_IndexInQuery);
            m_IL.Emit(OpCodes.Call, typeof(Job).GetMethod(nameof(Job.StreamAt))!);
            m_IL.Emit(OpCodes.Stloc, stream);
            m_IL.Emit(OpCodes.Ldloca, stream);
        }
    }

    private void EmitEntity()
    {
        m_IL.Emit(OpCodes.Ldarg_S, JobArgument);
        m_IL.Emit(OpCodes.Ldloc, m_Page);
        m_IL.Emit(OpCodes.Ldc_I4, Pool.PageShift);
        m_IL.Emit(OpCodes.Shl);
        m_IL.Emit(OpCodes.Ldloc, m_Slot);
        m_IL.Emit(OpCodes.Conv_I4);
        m_IL.Emit(OpCodes.Add);
        m_IL.Emit(OpCodes.Call, typeof(Job).GetMethod(nameof(Job.EntityAt))!);
    }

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
