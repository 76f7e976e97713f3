namespace Nerovia;

public enum PhantomMysteryBehavior
{
    NormalAttack,
    SelfExplode,
    WhirlwindOfRoses,
}

/// <summary>A phantom who vanishes in a burst of petals and comes back at one of its roses, and splits as it is hurt.</summary>
/// <param name="NextCloneWhenHp">The hit points below which it next thinks of splitting.</param>
public record struct PhantomMystery(
    PhantomMysteryBehavior Behavior,
    LogicStatus LogicStatus,
    float StatusTime,
    float NextCloneWhenHp
);

public sealed class PhantomMysteryLogicVariable : UnitLogicVariable<PhantomMystery>;

/// <summary>Its set-up is done.</summary>
public struct PhantomMysteryState;

/// <summary>A rose that it planted by a victim, oldest first.</summary>
public record struct PhantomMysteryRose(Entity Value) : IBufferElement;

/// <summary>A copy of itself that it split off, oldest first.</summary>
public record struct PhantomMysteryClone(Entity Value) : IBufferElement;

/// <summary>It splits off this many copies in this update.</summary>
public record struct CloneSelf(int CloneCount);

/// <summary>A whirlwind of roses, and the seconds to its next cut.</summary>
public record struct WhirlwindOfRoses(float NextAttackTime);

/// <summary>Its stealth has ended this many seconds ago, and it is about to show itself.</summary>
public record struct PhantomMysteryStealthEnd(float Time);

[InStage<UnitTurnStage>(Order = 160), Switchable]
public sealed class PhantomMysteryUnitSystem : BattleSystem
{
    public const int CloneUnitId = 55;

    private const float DrawSeconds = 5;
    private const float ExplodeSeconds = 5;
    private const float StealthSeconds = 0.5f;
    private const float ShowDelay = 0.5f;
    private const int MostRoses = 6;
    private const float CloneStep = -0.05f;
    private const float Weakened = 0.6f;
    private const float EagerChance = 0.5f;
    private const float CalmChance = 0.35f;
    private const int ClonesAtOnce = 2;
    private const int MostClonesKept = 3;
    private const float CloneShare = 0.6f;
    private const float WhirlwindSeconds = 5;

    private static readonly Vector3 s_InFront = new(0, 0, -0.01f);
    private static readonly Vector3 s_RoseAbove = new(0, 0, 1);
    private static readonly Vector3 s_WindLook = new(0, -0.4f, 1);
    private static readonly BlackHole s_Pull = new(default, 3, 2);

    private static readonly Archetype s_Whirlwind = Transforms.Archetype.With(
        typeof(WhirlwindOfRoses),
        typeof(BlackHole),
        typeof(BlackHoleDragResultEntity),
        typeof(AttackData),
        typeof(SetDestroy)
    );

    private SwarmEvent<PhantomMysteryCloneSelf> m_OnCloneSelfEvents = null!;

    protected override void OnCreate() => m_OnCloneSelfEvents = new();

    protected override void OnUpdate()
    {
        if (DeltaTime <= 0)
            return;
        Run(nameof(OnPhantomMysteryCreateJob));
        Run(nameof(OnPhantomMysteryRemoved));
        if (!Battle.DataValid)
            return;
        Run(nameof(PhantomMysteryUnitJob));
        Run(nameof(PhantomMysteryAttackJob));
        Run(nameof(PhantomMysteryCloneJob));
        Run(nameof(WhirlwindOfRosesJob));
        Run(nameof(OnPhantomMysteryShowJob));
        Run(nameof(PhantomMysteryShowUpdateJob));
    }

    /// <summary>Its weapon goes with it when it goes.</summary>
    [Job, All(typeof(PhantomMystery)), None(typeof(PhantomMysteryState))]
    private void OnPhantomMysteryCreateJob(
        Entity boss,
        ref PhantomMystery phantom,
        in LinkWeaponData weapons,
        in HPData health
    )
    {
        Commands.Add<PhantomMysteryState>(boss);
        Commands.Add<CustomStealthEndLogic>(boss);
        Commands.AddBuffer<PhantomMysteryRose>(boss);
        Commands.AddBuffer<PhantomMysteryClone>(boss);
        phantom.NextCloneWhenHp = health.Hp.OriginalValue * (1 + CloneStep);
        Commands.AddBuffer(boss, new LinkedEntityGroup(boss), new LinkedEntityGroup(weapons.WeaponEntity));
    }

    [Job, All(typeof(PhantomMysteryState)), None(typeof(PhantomMystery))]
    private void OnPhantomMysteryRemoved(Entity entity) => Commands.Remove<PhantomMysteryState>(entity);

    [Job, None(typeof(Dead))]
    private void PhantomMysteryUnitJob(
        Entity boss,
        ref PhantomMystery phantom,
        in HPData health,
        in Translation place,
        ref Xorshift random
    )
    {
        phantom.StatusTime += DeltaTime;
        switch (phantom.Behavior, phantom.LogicStatus)
        {
            case (PhantomMysteryBehavior.NormalAttack, _):
                if (phantom.StatusTime > DrawSeconds)
                    (phantom.Behavior, phantom.LogicStatus, phantom.StatusTime) = (
                        (PhantomMysteryBehavior)random.NextInt(3),
                        LogicStatus.Wait,
                        0
                    );
                break;
            case (PhantomMysteryBehavior.SelfExplode, LogicStatus.Wait):
                Commands.CreateParticle(new(SpriteSheetParticleValue.MagicNobleBooming, place.Value + s_InFront));
                Commands.Add(boss, new Stealth(boss, StealthSeconds));
                phantom.LogicStatus = LogicStatus.Running;
                break;
            case (PhantomMysteryBehavior.SelfExplode, LogicStatus.Running):
                if (phantom.StatusTime >= ExplodeSeconds)
                    phantom.LogicStatus = LogicStatus.Finish;
                break;
            case (PhantomMysteryBehavior.WhirlwindOfRoses, LogicStatus.Wait):
                phantom.LogicStatus = LogicStatus.Running;
                break;
            case (PhantomMysteryBehavior.WhirlwindOfRoses, LogicStatus.Running):
                phantom.LogicStatus = LogicStatus.Finish;
                Whirlwind(boss, place.Value);
                break;
            case (_, LogicStatus.Finish):
                phantom.Behavior = PhantomMysteryBehavior.NormalAttack;
                break;
            default:
                throw new ArgumentOutOfRangeException(
                    nameof(phantom),
                    phantom.LogicStatus,
                    "not a phase of a behaviour"
                );
        }

        var hp = health.Hp;
        if (hp.CurrentValue >= phantom.NextCloneWhenHp)
            return;
        float chance = (double)hp.CurrentValue / hp.OriginalValue < Weakened ? EagerChance : CalmChance;
        if (random.NextFloat() < chance)
            Commands.Add(boss, new CloneSelf(ClonesAtOnce));
        phantom.NextCloneWhenHp += hp.OriginalValue * CloneStep;
    }

    /// <summary>The whirlwind stays where it was called, and cuts whoever it holds once a second, of any team.</summary>
    private void Whirlwind(Entity boss, Vector3 at)
    {
        var wind = Commands.Create(s_Whirlwind);
        Commands.CreateParticle(
            new(SpriteSheetParticleValue.MagicNobleFlowerWind, s_WindLook, wind) { LifeTime = WhirlwindSeconds }
        );
        Commands.Set(wind, s_Pull with { Creator = boss });
        Commands.Set(wind, new Translation(at));
        Commands.Set(wind, new AttackData(50, 1, 0, 0));
        Commands.Set(wind, new SetDestroy(WhirlwindSeconds));
    }

    /// <summary>
    /// Each strike plants a rose by its victim, up to seven at a time: a rose that has faded makes room for another. The
    /// dead, the dazed and the shocked make no attack, and keep the mark of their last strike until they do.
    /// </summary>
    [Job, All(typeof(PhantomMystery)), None(typeof(Dead), typeof(Dizziness), typeof(ElectricShock))]
    private void PhantomMysteryAttackJob(
        in AttackAction attack,
        DynamicBuffer<PhantomMysteryRose> roses,
        ref Xorshift random
    )
    {
        if (!attack.IsAttack || !TryGet(attack.Target, out LocalToWorld target))
            return;
        for (int i = roses.Length - 1; i >= 0; i--)
        {
            if (!World.Exists(roses[i].Value))
                roses.RemoveAt(i);
        }
        if (roses.Length > MostRoses)
            return;
        var grid = Battle.PathFindingGrid;
        var at = target.Position + new Vector3(random.NextFloat(), random.NextFloat(), random.NextFloat());
        at = grid.MakePosInCell(at, grid.GetXY(target.Position));
        var rose = Commands.CreateParticle(new(SpriteSheetParticleValue.MagicNobleFlowerSign, at + s_RoseAbove));
        roses.Add(new PhantomMysteryRose(rose));
    }

    /// <summary>
    /// Keeps no more than a few copies: the oldest two make way. Copies already fallen are only struck off. A split that
    /// was asked for in the frame in which it fell is not made: the body has nothing left to share.
    /// </summary>
    [Job, None(typeof(Dead))]
    private void PhantomMysteryCloneJob(
        Entity boss,
        in CloneSelf request,
        in TeamId team,
        in HPData health,
        in AttackData attack,
        in DefenseData defense,
        DynamicBuffer<PhantomMysteryClone> clones,
        in LocalToWorld world,
        ref Xorshift random
    )
    {
        if (clones.Length > MostClonesKept)
        {
            for (int i = 0; i < 2; i++)
            {
                if (World.Exists(clones[i].Value))
                    NextFrame.Destroy(clones[i].Value);
            }
            clones.RemoveRange(0, 2);
        }
        Commands.Remove<CloneSelf>(boss);
        var grid = Battle.PathFindingGrid;
        var cell = grid.GetXY(world.Position);
        var weaker = attack;
        weaker.BasicAtk = (int)(attack.BasicAtk * CloneShare);
        weaker.WeaponAtk = (int)(attack.WeaponAtk * CloneShare);
        weaker.LastTarget = Entity.Null;
        for (int i = 0; i < request.CloneCount; i++)
        {
            var at = world.Position + new Vector3(random.NextFloat(), random.NextFloat(), random.NextFloat());
            m_OnCloneSelfEvents.Enqueue(
                new(
                    boss,
                    CloneUnitId,
                    team.Value,
                    grid.MakePosInCell(at, cell),
                    health,
                    weaker,
                    new DefenseData(defense.Value * CloneShare)
                )
            );
        }
    }

    /// <summary>A unit that has left the world since it was dragged in is not cut.</summary>
    [Job]
    private void WhirlwindOfRosesJob(
        Entity wind,
        ref WhirlwindOfRoses whirlwind,
        in AttackData attack,
        DynamicBuffer<BlackHoleDragResultEntity> held,
        in Translation place
    )
    {
        if ((whirlwind.NextAttackTime -= DeltaTime) >= 0)
            return;
        foreach (var victim in held)
        {
            if (World.Exists(victim.Value))
                Commands.Append(victim.Value, new DamageEvent(wind, place.Value, attack.Atk));
        }
        whirlwind.NextAttackTime = attack.AttackInterval;
    }

    [Job, All(typeof(PhantomMystery), typeof(StealthState), typeof(CustomStealthEndLogic)), None(typeof(Stealth))]
    private void OnPhantomMysteryShowJob(Entity boss, in Translation place)
    {
        Commands.Remove<StealthState>(boss);
        Commands.Add(boss, new PhantomMysteryStealthEnd(0));
        Commands.CreateParticle(new(SpriteSheetParticleValue.MagicNobleAppear, place.Value + s_InFront));
    }

    /// <summary>It shows itself again in full at one of its roses, or where it stands if the rose is gone.</summary>
    [Job, All(typeof(PhantomMystery))]
    private void PhantomMysteryShowUpdateJob(
        Entity boss,
        ref PhantomMysteryStealthEnd end,
        ref SpriteColor color,
        ref Translation place,
        DynamicBuffer<PhantomMysteryRose> roses,
        ref Xorshift random
    )
    {
        if ((end.Time += DeltaTime) <= ShowDelay)
            return;
        color.Value.W = 1;
        if (!roses.IsEmpty && TryGet(roses[random.NextInt(roses.Length)].Value, out LocalToWorld rose))
            place.Value = rose.Position;
        Commands.Remove<PhantomMysteryStealthEnd>(boss);
    }
}

/// <summary>Brings a copy of the phantom into the battle with the stats that it was given.</summary>
public record struct PhantomMysteryCloneSelf(
    Entity Creator,
    int SpawnId,
    int TeamId,
    Vector3 Pos,
    HPData HpData,
    AttackData AttackData,
    DefenseData DefenseData
) : IEvent
{
    public readonly void Action(World world)
    {
        var clone = CenterControlComponent.SpawnUnitEntity(world, TeamId, SpawnId, Pos);
        world.Set(clone, HpData);
        world.Set(clone, AttackData);
        world.Set(clone, DefenseData);
        if (world.TryGetBuffer(Creator, out DynamicBuffer<PhantomMysteryClone>? clones))
            clones.Add(new PhantomMysteryClone(clone));
    }
}
