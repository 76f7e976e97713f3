/*
 * Decides when two heroes break off normal fighting, to dash out of a crowd or to step back from a
 * close target, and when they return to it. HeroManoeuvreSystem holds the tests and queues the
 * commands for both manoeuvres; each hero's own system calls it with that hero's data, then sets
 * Behavior and adds a state component. The state component keeps its trigger job off the hero
 * until the finish or retreat job removes it, while Behavior, written straight to the hero, shuts
 * out the other manoeuvre. The father's system also queues a javelin as his second weapon and
 * switches to and from it on two timers.
 */
namespace Nerovia;

/// <summary>
/// Both manoeuvres start only from NormalAttack, so the other two values exclude each other.
/// NormalAttack is also the zero value, which lets a defaulted hero start one.
/// </summary>
public enum FlashFatherBehavior
{
    NormalAttack,
    BreakThough,
    GetBack,
}

public enum KodaBehavior
{
    NormalAttack,
    BreakThough,
    GetBack,
}

/// <summary>How a hero dashes out of a crowd: the test, the dash, and the ram.</summary>
public interface IBreakThough
{
    float Range { get; }
    /// <summary>
    /// Compared with a whole count by "at least", so 2.5 asks for three zombies. Zero still asks
    /// for one, since the test is made only after a zombie is counted.
    /// </summary>
    float zombieCount { get; }
    FixValue SpeedFix { get; }
    /// <summary>
    /// Used twice, for the Sprint and for the state timer that ends the dash, so both start from
    /// the same length.
    /// </summary>
    float Duration { get; }
    float Damage { get; }
    float Force { get; }
    float CoolDown { get; }
    /// <summary>
    /// The one member that changes between dashes. The shared code writes it through a ref to a
    /// struct, so the caller's copy changes and has to be stored back in the hero.
    /// </summary>
    float CoolDownTimer { get; set; }
}

/// <summary>How a hero steps back from whoever it fights too close.</summary>
public interface IGetBack
{
    /// <summary>
    /// He steps back only when the target is strictly nearer than this, measured on X and Y alone.
    /// </summary>
    float Distance { get; }
    /// <summary>
    /// With MaxDistance it bounds the length of the step, counted from where he stands and not from
    /// the target.
    /// </summary>
    float MinDistance { get; }
    float MaxDistance { get; }
    float CoolDown { get; }
    float CoolDownTimer { get; set; }
}

/// <param name="zombieCount">Zombies within the range that make him dash.</param>
public record struct FlashFatherBreakThoughData(
    float Range,
    float zombieCount,
    FixValue SpeedFix,
    float Duration,
    float Damage,
    float Force,
    float CoolDown,
    float CoolDownTimer
) : IBreakThough;

/// <inheritdoc cref="FlashFatherBreakThoughData"/>
public record struct KodaBreakThoughData(
    float Range,
    float zombieCount,
    FixValue SpeedFix,
    float Duration,
    float Damage,
    float Force,
    float CoolDown,
    float CoolDownTimer
) : IBreakThough;

public record struct FlashFatherGetBackData(
    float Distance,
    float MinDistance,
    float MaxDistance,
    float CoolDown,
    float CoolDownTimer
) : IGetBack;

public record struct KodaGetBackData(
    float Distance,
    float MinDistance,
    float MaxDistance,
    float CoolDown,
    float CoolDownTimer
) : IGetBack;

/// <summary>The father: he dashes, steps back, and takes up his javelin while zombies are close.</summary>
public record struct FlashFather(
    FlashFatherBehavior Behavior,
    WanderData WanderData,
    LogicStatus LogicStatus,
    float StatusTime,
    float UseSecondWeaponRange,
    float DivineJavelinCoolDown,
    float DivineJavelinDuration,
    float DivineJavelinCoolDownTimer,
    float DivineJavelinDurationTimer,
    FlashFatherBreakThoughData FlashFatherBreakThoughData,
    FlashFatherGetBackData FlashFatherGetBackData
);

public sealed class FlashFatherLogicVariable : UnitLogicVariable<FlashFather>;

/// <summary>The son: he dashes and steps back like his father, without the javelin.</summary>
public record struct Koda(
    KodaBehavior Behavior,
    WanderData WanderData,
    LogicStatus LogicStatus,
    float StatusTime,
    KodaBreakThoughData KodaBreakThoughData,
    KodaGetBackData KodaGetBackData
);

public sealed class KodaLogicVariable : UnitLogicVariable<Koda>;

/// <summary>Seconds of dash left.</summary>
public record struct FlashFatherBreakThoughState(float Timer);

public record struct KodaBreakThoughState(float Timer);

/// <summary>Where the one he steps back from stood.</summary>
public record struct FlashFatherGetBackState(Vector3 OriginPos);

/// <summary>
/// Its presence marks a retreat under way: it selects the hero for the retreat job and keeps him
/// out of the trigger job.
/// </summary>
public record struct KodaGetBackState(Vector3 OriginPos);

/// <summary>What father and son share: the dash out of a crowd and the step back.</summary>
public abstract class HeroManoeuvreSystem : BattleSystem
{
    private const float DashReach = 30;
    private const float DashScore = 1.5f;
    private const float RetreatScore = 2;
    private const float RetreatOrderTime = 60;
    /// <summary>
    /// The smallest normal float. A squared length at or below it counts as zero, which keeps the
    /// division that follows away from a vanishing divisor.
    /// </summary>
    private const float SmallestNormal = 1.17549435e-38f;

    /// <summary>
    /// Compared with StatusTime, which therefore has to be set to 0 as a retreat begins; the time
    /// gathered in normal fighting would otherwise end it early.
    /// </summary>
    protected const float RetreatSeconds = 3;

    private static readonly ColliderData s_Bumper = new(new Vector2(0, 0.5f), new Vector2(2, 1));

    /// <summary>Counts the living zombies of any team around him, and dashes thirty units off when there are enough.</summary>
    protected bool TryBreakThough<T>(Entity hero, ref T dash, bool calm, Vector3 at, ref Xorshift random)
        where T : struct, IBreakThough
    {
        // The cooldown runs in every call, calm or not, and may fall well below zero. A hero who
        // is ready but not crowded thus dashes in the first calm update that finds enough zombies.
        // The crowd is searched last because it is the costly test, and a refusal draws no random
        // numbers.
        dash.CoolDownTimer -= DeltaTime;
        if (dash.CoolDownTimer > 0 || !calm || !IsCrowded(at, dash.Range, dash.zombieCount))
            return false;
        dash.CoolDownTimer = dash.CoolDown;
        // Only the direction of the random pair is kept. For (0.3, 0.4) the length is 0.5, the
        // unit vector (0.6, 0.8) and the offset (18, 24), which is 30 long. A pair too close to
        // zero gives no offset, and so his own position as the goal.
        var (a, b) = (random.NextFloat(-1, 1), random.NextFloat(-1, 1));
        float length = a * a + b * b > SmallestNormal ? MathF.Sqrt(a * a + b * b) : 0;
        var offset = length > 0 ? new Vector2(a, b) / length * DashReach : Vector2.Zero;
        var grid = Battle.PathFindingGrid;
        // The point goes to a cell and back, so the goal is the position the grid gives for that
        // cell, not the exact point thirty units off.
        var target = grid.GetWorldPosition(grid.ValidateGridPosition(grid.GetXY(at.XY() + offset)));
        Commands.Add(hero, new Sprint(hero, dash.Duration, dash.SpeedFix));
        Commands.Add(hero, new ObeyEvaluate(DashScore));
        Commands.Add(hero, new ActionTrend(target, ActionTrend.Endless));
        Commands.Add(hero, new VehicleData(true, dash.Damage, dash.Force));
        Commands.Add(hero, s_Bumper);
        return true;
    }

    private bool IsCrowded(Vector3 at, float range, float enough)
    {
        int count = 0;
        // Stops at the zombie that completes the number, so a large crowd isn't counted to its
        // end.
        foreach (ref readonly var other in Battle.Within(at, range))
        {
            var unit = other.Entity;
            if (
                !unit.IsNull
                && Has<Translation>(unit)
                && !Has<Dead>(unit)
                && TryGet(unit, out UnitData data)
                && data.UnitType == UnitType.Zombie
                && ++count >= enough
            )
                return true;
        }
        return false;
    }

    protected void EndBreakThough<TState>(Entity hero)
        where TState : struct
    {
        // Undoes what TryBreakThough added, apart from the Sprint, which was given its own
        // duration. The components are removed, not put back to earlier values. Taking off TState
        // is what lets the trigger job see the hero again.
        Commands.Remove<ColliderData>(hero);
        Commands.Remove<VehicleData>(hero);
        // The dash order was made with ActionTrend.Endless, not a number of seconds, so it has to
        // be taken off here.
        Commands.Remove<ActionTrend>(hero);
        Commands.Remove<TState>(hero);
        Commands.Remove<ObeyEvaluate>(hero);
    }

    /// <summary>
    /// Steps back from a target that is too close, to a walkable cell of the map. A point off the map on either axis, or a
    /// target on his very spot, gives no retreat.
    /// </summary>
    /// <returns>Where the target stood, when he steps back.</returns>
    protected Vector3? TryGetBack<T>(
        Entity hero,
        ref T back,
        bool calm,
        in AttackAction attack,
        Vector3 at,
        ref Xorshift random
    )
        where T : struct, IGetBack
    {
        // Each refusal below leaves the cooldown unstarted, so the next update may try again with
        // a newly drawn length.
        back.CoolDownTimer -= DeltaTime;
        if (back.CoolDownTimer > 0 || !calm || !TryGet(attack.Target, out LocalToWorld target))
            return null;
        var from = target.Position;
        if (Vector2.DistanceSquared(at.XY(), from.XY()) >= back.Distance * back.Distance)
            return null;
        // With bounds of 2 and 5, a draw of 0.5 gives 3.5. The draw is spent even if the step is
        // then refused.
        float d = back.MinDistance + (back.MaxDistance - back.MinDistance) * random.NextFloat();
        // Measured in all three axes, unlike the test above, so that the division below gives a
        // vector of length one. Zero has no direction and would divide by zero.
        float apart = Vector3.Distance(at, from);
        if (apart <= 0)
            return null;
        // Straight away from the target: at (4, 0, 0) with the target at (3, 0, 0) and a length of
        // 3.5, he heads for (7.5, 0, 0).
        var point = at + (at - from) / apart * d;
        var grid = Battle.PathFindingGrid;
        var cell = grid.GetXY(point);
        // Contains has to come first, as the cell is looked up only once it is known to lie on the
        // map.
        if (!grid.Contains(cell) || !grid.GetGridObject(cell).IsWalkable)
            return null;
        back.CoolDownTimer = back.CoolDown;
        Commands.Add(hero, new ActionTrend(point, ActionTrend.OrderSeconds));
        Commands.Add(hero, new ObeyEvaluate(RetreatScore));
        return from;
    }

    /// <summary>He keeps facing the one he stepped back from.</summary>
    protected static void Face(ref NonUniformScale scale, Vector3 at, Vector3 origin) =>
        scale.Value.X = at.X > origin.X ? 1 : -1;
}

[InStage<UnitTurnStage>(Order = 60), Switchable]
public sealed class FlashFatherUnitSystem : HeroManoeuvreSystem
{
    /// <summary>
    /// Serves both to ask for the weapon and to tell, from WeaponIndex, whether it is the one in
    /// hand.
    /// </summary>
    public const int DivineJavelinWeaponId = 79;

    private static readonly Vector3 s_JavelinAt = new(0, 0, 1);

    private SwarmEvent<EquipWeaponEvent> m_EquipWeaponEvents = null!;

    protected override void OnCreate() => m_EquipWeaponEvents = new();

    /// <summary>
    /// Adding WanderData is what makes this a one-time step, since the job skips a hero who has it.
    /// Were it removed later, he would be set up again and a second javelin requested.
    /// </summary>
    [Job, All(typeof(FlashFather)), None(typeof(WanderData))]
    private void FlashFatherInitLogic(Entity hero, in FlashFather father, in BoneData bones)
    {
        Commands.Add(hero, father.WanderData);
        m_EquipWeaponEvents.Enqueue(
            new(
                DivineJavelinWeaponId,
                hero,
                bones.RightHandPos + s_JavelinAt,
                WeaponSystem.UnlimitedBullets,
                IsSecondary: true
            )
        );
    }

    /// <summary>
    /// The retreat job waits on this clock, which moves only while the hero has LinkWeaponData.
    /// </summary>
    [Job, All(typeof(LinkWeaponData))]
    private void FlashFatherUnitJob(ref FlashFather father) => father.StatusTime += DeltaTime;

    /// <summary>He takes up the javelin while a zombie is within reach, and puts it away after a while.</summary>
    [Job]
    private void FlashFatherSwitchWeaponLogic(
        Entity hero,
        ref FlashFather father,
        in LocalToWorld world,
        in LinkWeaponData weapons
    )
    {
        if (!TryGet(weapons.WeaponEntity, out WeaponData inHand))
            return;
        bool javelin = inHand.WeaponIndex == DivineJavelinWeaponId;
        if ((father.DivineJavelinCoolDownTimer -= DeltaTime) < 0)
        {
            // Restarted whether or not a zombie is found, so this is the interval between searches
            // rather than a rest after using the javelin.
            father.DivineJavelinCoolDownTimer = father.DivineJavelinCoolDown;
            var near = Battle.Within(world.Position, father.UseSecondWeaponRange, Constant.PlayerZombieTeamId);
            if (near.MoveNext())
            {
                if (!javelin && !weapons.SecondaryWeaponEntity.IsNull)
                {
                    Commands.Add<SwitchWeapon>(hero);
                    // Set only when he draws the javelin. A later search that finds a zombie
                    // doesn't renew it: with a duration of 8 and searches every 5 seconds, the one
                    // at 5 leaves the end at about 8.
                    father.DivineJavelinDurationTimer = father.DivineJavelinDuration;
                }
                // With a zombie near, the javelin's time isn't counted in this update, so he isn't
                // told to draw it and put it away at once.
                return;
            }
        }
        if (javelin && (father.DivineJavelinDurationTimer -= DeltaTime) < 0)
            Commands.Add<SwitchWeapon>(hero);
    }

    [Job, None(typeof(FlashFatherBreakThoughState))]
    private void TriggerBreakThoughJob(Entity hero, ref FlashFather father, in Translation place, ref Xorshift random)
    {
        // A property can't be passed by ref, so the data is copied out and stored back on both
        // paths. Without the store on refusal, the cooldown would never run down.
        var dash = father.FlashFatherBreakThoughData;
        bool calm = father.Behavior == FlashFatherBehavior.NormalAttack;
        if (!TryBreakThough(hero, ref dash, calm, place.Value, ref random))
        {
            father.FlashFatherBreakThoughData = dash;
            return;
        }
        father.FlashFatherBreakThoughData = dash;
        Commands.Add(hero, new FlashFatherBreakThoughState(dash.Duration));
        (father.Behavior, father.LogicStatus, father.StatusTime) = (
            FlashFatherBehavior.BreakThough,
            LogicStatus.Running,
            0
        );
    }

    [Job]
    private void FlashFatherBreakThoughFinishJob(
        Entity hero,
        ref FlashFatherBreakThoughState dash,
        ref FlashFather father
    )
    {
        // Zero still counts as dashing. From 1 second in steps of 0.5 the timer goes 0.5, 0, -0.5,
        // and the third update ends the dash. The dash cooldown stands still meanwhile, because
        // its job skips a hero with this state, so a cooldown of 10 and a dash of 2 put about 12
        // seconds between starts.
        if ((dash.Timer -= DeltaTime) >= 0)
            return;
        EndBreakThough<FlashFatherBreakThoughState>(hero);
        (father.Behavior, father.LogicStatus, father.StatusTime) = (
            FlashFatherBehavior.NormalAttack,
            LogicStatus.Wait,
            0
        );
    }

    [Job, None(typeof(FlashFatherGetBackState))]
    private void TriggerGetBack(
        Entity hero,
        ref FlashFather father,
        in AttackAction attack,
        in LocalToWorld world,
        ref Xorshift random
    )
    {
        var back = father.FlashFatherGetBackData;
        bool calm = father.Behavior == FlashFatherBehavior.NormalAttack;
        var origin = TryGetBack(hero, ref back, calm, attack, world.Position, ref random);
        // Stored before the result is looked at, so the cooldown advances on a refusal too.
        father.FlashFatherGetBackData = back;
        if (origin is not { } from)
            return;
        Commands.Add(hero, new FlashFatherGetBackState(from));
        (father.Behavior, father.LogicStatus, father.StatusTime) = (
            FlashFatherBehavior.GetBack,
            LogicStatus.Running,
            0
        );
    }

    [Job]
    private void FlashFatherRetreatLogic(
        Entity hero,
        in FlashFatherGetBackState back,
        in LocalToWorld world,
        ref NonUniformScale scale,
        ref FlashFather father
    )
    {
        if (father.StatusTime >= RetreatSeconds)
        {
            Commands.Remove<FlashFatherGetBackState>(hero);
            Commands.Remove<ObeyEvaluate>(hero);
            (father.Behavior, father.LogicStatus, father.StatusTime) = (
                FlashFatherBehavior.NormalAttack,
                LogicStatus.Wait,
                0
            );
        }
        // Runs in the update that ends the retreat as well. It sets the X scale to exactly 1 or
        // -1, replacing any other width, and an equal X gives -1.
        Face(ref scale, world.Position, back.OriginPos);
    }
}

/// <summary>
/// Follows the same course as the father's system, with Koda's own state components, so a change to
/// the order of steps in one usually belongs in the other.
/// </summary>
[InStage<UnitTurnStage>(Order = 110), Switchable]
public sealed class KodaUnitSystem : HeroManoeuvreSystem
{
    [Job, None(typeof(WanderData))]
    private void KodaInitLogic(Entity hero, in Koda koda) => Commands.Add(hero, koda.WanderData);

    [Job]
    private void KodaUnitJob(ref Koda koda) => koda.StatusTime += DeltaTime;

    [Job, None(typeof(KodaBreakThoughState))]
    private void TriggerBreakThoughJob(Entity hero, ref Koda koda, in Translation place, ref Xorshift random)
    {
        var dash = koda.KodaBreakThoughData;
        bool calm = koda.Behavior == KodaBehavior.NormalAttack;
        // Behavior is changed below in the same call, while the state component is only queued; a
        // retreat tested after that already finds him not calm.
        bool dashes = TryBreakThough(hero, ref dash, calm, place.Value, ref random);
        koda.KodaBreakThoughData = dash;
        if (!dashes)
            return;
        Commands.Add(hero, new KodaBreakThoughState(dash.Duration));
        (koda.Behavior, koda.LogicStatus, koda.StatusTime) = (KodaBehavior.BreakThough, LogicStatus.Running, 0);
    }

    [Job]
    private void KodaBreakThoughFinishJob(Entity hero, ref KodaBreakThoughState dash, ref Koda koda)
    {
        if ((dash.Timer -= DeltaTime) >= 0)
            return;
        EndBreakThough<KodaBreakThoughState>(hero);
        (koda.Behavior, koda.LogicStatus, koda.StatusTime) = (KodaBehavior.NormalAttack, LogicStatus.Wait, 0);
    }

    [Job, None(typeof(KodaGetBackState))]
    private void TriggerGetBack(
        Entity hero,
        ref Koda koda,
        in AttackAction attack,
        in LocalToWorld world,
        ref Xorshift random
    )
    {
        var back = koda.KodaGetBackData;
        bool calm = koda.Behavior == KodaBehavior.NormalAttack;
        var origin = TryGetBack(hero, ref back, calm, attack, world.Position, ref random);
        koda.KodaGetBackData = back;
        if (origin is not { } from)
            return;
        Commands.Add(hero, new KodaGetBackState(from));
        (koda.Behavior, koda.LogicStatus, koda.StatusTime) = (KodaBehavior.GetBack, LogicStatus.Running, 0);
    }

    [Job]
    private void KodaRetreatLogic(
        Entity hero,
        in KodaGetBackState back,
        in LocalToWorld world,
        ref NonUniformScale scale,
        ref Koda koda
    )
    {
        if (koda.StatusTime >= RetreatSeconds)
        {
            Commands.Remove<KodaGetBackState>(hero);
            // ObeyEvaluate is shared with the dash. Removing it here can't cut a dash short, since
            // none starts until Behavior is NormalAttack again.
            Commands.Remove<ObeyEvaluate>(hero);
            (koda.Behavior, koda.LogicStatus, koda.StatusTime) = (KodaBehavior.NormalAttack, LogicStatus.Wait, 0);
        }
        Face(ref scale, world.Position, back.OriginPos);
    }
}
