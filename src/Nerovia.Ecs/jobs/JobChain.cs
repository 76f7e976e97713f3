using System.Diagnostics;

namespace Nerovia.Ecs;

/// <summary>
/// Jobs to run one after another, of one system or of members of a group that run in turn: those that follow one another
/// and may all share their batches (<see cref="Job.SharesWith"/>) are held back and run as one set, so the threads meet
/// once for them; any other job runs as it comes, after the set before it. A group's chain adds the time of each job to
/// its system's, and hands what a set held back throws to the world's handler, as their systems' updates would, and
/// goes on with the jobs after it. It runs a member's serial work after its jobs (<see cref="EntitySystem.WorkAfterJobs"/>)
/// once the set that holds them has run.
/// </summary>
internal sealed class JobChain(int most, bool ofGroup, int mostWorkingAfter = 0)
{
    private readonly Job[] m_Held = new Job[most];
    private readonly Job.Together m_Together = new(most);
    private int m_Count;

    /// <summary>The members whose jobs the set held back ends with, or holds, that work after their jobs, in order.</summary>
    private readonly EntitySystem?[] m_WorkingAfter = new EntitySystem?[mostWorkingAfter];
    private int m_WorkingAfterCount;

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

    /// <summary>
    /// Runs the member's serial work after its jobs, which it has added: now, unless the chain holds jobs back, and
    /// otherwise once it has run them.
    /// </summary>
    public void WorkAfterJobs(EntitySystem member)
    {
        if (m_Count == 0)
            member.WorkAfterJobs();
        else
            m_WorkingAfter[m_WorkingAfterCount++] = member;
    }

    /// <summary>Runs the jobs held back, and then the serial work of their members that comes after them.</summary>
    public void Flush()
    {
        if (m_Count == 0)
            return;
        var world = m_Held[0].System.World;
        // Taken now, so that a set that throws past the chain leaves no work for the next frame's.
        int workingAfter = m_WorkingAfterCount;
        m_WorkingAfterCount = 0;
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
        for (int i = 0; i < workingAfter; i++)
        {
            var member = m_WorkingAfter[i]!;
            m_WorkingAfter[i] = null;
            try
            {
                member.WorkAfterJobs();
            }
            catch (Exception error) when (world.ErrorHandler is { } handler)
            {
                handler(error);
            }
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
