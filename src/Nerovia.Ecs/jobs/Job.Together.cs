using System.Diagnostics;

namespace Nerovia.Ecs;

internal sealed partial class Job
{
    /// <summary>
    /// Runs jobs that may share their batches (<see cref="SharesWith"/>), in the order given. When any of them is
    /// worth sharing out, they all share one set of batches: each batch runs them in turn over the same stretch of
    /// entities, so the threads meet once for them all, and each job finds the entities that the one before it wrote in
    /// the cache of the thread that wrote them. Otherwise each runs inline.
    /// </summary>
    internal static void RunTogether(ReadOnlySpan<Job> jobs, Together together)
    {
        try
        {
            bool shared = false;
            foreach (var job in jobs)
            {
                int batches = job.Decide();
                if (batches < 0)
                    continue;
                together.Add(job, batches);
                shared |= batches >= 2;
            }
            if (shared)
                together.Run();
            else
            {
                long since = Workers.TimeCaller && !Workers.InParallel ? Stopwatch.GetTimestamp() : 0;
                together.RunEachInline();
                if (since != 0)
                    Workers.TimeInline(since);
            }
        }
        finally
        {
            together.Release();
        }
    }

    /// <summary>
    /// The jobs that are shared out in one set of batches, cut at the same entities: where the batches of the
    /// job with most matches would end, moved back to a turn of the loop, which lies at the same entities in every query.
    /// </summary>
    internal sealed class Together : IBatchJob
    {
        private readonly Job[] m_Jobs;

        /// <summary>What each job's own plan was: to run inline untimed (0) or timed (1), or its number of batches.</summary>
        private readonly int[] m_Decisions;
        private readonly int[][] m_Ends;

        /// <summary>The entity index that each batch but the last ends before, shared by the jobs.</summary>
        private readonly int[] m_EndEntities = new int[Workers.MaxBatches];
        private int m_Count;
        private int m_Batches;

        public Together(int most)
        {
            m_Jobs = new Job[most];
            m_Decisions = new int[most];
            m_Ends = [.. Enumerable.Range(0, most).Select(_ => new int[Workers.MaxBatches])];
        }

        public void Add(Job job, int batches)
        {
            (m_Jobs[m_Count], m_Decisions[m_Count]) = (job, batches);
            m_Count++;
            m_Batches = Math.Max(m_Batches, batches);
        }

        /// <summary>Runs each job added on the calling thread, timed if it asked to be.</summary>
        public void RunEachInline()
        {
            for (int i = 0; i < m_Count; i++)
                m_Jobs[i].RunInline(timed: m_Decisions[i] == 1);
        }

        /// <summary>Shares out the jobs added, of which at least one is worth it, in one set of batches.</summary>
        public void Run()
        {
            if (m_Count == 1)
            {
                m_Jobs[0].RunShared(m_Batches);
                return;
            }
            long start = Stopwatch.GetTimestamp();
            var jobs = m_Jobs.AsSpan(0, m_Count);
            // The job with most matches cuts the batches, so that the entities of each are shared out evenly: only its
            // plan finds the stretches of the threads.
            var lead = jobs[0];
            foreach (var job in jobs)
                lead = job.m_Matched > lead.m_Matched ? job : lead;
            foreach (var job in jobs)
                job.Plan(job.m_Borrowed, job.m_Matched, m_Batches, Workers.ThreadCount, cuts: job == lead);
            // The batches end at rising entities, so each job finds its own ends in one pass over its runs.
            var entities = m_EndEntities.AsSpan(0, m_Batches - 1);
            for (int batch = 0; batch < entities.Length; batch++)
            {
                int end = lead.BatchEnd(batch);
                int entity = end >= lead.m_Count ? int.MaxValue : lead.EntityIndexOf(end);
                entities[batch] = entity - entity % JobLoopCompiler.CallsPerTurnOfSmallJob;
            }
            for (int i = 0; i < jobs.Length; i++)
            {
                jobs[i].MatchesBeforeEach(entities, m_Ends[i]);
                m_Ends[i][m_Batches - 1] = jobs[i].m_Count;
            }
            bool waited = Workers.Run(this, m_Batches, 1, inOrder: false);
            // The time of the whole is shared among the jobs by what each costs on the calling thread.
            double ticks = Stopwatch.GetTimestamp() - start;
            double weights = 0;
            foreach (var job in jobs)
                weights += job.m_TicksPerEntity * job.m_Count;
            foreach (var job in jobs)
            {
                double share = weights > 0 ? job.m_TicksPerEntity * job.m_Count / weights : 1.0 / jobs.Length;
                job.m_Matches = default;
                job.m_InOrder |= waited;
                LearnWay(ref job.m_SharedTicks, ticks * share / job.m_Count);
                job.LearnCost();
            }
        }

        /// <summary>Lets the matches of the jobs added go, once they have run or one of them threw.</summary>
        public void Release()
        {
            foreach (var job in m_Jobs.AsSpan(0, m_Count))
                job.Query.Release();
            m_Jobs.AsSpan(0, m_Count).Clear();
            (m_Count, m_Batches) = (0, 0);
        }

        /// <summary>
        /// Runs each job over the batch's stretch. On the calling thread each is timed, by one read of the clock between
        /// two jobs, which ends the one and begins the next.
        /// </summary>
        void IBatchJob.Execute(int start, int end)
        {
            bool timed = Workers.ThreadIndex == 0;
            long began = timed ? Stopwatch.GetTimestamp() : 0;
            for (int batch = start; batch < end; batch++)
            {
                for (int i = 0; i < m_Count; i++)
                {
                    var (job, ends) = (m_Jobs[i], m_Ends[i]);
                    int first = batch == 0 ? 0 : ends[batch - 1];
                    job.RunMatches(batch, first, ends[batch]);
                    if (timed)
                    {
                        long now = Stopwatch.GetTimestamp();
                        job.TimedTicks += now - began;
                        job.TimedEntities += ends[batch] - first;
                        began = now;
                    }
                }
            }
        }
    }
}
