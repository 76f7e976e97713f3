using System.Numerics;

namespace Nerovia.Ecs;

internal sealed partial class Job
{
    /// <summary>
    /// The run that holds the match at this index in the query, which is below the count. The matches lie about evenly
    /// among the runs, so the search begins at the run where that puts the index and widens from there, in steps that
    /// double, until it holds the run: it reads the runs near the index, which the batch reads anyway, and not the middle
    /// of all of them at each halving, whose cache lines the thread that found the matches wrote.
    /// </summary>
    private int RunAt(int index)
    {
        var runs = m_Matches.AsSpan();
        int guess = (int)Math.Min((long)index * runs.Length / m_Count, runs.Length - 1);
        (int low, int high) = (guess, runs.Length - 1);
        if (runs[guess].FirstIndex <= index)
        {
            for (int step = 1; guess + step <= high; step <<= 1)
            {
                if (runs[guess + step].FirstIndex > index)
                {
                    high = guess + step - 1;
                    break;
                }
                low = guess + step;
            }
        }
        else
        {
            (low, high) = (0, guess - 1);
            for (int step = 1; guess - step > 0; step <<= 1)
            {
                if (runs[guess - step].FirstIndex <= index)
                {
                    low = guess - step;
                    break;
                }
                high = guess - step - 1;
            }
        }
        while (low < high)
        {
            int middle = (low + high + 1) >> 1;
            if (runs[middle].FirstIndex <= index)
                low = middle;
            else
                high = middle - 1;
        }
        return low;
    }

    /// <summary>The entity index of the match at this index in the query, which is below the count.</summary>
    internal int EntityIndexOf(int index) => EntityIndexIn(m_Matches[RunAt(index)], index);

    /// <summary>
    /// The entity index of the match at each of even parts of the matches, from the first: at index count * part / parts
    /// in the query, for <paramref name="indices"/> of parts, found in one pass over the runs.
    /// </summary>
    internal void EntityIndicesOfParts(int count, Span<int> indices)
    {
        var runs = m_Matches.AsSpan();
        int run = 0;
        for (int part = 0; part < indices.Length; part++)
        {
            int index = (int)((long)count * part / indices.Length);
            while (run + 1 < runs.Length && runs[run + 1].FirstIndex <= index)
                run++;
            indices[part] = EntityIndexIn(runs[run], index);
        }
    }

    /// <summary>
    /// The entity index of the match at this index in the query, in its run: the bytes of a run's mask that hold fewer
    /// matches than are ahead of it are passed by their counts, and the matches ahead in the last one cleared.
    /// </summary>
    private static int EntityIndexIn(MatchedRun run, int index)
    {
        int ahead = index - run.FirstIndex;
        if (run.Mask == 0)
            return run.Start + ahead;
        (ulong mask, int passed) = (run.Mask, 0);
        for (int inByte; (inByte = BitOperations.PopCount(mask & 0xFF)) <= ahead; passed += 8)
        {
            ahead -= inByte;
            mask >>= 8;
        }
        for (; ahead > 0; ahead--)
            mask &= mask - 1;
        return run.Start + passed + BitOperations.TrailingZeroCount(mask);
    }

    /// <summary>How many of the matches lie before this entity index.</summary>
    internal int MatchesBefore(int entityIndex)
    {
        var runs = m_Matches.AsSpan();
        (int low, int high) = (0, runs.Length - 1);
        if (runs[0].Start >= entityIndex)
            return 0;
        while (low < high)
        {
            int middle = (low + high + 1) >> 1;
            if (runs[middle].Start < entityIndex)
                low = middle;
            else
                high = middle - 1;
        }
        return MatchesBeforeIn(runs[low], entityIndex);
    }

    /// <summary>
    /// How many of the matches lie before each of these entity indices, which do not fall, found in one pass over the
    /// runs.
    /// </summary>
    internal void MatchesBeforeEach(ReadOnlySpan<int> entityIndices, Span<int> counts)
    {
        var runs = m_Matches.AsSpan();
        int run = 0;
        for (int i = 0; i < entityIndices.Length; i++)
        {
            int entityIndex = entityIndices[i];
            while (run + 1 < runs.Length && runs[run + 1].Start < entityIndex)
                run++;
            counts[i] = runs[0].Start >= entityIndex ? 0 : MatchesBeforeIn(runs[run], entityIndex);
        }
    }

    /// <summary>
    /// How many of the matches lie before this entity index, which lies past the start of this run and no further than
    /// the start of the next.
    /// </summary>
    private static int MatchesBeforeIn(MatchedRun run, int entityIndex)
    {
        int past = entityIndex - run.Start;
        if (run.Mask == 0)
            return run.FirstIndex + Math.Min(past, run.Length);
        return run.FirstIndex
            + BitOperations.PopCount(past >= Pool.PageSize ? run.Mask : run.Mask & ((1UL << past) - 1));
    }
}
