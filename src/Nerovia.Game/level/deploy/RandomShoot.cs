namespace Nerovia;

/// <summary>A sniper off the map, whose sight glides from zombie to zombie and kills one whenever the rifle is ready.</summary>
public sealed class RandomShoot : Behaviour
{
    private const float SightSpeed = 5;
    private const float OnTargetDistance = 0.1f;

    private Query? m_Living;
    private Entity m_Target;
    private float m_UntilReady;

    [MainValue]
    public float Interval;
    public required Node Slight;
    public required Animator SlightAnimator;
    public Sound Shot;

    protected override void OnLateUpdate()
    {
        if (World.Default is not { } world || !CenterControlComponent.IsLevelStart)
            return;
        if (GoalComponent.CheckDestroy(m_Target))
        {
            m_Target = GetRandomTarget(world);
            return;
        }
        m_UntilReady -= TimeSystem.DeltaTime;
        var aim = world.Get<Translation>(m_Target).Value with { Z = Slight.Position.Z };
        Slight.Position = Maths.MoveTowards(Slight.Position, aim, SightSpeed * TimeSystem.DeltaTime);
        if (Vector3.Distance(Slight.Position, aim) >= OnTargetDistance)
            return;
        if (m_UntilReady <= 0)
            Shoot(world);
        m_Target = Entity.Null;
    }

    private void Shoot(World world)
    {
        world.Append(m_Target, new DamageEvent { Damage = Constant.MaxDamage });
        SlightAnimator.Play("Shoot");
        Shot.Play();
        m_UntilReady = Interval;
    }

    private Entity GetRandomTarget(World world)
    {
        m_Living ??= world
            .Query()
            .All(typeof(UnitData), typeof(TeamId), typeof(HPData), typeof(DamageEvent))
            .None(typeof(Dead));
        var (chosen, random) = (Entity.Null, world.Resource<Battle>().Random);
        int seen = 0;
        // Each zombie replaces the choice with a chance of one in those seen so far, which picks evenly without a list.
        foreach (var unit in m_Living)
            if (world.Get<TeamId>(unit).Value == Constant.PlayerZombieTeamId && random.GetRandom(++seen) == 0)
                chosen = unit;
        return chosen;
    }
}
