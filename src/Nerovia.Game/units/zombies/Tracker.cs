namespace Nerovia;

/// <summary>A zombie that runs faster, in its sprint, while the unit that it attacks is near.</summary>
/// <param name="Enable">It was sprinting in the last update.</param>
public record struct TrackerData(float TriggerDistance, float SpeedScale, bool Enable = false);

public sealed class TrackerLogicVariable : UnitLogicVariable<TrackerData>;

/// <summary>A zombie dog: it sprints at a near target like a tracker, and barks to call the horde around it to the spot.</summary>
/// <param name="TriggerDistance">The reach of the chase and the bark; zombies are called from twice as far.</param>
/// <param name="DefaultTime">Seconds between barks.</param>
/// <param name="SpaceTime">Seconds since the last bark fell due.</param>
/// <param name="Enable">The chase is on.</param>
public record struct DogTrackerData(
    float TriggerDistance,
    float SpeedScale,
    float DefaultTime,
    float SpaceTime = 0,
    bool IsCanBark = false,
    bool Enable = false
);

public sealed class DogTrackerLogicVariable : UnitLogicVariable<DogTrackerData>;

/// <summary>On a zombie that a dog has called: seconds before a dog may call it again.</summary>
public record struct DogConvene(float SignTime);

[InStage<ActStage>(Order = 240)]
public sealed class TrackerSystem : BattleSystem
{
    /// <summary>
    /// Each tracker writes only itself and reads where its target stands and whether it has fallen, so the trackers run
    /// side by side, in the batches of the jobs before them.
    /// </summary>
    [ParallelJob(BatchSize = KindBatches.Reaching), ReadsOthers(typeof(Translation), typeof(Dead)), None(typeof(Dead))]
    private void TrackerJob(
        Entity tracker,
        ref TrackerData data,
        ref UnitData unit,
        ref SpeedData speed,
        in Translation position
    )
    {
        if (!TryGet(tracker, out AttackAction action))
        {
            speed.BasicValue.Reset();
            data.Enable = false;
        }
        else if (Chases.Distance(World, position.Value, action.Target) is not { } distance)
            data.Enable = false;
        else if (distance > data.TriggerDistance)
        {
            speed.BasicValue.Reset();
            data.Enable = false;
        }
        else
        {
            Chases.SpeedUp(ref speed, data.SpeedScale);
            data.Enable = true;
            Chases.Sprint(ref unit);
        }
    }
}

[InStage<ActStage>(Order = 80)]
public sealed class DogTrackerSystem : BattleSystem
{
    private const float CallReach = 2;
    private const float ObeyScore = 0.9f;
    private const float CalledSeconds = 30;

    private static readonly Vector3 s_Muzzle = new(-0.7f, 0.4f, 0);

    /// <summary>
    /// The dogs that bark this frame, in entity order, each with whether it calls the zombies around it, and how far.
    /// The calls and the barks' drawings are made after the dogs have run side by side: the handles of the drawings come
    /// in the same order on any number of threads without one batch waiting for another, and a call, which may order
    /// hundreds of zombies, writes to the frame's own commands instead of one batch's part, whose spare room would
    /// otherwise be remade for every part at the next loudest bark.
    /// </summary>
    private readonly JobQueue<(Entity Dog, bool Calls, Vector3 Centre, float Reach)> m_Barking = new();

    protected override void OnUpdate()
    {
        // The called zombies' count down shares the dogs' batches: it ends marks through commands, which a call, that
        // passes over every zombie still marked, never gives to the same zombie.
        Run(nameof(DogTrackerJob), nameof(DogConveneSignTimeReduceJob));
        // The calls first and the drawings after, as the dogs' own commands come before what follows their job.
        foreach (var (_, calls, centre, reach) in m_Barking.Items)
        {
            if (calls)
                ConveneEntity(centre, reach);
        }
        foreach (var (dog, _, _, _) in m_Barking.Items)
            Commands.CreateParticle(new(SpriteSheetParticleValue.Dog_Barking, s_Muzzle, dog));
        m_Barking.Clear();
    }

    /// <summary>
    /// Orders the zombies around a point, other than dogs and those called lately, to walk there. A bark is heard far, so
    /// the circle is reached through the few large cells of the coarse map, which holds the same entries as the fine one.
    /// </summary>
    public void ConveneEntity(Vector3 center, float radius)
    {
        foreach (ref readonly var other in Battle.Quadrants.Near(center, radius))
        {
            var zombie = other.Entity;
            if (
                other.UnitType != UnitType.Zombie
                || other.Pos.PlanarDistanceSquared(center) >= radius * radius
                || Has<DogTrackerData>(zombie)
                || Has<DogConvene>(zombie)
            )
                continue;
            Commands.Add(zombie, new ActionTrend(center with { Z = 0 }, ActionTrend.OrderSeconds));
            Commands.Add(zombie, new ObeyEvaluate(ObeyScore));
            Commands.Add(zombie, new DogConvene(CalledSeconds));
        }
    }

    /// <summary>
    /// Each dog writes only itself, and leaves its call and its bark to the queue, so the dogs run side by side; what a
    /// call reads, the map and who was called lately, no dog changes. Of other entities it reads only where its target
    /// stands and whether it has fallen.
    /// </summary>
    [ParallelJob(BatchSize = KindBatches.Reaching), ReadsOthers(typeof(Translation), typeof(Dead)), None(typeof(Dead))]
    private void DogTrackerJob(
        Entity dog,
        ref DogTrackerData data,
        ref UnitData unit,
        ref SpeedData speed,
        in TeamId team,
        in Translation position
    )
    {
        if (team.Value != Constant.PlayerZombieTeamId)
            return;
        data.SpaceTime += DeltaTime;
        if (data.SpaceTime >= data.DefaultTime)
            (data.IsCanBark, data.SpaceTime) = (true, 0);
        else if (!data.IsCanBark)
        {
            if (data.Enable)
                Chases.Sprint(ref unit);
            return;
        }

        if (!TryGet(dog, out AttackAction action))
        {
            speed.BasicValue.Reset();
            data.Enable = false;
            return;
        }
        if (Chases.Distance(World, position.Value, action.Target) is not { } distance)
        {
            data.Enable = false;
            return;
        }
        if (distance > data.TriggerDistance)
        {
            speed.BasicValue.Reset();
            data.Enable = false;
            return;
        }
        bool calls = action.AttackStatus == AttackStatus.MoveToTarget;
        if (calls)
        {
            Chases.SpeedUp(ref speed, data.SpeedScale);
            data.Enable = true;
        }
        if (!data.Enable)
            return;
        m_Barking.Enqueue((dog, calls, position.Value, CallReach * data.TriggerDistance));
        data.IsCanBark = false;
        Chases.Sprint(ref unit);
    }

    [ParallelJob, ReadsOthers, None(typeof(Dead))]
    private void DogConveneSignTimeReduceJob(Entity zombie, ref DogConvene mark)
    {
        if ((mark.SignTime -= DeltaTime) <= 0)
            Commands.Remove<DogConvene>(zombie);
    }
}

/// <summary>What trackers and dogs share.</summary>
internal static class Chases
{
    /// <summary>The planar distance from where the chaser stands to a target that is still there.</summary>
    public static float? Distance(World world, Vector3 chaser, Entity target) =>
        world.TryGet(target, out Translation at) && !world.Has<Dead>(target)
            ? Vector2.Distance(chaser.XY(), at.Value.XY())
            : null;

    public static void SpeedUp(ref SpeedData speed, float scale) =>
        speed.BasicValue.CurrentValue = speed.BasicValue.OriginalValue * scale;

    public static void Sprint(ref UnitData unit)
    {
        if (unit.UnitAnimType == UnitAnimType.Move)
            unit.SwitchAnim(UnitAnimType.CustomSkill0);
    }
}
