/*
 * Moves two skills that travel: a lightning that kills its way from zombie to zombie, and a series
 * of dashes that leave electrified ground behind. The lightning is an entity of its own that
 * alternates between DissociativeLightningFindTargetLogic and DissociativeLightningDamageLogic,
 * with DissociativeLightningTargetFound telling whose turn it is. The dashes hang on the
 * LightningSurge component of the boss, and the obey components pick the job: one starts a dash,
 * one runs during it, one counts it when it is over. EndSurge hands him back to FlashBoyUnitJob by
 * setting LogicStatus to Finish.
 */
namespace Nerovia;

// The lightning that hops from zombie to zombie, and his dashes.
public sealed partial class FlashBoyUnitSystem
{
    /// <summary>How many rings of cells around itself a lightning searches.</summary>
    private const int LightningRings = 20;
    /// <summary>
    /// The score put into ObeyEvaluate to start a dash; LightningSurgeJob sets it to 0 to call him
    /// back.
    /// </summary>
    private const float DashScore = 1.5f;

    /// <summary>The smallest float that keeps its full precision; a way shorter than its root has no direction.</summary>
    private const float SmallestNormal = 1.17549435e-38f;

    /// <summary>How long a dash lasts at most before he is called back, in seconds.</summary>
    private const float LongestDash = 2;
    /// <summary>
    /// Longer than LongestDash, so a dash is over before its sprint would be, and StopDashing takes
    /// the sprint away.
    /// </summary>
    private const float SprintTime = 5;
    private static readonly FixValue s_DashSpeed = new(1.2f, 0);
    private static readonly ColliderData s_DashBox = new(new(0, 0.5f), new(2, 1));

    /// <summary>
    /// The added marker shuts the lightning out of this job, so it gets one drawing and not one per
    /// frame.
    /// </summary>
    [Job, All(typeof(DissociativeLightning)), None(typeof(DissociativeLightningEffectCreated))]
    private void DissociativeLightningEffectCreateJob(Entity lightning, in LocalToWorld place)
    {
        Commands.Add<DissociativeLightningEffectCreated>(lightning);
        m_DissociativeLightningEffectEvents.Enqueue(new(lightning, place.Position with { Z = 0 }));
    }

    /// <summary>
    /// Waits out the delay, then takes the first living player zombie that the rings yield. If
    /// there is none, the lightning is destroyed, however many kills it has left.
    /// </summary>
    [Job, None(typeof(DissociativeLightningTargetFound))]
    private void DissociativeLightningFindTargetLogic(
        Entity lightning,
        ref DissociativeLightning bolt,
        in LocalToWorld place
    )
    {
        if ((bolt.SearchDelayTimer += DeltaTime) < bolt.SearchDelay)
            return;
        bolt.SearchDelayTimer = 0;
        foreach (
            ref readonly var other in Battle.Cells.InRings(place.Position, LightningRings, Constant.PlayerZombieTeamId)
        )
        {
            if (Has<Dead>(other.Entity))
                continue;
            Commands.Add(lightning, new DissociativeLightningTargetFound(other.Entity));
            // The timer is left full, so only the first search waits: with a delay of 0.5 the
            // first one comes after half a second, and after a hop the next search runs without a
            // new wait.
            bolt.SearchDelayTimer = bolt.SearchDelay;
            return;
        }
        Commands.Destroy(lightning);
    }

    /// <summary>
    /// Taking the found target off first sends the lightning back to searching, whether or not this
    /// hop succeeds.
    /// </summary>
    [Job]
    private void DissociativeLightningDamageLogic(
        Entity lightning,
        ref DissociativeLightning bolt,
        in DissociativeLightningTargetFound found
    )
    {
        Commands.Remove<DissociativeLightningTargetFound>(lightning);
        // A victim that has gone or died since the search is passed over, and the lightning looks again.
        if (!TryGet(found.Entity, out LocalToWorld victim) || Has<Dead>(found.Entity))
            return;
        // The lightning moves onto its victim, so the next search spreads from there.
        Commands.Set(lightning, new Translation(victim.Position));
        Commands.Add(found.Entity, new Dead());
        // Only a kill counts, so a Count of 3 means three victims, and passed-over ones cost
        // nothing.
        if (--bolt.Count <= 0)
            Commands.Destroy(lightning);
    }

    /// <summary>
    /// Draws the trail once per surge. EndSurge removes the marker again; otherwise the next surge
    /// would have no drawing.
    /// </summary>
    [Job, None(typeof(LightningSurgeEffectCreated))]
    private void LightingSurgeEffectCreateJob(Entity boss, in LightningSurge surge, in LocalToWorld place)
    {
        Commands.Add<LightningSurgeEffectCreated>(boss);
        m_LightningSurgeEffectEvents.Enqueue(new(surge.EffectEntity, boss, place.Position with { Z = 0 }));
    }

    /// <summary>
    /// Starts a dash whenever he has a surge and isn't obeying an order, which covers the first
    /// dash and the ones after it. Without a target position he tries again next frame.
    /// </summary>
    [Job, All(typeof(FlashBoy)), None(typeof(ObeyAction), typeof(ObeyActionState), typeof(DestroyTag), typeof(Dead))]
    private void LightningSurgeCreateJob(
        Entity boss,
        in LightningSurge surge,
        in AttackAction attack,
        in Translation position,
        ref ObeyEvaluate obey
    )
    {
        if (!TryGet(attack.Target, out LocalToWorld target))
            return;
        // LongestDash is measured from here, separately for each dash.
        Get<FlashBoy>(boss).StatusTime = 0;
        obey.Score = DashScore;
        var way = target.Position - position.Value;
        var direction = way.LengthSquared() > SmallestNormal ? way / way.Length() : Vector3.Zero;
        var grid = Battle.PathFindingGrid;
        // Distance sets the length of the dash, not the target: with the target at (3, 4) from him
        // and a Distance of 10, he heads for (6, 8), past it.
        var point = position.Value.XY() + surge.Distance * direction.XY();
        var cell = grid.GetXY(point);
        // A point outside the map is pulled to the edge cell, so that he is never sent off the
        // grid.
        cell = new(Math.Clamp(cell.X, 0, grid.Width - 1), Math.Clamp(cell.Y, 0, grid.Height - 1));
        Commands.Add(boss, new ActionTrend(grid.GetWorldPosition(cell), ActionTrend.Endless));
        Commands.Add(boss, new Sprint(boss, SprintTime, s_DashSpeed));
        Commands.Add(boss, new VehicleData());
        Commands.Add(boss, s_DashBox);
    }

    /// <summary>
    /// Lays a new field once he is more than a radius away from the last one, so the trail has no
    /// gaps at normal speed. Begin sets the first comparison point to the world's origin.
    /// </summary>
    [Job, All(typeof(ObeyAction))]
    private void LightningSurgeJob(
        Entity boss,
        ref LightningSurge surge,
        ref FlashBoy flash,
        ref ObeyEvaluate obey,
        in LocalToWorld place
    )
    {
        var at = place.Position;
        if (at.PlanarDistanceSquared(surge.PrePlasmaFieldPos) > surge.PlasmaFieldRadius * surge.PlasmaFieldRadius)
        {
            surge.PrePlasmaFieldPos = at;
            LayField(
                at,
                boss,
                surge.PlasmaFieldRadius,
                surge.PlasmaFieldDuration,
                surge.ElectrificationProbability,
                flash.SkillElectrificationData
            );
        }
        // FlashBoyUnitJob advances StatusTime, so this limit stands still while chaos or a
        // television keeps that job from running.
        if (flash.StatusTime < LongestDash)
            return;
        obey.Score = 0;
        if (surge.NumberOfTimes <= 0)
            EndSurge(boss, ref flash, surge);
    }

    /// <summary>
    /// ObeyActionState without ObeyAction means that a dash has just ended. A count of 3 goes to 2
    /// and 1, each leading to another dash, and ends the surge at 0, after three dashes.
    /// </summary>
    [Job, All(typeof(ObeyActionState)), None(typeof(ObeyAction))]
    private void LightningSurgeFinishJob(Entity boss, ref LightningSurge surge, ref FlashBoy flash)
    {
        if (--surge.NumberOfTimes < 1)
            EndSurge(boss, ref flash, surge);
        else
            StopDashing(boss);
    }

    /// <summary>
    /// Destroying the trail entity also removes its drawing, which is linked to go when its entity
    /// has gone.
    /// </summary>
    private void EndSurge(Entity boss, ref FlashBoy flash, in LightningSurge surge)
    {
        (flash.LogicStatus, flash.StatusTime) = (LogicStatus.Finish, 0);
        Commands.Remove<LightningSurge>(boss);
        Commands.Remove<LightningSurgeEffectCreated>(boss);
        Commands.Destroy(surge.EffectEntity);
        StopDashing(boss);
    }

    /// <summary>
    /// Takes back what LightningSurgeCreateJob gave him for the dash; the surge itself stays, so
    /// another dash can follow.
    /// </summary>
    private void StopDashing(Entity boss)
    {
        Commands.Remove<Sprint>(boss);
        Commands.Remove<VehicleData>(boss);
        Commands.Remove<ColliderData>(boss);
    }

    /// <summary>Puts the lightning's drawing on it.</summary>
    public readonly record struct DissociativeLightningEffectEvent(Entity EffectEntity, Vector3 Pos) : IEvent
    {
        public void Action(World world) =>
            FlashBoyEffects.Follow("Effect/FlashBoy/IonizingLightning_FX", EffectEntity, Pos);
    }

    /// <summary>Puts the trail's drawing on him, facing his way.</summary>
    public readonly record struct LightningSurgeEffectEvent(Entity EffectEntity, Entity FlipXTargetEntity, Vector3 Pos)
        : IEvent
    {
        public void Action(World world) =>
            FlashBoyEffects.Follow("Effect/FlashBoy/Flash_Tial_FX", EffectEntity, Pos, FlipXTargetEntity);
    }
}
