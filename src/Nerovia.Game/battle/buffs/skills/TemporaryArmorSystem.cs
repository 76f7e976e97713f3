namespace Nerovia;

/// <summary>A request to raise the unit's <see cref="DefenseShield"/> by a share of its maximum hit points, up to a cap.</summary>
public record struct AddDefenseShield(float AddTotalHpProportion, float MaxAddHpProportion);

/// <summary>The particle that shows while the shield holds.</summary>
public record struct ShieldEffectData(Entity EffectEntity);

[InStage<ActStage>(Order = 220)]
public sealed class TemporaryArmorSystem : BattleSystem
{
    /// <summary>The shields grow by a step for each group of this many zombies in the circle.</summary>
    private const int ZombiesPerStep = 3;

    private static readonly Vector3 s_ShieldOffset = new(0, 0.4f, -1);

    /// <summary>Shields the player's zombies nearest to a point, and hurts the humans around it.</summary>
    public void GetDefenseShield(Vector3 center, TemporaryArmorPara para)
    {
        var finder = World.GetSystem<CharacterSkillSystem>();
        var zombies = finder.GetZombiesInRange(center, para.Radius);
        int steps = zombies.Count / ZombiesPerStep;
        float extra = MathF.Min(para.MaxEnemyEffectAddHpProportion, steps * para.EnemyNumberEffectAddHpProportion);
        foreach (var zombie in zombies.Take(para.MaxBenefitZombieNumber))
            World.Add(
                zombie,
                new AddDefenseShield(para.BaseAddDefenseHpProportion + extra, para.MaxDefenseHpProportion)
            );
        foreach (var human in finder.GetUnitsInRange(center, para.Radius, GameUtility.IsPlayerEnemy))
            World.Append(human, new DamageEvent(Entity.Null, center, para.Damage));
    }

    [Job, None(typeof(Dead), typeof(DefenseShield))]
    private void CreateShield(Entity unit, in AddDefenseShield request, in HPData health)
    {
        var shield = new DefenseShield
        {
            OriginalHpValue = health.Hp.OriginalValue,
            MaxHpProportion = request.MaxAddHpProportion,
        };
        Raise(unit, request, ref shield);
        Commands.Add(unit, shield);
        Commands.Add<ShieldEffectData>(unit);
    }

    [Job]
    private void Raise(Entity unit, in AddDefenseShield request, ref DefenseShield shield)
    {
        shield.IsProportionZero = false;
        shield.CurrentHpProportion = MathF.Min(
            shield.CurrentHpProportion + request.AddTotalHpProportion,
            shield.MaxHpProportion
        );
        Commands.Remove<AddDefenseShield>(unit);
    }

    [Job]
    private void ShowShield(Entity unit, in DefenseShield shield, ref ShieldEffectData effect)
    {
        bool holds = !shield.IsProportionZero && !Has<Dead>(unit);
        if (holds && effect.EffectEntity.IsNull)
            effect.EffectEntity = Commands.CreateParticle(
                new(SpriteSheetParticleValue.Magic_shield, s_ShieldOffset, unit)
            );
        else if (!holds && !effect.EffectEntity.IsNull)
        {
            NextFrame.Destroy(effect.EffectEntity);
            effect.EffectEntity = Entity.Null;
        }
    }
}
