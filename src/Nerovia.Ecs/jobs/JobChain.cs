using System.Diagnostics;

namespace Nerovia.Ecs;

/// <summary>
/// Jobs to run one after another, of one system or of members of a group that run in turn: those that follow one another
/// and may all share their batches (<see cref="Job.SharesWith"/>) are held back and run as one set, so the threads meet
/// once for them; any other job runs as it comes, after the set before it. A group's chain adds the time of each job to
/// its system's, and hands what a set held back throws to the world's handler, as their systems' updates would, and
/// goes on with the jobs after it.
/// </summary>
internal sealed class JobChain(int most, bool ofGroup)
{
    private readonly Job[] m_Held = new Job[most];
    private readonly Job.Together m_Together = new(most);
    private int m_Count;

    /// <summary>Runs the job, or holds it back to run with those before it and after it.</summary>
    public void Add(Job job)
    {
        if (!job.RunsTogether)
        {
            // One that has no entities does nothing, and so comes between none.
            if (job.Query.IsEmpty)
                return;
            Flush();
            RunAlone(job);
            return;
        }
        if (m_Count == m_Held.Length || !JoinsAll(job))
            Flush();
        m_Held[m_Count++] = job;
    }

    /// <summary>Runs the jobs held back.</summary>
    public void Flush()
    {
        if (m_Count == 0)
            return;
        var world = m_Held[0].System.World;
        try
        {
            if (m_Count == 1)
                RunAlone(m_Held[0]);
            else
            {
                long start = ofGroup && world.MeasureSystems ? Stopwatch.GetTimestamp() : 0;
                Job.RunTogether(m_Held.AsSpan(0, m_Count), m_Together);
                // The set's time goes to the system of its first job.
                if (start != 0)
                    m_Held[0].System.AddTime(Stopwatch.GetElapsedTime(start));
            }
        }
        catch (Exception error) when (ofGroup && world.ErrorHandler is { } handler)
        {
            handler(error);
        }
        finally
        {
            m_Held.AsSpan(0, m_Count).Clear();
            m_Count = 0;
        }
    }

    private void RunAlone(Job job)
    {
        long start = ofGroup && job.System.World.MeasureSystems ? Stopwatch.GetTimestamp() : 0;
        job.Run();
        if (start != 0)
            job.System.AddTime(Stopwatch.GetElapsedTime(start));
    }

    private bool JoinsAll(Job job)
    {
        foreach (var held in m_Held.AsSpan(0, m_Count))
        {
            if (!held.SharesWith(job))
                return false;
        }
        return true;
    }
}
