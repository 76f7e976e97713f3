using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Nerovia.Ecs;

/// <summary>
/// The values of one component type, addressed by entity index: a bit in a word of 64 says who has one, for queries,
/// and the values lie in blocks that are made on first use. Adding and removing flips a bit and moves nothing, so
/// references stay valid.
/// </summary>
internal abstract class Pool(World world, Type type, bool holdsReferences)
{
    public const int PageShift = 6;
    public const int PageSize = 1 << PageShift;

    // Long enough for the processor to see a walk through a block as one stream: shorter ones cost a job's walk a
    // quarter more than a loop over one array.
    protected const int PagesPerBlock = 64;
    public const int BlockSize = PagesPerBlock * PageSize;

    public readonly World World = world;
    public readonly bool IsCleanup = type.IsAssignableTo(typeof(ICleanupComponent));

    /// <summary>Which of each 64 entities have a value.</summary>
    public ulong[] Bits = [];

    public int Count;

    /// <summary>The pages from here on have never held a value, so a query need not look at them.</summary>
    public int PageLimit;

    /// <summary>Counts additions and removals, so that queries can tell when their matches are out of date.</summary>
    public long Changes;

    /// <summary>By entity index / 4,096; null until an entity of the block has a value.</summary>
    protected Block?[] m_Blocks = [];

    /// <summary>The table of blocks. A new one replaces it when it grows, but the blocks themselves never move.</summary>
    public Block?[] Blocks => m_Blocks;

    public readonly int TypeId = ComponentType.Of(type).Id;

    /// <summary>The pool's place among the world's pools, in the order made: its bit among what each entity holds.</summary>
    public readonly int Number = world.PoolsMade;

    // Each type's maker is a delegate made once and kept. A constructor called through reflection would go through a
    // stub that the runtime compiles again whenever a full collection has dropped its reflection caches, which cost a
    // world tens of milliseconds when it was made after a battle.
    private static readonly ConcurrentDictionary<Type, Func<World, Pool>> s_Makers = [];

    /// <summary>
    /// By type id, the blocks of the last world that ended with any of that type, for the worlds after it. A level's world
    /// holds much the same types as the one before, and made a block for each anew, many of them for a value first given
    /// in mid-battle. Worlds apart may end and begin on other threads.
    /// </summary>
    private static readonly Stack<Block>?[] s_Shelves = new Stack<Block>?[ComponentType.MaxTypes];

    public static Pool Create(World world, Type type) => s_Makers.GetOrAdd(type, MakerOf)(world);

    private static Func<World, Pool> MakerOf(Type type) => MakerMethodOf(type).CreateDelegate<Func<World, Pool>>();

    private static MethodInfo MakerMethodOf(Type type)
    {
        string maker = type.IsAssignableTo(typeof(IBufferElement)) ? nameof(MakeBuffers) : nameof(MakeValues);
        return typeof(Pool).GetMethod(maker, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
    }

    /// <summary>
    /// What a world runs, closed over the type, as it readies the type's storage and gives it its first values: the
    /// maker, the store's making, readying and first values, and the whole of its store among the commands.
    /// </summary>
    internal static MethodBase[] ReadyingOf(Type type)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var stores = StoresOf(type);
        var (store, commands) = (stores[0], stores[1]);
        return
        [
            MakerMethodOf(type),
            .. store.GetConstructors(all),
            .. store.GetMethods(all).Where(method => s_Readying.Contains(method.Name)),
            .. commands.GetConstructors(all),
            .. commands.GetMethods(all).Where(method => method.DeclaringType!.IsConstructedGenericType),
        ];
    }

    /// <summary>The methods of a store that readying a type, the world's growing room and first values call.</summary>
    private static readonly FrozenSet<string> s_Readying = FrozenSet.Create(
        nameof(Ready),
        nameof(ReadyBuffers),
        nameof(MakeRoom),
        nameof(FollowRoom),
        nameof(FollowBlock),
        nameof(NewCommandStore),
        nameof(AddDefault),
        nameof(ClearValues),
        nameof(Pool<byte>.Claim),
        // The buffers' pool's own first value.
        "AddEmpty"
    );

    /// <summary>The classes that keep the type's values in a world and among its commands, closed over it.</summary>
    internal static Type[] StoresOf(Type type) =>
        type.IsAssignableTo(typeof(IBufferElement))
            ? [typeof(BufferPool<>).MakeGenericType(type), typeof(ElementStore<>).MakeGenericType(type)]
            : [typeof(ValuePool<>).MakeGenericType(type), typeof(ComponentStore<>).MakeGenericType(type)];

    private static Pool MakeValues<T>(World world)
        where T : struct => new ValuePool<T>(world);

    private static Pool MakeBuffers<T>(World world)
        where T : struct, IBufferElement => new BufferPool<T>(world);

    public static bool StartsBlock(int index) => index % BlockSize == 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Word(int page)
    {
        var bits = Bits;
        return (uint)page < (uint)bits.Length ? bits[page] : 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has(int index)
    {
        var bits = Bits;
        uint page = (uint)index / PageSize;
        return page < (uint)bits.Length && (bits[page] & 1UL << index) != 0;
    }

    /// <summary>Whether this very entity has a value: false for a null, destroyed or reused handle.</summary>
    public bool IsHeldBy(Entity entity) => IsHeldBy(m_Blocks, entity);

    /// <summary>The same, from the blocks of a pool, or from none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsHeldBy(Block?[]? blocks, Entity entity)
    {
        nint number = (nint)((uint)entity.Index / BlockSize);
        return blocks is not null
            && number < blocks.Length
            && Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(blocks), number) is { } block
            && block.HolderOf(entity.Index) == entity.Version;
    }

    public void Remove(int index)
    {
        if (!Has(index))
            return;
        World.Unhold(index, Number);
        Drop(index);
    }

    /// <summary>Takes the value of an entity that has one, whose note among what it holds is left to the caller.</summary>
    public virtual void Drop(int index)
    {
        Bits[index >> PageShift] &= ~(1UL << index);
        m_Blocks[index / BlockSize]!.Holders[index % BlockSize] = Block.NoHolder;
        Count--;
        Changes++;
        World.Changes++;
    }

    /// <summary>Gives the entity a fresh value, unless it has one.</summary>
    public abstract void AddDefault(int index);

    /// <summary>Makes the blocks for every entity that the world has room for, ahead of their first values.</summary>
    public abstract void MakeRoom();

    /// <summary>Grows the tables of a pool in use to the world's new room.</summary>
    public abstract void FollowRoom();

    /// <summary>Makes the block, which the world's indices have just reached, if the pool has every block before it.</summary>
    public abstract void FollowBlock(int block);

    /// <summary>Makes the blocks up to this one, ahead of any value in them; no entity has a value of it for that.</summary>
    public abstract void Ready(int lastBlock);

    /// <summary>An empty store for the type's values in a list of commands.</summary>
    public abstract ValueStore NewCommandStore(int headroom);

    /// <summary>For a pool of buffers, how many it has made and the room that their holders grow them to.</summary>
    public virtual (int Buffers, int Room) BuffersMade => default;

    /// <summary>For a pool of buffers, makes spare ones until it has made this many, each with this room.</summary>
    public virtual void ReadyBuffers(int buffers, int room) { }

    /// <summary>How many blocks the values that entities have held reach into: none for a pool that has held no value.</summary>
    public int BlocksHeld => PageLimit == 0 ? 0 : (PageLimit + PagesPerBlock - 1) / PagesPerBlock;

    /// <summary>
    /// Gives the pool's blocks to the worlds after this one, as it ends, and leaves the pool empty: whatever still looks
    /// into the ended world finds nothing there, and cannot reach a block that another world has taken.
    /// </summary>
    /// <remarks>
    /// It runs for every pool of the world, in a frame that loads the next level, so it does nothing that is compiled
    /// for each type: a block is cleared as a pool takes it, and one whose values hold references here, so that the ended
    /// world's objects are let go.
    /// </remarks>
    public void Shelve()
    {
        if (Array.Exists(m_Blocks, static block => block is not null))
        {
            lock (s_Shelves)
            {
                // Only the last world's blocks are kept: the next is most like it, and a crowd from long ago is not held.
                var shelf = s_Shelves[TypeId] ??= new();
                shelf.Clear();
                foreach (var block in m_Blocks)
                {
                    if (block is null)
                        continue;
                    if (holdsReferences)
                        ClearValues(block);
                    shelf.Push(block);
                }
            }
        }
        (Bits, m_Blocks, Count, PageLimit) = ([], [], 0, 0);
        Changes++;
        World.Changes++;
        World.BlocksChanged(TypeId, m_Blocks);
    }

    /// <summary>A block that an ended world's pool of this type left, as it left it, if there is one.</summary>
    protected Block? TakeShelved()
    {
        lock (s_Shelves)
            return s_Shelves[TypeId] is { } shelf && shelf.TryPop(out var block) ? block : null;
    }

    /// <summary>Gives every value of the block its type's default.</summary>
    protected abstract void ClearValues(Block block);

    public abstract void AddBoxed(int index, object value);

    public abstract void Copy(int from, int to, EntityMap links);

    /// <summary>
    /// The values of 4,096 entities, with the version of the entity that holds each one. A lookup then reads one place
    /// more, close by, instead of the bit and the world's version in two others.
    /// </summary>
    internal class Block
    {
        /// <summary>No handle has this version: it is the one at which an index is retired.</summary>
        public const ushort NoHolder = ushort.MaxValue;

        public HolderArray Holders;

        protected Block() => ((Span<ushort>)Holders).Fill(NoHolder);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ushort HolderOf(int index) =>
            Unsafe.Add(ref Unsafe.As<HolderArray, ushort>(ref Holders), (nint)((uint)index % BlockSize));

        [InlineArray(BlockSize)]
        public struct HolderArray
        {
            private ushort m_First;
        }
    }
}

internal abstract class Pool<TSlot>(World world, Type type)
    : Pool(world, type, RuntimeHelpers.IsReferenceOrContainsReferences<TSlot>())
{
    /// <summary>The value of an entity that is known to have one, which vouches for the block: nothing is checked.</summary>
    public ref TSlot this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var block = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_Blocks), (uint)index / BlockSize);
            return ref Unsafe.Add(ref Unsafe.As<SlotBlock>(block)!.First, (uint)index % BlockSize);
        }
    }

    /// <summary>The value of this very entity, out of the blocks of a pool of this type, or a null reference.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref TSlot Find(Block?[]? blocks, Entity entity)
    {
        nint number = (nint)((uint)entity.Index / BlockSize);
        if (blocks is not null && number < blocks.Length)
        {
            var block = Unsafe.As<SlotBlock>(Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(blocks), number));
            if (block is not null && block.HolderOf(entity.Index) == entity.Version)
                return ref Unsafe.Add(ref block.First, (nint)((uint)entity.Index % BlockSize));
        }
        return ref Unsafe.NullRef<TSlot>();
    }

    /// <summary>The same, but it throws when the entity has no value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref TSlot Get(Block?[]? blocks, Entity entity)
    {
        nint number = (nint)((uint)entity.Index / BlockSize);
        if (blocks is null || number >= blocks.Length)
            throw World.Missing(entity, typeof(TSlot));
        var block = Unsafe.As<SlotBlock>(Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(blocks), number));
        if (block is null || block.HolderOf(entity.Index) != entity.Version)
            throw World.Missing(entity, typeof(TSlot));
        return ref Unsafe.Add(ref block.First, (nint)((uint)entity.Index % BlockSize));
    }

    /// <summary>The value at an index whose block is in the table; values up to the end of the block follow it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref TSlot At(Block?[] blocks, int index)
    {
        var block = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(blocks), (uint)index / BlockSize);
        return ref Unsafe.Add(ref Unsafe.As<SlotBlock>(block)!.First, (uint)index % BlockSize);
    }

    /// <summary>The entity's slot, marked as used. A slot that was free still holds its last value.</summary>
    public ref TSlot Claim(int index)
    {
        int page = index >> PageShift;
        if ((uint)page >= (uint)Bits.Length || Bits[page] == 0)
            AddPage(page);
        ref ulong word = ref Bits[page];
        var block = Unsafe.As<SlotBlock>(m_Blocks[index / BlockSize])!;
        int slot = index % BlockSize;
        if ((word & 1UL << index) == 0)
        {
            word |= 1UL << index;
            World.Hold(index, Number);
            block.Holders[slot] = (ushort)World.EntityAt(index).Version;
            Count++;
            Changes++;
            World.Changes++;
        }
        return ref block.Slots[slot];
    }

    public override void MakeRoom()
    {
        int blocks = (World.IndexRoom + BlockSize - 1) / BlockSize;
        if (blocks * PagesPerBlock > Bits.Length)
            GrowTables(blocks * PagesPerBlock - 1);
        for (int block = 0; block < blocks; block++)
            m_Blocks[block] ??= TakeBlock();
    }

    public override void FollowRoom()
    {
        if (Bits.Length > 0 && Bits.Length * PageSize < World.IndexRoom)
            GrowTables(Bits.Length);
    }

    public override void FollowBlock(int block)
    {
        // A pool that has held no value is found nowhere yet: the blocks readied for it are all that it asked for.
        if (
            block == 0
            || PageLimit == 0
            || m_Blocks.Length == 0
            || Array.IndexOf(m_Blocks, null, 0, Math.Min(block, m_Blocks.Length)) >= 0
        )
            return;
        if (block >= m_Blocks.Length)
            GrowTables(block * PagesPerBlock);
        m_Blocks[block] ??= TakeBlock();
    }

    public override void Ready(int lastBlock)
    {
        if (lastBlock >= m_Blocks.Length)
            GrowTables(lastBlock * PagesPerBlock);
        for (int block = 0; block <= lastBlock; block++)
            m_Blocks[block] ??= TakeBlock();
    }

    /// <summary>A block for the pool, as new: one that an ended world left, or else a new one.</summary>
    private SlotBlock TakeBlock()
    {
        if (TakeShelved() is not SlotBlock block)
            return new SlotBlock();
        ((Span<ushort>)block.Holders).Fill(Block.NoHolder);
        ClearValues(block);
        return block;
    }

    protected override void ClearValues(Block block) => ((Span<TSlot>)Unsafe.As<SlotBlock>(block).Slots).Clear();

    /// <summary>Makes the block of a page that holds no value, if there is none, for the value that comes to it.</summary>
    private void AddPage(int page)
    {
        if (page >= Bits.Length)
            GrowTables(page);
        m_Blocks[page / PagesPerBlock] ??= TakeBlock();
        PageLimit = Math.Max(PageLimit, page + 1);
    }

    private void GrowTables(int page)
    {
        // Room for all the entities that the world has room for, so that a rare component that turns up on an ever
        // later page does not grow the tables each time.
        int pages = Math.Max(page - page % PagesPerBlock + PagesPerBlock, Bits.Length * 2);
        pages = Math.Max(pages, (World.IndexRoom + BlockSize - 1) / BlockSize * PagesPerBlock);
        Array.Resize(ref Bits, pages);
        Array.Resize(ref m_Blocks, pages / PagesPerBlock);
        World.BlocksChanged(TypeId, m_Blocks);
    }

    private sealed class SlotBlock : Block
    {
        public SlotArray Slots;

        public ref TSlot First => ref Unsafe.As<SlotArray, TSlot>(ref Slots);

        [InlineArray(BlockSize)]
        public struct SlotArray
        {
            private TSlot m_First;
        }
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

    public override ValueStore NewCommandStore(int headroom) => new ComponentStore<T> { Headroom = headroom };

    public override void Copy(int from, int to, EntityMap links)
    {
        ref T copy = ref Claim(to);
        copy = this[from];
        links.Remap(ref copy);
    }
}
