/*
 * Runs a guitarist's fight as a timed cycle of behaviours, held in his Guitarist component. A
 * stage job moves him once, at low hit points, from the normal cycle to the sword cycle, and a tag
 * decides which of the two unit jobs then drives him. Both unit jobs advance StatusTime, which the
 * other jobs read and reset. A charge passes between jobs: Charge adds the series, one job aims it
 * and raises the order's score, another times it, and a third counts it off and reports Finish.
 * The whirlwind is a component too, which WindCutJob applies while it stays on him.
 */
using System.Collections.Immutable;

namespace Nerovia;

public enum GuitaristStage
{
    NormalBloodStage,

    /// <summary>At a little over a third of its hit points, for good: faster, tougher, and with the sword.</summary>
    LowBloodStage,
}

/// <summary>
/// The last three must stay together in this order: the low stage draws its next behaviour by
/// adding 0, 1 or 2 to HoldingSwordAttack.
/// </summary>
public enum GuitaristBehavior
{
    NormalAttack,
    MusicCharge,
    HoldingSwordAttack,
    HoldingSwordCharge,
    WhirlWindCut,
}

/// <summary>A guitarist who charges through the horde to a chord, and later takes up a sword.</summary>
public record struct Guitarist(
    GuitaristStage Stage,
    GuitaristBehavior Behavior,
    LogicStatus LogicStatus,
    float StatusTime
);

public sealed class GuitaristLogicVariable : UnitLogicVariable<Guitarist>;

/// <summary>A series of charges under way.</summary>
/// <param name="Distance">How far each charge goes past where he stands, towards his target.</param>
/// <param name="NumberOfTimes">Charges still to make.</param>
public record struct GuitaristMusicCharge(float Distance, int NumberOfTimes);

/// <summary>His whirlwind cut, which hurts and pulls in everyone around him.</summary>
/// <param name="Value">The strength of the pull.</param>
public record struct GuitaristWindCut(Entity Creator, float Radius, float Value);

/// <summary>He has entered his low stage.</summary>
public struct GuitaristLowBlood;

[InStage<UnitTurnStage>(Order = 80), NeedsMap, Switchable]
public sealed class GuitaristUnitSystem : BattleSystem
{
    private const float DrawSeconds = 5;
    /// <summary>
    /// A share of the original hit points: 340 of 1000 brings the low stage, 360 does not.
    /// </summary>
    private const float LowHp = 0.35f;
    private const float LowSpeed = 1.3f;
    private const float LowDefense = 0.15f;
    private const float ChargeScore = 1.5f;
    private const float ChargeSeconds = 2;
    /// <summary>
    /// Longer than ChargeSeconds, so GuitaristChargeFinishJob takes the sprint off rather than
    /// leaving it to run out.
    /// </summary>
    private const float SprintSeconds = 5;
    private const float CutSeconds = 5;
    /// <summary>
    /// The smallest normal float. A squared length no greater than this counts as zero, which
    /// avoids dividing by zero when two positions coincide.
    /// </summary>
    private const float SmallestNormal = 1.17549435e-38f;

    private static readonly GuitaristMusicCharge s_MusicCharge = new(8, 1);
    private static readonly FixValue s_Sprint = new(1.2f, 0);
    private static readonly ColliderData s_Bumper = new(new Vector2(0, 0.5f), new Vector2(2, 1));
    private static readonly Vector3 s_Trail = new(0, 0, 10);

    /// <summary>
    /// Offsets from the guitarist, since the particles are attached to him: a large gust in the
    /// middle and a smaller one at either side.
    /// </summary>
    private static readonly ImmutableArray<(Vector3 At, Vector3 Scale)> s_Cuts =
    [
        (new(0, 0, -10), new(1.5f, 1.5f, 1)),
        (new(0.7f, 0, -10), Vector3.One),
        (new(-0.7f, 0, -10), Vector3.One),
    ];

    protected override void OnUpdate()
    {
        // In a paused frame no job runs, so the clocks stand still and no order or particle is
        // issued twice.
        if (DeltaTime > 0)
            RunJobs();
    }

    [Job, None(typeof(DestroyTag), typeof(Dead))]
    private void GuitaristStageJob(
        Entity entity,
        ref Guitarist guitarist,
        in HPData health,
        ref SpeedData speed,
        ref DefenseData defense
    )
    {
        // The stage test makes this a single change: healing above the threshold later does not
        // undo it.
        if (
            guitarist.Stage != GuitaristStage.NormalBloodStage
            || health.Hp.CurrentValue / health.Hp.OriginalValue > LowHp
        )
            return;
        guitarist.Stage = GuitaristStage.LowBloodStage;
        // Worked out from the original speed, so an earlier change to the current basic value is
        // overwritten; an original 2 becomes 2.6.
        speed.BasicValue.CurrentValue = speed.BasicValue.OriginalValue * LowSpeed;
        defense.Value += LowDefense;
        // Hands him from GuitaristUnitJob to GuitaristUnitLowBloodJob. Neither has a case for the
        // other's behaviours, so the behaviour has to change along with the tag.
        Commands.Add<GuitaristLowBlood>(entity);
        (guitarist.StatusTime, guitarist.Behavior, guitarist.LogicStatus) = (
            0,
            GuitaristBehavior.HoldingSwordAttack,
            LogicStatus.Wait
        );
    }

    /// <summary>Aims the next charge past his target, afresh in each update until the AI takes the order up.</summary>
    [Job, All(typeof(GuitaristMusicCharge))]
    [None(typeof(ObeyAction), typeof(ObeyActionState), typeof(DestroyTag), typeof(Dead))]
    private void GuitaristChargeCreateJob(
        Entity entity,
        ref Guitarist guitarist,
        in GuitaristMusicCharge charge,
        in AttackAction attack,
        in Translation place,
        ref ObeyEvaluate obey
    )
    {
        // Without a target position nothing is ordered, and the series stays on him to be tried
        // again in the next update.
        if (!TryGet(attack.Target, out LocalToWorld target))
            return;
        // Reset with each aim, so that ChargeSeconds counts from about when the order is taken up.
        guitarist.StatusTime = 0;
        obey.Score = ChargeScore;
        // With the target at (3, 4, 0) from him, the direction is (0.6, 0.8) and a distance of 8
        // aims at (4.8, 6.4), three units beyond it.
        var o = target.Position - place.Value;
        var n = o.LengthSquared() > SmallestNormal ? o / o.Length() : Vector3.Zero;
        var aim = place.Value.XY() + charge.Distance * n.XY();
        // The aim goes to grid coordinates, is validated there and comes back, so he is sent to a
        // cell's position, not to the raw point.
        var grid = Battle.PathFindingGrid;
        Commands.Add(
            entity,
            new ActionTrend(grid.GetWorldPosition(grid.ValidateGridPosition(grid.GetXY(aim))), ActionTrend.Endless)
        );
        // This and the next two components last for one charge; GuitaristChargeFinishJob must
        // remove whatever is added here.
        Commands.Add(entity, new Sprint(entity, SprintSeconds, s_Sprint));
        Commands.Add(entity, new VehicleData());
        Commands.Add(entity, s_Bumper);
    }

    [Job, All(typeof(Guitarist), typeof(ObeyAction), typeof(GuitaristMusicCharge))]
    private void GuitaristChargeJob(in Guitarist guitarist, in Translation place, ref ObeyEvaluate obey)
    {
        World.RequestParticle(SpriteSheetParticleValue.CatHatShadow, place.Value + s_Trail);
        // The unit jobs advance this clock. The trend is endless, so a charge that has not ended
        // by now is given up by taking away its score.
        if (guitarist.StatusTime >= ChargeSeconds)
            obey.Score = 0;
    }

    /// <summary>
    /// ObeyActionState without ObeyAction marks an order that has just ended.
    /// </summary>
    [Job, All(typeof(ObeyActionState)), None(typeof(ObeyAction))]
    private void GuitaristChargeFinishJob(Entity entity, ref Guitarist guitarist, ref GuitaristMusicCharge charge)
    {
        // Counts down first: a series of 3 goes to 2, 1, 0 and finishes after the third charge.
        // Until then the component stays, and GuitaristChargeCreateJob aims the next.
        if (--charge.NumberOfTimes < 1)
        {
            guitarist.LogicStatus = LogicStatus.Finish;
            Commands.Remove<GuitaristMusicCharge>(entity);
            // The wait before his next skill starts here, as Charge does not reset the clock when
            // it finishes.
            guitarist.StatusTime = 0;
        }
        Commands.Remove<Sprint>(entity);
        Commands.Remove<VehicleData>(entity);
        Commands.Remove<ColliderData>(entity);
    }

    /// <summary>Everyone within reach but him takes his strength each second and is pulled towards him, of any team.</summary>
    [Job, None(typeof(Dead))]
    private void WindCutJob(in GuitaristWindCut cut, in AttackData attack, in Translation place)
    {
        float rings = MathF.Ceiling(cut.Radius);
        foreach (ref readonly var other in Battle.Within(place.Value, cut.Radius))
        {
            var unit = other.Entity;
            if (unit.IsNull || unit == cut.Creator || Has<Dead>(unit) || !TryGet(unit, out Translation at))
                continue;
            // Scaled by the frame time: an Atk of 100 over 0.02 seconds deals 2.
            Commands.Append(unit, new DamageEvent(cut.Creator, place.Value, DeltaTime * attack.Atk));
            // A unit without this buffer is still hurt, but not pulled.
            if (!Has<ForceBuffer>(unit))
                continue;
            var toward = place.Value - at.Value;
            var dir = toward.LengthSquared() > SmallestNormal ? toward / toward.Length() : Vector3.Zero;
            float d = Vector2.Distance(other.Pos.XY(), place.Value.XY());
            // The pull grows with distance. With radius 2, strength 2 and a frame of 0.02 seconds,
            // it is 0.02 at one unit away and 0.04 at the edge.
            Commands.Append(unit, new ForceBuffer(DeltaTime * (d / rings) * cut.Value, dir));
        }
    }

    [Job, None(typeof(GuitaristLowBlood))]
    private void GuitaristUnitJob(ref Guitarist guitarist, ref UnitData unit, Entity entity)
    {
        guitarist.StatusTime += DeltaTime;
        switch (guitarist.Behavior)
        {
            case GuitaristBehavior.NormalAttack:
                if (guitarist.StatusTime > DrawSeconds)
                    (guitarist.StatusTime, guitarist.Behavior, guitarist.LogicStatus) = (
                        0,
                        GuitaristBehavior.MusicCharge,
                        LogicStatus.Wait
                    );
                break;
            case GuitaristBehavior.MusicCharge:
                Charge(entity, ref guitarist, ref unit, s_MusicCharge, GuitaristBehavior.NormalAttack);
                break;
        }
    }

    [Job, All(typeof(GuitaristLowBlood))]
    private void GuitaristUnitLowBloodJob(
        Entity entity,
        ref Guitarist guitarist,
        ref UnitData unit,
        ref Xorshift random
    )
    {
        guitarist.StatusTime += DeltaTime;
        switch (guitarist.Behavior)
        {
            case GuitaristBehavior.HoldingSwordAttack:
                // One draw in three is HoldingSwordAttack again, which means another full wait.
                if (guitarist.StatusTime > DrawSeconds)
                    (guitarist.Behavior, guitarist.LogicStatus, guitarist.StatusTime) = (
                        GuitaristBehavior.HoldingSwordAttack + random.NextInt(3),
                        LogicStatus.Wait,
                        0
                    );
                break;
            case GuitaristBehavior.HoldingSwordCharge:
                // Built in each update, but Charge uses it only in Wait, so the count of 2 to 5 is
                // drawn just once a series.
                var series = new GuitaristMusicCharge(
                    5,
                    guitarist.LogicStatus == LogicStatus.Wait ? random.NextInt(2, 6) : 0
                );
                Charge(entity, ref guitarist, ref unit, series, GuitaristBehavior.HoldingSwordAttack);
                break;
            case GuitaristBehavior.WhirlWindCut:
                if (guitarist.LogicStatus == LogicStatus.Wait)
                {
                    guitarist.LogicStatus = LogicStatus.Running;
                    Commands.Add(entity, new GuitaristWindCut(entity, 2, 2));
                    foreach (var (at, scale) in s_Cuts)
                        World.RequestParticle(
                            new CreateParticleEvent(SpriteSheetParticleValue.CatHatWind, at, entity)
                            {
                                Scale = scale,
                                LifeTime = CutSeconds,
                            }
                        );
                }
                else if (guitarist.LogicStatus == LogicStatus.Running)
                {
                    // The clock was zeroed when the behaviour was drawn, so this measures the
                    // whole cut and matches the lifetime of the gusts.
                    if (guitarist.StatusTime > CutSeconds)
                    {
                        Commands.Remove<GuitaristWindCut>(entity);
                        guitarist.LogicStatus = LogicStatus.Finish;
                    }
                }
                else if (guitarist.LogicStatus == LogicStatus.Finish)
                    (guitarist.Behavior, guitarist.StatusTime) = (GuitaristBehavior.HoldingSwordAttack, 0);
                else
                    throw OutOfRange(guitarist.LogicStatus);
                break;
        }
    }

    /// <summary>A series of charges, in his idle pose, and then back to how he fought before.</summary>
    private void Charge(
        Entity entity,
        ref Guitarist guitarist,
        ref UnitData unit,
        in GuitaristMusicCharge series,
        GuitaristBehavior after
    )
    {
        // Wait and Running are handled here, but GuitaristChargeFinishJob sets Finish, once the
        // last charge of the series has ended.
        switch (guitarist.LogicStatus)
        {
            case LogicStatus.Wait:
                Commands.Add(entity, series);
                guitarist.LogicStatus = LogicStatus.Running;
                break;
            case LogicStatus.Running:
                // The order makes him walk, so the move animation is replaced whenever it comes
                // back.
                if (unit.UnitAnimType == UnitAnimType.Move)
                    unit.SwitchAnim(UnitAnimType.Idle, force: true);
                break;
            case LogicStatus.Finish:
                // LogicStatus stays at Finish; the next draw sets it to Wait before another skill
                // reads it.
                guitarist.Behavior = after;
                break;
            default:
                throw OutOfRange(guitarist.LogicStatus);
        }
    }

    private static ArgumentOutOfRangeException OutOfRange(LogicStatus status) =>
        new(nameof(status), status, "not a phase of a behaviour");
}
