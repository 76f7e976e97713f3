namespace Nerovia;

/// <summary>
/// The gravedigger: his skill timers and the rings in which a zombie makes each skill usable, the hits that his avatar
/// takes for him, and the wait between his skills. Each job runs for him or for the shapes that his skills left, so a
/// battle without him runs none. A pause stops all of it: a shape that stood still would hurt in every frame.
/// </summary>
[InStage<UnitTurnStage>(Order = 70), Switchable, NeedsMap]
public sealed partial class GraveDiggerUnitSystem : BattleSystem
{
    /// <summary>The shortest wait between two draws, and how much longer it may be, in seconds.</summary>
    private const float ShortestSkillWait = 2;
    private const float SkillWaitSpread = 3;

    private static readonly SpriteColor s_Unseen = new(Vector4.Zero);

    private readonly SwarmEvent<GraveDiggerSkelvaAnimSwitchEvent> m_GraveDiggerSkelvaAnimSwitchEvent = new();
    private readonly SwarmEvent<CallZombieEvent> m_CallZombieEvent = new();
    private readonly SwarmEvent<CallZombieEffectEvent> m_CallZombieEffectEvent = new();
    private readonly SwarmEvent<RoarEffectEvent> m_RoarEffectEvents = new();

    /// <summary>His figure in the current level's scene, which the events on the main thread move; null outside his level.</summary>
    public static Node? BossSkelvaGo => World.Default?.GetSystem<GraveDiggerUnitSystem>().Figure;

    /// <summary>His figure in the scene of this world's level.</summary>
    public Node? Figure { get; set; }

    protected override void OnUpdate()
    {
        if (DeltaTime <= 0)
            return;
        Run(nameof(GraveDiggerInitLogic));
        Run(nameof(UpdateSkillTimer));
        Run(nameof(DamageChangeJob));
        Run(nameof(SyncMusicStage));
        Run(nameof(GraveDiggerLogic));
        Run(nameof(ArmSweepingLogic));
        Run(nameof(ClapDragLogic));
        Run(nameof(ClapHitLogic));
        Run(nameof(RoarLogic));
        Run(nameof(GraveDiggerRoarDamagedStateLogic));
    }

    [Job, All(typeof(LocalToWorld)), None(typeof(GraveDiggerSkill))]
    private void GraveDiggerInitLogic(Entity boss, in GraveDigger digger)
    {
        Commands.Add<ImmuneForce>(boss);
        // His figure draws him, and the ground at his feet is only ground.
        Commands.Set(boss, s_Unseen);
        if (TryGet(boss, out GraveDiggerDamageAvatar avatar))
            Commands.Set(avatar.DamageAvatar, s_Unseen);
        Commands.AddBuffer(
            boss,
            Skill(
                GraveDiggerBehavior.ArmSweeping,
                digger.ArmSweepingWeight,
                digger.ArmSweepingData.CoolDown,
                digger.ArmSweepingData.EnemyDistanceRange
            ),
            Skill(
                GraveDiggerBehavior.Clap,
                digger.ClapWeight,
                digger.ClapData.CoolDown,
                digger.ClapData.EnemyDistanceRange
            ),
            Skill(
                GraveDiggerBehavior.CallZombie,
                digger.CallZombieWeight,
                digger.CallZombieData.CoolDown,
                digger.CallZombieData.EnemyDistanceRange
            ),
            Skill(
                GraveDiggerBehavior.Roar,
                digger.RoarWeight,
                digger.RoarData.CoolDown,
                digger.RoarData.EnemyDistanceRange
            )
        );
    }

    private static GraveDiggerSkill Skill(GraveDiggerBehavior skill, int weight, float coolDown, Vector2 ring) =>
        new(skill, true, false, weight, coolDown, default, ring, 0);

    [Job, None(typeof(Dead))]
    private void UpdateSkillTimer(DynamicBuffer<GraveDiggerSkill> skills, in LocalToWorld place)
    {
        foreach (ref var skill in skills)
        {
            skill.CoolDownTimer -= DeltaTime;
            IsEnemyInSkillRange(Battle.Cells, place, ref skill);
        }
    }

    /// <summary>Whether a zombie stands strictly between the skill's two distances, ring of cells by ring from him.</summary>
    public static void IsEnemyInSkillRange(
        SpatialHash<QuadrantData> map,
        in LocalToWorld place,
        ref GraveDiggerSkill skill
    )
    {
        skill.EnemyInSkillRange = false;
        var (near, far) = (skill.EnemyDistanceRange.X, skill.EnemyDistanceRange.Y);
        var at = place.Position;
        foreach (ref readonly var entry in map.InRings(at, (int)MathF.Ceiling(far), Constant.PlayerZombieTeamId))
        {
            float distance = entry.Pos.PlanarDistanceSquared(at);
            if (near * near < distance && distance < far * far)
            {
                skill.EnemyInSkillRange = true;
                return;
            }
        }
    }

    [Job, All(typeof(UnitData)), None(typeof(DestroyTag), typeof(Dead))]
    private void DamageChangeJob(Entity boss, in GraveDiggerDamageAvatar avatar, ref UnitData unit, ref HPData health)
    {
        if (TryGet(avatar.DamageAvatar, out HPData stand) && stand.Hp.CurrentValue <= 0)
        {
            health.Hp.CurrentValue = 0;
            Commands.Add<Dead>(boss);
            unit.SwitchAnim(UnitAnimType.Dead);
        }
        if (!TryGetBuffer(avatar.DamageAvatar, out DynamicBuffer<DamageEvent>? hits))
            return;
        // He stands where he stands: the avatar's hits reach him without their push or their chance to miss.
        foreach (var hit in hits)
            Commands.Append(boss, hit with { RepulseForce = 0, MissProbability = 0 });
    }

    [Job, All(typeof(GraveDigger)), None(typeof(Dead))]
    private void SyncMusicStage(Entity boss, in GraveDiggerDamageAvatar avatar)
    {
        if (TryGet(boss, out HPData health))
            Commands.Add(avatar.DamageAvatar, new HPData { Hp = health.Hp, Shield = health.Shield });
    }

    [Job, None(typeof(Dead))]
    private void GraveDiggerLogic(
        Entity boss,
        ref GraveDigger digger,
        DynamicBuffer<GraveDiggerSkill> skills,
        in LocalToWorld place,
        ref Xorshift random
    )
    {
        digger.StatusTime += DeltaTime;
        if (digger.Behavior == GraveDiggerBehavior.Idle)
        {
            DrawSkill(ref digger, skills, ref random);
            return;
        }
        if (digger.Behavior > GraveDiggerBehavior.Roar)
            return;
        switch (digger.LogicStatus)
        {
            case LogicStatus.Wait:
                Begin(boss, ref digger, place.Position);
                digger.LogicStatus = LogicStatus.Running;
                break;
            case LogicStatus.Running:
                if (digger.Behavior == GraveDiggerBehavior.CallZombie)
                    CallZombies(ref digger, place.Position, ref random);
                if (digger.StatusTime > RunningSeconds(digger.Behavior))
                    End(ref digger);
                break;
            case LogicStatus.Finish:
                m_GraveDiggerSkelvaAnimSwitchEvent.Enqueue(new(GraveDiggerAnimType.Idle));
                (digger.Behavior, digger.LogicStatus, digger.StatusTime) = (
                    GraveDiggerBehavior.Idle,
                    LogicStatus.Wait,
                    0
                );
                break;
        }
    }

    private static void DrawSkill(ref GraveDigger digger, DynamicBuffer<GraveDiggerSkill> skills, ref Xorshift random)
    {
        if (digger.StatusTime <= digger.NextSkillTime)
            return;
        digger.StatusTime = 0;
        digger.NextSkillTime = ShortestSkillWait + SkillWaitSpread * random.NextFloat();
        int total = 0;
        foreach (ref var skill in skills)
        {
            bool eligible = skill.CoolDownTimer < 0 && skill.UnLock && skill.EnemyInSkillRange;
            skill.Range = eligible ? new Int2(total, total + skill.Weight) : default;
            if (eligible)
                total += skill.Weight;
        }
        if (total <= 0)
            return;
        int draw = random.NextInt(total);
        foreach (ref var skill in skills)
        {
            if (skill.Range.X > draw || draw >= skill.Range.Y || skill.Range.Y - skill.Range.X < 1)
                continue;
            (digger.Behavior, digger.LogicStatus, digger.StatusTime) = (skill.GraveDiggerBehavior, LogicStatus.Wait, 0);
            skill.CoolDownTimer = skill.CoolDown;
        }
    }

    /// <summary>How long each skill runs; its figure's animation lasts as long.</summary>
    public static float RunningSeconds(GraveDiggerBehavior skill) =>
        skill switch
        {
            GraveDiggerBehavior.ArmSweeping => 2,
            GraveDiggerBehavior.Clap => 1.4f,
            GraveDiggerBehavior.CallZombie => 1.7f,
            _ => 2,
        };

    private void End(ref GraveDigger digger)
    {
        digger.LogicStatus = LogicStatus.Finish;
        if (digger.Behavior == GraveDiggerBehavior.Clap)
            m_GraveDiggerSkelvaAnimSwitchEvent.Enqueue(new(GraveDiggerAnimType.Clap_Out));
        else if (digger.Behavior == GraveDiggerBehavior.Roar)
            m_GraveDiggerSkelvaAnimSwitchEvent.Enqueue(new(GraveDiggerAnimType.Roar_Out));
    }
}
