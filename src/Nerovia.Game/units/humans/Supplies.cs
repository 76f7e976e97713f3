namespace Nerovia;

/// <summary>A medic who carries ammunition boxes and sets one down when someone near runs short of rounds.</summary>
/// <param name="AmmoBoxRadius">How near a short gunner has to be.</param>
/// <param name="AmmoBoxCount">Boxes left.</param>
public record struct LogisticsMedic(float AmmoBoxRadius, int AmmoBoxCount)
{
    /// <summary>The box set down last: a gunner in its reach is left to it.</summary>
    public Entity Box;
}

public sealed class LogisticsMedicLogicVariable : UnitLogicVariable<LogisticsMedic>;

/// <summary>A box that refills the guns of squad soldiers around it, for as long as it lasts.</summary>
/// <param name="PerAmmoCount">Rounds a second.</param>
public record struct AmmoBox(float Radius, int PerAmmoCount);

public sealed class AmmoBoxLogicVariable : UnitLogicVariable<AmmoBox>;

/// <summary>A few uses of a kit that its bearer takes when badly hurt.</summary>
/// <param name="UseThreshold">The share of its hit points below which the bearer uses it.</param>
/// <param name="NextCanUseTime">Seconds until it may be used again.</param>
public record struct FirstAidKit(int Count, float UseThreshold, float NextCanUseTime);

public sealed class FirstAidKitLogicVariable : UnitLogicVariable<FirstAidKit>;

/// <summary>A gun that has fired some of its limited rounds.</summary>
internal static class Ammunition
{
    public static bool IsShort(World world, Entity unit) =>
        world.TryGet(unit, out LinkWeaponData weapons)
        && world.TryGet(weapons.WeaponEntity, out TotalBullet rounds)
        && rounds.Count < rounds.OriginalCount;
}

/// <summary>
/// The dead carry nothing any more. A gun stays short for some seconds while a box refills it, so a gunner whom the
/// medic's last box reaches gets no other.
/// </summary>
[InStage<UnitTurnStage>(Order = 130), Switchable]
public sealed class LogisticsMedicUnitSystem : BattleSystem
{
    private static readonly AmmoBox s_Box = new(6, 10);

    [Job, None(typeof(Dead))]
    private void LogisticsMedicLogicJob(Entity medic, ref LogisticsMedic supplies, in Translation place)
    {
        if (supplies.AmmoBoxCount <= 0)
            return;
        bool boxed = TryGet(supplies.Box, out AmmoBox last) & TryGet(supplies.Box, out Translation lastAt);
        foreach (ref readonly var other in Battle.Within(place.Value, supplies.AmmoBoxRadius))
        {
            if (other.Entity == medic || !Ammunition.IsShort(World, other.Entity))
                continue;
            if (boxed && other.Pos.PlanarDistanceSquared(lastAt.Value) <= last.Radius * last.Radius)
                continue;
            supplies.AmmoBoxCount--;
            supplies.Box = Commands.CreateParticle(new(SpriteSheetParticleValue.AmmoBox, place.Value));
            Commands.Add(supplies.Box, s_Box);
            return;
        }
    }
}

/// <summary>Each squad gunner in reach gets a second of refill at a time, whether or not its gun is full.</summary>
[InStage<ActStage>(Order = 20), Switchable]
public sealed class AmmoBoxLogicSystem : BattleSystem
{
    private const float RefillSeconds = 1;
    private const int RoundsPerSecond = 10;

    [Job]
    private void AmmoBoxLogicJob(Entity box, in AmmoBox ammo, in Translation place)
    {
        foreach (ref readonly var other in Battle.Within(place.Value, ammo.Radius))
        {
            if (
                Has<AntiZombieSquad>(other.Entity)
                && TryGet(other.Entity, out LinkWeaponData weapons)
                && Has<TotalBullet>(weapons.WeaponEntity)
                && !Has<AddAmmo>(weapons.WeaponEntity)
            )
                Commands.Add(weapons.WeaponEntity, new AddAmmo(box, RefillSeconds, RoundsPerSecond));
        }
    }
}

/// <summary>A kit gives back three tenths of its bearer's hit points over a second, and is ready a second after that.</summary>
[InStage<ActStage>(Order = 110), Switchable]
public sealed class FirstAidKitLogicSystem : BattleSystem
{
    private const float HealSeconds = 1;
    private const float HealShare = 0.3f;
    private const float Pause = 1;

    /// <summary>
    /// Each bearer writes only its own kit and heals itself through a command, so the bearers run side by side, in the
    /// batches of the jobs beside them.
    /// </summary>
    [ParallelJob(BatchSize = KindBatches.Light), ReadsOthers, None(typeof(Heal), typeof(Dead))]
    private void FirstAidKitLogicJob(Entity unit, ref FirstAidKit kit, in HPData health)
    {
        if ((kit.NextCanUseTime -= DeltaTime) > 0)
            return;
        var hp = health.Hp;
        if (hp.CurrentValue / hp.OriginalValue < kit.UseThreshold && kit.Count > 0)
        {
            Commands.Add(unit, new Heal(unit, HealSeconds, HealShare * hp.OriginalValue));
            kit.NextCanUseTime = Pause;
            kit.Count--;
        }
    }
}
