using System.Runtime.CompilerServices;

namespace Nerovia.Ecs;

internal sealed class BufferPool<T>(World world) : Pool<DynamicBuffer<T>>(world, typeof(T))
    where T : struct, IBufferElement
{
    /// <summary>A slot holds a unit now and a spark next, so buffers are reused across slots and not left in theirs.</summary>
    private readonly DynamicBuffer<DynamicBuffer<T>> m_Spare = new();

    /// <summary>
    /// Spare buffers that never held an element. Many entities carry a buffer that they leave empty, so these are handed
    /// out last: one that is used would have to grow, while one that has grown before goes back round.
    /// </summary>
    private readonly DynamicBuffer<DynamicBuffer<T>> m_SpareUnused = new();

    /// <summary>How many buffers the pool has made: at most this many can be spare at once.</summary>
    private int m_Made;

    /// <summary>Whether a buffer that held elements has come back.</summary>
    private bool m_Filled;

    /// <summary>Whether every buffer of the pool has its first array, and every one that it makes gets one at once.</summary>
    private bool m_Furnished;

    /// <summary>
    /// The largest room of the buffers that came back having held elements, up to <see cref="s_MostKeptRoom"/>, and
    /// beyond it that of the last one: what a holder of this type grows its buffer to. A spare one that the pool hands
    /// out, furnishes or makes is given as much, so that a holder that takes it finds the room
    /// there, and a crowd larger than ever makes its arrays at once, with its spare buffers, and not one by one later on.
    /// </summary>
    private int m_UsualRoom = 1;

    /// <summary>
    /// The most that the spare buffers readied for a type may take, arrays and all: a sound note asks for a few MB, and a
    /// damaged one must not have a level take the machine's memory.
    /// </summary>
    private const long MostReadiedBytes = 64 << 20;

    /// <summary>
    /// The most room that the pool keeps for its type once one buffer grew to it. A few holders outgrow the rest for a
    /// frame or two, as when a crowd arrives at once, and one that did not coming back last must not have the next ones
    /// grow again; a buffer larger than this is a holder of its own sort, as a flow field is, and is noted as it comes,
    /// so that one outlier does not give every holder its room.
    /// </summary>
    private static readonly int s_MostKeptRoom = Math.Max(1, MostKeptBytes / Unsafe.SizeOf<T>());

    private const int MostKeptBytes = 2048;

    /// <summary>What a buffer takes besides its array, about: the object and its place among the spares.</summary>
    private const int BufferBytes = 64;

    /// <remarks>
    /// Until a filled buffer has come back, the room is the largest among the buffers still held: a holder that keeps its
    /// buffer to the world's end, as a car keeps its passengers, would otherwise be noted as one that never filled it.
    /// After that, a held one that outgrew the usual room up to the bound counts as one that came back: a crowd that
    /// grew a holder's buffer beyond any before, late in the battle, would otherwise grow it again in every later play.
    /// </remarks>
    public override (int Buffers, int Room) BuffersMade =>
        (
            m_Made,
            !m_Filled ? LargestHeld()
            : m_UsualRoom > s_MostKeptRoom ? m_UsualRoom
            : Math.Max(m_UsualRoom, LargestHeld(s_MostKeptRoom))
        );

    /// <remarks>
    /// The pool is then as one that has made that many, and has had buffers back with that room: a holder takes a spare
    /// one, with the room that it would grow it to, and the lists of spares have room for them all. Which buffer an
    /// entity is given changes no value, as each is emptied when it is handed out.
    /// </remarks>
    public override void ReadyBuffers(int buffers, int room)
    {
        if (buffers <= m_Made || buffers * (BufferBytes + (long)room * Unsafe.SizeOf<T>()) > MostReadiedBytes)
            return;
        if (room > 0 && !m_Filled)
            (m_Filled, m_UsualRoom) = (true, room);
        m_Spare.Reserve(buffers);
        m_SpareUnused.Reserve(buffers);
        var spares = m_Filled ? m_Spare : m_SpareUnused;
        while (m_Made < buffers)
            spares.Add(NewBuffer());
    }

    /// <summary>Gives the entity an empty buffer.</summary>
    public DynamicBuffer<T> AddEmpty(int index)
    {
        if (!Has(index))
        {
            if (m_Spare.IsEmpty && !m_SpareUnused.IsEmpty && m_Filled && !m_Furnished)
                Furnish();
            if (m_Spare.TryPop(out var spare))
                spare.Reserve(Math.Min(m_UsualRoom, s_MostKeptRoom));
            else if (!m_SpareUnused.TryPop(out spare))
                spare = MakeBuffer();
            Claim(index) = spare;
        }
        this[index].Clear();
        return this[index];
    }

    public override void Drop(int index)
    {
        // Room for every buffer there is, so that the spare ones grow only as the pool makes more.
        var spares = this[index].Capacity == 0 ? m_SpareUnused : m_Spare;
        if (spares == m_Spare)
            (m_Filled, m_UsualRoom) = (true, KeptRoom(this[index].Capacity));
        spares.Reserve(m_Made);
        spares.Add(this[index]);
        base.Drop(index);
    }

    /// <summary>
    /// Gives every buffer of the pool its first array, and every spare one the usual room, once the spare buffers that
    /// have room run out while others that never held an element are left. Entities that leave their buffers empty would
    /// otherwise keep the ones with room, and those that fill theirs would make new arrays whenever more of them than ever
    /// are about at once.
    /// </summary>
    private void Furnish()
    {
        m_Furnished = true;
        for (int page = 0; page < PageLimit; page++)
        {
            for (ulong word = Bits[page]; word != 0; word &= word - 1)
                this[page * PageSize + BitOperations.TrailingZeroCount(word)].Reserve(1);
        }
        m_Spare.Reserve(m_Made);
        while (m_SpareUnused.TryPop(out var unused))
        {
            unused.Reserve(m_UsualRoom);
            m_Spare.Add(unused);
        }
    }

    /// <summary>The usual room once a buffer with this room has come back: the largest so far, up to the bound.</summary>
    private int KeptRoom(int room) =>
        room > s_MostKeptRoom || m_UsualRoom > s_MostKeptRoom ? room : Math.Max(m_UsualRoom, room);

    /// <summary>The largest room among the buffers held, of those that have no more than the given room.</summary>
    private int LargestHeld(int most = int.MaxValue)
    {
        int largest = 0;
        for (int page = 0; page < PageLimit; page++)
        {
            for (ulong word = Bits[page]; word != 0; word &= word - 1)
            {
                int room = this[page * PageSize + BitOperations.TrailingZeroCount(word)].Capacity;
                if (room <= most)
                    largest = Math.Max(largest, room);
            }
        }
        return largest;
    }

    public override void AddDefault(int index)
    {
        if (!Has(index))
            AddEmpty(index);
    }

    /// <summary>
    /// A buffer for more holders than ever were about at once. Their number creeps up now and then, by a crowd that is
    /// made while the fallen keep theirs for a frame, so the pool makes spare ones for half as many more at the same time.
    /// </summary>
    private DynamicBuffer<T> MakeBuffer()
    {
        var spares = m_Filled ? m_Spare : m_SpareUnused;
        int more = m_Made / 2;
        spares.Reserve(m_Made + more + 1);
        for (int i = 0; i < more; i++)
            spares.Add(NewBuffer());
        return NewBuffer();
    }

    private DynamicBuffer<T> NewBuffer()
    {
        m_Made++;
        var made = new DynamicBuffer<T>();
        // Once buffers have come back with room, a new one gets as much: its holder would grow it to that.
        if (m_Filled)
            made.Reserve(m_UsualRoom);
        return made;
    }

    public override ValueStore NewCommandStore(int headroom) => new ElementStore<T> { Headroom = headroom };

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
