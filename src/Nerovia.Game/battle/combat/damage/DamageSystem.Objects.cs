namespace Nerovia;

// Doors, weapons and props take the raw damage of every hit.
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

    private static Wear TakeRawHits(ref HPData health, DynamicBuffer<DamageEvent> hits)
    {
        if (hits.IsEmpty || health.Hp.CurrentValue <= 0)
            return Wear.Untouched;
        foreach (ref var hit in hits)
            health.Hp.CurrentValue -= hit.Damage;
        hits.Clear();
        return health.Hp.CurrentValue > 0 ? Wear.Damaged : Wear.Broken;
    }

    [Job, None(typeof(Dead))]
    private void DoorDamageJob(Entity entity, in DoorData door, ref HPData health, DynamicBuffer<DamageEvent> hits)
    {
        switch (TakeRawHits(ref health, hits))
        {
            case Wear.Damaged:
                this.PlayAnim(entity, DoorHitAnimation);
                break;
            case Wear.Broken:
                Commands.Add<DestroyTag>(entity);
                m_OnOpenBuildingEvents.Enqueue(new(World, door.BelongBuilding, entity));
                s_BreakDoor.Play();
                break;
        }
    }

    [Job, None(typeof(Dead))]
    private void WeaponDamageJob(
        Entity entity,
        in WeaponData weapon,
        in LocalToWorld matrix,
        ref HPData health,
        DynamicBuffer<DamageEvent> hits
    )
    {
        if (TakeRawHits(ref health, hits) != Wear.Broken)
            return;
        Commands.Add<DropWeapon>(weapon.Parent);
        Commands.Add<Dead>(entity);
        World.RequestParticle(SpriteSheetParticleValue.ItemBreaking, matrix.Position + EffectOffset.InFront);
    }

    [Job, None(typeof(DoorData), typeof(UnitData), typeof(WeaponData), typeof(Dead), typeof(DestroyTag))]
    private void StaticUnitDamageJob(Entity entity, ref HPData health, DynamicBuffer<DamageEvent> hits)
    {
        if (TakeRawHits(ref health, hits) == Wear.Broken)
            Commands.Add<DestroyTag>(entity);
    }

    /// <summary>Opens the cells of a broken door, and its building if it has one.</summary>
    private readonly record struct OnOpenBuildingEvent(World World, Entity Building, Entity Door) : IEvent
    {
        public void Action()
        {
            if (World.TryGetBuffer(Door, out DynamicBuffer<ReleasePosBuffer>? cells))
            {
                foreach (var cell in cells)
                    QuadrantSystem.UnlockGrid(cell.Pos);
            }
            if (World.Has<BuildingData>(Building))
                World.Get<BuildingData>(Building).IsOpen = true;
            UserData.Instance.AnalyzeData.EventKey(Counters.DestroyDoor, 1);
        }
    }
}
