using System.Collections;

namespace Nerovia;

/// <summary>Gives the player energy, up to the maximum. A job sends it through a <see cref="SwarmEvent{T}"/>.</summary>
public readonly record struct AddEnergy(float Energy) : IEvent
{
    public void Action(World world) => world.Resource<Battle>().Player.AddCurrency(CurrencyType.Energy, Energy);
}

/// <summary>Energy at once, without aiming.</summary>
public sealed class AddEnergySkill : SkillLogic<AddEnergyPara>
{
    protected override float AimRadius => 0;

    protected override void OnClick(Vector3 point)
    {
        new AddEnergy(Para.IncreaseEnergy).Action(World);
        Finish();
    }
}

/// <summary>The player's zombies in a circle run and strike faster for a while.</summary>
public sealed class FanaticSkill : CircleSkill<FanaticPara>
{
    protected override float AimRadius => Para.Radius;

    protected override void Apply(Vector3 center)
    {
        foreach (var entry in ZombiesWithin(center, Para.Radius))
        {
            var zombie = entry.Entity;
            if (!World.Has<ZombieData>(zombie))
                continue;
            World.CreateParticle(
                new(SpriteSheetParticleValue.ZombiePowerUp, EffectOffset.Underfoot, zombie) { LifeTime = Para.Duration }
            );
            World.Add(zombie, new Sprint(zombie, Para.Duration, Para.SprintFixValue));
            World.Add(zombie, new AdjustAttackInterval(zombie, Para.Duration, Para.AdjustAttackIntervalFixValue));
        }
    }
}

/// <summary>Shields for the player's zombies in a circle, and a blow for the humans there.</summary>
public sealed class TemporaryArmorSkill : CircleSkill<TemporaryArmorPara>
{
    protected override float AimRadius => Para.Radius;

    protected override void Apply(Vector3 center) =>
        World.GetSystem<TemporaryArmorSystem>().GetDefenseShield(center, Para);
}

/// <summary>A bolt, and then a storm that strikes both sides. The storm is an entity and does not depend on this object.</summary>
public sealed class ThunderAreaSkill : SkillLogic<ThunderAreaPara>
{
    private const float BoltRadius = 1;
    private const float SecondsUntilArea = 1;
    private const float AreaSeconds = 4;

    public required Node ThunderSparking;

    /// <summary>Drawn with a radius of 1.</summary>
    public required Node ThunderArea;

    protected override float AimRadius => Para.Radius;
    protected override bool IsOwed => IsHasClick;

    protected override void OnClick(Vector3 point)
    {
        Cast(point);
        ThunderSparking.Active = true;
        World.GetSystem<ThunderAreaSystem>().ReleaseThunder(point, BoltRadius, Para);
        StartRoutine(Storm());
    }

    private IEnumerator Storm()
    {
        yield return Wait.Seconds(SecondsUntilArea);
        (ThunderArea.Scale, ThunderArea.Active) = (new Vector2(Para.Radius), true);
        yield return Wait.Seconds(AreaSeconds);
        Finish();
    }
}
