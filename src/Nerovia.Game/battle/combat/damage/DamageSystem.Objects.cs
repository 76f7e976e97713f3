/*
 * Wears down hit things that are not units, once OnUpdate has dealt with the units and before the
 * DamageApply group runs. Each pass picks its kind from the shared m_Hit list and lets TakeRawHits
 * subtract the damage and say how the thing fared. What follows a break goes out as commands,
 * except a door's opening, which waits in an event queue until its Action changes the map and the
 * building.
 */
namespace Nerovia;

// Doors, weapons and props take the raw damage of every hit: all doors first, then weapons, then props.
public sealed partial class DamageSystem
{
    private const int DoorHitAnimation = 1;

    private static readonly Sound s_BreakDoor = new("event:/Sound/Sound_BreakDoor");

    private readonly SwarmEvent<OnOpenBuildingEvent> m_OnOpenBuildingEvents = new();

    private enum Wear
    {
        Untouched,
        Damaged,
        Broken,
    }

    /// <summary>
    /// Defence and HPData.Shield play no part here. With 10 hit points, hits of 4 and 7 leave -1
    /// and give Broken.
    /// </summary>
    private static Wear TakeRawHits(ref HPData health, DynamicBuffer<DamageEvent> hits)
    {
        // Something already at 0 or below counts as Untouched, so a break is reported, and its
        // sound and counter set off, only by the hits that cross zero.
        if (hits.IsEmpty || health.Hp.CurrentValue <= 0)
            return Wear.Untouched;
        foreach (ref var hit in hits)
            health.Hp.CurrentValue -= hit.Damage;
        hits.Clear();
        return health.Hp.CurrentValue > 0 ? Wear.Damaged : Wear.Broken;
    }

    private void DamageHitObjects()
    {
        foreach (var entity in m_Hit.Items)
        {
            if (m_Doors.Matches(entity))
                DamageDoor(entity);
        }
        foreach (var entity in m_Hit.Items)
        {
            if (m_Weapons.Matches(entity))
                DamageWeapon(entity);
        }
        foreach (var entity in m_Hit.Items)
        {
            // The damage is dealt inside this condition, so the query must be tested first.
            if (
                m_Props.Matches(entity)
                && TakeRawHits(ref Get<HPData>(entity), GetBuffer<DamageEvent>(entity)) == Wear.Broken
            )
                Commands.Add<DestroyTag>(entity);
        }
    }

    private void DamageDoor(Entity entity)
    {
        switch (TakeRawHits(ref Get<HPData>(entity), GetBuffer<DamageEvent>(entity)))
        {
            case Wear.Damaged:
                this.PlayAnim(entity, DoorHitAnimation);
                break;
            case Wear.Broken:
                Commands.Add<DestroyTag>(entity);
                m_OnOpenBuildingEvents.Enqueue(new(Get<DoorData>(entity).BelongBuilding, entity));
                s_BreakDoor.Play();
                break;
        }
    }

    private void DamageWeapon(Entity entity)
    {
        if (TakeRawHits(ref Get<HPData>(entity), GetBuffer<DamageEvent>(entity)) != Wear.Broken)
            return;
        // The holder is told to drop the weapon, while Dead keeps the weapon itself out of later
        // hit lists.
        Commands.Add<DropWeapon>(Get<WeaponData>(entity).Parent);
        Commands.Add<Dead>(entity);
        World.RequestParticle(
            SpriteSheetParticleValue.ItemBreaking,
            Get<LocalToWorld>(entity).Position + EffectOffset.InFront
        );
    }

    /// <summary>Opens the cells of a broken door, and its building if it has one.</summary>
    private readonly record struct OnOpenBuildingEvent(Entity Building, Entity Door) : IEvent
    {
        public void Action(World world)
        {
            if (world.TryGetBuffer(Door, out DynamicBuffer<ReleasePosBuffer>? cells))
            {
                foreach (var cell in cells)
                    world.Resource<Battle>().UnlockGrid(cell.Pos);
            }
            if (world.Has<BuildingData>(Building))
                world.Get<BuildingData>(Building).IsOpen = true;
            // Counts even for a door without cells or building.
            world.Resource<Battle>().Player.AnalyzeData.EventKey(Counters.DestroyDoor, 1);
        }
    }
}
