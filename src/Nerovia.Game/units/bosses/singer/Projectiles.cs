namespace Nerovia;

/// <summary>The singer's thrown microphone, which flies out and back.</summary>
public struct MicBoomerang
{
    /// <summary>The thrower, who catches it.</summary>
    public Entity TrackTarget;
    public Entity AttackTarget;
    public Vector3 CreatorPos;
    public float Time;

    /// <summary>The damage of each frame of contact.</summary>
    public float Atk;

    /// <summary>It may be caught now.</summary>
    public bool CanRecovery;
}

/// <summary>A star that a stage prop throws. It passes everything but its one target.</summary>
public record struct FireStar(Entity AttackEntity, float Atk);

/// <summary>The microphone hurts every enemy that it touches, in each frame of contact; a star hurts its one target.</summary>
[InGroup<ProjectileTouches>]
public sealed class SingerProjectileSystem : BattleSystem
{
    [Job]
    private void MicBoomerangCollisionJob(
        Entity entity,
        in MicBoomerang boomerang,
        in Translation position,
        in TeamId team
    )
    {
        if (Touch.IsInWall(Battle, position.Value))
            return;
        foreach (ref readonly var other in Touch.Around(Battle, position.Value))
        {
            if (other.TeamId != team.Value && Touch.Touches(World, position.Value, other))
                Commands.Append(other.Entity, new DamageEvent(entity, position.Value, boomerang.Atk));
            if (other.TeamId == team.Value && other.Entity == boomerang.TrackTarget && boomerang.CanRecovery)
            {
                NextFrame.Destroy(entity);
                return;
            }
        }
    }

    [Job]
    private void FireStarCollisionJob(Entity entity, in FireStar star, in Translation position, in TeamId team)
    {
        if (Touch.IsInWall(Battle, position.Value))
            return;
        foreach (ref readonly var other in Touch.Around(Battle, position.Value))
        {
            if (other.TeamId == team.Value || other.Entity != star.AttackEntity)
                continue;
            Commands.Append(other.Entity, new DamageEvent(entity, position.Value, star.Atk));
            NextFrame.Destroy(entity);
            return;
        }
    }
}
