namespace Nerovia;

// None of these caps the hit points: the damage system does, later in the frame.

/// <summary>Hit points gained a second.</summary>
public record struct Heal(Entity Creator, float Time, float Value) : IBuffData;

[After<ElectrificationBuffSystem>]
public sealed class HealBuffSystem : BuffSystem<Heal>
{
    [Job]
    private void Mend(in Heal heal, ref HPData health) => health.Hp.CurrentValue += heal.Value * DeltaTime;
}

/// <summary>A kind that heals a share of the unit's maximum each second, for each source in the 9 x 9 cells around it.</summary>
public abstract class AbsorbBuffSystem<T> : BuffSystem<T>
    where T : struct, IBuffData
{
    protected const int Reach = 4;

    protected void Absorb(ref HPData health, float ratio) =>
        health.Hp.CurrentValue += ratio * DeltaTime * health.Hp.OriginalValue;
}

/// <summary>The unit feeds on the corpses of its own team.</summary>
public record struct AbsorbDeadBody(Entity Creator, float Time, float Ratio) : IBuffData;

public sealed class AbsorbDeadBodyBuffSystem : AbsorbBuffSystem<AbsorbDeadBody>
{
    private readonly SpatialHash<Entity> m_Corpses = new(QuadrantSystem.StandardCellSize);

    protected override void UpdateBuff()
    {
        if (!Battle.DataValid || QueryOf(nameof(Feed)).IsEmpty)
            return;
        Run(nameof(HashCorpse));
        m_Corpses.Rebuild();
        Run(nameof(Feed));
    }

    [Job, All(typeof(Dead))]
    private void HashCorpse(Entity corpse, in TeamId team, in Translation position) =>
        m_Corpses.Add(position.Value, team.Value, corpse);

    [Job]
    private void Feed(in AbsorbDeadBody buff, in TeamId team, in Translation position, ref HPData health)
    {
        // One share for each corpse, added one at a time as always, so that the sum rounds the same.
        for (int corpses = m_Corpses.CountInRings(position.Value, Reach, team.Value); corpses > 0; corpses--)
            Absorb(ref health, buff.Ratio);
    }
}

/// <summary>The unit draws strength from the living zombies of its own team, itself included.</summary>
public record struct AbsorbZombie(Entity Creator, float Time, float Ratio) : IBuffData;

[After<AbsorbDeadBodyBuffSystem>]
public sealed class AbsorbZombieBuffSystem : AbsorbBuffSystem<AbsorbZombie>
{
    [Job]
    private void Feed(in AbsorbZombie buff, in TeamId team, in Translation position, ref HPData health)
    {
        foreach (ref readonly var other in Battle.Cells.InRings(position.Value, Reach, team.Value))
        {
            if (other.UnitType == UnitType.Zombie)
                Absorb(ref health, buff.Ratio);
        }
    }
}
