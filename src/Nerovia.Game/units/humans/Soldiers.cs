namespace Nerovia;

/// <summary>A survivor with a few grenades, which it now and then throws at whoever it strikes.</summary>
public record struct Survivor(int GrenadeCount);

public sealed class SurvivorLogicVariable : UnitLogicVariable<Survivor>;

/// <summary>An assaulter may leave a live grenade where it falls.</summary>
/// <param name="TriggerGrenade">Its chance has been taken, whichever way it went.</param>
public record struct Assaulter(bool TriggerGrenade, float GrenadeProbability);

public sealed class AssaulterLogicVariable : UnitLogicVariable<Assaulter>;

/// <summary>The grenades of soldiers: a fuse of a second and a half, and a blast that kills every enemy in reach.</summary>
internal static class SoldierGrenades
{
    public const float LeadTime = 1.5f;
    public const float Radius = 3;

    public static Entity Drop(CommandBuffer commands, Entity thrower, in TeamId team, Vector3 at)
    {
        var grenade = commands.CreateParticle(new(SpriteSheetParticleValue.Grenade, at));
        commands.Add(grenade, new Grenade(thrower, LeadTime, Radius));
        commands.Add(grenade, team);
        commands.Add(grenade, new AttackData(Constant.MaxDamage, 0, 0, 0));
        return grenade;
    }
}

[InStage<UnitTurnStage>(Order = 180), NeedsMap, Switchable]
public sealed class SurvivorUnitSystem : BattleSystem
{
    private const float ThrowChance = 0.1f;
    private const float FlightSeconds = 1;

    /// <summary>
    /// One strike in ten, while grenades last, comes with a grenade at the cell of its target. The dead, the dazed and the
    /// shocked make no attack and keep the mark of their last strike, so they throw nothing for it; the chance is still
    /// drawn, which leaves the unit's later draws as they are.
    /// </summary>
    [Job]
    private void SurvivorGrenadeJob(
        Entity survivor,
        ref Survivor grenades,
        in AttackAction attack,
        in TeamId team,
        in Translation place,
        ref Xorshift random
    )
    {
        if (!attack.IsAttack || !random.Chance(ThrowChance) || grenades.GrenadeCount <= 0 || !Strikes(survivor))
            return;
        grenades.GrenadeCount--;
        var target = Battle.PathFindingGrid.GetWorldPosition(attack.Pos);
        var grenade = SoldierGrenades.Drop(Commands, survivor, team, place.Value);
        Commands.Add(grenade, new Parabolic(ForceSystem.CalcParabolicVelocity(place.Value, target, FlightSeconds)));
        Commands.Add(grenade, new GroundY(target.Y));
    }

    private bool Strikes(Entity survivor) =>
        !Has<Dead>(survivor) && !Has<Dizziness>(survivor) && !Has<ElectricShock>(survivor);
}

[InStage<UnitTurnStage>(Order = 20), Switchable]
public sealed class AssaulterUnitSystem : BattleSystem
{
    protected override void OnUpdate()
    {
        if (DeltaTime > 0)
            RunJobs();
    }

    /// <summary>The chance is taken once, in the first update after the fall: a body that lies longer gets no more tries.</summary>
    [Job, All(typeof(Dead))]
    private void AssaulterDeadJob(
        Entity body,
        ref Assaulter assaulter,
        in TeamId team,
        in Translation place,
        ref Xorshift random
    )
    {
        if (assaulter.TriggerGrenade)
            return;
        assaulter.TriggerGrenade = true;
        if (random.Chance(assaulter.GrenadeProbability))
            SoldierGrenades.Drop(Commands, body, team, place.Value);
    }
}
