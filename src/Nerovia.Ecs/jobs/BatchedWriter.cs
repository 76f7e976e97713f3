using System.Numerics;
using System.Runtime.CompilerServices;

namespace Nerovia.Ecs;

internal interface IBatchedWriter
{
    void MergeBatches();

    void Ready();

    bool IsWritten { get; }
}

/// <summary>
/// Base of everything that parallel jobs write to: each batch fills a part of its own, and the parts are merged in
/// batch order when the job ends. The writer keeps the most that any one part has held, and a part that must grow makes
/// room for its share of that at once: batches cover other entities from frame to frame, so a part would otherwise learn
/// each high anew.
/// </summary>
public abstract class BatchedWriter<TPart> : IBatchedWriter
    where TPart : class
{
    private readonly SpacedRow<TPart> m_Parts;
    private int m_AwaitsMerge;

    /// <summary>Whether the parts have been readied, by a merge or by <see cref="Ready"/>.</summary>
    private bool m_Readied;

    /// <summary>A writer made with a world's system, or with an object that its systems share, is kept by that world.</summary>
    private protected BatchedWriter()
    {
        m_Parts = new(Workers.MaxBatches, CreatePart);
        EntitySystem.WorldUnderConstruction?.KeepWriter(this, EntitySystem.MakerUnderConstruction!);
    }

    /// <summary>Whether anything was ever written: a writer that is, may be written by a shared-out job.</summary>
    public bool IsWritten { get; private protected set; }

    private protected SpacedRow<TPart> Parts => m_Parts;

    private protected TPart BatchPart
    {
        get
        {
            if (m_AwaitsMerge == 0 && Interlocked.Exchange(ref m_AwaitsMerge, 1) == 0)
            {
                IsWritten = true;
                Workers.MergeAfterJob(this);
            }
            return m_Parts[Workers.CurrentBatch];
        }
    }

    /// <summary>
    /// Gives every batch its part now, for a writer that a parallel job may first write to long after the battle has
    /// settled, as a search that only a crowd's requests share out: otherwise that job's frame would make them.
    /// </summary>
    public void Ready()
    {
        Workers.RefuseInParallel();
        if (m_Readied)
            return;
        (m_Readied, PartsToReady) = (true, m_Parts.Length);
        Prepare(m_Parts);
        ReadyMerged();
    }

    /// <summary>Readies what the parts are merged into, where the writer has a list of its own.</summary>
    private protected virtual void ReadyMerged() { }

    void IBatchedWriter.MergeBatches()
    {
        // Only the parts of the job's batches can have been written to since the parts were last readied: the others are
        // empty, and readied already.
        PartsToReady = m_Readied ? Workers.BatchesOfJob : m_Parts.Length;
        (m_AwaitsMerge, m_Readied) = (0, true);
        for (int batch = 0; batch < PartsToReady; batch++)
        {
            if (m_Parts.Made(batch) is not { } part)
                continue;
            Learn(part);
            Merge(part);
        }
        Prepare(m_Parts);
    }

    private protected abstract TPart CreatePart();

    /// <summary>
    /// How many of the first parts <see cref="Prepare"/> is to ready: those of the job that has just been merged, or all of
    /// them until they have first been readied.
    /// </summary>
    private protected int PartsToReady { get; private set; }

    /// <summary>Readies the parts for the next job, once what the job in hand wrote is merged.</summary>
    private protected virtual void Prepare(SpacedRow<TPart> parts) { }

    /// <summary>Raises the writer's highs to what the part holds, and lets the part's lists grow to them.</summary>
    private protected abstract void Learn(TPart part);

    /// <summary>Takes over what a batch wrote and leaves its part empty.</summary>
    protected abstract void Merge(TPart part);
}

/// <summary>A writer whose parts are lists of one type of item.</summary>
public abstract class BatchedListWriter<T> : BatchedWriter<DynamicBuffer<T>>
{
    private readonly PartHigh m_High;

    /// <summary>The most that one batch writes, where the writer knows it.</summary>
    private readonly int m_PerBatch;

    /// <param name="high">The parts' high: a room that they borrow from, if they are emptied when merged.</param>
    private protected BatchedListWriter(PartHigh high, int perBatch = 0) => (m_High, m_PerBatch) = (high, perBatch);

    /// <summary>A part with its first array, which then lies between the part and the next one's spacer.</summary>
    private protected override DynamicBuffer<T> CreatePart()
    {
        var part = new DynamicBuffer<T> { IsScratch = true, High = m_High };
        part.Reserve(Math.Max(1, m_PerBatch));
        return part;
    }

    private protected override void Learn(DynamicBuffer<T> part) => m_High.Raise(part.Length);

    /// <summary>
    /// Gives every batch a part with the room that it begins with, once a parallel job has first written to the writer and
    /// again after each job, in which a part may have traded its array for an empty one. A batch covers other entities
    /// from frame to frame, so it may write for the first time long after the battle has settled, when a rare event
    /// befalls one of its units. A writer that no parallel job writes to, as most are in a world that is only being made,
    /// has no parts: a world makes dozens of writers, and their parts and spares would be most of what making it costs.
    /// </summary>
    private protected override void Prepare(SpacedRow<DynamicBuffer<T>> parts)
    {
        m_High.Settle();
        for (int batch = 0; batch < PartsToReady; batch++)
            parts[batch].Reserve(Math.Max(1, m_PerBatch));
    }
}

/// <summary>
/// The most that one part of a parallel writer has held, times the batches of its job: a job cut into fewer batches fills
/// each part with more. A part that grows takes its share for the job in hand at once.
/// </summary>
internal class PartHigh
{
    private int m_Value;

    /// <summary>What one batch of the job in hand should have room for.</summary>
    public int Share => (m_Value + Workers.BatchesOfJob - 1) / Workers.BatchesOfJob;

    /// <summary>Notes a part of the job that has just ended.</summary>
    public void Raise(int length) => m_Value = Math.Max(m_Value, length * Workers.BatchesOfJob);

    /// <summary>Readies the high for the next job, once every part of the one that ended is merged.</summary>
    public virtual void Settle() { }
}

/// <summary>
/// The high of the parts of a writer that empties them when it merges, and the arrays that they borrow: a part keeps its
/// first array, and one that outgrows it borrows a spare one of the room's length, which it gives back when it is
/// emptied. Which batch a burst falls in, and how a job is cut, change from frame to frame, so parts that kept what they
/// grew to would each learn every high anew, and a battle that had long settled would still make arrays. The room makes
/// them only when more parts borrow at once than it has spares, or one holds more than a spare, and then stocks spare
/// ones for more parts than borrowed, each with twice the room that the largest needed: once more borrow than it has, for
/// every batch that a job can be cut into, since how many batches a burst falls in depends on how its job is cut, which
/// changes with the timing. A part that borrows takes no share.
/// </summary>
/// <param name="perBatch">The most that a batch writes, where its writer knows it, for which each part has room of its own.</param>
internal sealed class PartRoom<T>(int perBatch = 0) : PartHigh
{
    /// <summary>No more parts than this borrow at once.</summary>
    private const int Most = Workers.MaxBatches;

    /// <summary>How many spares a room is first given.</summary>
    private const int FirstStock = 4;

    /// <summary>
    /// The least that a spare array holds, in bytes: small ones would have to learn every burst anew, and cost little.
    /// </summary>
    private const int LeastBytes = 16384;

    /// <summary>The spare arrays, all of one length; those from <see cref="m_Left"/> up are lent.</summary>
    private readonly T[]?[] m_Spares = new T[]?[Most];
    private int m_Length;
    private int m_Left;

    /// <summary>How many spares the room keeps once all are given back.</summary>
    private int m_Stock;

    /// <summary>
    /// In the job in hand: how many parts borrowed, how many found none left and how many none long enough, and the
    /// longest array made.
    /// </summary>
    private int m_Borrowers;
    private int m_TooFew;
    private int m_TooShort;
    private int m_Made;

    /// <summary>A spare array if it has room for <paramref name="capacity"/> and one is left, else a new one; any thread may ask.</summary>
    public T[] Lend(int capacity, int headroom)
    {
        Interlocked.Increment(ref m_Borrowers);
        if (capacity > m_Length)
            Interlocked.Increment(ref m_TooShort);
        else if (Interlocked.Decrement(ref m_Left) is var left && left >= 0)
            return m_Spares[left]!;
        else
            Interlocked.Increment(ref m_TooFew);
        int length = headroom * (int)BitOperations.RoundUpToPowerOf2((uint)capacity);
        for (int made = Volatile.Read(ref m_Made); made < length; made = Volatile.Read(ref m_Made))
        {
            if (Interlocked.CompareExchange(ref m_Made, length, made) == made)
                break;
        }
        return new T[length];
    }

    /// <summary>Takes back an array that a part has emptied, while the parts are merged. One of another length is dropped.</summary>
    public void Give(T[] array)
    {
        m_Left = Math.Max(m_Left, 0);
        if (array.Length == m_Length && m_Left < Most)
            m_Spares[m_Left++] = array;
    }

    /// <summary>
    /// Once the parts are merged, and after a job in which parts found no spare array: makes spare ones as long as the
    /// longest made, which has twice the room that its part needed, until twice as many parts as borrowed could borrow
    /// at once, and when too few were left, one for every part that can ever borrow at once; never fewer than it kept
    /// before. A room that has none yet, whose writer has just been written to for the first time, is given at least a few,
    /// with four times the room of a part's own array, and one for every part if more than a few borrowed: it would have
    /// had those few from the start.
    /// </summary>
    public override void Settle()
    {
        m_Left = Math.Max(m_Left, 0);
        bool tooFew = m_TooFew > 0 || (m_Length == 0 && m_Borrowers > FirstStock);
        if (tooFew || m_TooShort > 0 || m_Length == 0)
        {
            int least = Math.Max(LeastBytes / Unsafe.SizeOf<T>(), 4 * Math.Max(DynamicBuffer<T>.FirstLength, perBatch));
            int length = Math.Max(m_Made, least);
            if (length > m_Length)
            {
                m_Spares.AsSpan(0, m_Left).Clear();
                (m_Length, m_Left) = (length, 0);
            }
            // Small writes come in bursts, whose width varies far more than the number of batches that share a load does,
            // and a job is cut otherwise from frame to frame: a burst wider than the spares is met with one for every
            // batch there can be, so that no later burst, however it falls, finds too few. Spares made longer keep their
            // number.
            int most = tooFew ? Most : Math.Clamp(2 * m_Borrowers, FirstStock, Most);
            m_Stock = most = Math.Max(most, m_Stock);
            for (; m_Left < most; m_Left++)
                m_Spares[m_Left] = new T[m_Length];
        }
        (m_Borrowers, m_TooFew, m_TooShort, m_Made) = (0, 0, 0, 0);
    }
}
