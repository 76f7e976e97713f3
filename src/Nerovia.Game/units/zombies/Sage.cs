namespace Nerovia;

/// <summary>A zombie that lives only as long as it holds a weapon.</summary>
public struct SageDeadData;

public sealed class SageDeadLogicVariable : UnitLogicVariable<SageDeadData>;

/// <summary>A ghost's poison.</summary>
/// <param name="HpProportion">The share of the victim's maximum hit points that each tick takes.</param>
public readonly record struct ResentSoulData(float HpProportion, float ContinueTime);

/// <summary>A ghost on its way to poison someone.</summary>
public record struct GhostData(Entity AtkTarget, int Speed, float HpProportion, float ContinueTime);

/// <summary>The ghost has been given its look, and flies.</summary>
public struct GhostTrack;

/// <summary>Ends the sages that have lost their weapon, and runs the ghosts of the player's skill.</summary>
[InStage<ActStage>(Order = 180), NeedsMap]
public sealed class SageDeadSystem : BattleSystem
{
    private const int GhostSpeed = 3;
    private const float PoisonInterval = 0.5f;

    private static readonly Vector3 s_GhostScale = new(1.5f);

    /// <summary>Lets a ghost loose on one enemy, anywhere on the map. Without any it vanishes.</summary>
    public void FindEntityAddSkillEffect(Vector3 trans, ResentSoulData resentSoulData)
    {
        var enemies = World
            .GetSystem<CharacterSkillSystem>()
            .GetUnitsInRange(trans, float.PositiveInfinity, GameUtility.IsPlayerEnemy);
        var target = enemies.Count > 0 ? Battle.Random.Pick(enemies) : Entity.Null;
        var ghost = World.Create(Transforms.Archetype);
        World.Set(ghost, new Translation(trans));
        World.Add(ghost, new GhostData(target, GhostSpeed, resentSoulData.HpProportion, resentSoulData.ContinueTime));
    }

    [Job, All(typeof(SageDeadData)), None(typeof(Dead), typeof(LinkWeaponData))]
    private void SageDeadJob(Entity sage, ref UnitData unit, ref HPData health)
    {
        health.Hp.CurrentValue = 0;
        Commands.Add<Dead>(sage);
        unit.SwitchAnim(UnitAnimType.Dead);
    }

    [Job, All(typeof(GhostData), typeof(Translation)), None(typeof(GhostTrack))]
    private void GhostTrackCreateJob(Entity ghost)
    {
        World.RequestParticle(
            new CreateParticleEvent(SpriteSheetParticleValue.Ghost, default, ghost) { Scale = s_GhostScale }
        );
        Commands.Add<GhostTrack>(ghost);
    }

    [Job, All(typeof(GhostTrack))]
    private void GhostTrackJob(Entity entity, in GhostData ghost, ref Translation position)
    {
        var target = ghost.AtkTarget;
        if (!TryGet(target, out LocalToWorld victim) || Has<Dead>(target) || !TryGet(target, out HPData health))
        {
            NextFrame.Destroy(entity);
            return;
        }
        var grid = Battle.PathFindingGrid;
        if (grid.ValidateGridPosition(grid.GetXY(position.Value)) == grid.GetXY(victim.Position))
        {
            NextFrame.Destroy(entity);
            Haunt(ghost, health.Hp.OriginalValue);
        }
        position.Value += ((victim.Position - position.Value).XY().Normalized() * ghost.Speed * DeltaTime).WithZ();
    }

    private void Haunt(in GhostData ghost, float maxHp)
    {
        Commands.Add(
            ghost.AtkTarget,
            new Poison(Entity.Null, ghost.ContinueTime, PoisonInterval, NextAtkTime: 0, ghost.HpProportion * maxHp)
        );
        World.RequestParticle(
            new CreateParticleEvent(SpriteSheetParticleValue.EntanglEnemySoul, EffectOffset.InFront, ghost.AtkTarget)
            {
                LifeTime = ghost.ContinueTime,
            }
        );
    }
}

/// <summary>A ghost rises where the player points, and goes to poison one enemy of its own choosing.</summary>
public sealed class EntangleResentSoul : SkillLogic<EntangleResentSoulPara>
{
    protected override void OnClick(Vector3 point)
    {
        Cast(point);
        World
            .GetSystem<SageDeadSystem>()
            .FindEntityAddSkillEffect(point, new ResentSoulData(Para.DamageEnemyHpProportion, Para.DamageContinueTime));
        Finish();
    }
}
