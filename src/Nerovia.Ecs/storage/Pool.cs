using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Nerovia.Ecs;

/// <summary>
/// The values of one component type, addressed by entity index: a bit in a page of 64 says who has one, and the values
/// lie in blocks that are made on first use. Adding and removing flips a bit and moves nothing, so references stay valid.
/// </summary>
internal abstract class Pool(World world, Type type)
{
    public const int PageShift = 6;
    public const int PageSize = 1 << PageShift;

    // Long enough for the processor to see a walk through a block as one stream.
    protected const int PagesPerBlock = 8;
    protected const int BlockSize = PagesPerBlock * PageSize;

    public readonly World World = world;
    public readonly bool IsCleanup = type.IsAssignableTo(typeof(ICleanupComponent));
    public Page[] Pages = [];
    public int Count;

    /// <summary>Counts additions and removals, so that queries can tell when their matches are out of date.</summary>
    public long Changes;

    public static Pool Create(World world, Type type)
    {
        var kind = type.IsAssignableTo(typeof(IBufferElement)) ? typeof(BufferPool<>) : typeof(ValuePool<>);
        return (Pool)Activator.CreateInstance(kind.MakeGenericType(type), world)!;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Word(int page)
    {
        var pages = Pages;
        return (uint)page < (uint)pages.Length ? pages[page].Bits : 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has(int index)
    {
        var pages = Pages;
        uint page = (uint)index / PageSize;
        return page < (uint)pages.Length && (pages[page].Bits & 1UL << index) != 0;
    }

    /// <summary>Also gives the block that holds the value, which spares a lookup its second visit to the page.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has(int index, out object? block)
    {
        var pages = Pages;
        uint number = (uint)index / PageSize;
        block = null;
        if (number >= (uint)pages.Length)
            return false;
        ref var page = ref pages[number];
        block = page.Block;
        return (page.Bits & 1UL << index) != 0;
    }

    public virtual void Remove(int index)
    {
        if (!Has(index))
            return;
        Pages[index >> PageShift].Bits &= ~(1UL << index);
        Count--;
        Changes++;
        World.Changes++;
    }

    /// <summary>Gives the entity a fresh value, unless it has one.</summary>
    public abstract void AddDefault(int index);

    public abstract void AddBoxed(int index, object value);

    public abstract void Copy(int from, int to, EntityMap links);

    /// <summary>Which of 64 entities have a value, and the block that holds those values, side by side for lookups.</summary>
    public struct Page
    {
        public ulong Bits;
        public object? Block;
    }
}

internal abstract class Pool<TSlot>(World world, Type type) : Pool(world, type)
{
    /// <summary>The value of an entity that is known to have one: its bit vouches for the page, so nothing is checked.</summary>
    public ref TSlot this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get =>
            ref SlotIn(Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Pages), (uint)index / PageSize).Block, index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref TSlot SlotIn(object? block, int index) =>
        ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Unsafe.As<TSlot[]>(block!)), (uint)index % BlockSize);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref TSlot PageStart(int page) => ref this[page << PageShift];

    /// <summary>The entity's slot, marked as used. A slot that was free still holds its last value.</summary>
    public ref TSlot Claim(int index)
    {
        if (!Has(index))
        {
            int page = index >> PageShift;
            if (page >= Pages.Length || Pages[page].Block is null)
                AddPage(page);
            Pages[page].Bits |= 1UL << index;
            Count++;
            Changes++;
            World.Changes++;
        }
        return ref this[index];
    }

    private void AddPage(int page)
    {
        int first = page - page % PagesPerBlock;
        if (page >= Pages.Length)
            Array.Resize(ref Pages, Math.Max(first + PagesPerBlock, Pages.Length * 2));
        object? block = null;
        foreach (var neighbour in Pages.AsSpan(first, PagesPerBlock))
            block ??= neighbour.Block;
        Pages[page].Block = block ?? new TSlot[BlockSize];
        World.PoolsOnPage(page).Add(this);
    }
}

internal sealed class ValuePool<T>(World world) : Pool<T>(world, typeof(T))
    where T : struct
{
    private readonly T m_Fresh = new();

    public override void AddDefault(int index)
    {
        if (!Has(index))
            Claim(index) = m_Fresh;
    }

    public override void AddBoxed(int index, object value) => Claim(index) = (T)value;

    public override void Copy(int from, int to, EntityMap links)
    {
        ref T copy = ref Claim(to);
        copy = this[from];
        links.Remap(ref copy);
    }
}

internal sealed class BufferPool<T>(World world) : Pool<DynamicBuffer<T>>(world, typeof(T))
    where T : struct, IBufferElement
{
    /// <summary>A slot holds a unit now and a spark next, so buffers are reused across slots and not left in theirs.</summary>
    private readonly Stack<DynamicBuffer<T>> m_Spare = new();

    /// <summary>Gives the entity an empty buffer.</summary>
    public DynamicBuffer<T> AddEmpty(int index)
    {
        if (!Has(index))
            Claim(index) = m_Spare.TryPop(out var spare) ? spare : new DynamicBuffer<T>();
        this[index].Clear();
        return this[index];
    }

    public override void Remove(int index)
    {
        if (Has(index))
            m_Spare.Push(this[index]);
        base.Remove(index);
    }

    public override void AddDefault(int index)
    {
        if (!Has(index))
            AddEmpty(index);
    }

    public override void AddBoxed(int index, object value)
    {
        AddDefault(index);
        this[index].Add((T)value);
    }

    public override void Copy(int from, int to, EntityMap links)
    {
        var copy = AddEmpty(to);
        copy.AddRange(this[from].AsSpan());
        foreach (ref T element in copy)
            links.Remap(ref element);
    }
}
