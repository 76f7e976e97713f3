namespace Nerovia;

/// <summary>A storm. It ends when its time or its bursts have run out.</summary>
public struct ThunderAreaData(ThunderAreaPara para)
{
    /// <summary>Leaves time for a strike that is due just as the storm ends.</summary>
    private const float Grace = 0.2f;

    public int Radius = para.Radius;
    public float ContinueTime = para.AreaLifeTime + Grace;
    public float BurstProbability = para.AtkBurstProbability;
    public float AreaDamage = para.AreaAtk;
    public float AreaBurstDamage = para.AreaBurstAtk;
    public int BurstNumber = para.MaxBurstNumber;
    public float AtkInterval = para.AreaAtkInterval;

    /// <summary>Seconds since the last strike.</summary>
    public float CurrentAtkTime;
}

/// <summary>Lightning takes no sides: it strikes the player's zombies too.</summary>
[InStage<ActStage>(Order = 230)]
public sealed class ThunderAreaSystem : BattleSystem
{
    private const int BoltsPerStrike = 3;

    private static readonly Vector3 s_BurstScale = new(2.2f, 2.2f, 1);

    /// <summary>Strikes the units around a point at once, and leaves a storm there.</summary>
    public void ReleaseThunder(Vector3 center, float radius, ThunderAreaPara para)
    {
        foreach (var unit in World.GetSystem<CharacterSkillSystem>().GetUnitsInRange(center, radius))
            World.Append(unit, new DamageEvent(Entity.Null, center, para.ThunderDamage));
        var area = World.Create(Transforms.Archetype);
        World.Set(area, new Translation(center));
        World.Add(area, new ThunderAreaData(para));
    }

    [Job]
    private void Rage(Entity entity, ref ThunderAreaData area, in Translation center)
    {
        if ((area.ContinueTime -= DeltaTime) <= 0 || area.BurstNumber < 1)
            NextFrame.Destroy(entity);
        if ((area.CurrentAtkTime += DeltaTime) <= area.AtkInterval)
            return;
        area.CurrentAtkTime = 0;

        bool isBurst = Random.Chance(area.BurstProbability);
        var strike = new DamageEvent(Entity.Null, center.Value, isBurst ? area.AreaBurstDamage : area.AreaDamage);
        foreach (ref readonly var other in Battle.Within(center.Value, area.Radius))
            Commands.Append(other.Entity, strike);
        if (isBurst)
            area.BurstNumber--;
        ShowStrike(center.Value.XY(), area.Radius, isBurst);
    }

    private void ShowStrike(Vector2 center, float radius, bool isBurst)
    {
        for (int i = 0; i < BoltsPerStrike; i++)
        {
            var spot = center + Random.NextDirection() * radius * MathF.Sqrt(Random.NextFloat());
            World.RequestParticle(SpriteSheetParticleValue.HeroDyingThunder, spot.WithDepth());
        }
        Commands.CreateParticle(
            isBurst
                ? new(SpriteSheetParticleValue.HeroDyingThunder, center.WithDepth()) { Scale = s_BurstScale }
                : new(SpriteSheetParticleValue.ElectrificationBoom, center.WithDepth())
        );
    }
}
