using System.Collections.Immutable;

namespace Nerovia;

public enum KnightThugStage
{
    GeneralStage,

    /// <summary>At a fifth of his hit points: a faster reload, and only oil from then on.</summary>
    AngryStage,
}

public enum KnightThugBehavior
{
    NormalAttack,
    BrutalCharge,
    ThrowOil,
    FireOil,
}

/// <summary>A knight who charges through everyone in his way, lobs oil and sets it alight.</summary>
/// <param name="FireAtk">The damage of each tick of the fires that he lays or lights.</param>
public record struct KnightThug(
    KnightThugStage Stage,
    KnightThugBehavior Behavior,
    LogicStatus LogicStatus,
    float FireAtk,
    float StatusTime
);

public sealed class KnightThugLogicVariable : UnitLogicVariable<KnightThug>;

/// <summary>Places a knight in a scene with his starting values.</summary>
public sealed class KnightThugAuthoring : Authoring
{
    public KnightThugStage Stage;
    public KnightThugBehavior Behavior;
    public LogicStatus LogicStatus;
    public float FireAtk;
    public float StatusTime;

    protected override void Convert(Entity entity, World world) =>
        world.Add(entity, new KnightThug(Stage, Behavior, LogicStatus, FireAtk, StatusTime));
}

/// <summary>His set-up is done.</summary>
public struct KnightThugState;

/// <summary>An oil patch that one of his bombs made, waiting to be lit.</summary>
public record struct OilEntityBuffer(Entity Value) : IBufferElement;

/// <summary>A charge in progress.</summary>
/// <param name="Enable">The sprint, the ram and the shout are on.</param>
/// <param name="RemainTime">Seconds left, for a knight on a behaviour chain, who has no point to reach.</param>
/// <param name="LastUnitPos">Where the trail was last laid from.</param>
/// <param name="NextParticleDistance">How far he still walks before the next flame.</param>
public record struct KnightThugBrutalCharge(
    bool Enable,
    float RemainTime,
    Vector3 Point,
    Vector3 LastUnitPos,
    float NextParticleDistance
);

/// <summary>The charge ends in the next update.</summary>
public struct KnightThugBrutalChargeFinish;

/// <summary>The changes of his angry stage are still to be made.</summary>
public struct KnightThugAngry;

/// <summary>An oil bomb in flight, and who threw it.</summary>
public record struct KnightThugOilBomb(Entity Creator);

/// <summary>The knight's skills. His cycle goes on through a pause, with its clocks stopped.</summary>
[InStage<UnitTurnStage>(Order = 100), NeedsMap, Switchable]
public sealed class KnightThugUnitSystem : BattleSystem
{
    private const float DrawSeconds = 5;
    private const float ThrowSeconds = 5;
    private const float AngryHp = 0.2f;
    private const float AngryReloadTime = 1.5f;
    private const float ChargeSeconds = 10;
    private const float OrderScore = 1.5f;
    private const int OilToFire = 10;
    private const int BombsAThrow = 6;
    private const float TrailStep = 0.5f;
    private const float TrailRadius = 0.5f;
    private const float TrailSeconds = 3;
    private const float OilRadius = 1;
    private const float OilSeconds = 45;
    private const float ShoutSeconds = 3;

    /// <summary>Where his charges lead, around the middle of the map: two to the west, two to the east.</summary>
    private static readonly ImmutableArray<Vector2> s_BrutalChargePoint =
    [
        new(-8.2f, 5.64f),
        new(-8.2f, -3),
        new(7.29f, -7.6f),
        new(9.1f, 4.96f),
    ];

    private static readonly OilTerrain s_Oil = new(0.5f, 30);
    private static readonly Sprint s_Sprint = new(default, SwarmMath.Infinity, new FixValue(1, 0));
    private static readonly VehicleData s_Ram = new(false, 0, 0);
    private static readonly ColliderData s_Bumper = new(new Vector2(0, 0.5f), new Vector2(2, 1));
    private static readonly Vector3 s_FlameAbove = new(0, 0, 0.5f);
    private static readonly Vector3 s_OilLook = new(0, 0, 5);

    /// <summary>This frame's charge point: every knight who needs one now heads for the same.</summary>
    private Vector3 m_ChargePoint;

    protected override void OnUpdate()
    {
        var grid = Battle.PathFindingGrid;
        var middle = grid.OriginalPos.XY() + new Vector2(grid.Width, grid.Height) * grid.CellSize / 2;
        m_ChargePoint = (middle + s_BrutalChargePoint[Random.NextInt(s_BrutalChargePoint.Length)]).WithZ();
        RunJobs();
    }

    [Job, All(typeof(KnightThug)), None(typeof(KnightThugState))]
    private void OnKnightThugCreateJob(Entity entity, ref KnightThug knight, ref ObeyEvaluate obey)
    {
        Commands.Add<KnightThugState>(entity);
        Commands.AddBuffer<OilEntityBuffer>(entity);
        knight.Behavior = KnightThugBehavior.BrutalCharge;
        obey.Score = OrderScore;
        Commands.Add(entity, new ActionTrend(m_ChargePoint, ActionTrend.Endless));
    }

    [Job]
    private void KnightThugStageJob(Entity entity, ref KnightThug knight, in HPData health)
    {
        if (knight.Stage != KnightThugStage.GeneralStage || health.Hp.CurrentValue / health.Hp.OriginalValue > AngryHp)
            return;
        knight.Stage = KnightThugStage.AngryStage;
        Commands.Add<KnightThugAngry>(entity);
    }

    /// <summary>Waits, update after update, for a gun to be in his hands.</summary>
    [Job, All(typeof(KnightThugAngry))]
    private void KnightThugAngryStageJob(Entity entity, ref KnightThug knight, in LinkWeaponData weapons)
    {
        if (!Has<GunData>(weapons.WeaponEntity))
            return;
        Get<GunData>(weapons.WeaponEntity).ReloadTime = AngryReloadTime;
        Commands.Remove<KnightThugAngry>(entity);
        (knight.Behavior, knight.LogicStatus) = (KnightThugBehavior.BrutalCharge, LogicStatus.Wait);
    }

    /// <summary>His ordered move has just ended.</summary>
    [Job, All(typeof(KnightThug), typeof(KnightThugBrutalCharge), typeof(ObeyActionState)), None(typeof(ObeyAction))]
    private void OnKnightThugBrutalChargeObeyFinishJob(Entity entity) =>
        Commands.Add<KnightThugBrutalChargeFinish>(entity);

    [Job, All(typeof(KnightThug)), None(typeof(BehaviorEvaluate))]
    private void OnKnightThugBrutalChargeFinishJob(
        Entity entity,
        ref KnightThugBrutalCharge charge,
        ref ObeyEvaluate obey
    )
    {
        if (charge.Enable)
            return;
        obey.Score = OrderScore;
        Commands.Add(entity, new ActionTrend(m_ChargePoint, ActionTrend.Endless));
        StartCharge(entity, ref charge);
    }

    /// <summary>A knight on a behaviour chain charges wherever it takes him, for a while.</summary>
    [Job, All(typeof(KnightThug), typeof(BehaviorEvaluate))]
    private void OnKnightThugBrutalChargeCreateJob(Entity entity, ref KnightThugBrutalCharge charge)
    {
        if (!charge.Enable)
            StartCharge(entity, ref charge);
        else if ((charge.RemainTime -= DeltaTime) < 0)
            Commands.Add<KnightThugBrutalChargeFinish>(entity);
    }

    private void StartCharge(Entity entity, ref KnightThugBrutalCharge charge)
    {
        charge.Enable = true;
        World.ShowBubble(entity, Emoji.angry1, ShoutSeconds);
        Commands.Add(entity, s_Sprint with { Creator = entity });
        Commands.Add(entity, s_Ram);
        Commands.Add(entity, s_Bumper);
    }

    [Job, All(typeof(KnightThugBrutalChargeFinish))]
    private void KnightThugBrutalChargeFinishJob(Entity entity, ref KnightThug knight)
    {
        knight.LogicStatus = LogicStatus.Finish;
        Commands.Remove<KnightThugBrutalCharge>(entity);
        Commands.Remove<KnightThugBrutalChargeFinish>(entity);
        Commands.Remove<Sprint>(entity);
        Commands.Remove<VehicleData>(entity);
        Commands.Remove<ColliderData>(entity);
    }

    /// <summary>At most one flame an update, however far he went: a fast frame leaves gaps in the trail.</summary>
    [Job, All(typeof(KnightThug), typeof(ObeyAction))]
    private void KnightThugBrutalChargeJob(
        in KnightThug knight,
        ref KnightThugBrutalCharge charge,
        in Translation place
    )
    {
        charge.NextParticleDistance -= Vector2.Distance(charge.LastUnitPos.XY(), place.Value.XY());
        if (charge.NextParticleDistance <= 0)
        {
            World.RequestParticle(SpriteSheetParticleValue.FlamePath, place.Value + s_FlameAbove);
            charge.NextParticleDistance = TrailStep;
            var fire = FireTerrainSystem.CreateTerrain(
                Commands,
                new(place.Value, TrailRadius, new FireTerrain(knight.FireAtk))
            );
            Commands.Add(fire, new SetDestroy(TrailSeconds));
        }
        charge.LastUnitPos = place.Value;
    }

    /// <summary>His cycle of skills. A fallen knight lies a frame or two before his thunder takes him, and throws nothing.</summary>
    [Job, None(typeof(Dead))]
    private void KnightThugUnitJob(
        Entity entity,
        ref KnightThug knight,
        ref UnitData unit,
        DynamicBuffer<OilEntityBuffer> oil,
        in Translation place,
        ref Xorshift random
    )
    {
        knight.StatusTime += DeltaTime;
        switch (knight.Behavior)
        {
            case KnightThugBehavior.NormalAttack:
                if (knight.StatusTime <= DrawSeconds)
                    return;
                knight.StatusTime = 0;
                knight.Behavior =
                    oil.Length > OilToFire ? KnightThugBehavior.FireOil
                    : knight.Stage == KnightThugStage.AngryStage ? KnightThugBehavior.ThrowOil
                    : (KnightThugBehavior)random.NextInt(4);
                knight.LogicStatus = LogicStatus.Wait;
                return;
            case KnightThugBehavior.BrutalCharge:
                if (knight.LogicStatus == LogicStatus.Wait)
                {
                    Commands.Add(entity, new KnightThugBrutalCharge(false, ChargeSeconds, m_ChargePoint, default, 0));
                    knight.LogicStatus = LogicStatus.Running;
                }
                else if (knight.LogicStatus == LogicStatus.Running)
                {
                    if (unit.UnitAnimType == UnitAnimType.Move)
                        unit.SwitchAnim(UnitAnimType.CustomSkill0, force: true);
                }
                else if (knight.LogicStatus == LogicStatus.Finish)
                    (knight.Behavior, knight.LogicStatus) = (KnightThugBehavior.ThrowOil, LogicStatus.Wait);
                else
                    throw OutOfRange(knight.LogicStatus);
                return;
            case KnightThugBehavior.ThrowOil:
                if (knight.LogicStatus == LogicStatus.Wait)
                {
                    knight.LogicStatus = LogicStatus.Running;
                    ThrowOil(entity, place.Value, ref random);
                }
                else if (knight.LogicStatus == LogicStatus.Running)
                {
                    if (knight.StatusTime > ThrowSeconds)
                        knight.LogicStatus = LogicStatus.Finish;
                }
                else if (knight.LogicStatus == LogicStatus.Finish)
                    knight.Behavior = KnightThugBehavior.NormalAttack;
                else
                    throw OutOfRange(knight.LogicStatus);
                return;
            case KnightThugBehavior.FireOil:
                if (knight.LogicStatus == LogicStatus.Wait)
                {
                    knight.LogicStatus = LogicStatus.Running;
                    FireOil(oil, knight.FireAtk);
                }
                else if (knight.LogicStatus == LogicStatus.Running)
                    knight.LogicStatus = LogicStatus.Finish;
                else if (knight.LogicStatus == LogicStatus.Finish)
                    knight.Behavior = KnightThugBehavior.NormalAttack;
                else
                    throw OutOfRange(knight.LogicStatus);
                return;
        }
    }

    /// <summary>Six bombs, to either side and up, each to land within three units of his height.</summary>
    private void ThrowOil(Entity knight, Vector3 from, ref Xorshift random)
    {
        for (int i = 0; i < BombsAThrow; i++)
        {
            var bomb = Commands.CreateParticle(new(SpriteSheetParticleValue.OilBomb, from));
            var (u, v, w) = (random.NextFloat(), random.NextFloat(), random.NextFloat());
            Commands.Add(bomb, new KnightThugOilBomb(knight));
            Commands.Add(bomb, new Parabolic(new Vector3(-5 + 10 * u, 2 + 3 * v, 0)));
            Commands.Add(bomb, new GroundY(from.Y - 3 + 6 * w));
        }
    }

    /// <summary>Lights what is left of his oil. A patch that has burnt out or dried up since is passed over.</summary>
    private void FireOil(DynamicBuffer<OilEntityBuffer> oil, float atk)
    {
        foreach (var patch in oil)
        {
            if (World.Exists(patch.Value) && Has<OilTerrain>(patch.Value))
                Commands.Add(patch.Value, new FireTerrain(atk));
        }
        oil.Clear();
    }

    [Job, All(typeof(OnHit))]
    private void OnKnightThugOilBombHitGroundJob(Entity bomb, in KnightThugOilBomb thrown, in Translation place)
    {
        Commands.Destroy(bomb);
        var at = new Vector3(place.Value.X, place.Value.Y, place.Value.Y * 0.1f);
        var patch = OilTerrainSystem.CreateTerrain(Commands, new(at, OilRadius, s_Oil));
        Commands.Add(patch, new SetDestroy(OilSeconds));
        Commands.CreateParticle(new(SpriteSheetParticleValue.OilTerrain, s_OilLook, patch) { LifeTime = OilSeconds });
        if (Has<Translation>(thrown.Creator))
            Commands.Append(thrown.Creator, new OilEntityBuffer(patch));
    }

    [Job, All(typeof(KnightThugState), typeof(DestroyTag))]
    private void OnKnightThugDestroyJob(Entity entity) => Commands.Remove<KnightThugState>(entity);

    private static ArgumentOutOfRangeException OutOfRange(LogicStatus status) =>
        new(nameof(status), status, "not a phase of a behaviour");
}
