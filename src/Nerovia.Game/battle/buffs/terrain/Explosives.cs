using System.Collections.Immutable;

namespace Nerovia;

/// <summary>A charge that goes off when a victim comes within its radius. It also needs a team, an attack and a position.</summary>
/// <param name="FriendlyDamage">Everyone but the creator is a victim, not only the other teams.</param>
public record struct Landmine(Entity Creator, bool FriendlyDamage, float Radius);

/// <summary>The mine goes off in the next update, whoever is near.</summary>
public struct LandmineBoom;

/// <summary>A charge that becomes an exploding mine when its fuse has burnt down.</summary>
public record struct Grenade(Entity Creator, float LeadTime, float Radius);

[InStage<ActStage>(Order = 140)]
public sealed class LandmineSystem : BattleSystem
{
    private static readonly ImmutableArray<SpriteSheetParticleValue> s_Blasts =
    [
        SpriteSheetParticleValue.Boming1,
        SpriteSheetParticleValue.Boming2,
        SpriteSheetParticleValue.Boming3,
    ];

    [Job, All(typeof(AttackData)), None(typeof(LandmineBoom))]
    private void LandmineCheckJob(Entity entity, in Landmine mine, in TeamId team, in Translation position)
    {
        foreach (ref readonly var other in Battle.Within(position.Value, mine.Radius))
        {
            if (!IsVictim(other, mine, team))
                continue;
            Commands.Add<LandmineBoom>(entity);
            return;
        }
    }

    [Job, All(typeof(LandmineBoom))]
    private void LandMineBoomJob(
        Entity entity,
        in Landmine mine,
        in AttackData attack,
        in TeamId team,
        in Translation position
    )
    {
        foreach (ref readonly var other in Battle.Within(position.Value, mine.Radius))
        {
            if (other.TeamId != Constant.StaticTeamId && IsVictim(other, mine, team))
                Commands.Append(other.Entity, new DamageEvent(entity, position.Value, attack.Atk));
        }
        NextFrame.Destroy(entity);
        Commands.CreateParticle(new(s_Blasts[Random.NextInt(0, s_Blasts.Length)], position.Value));
    }

    private bool IsVictim(in QuadrantData other, in Landmine mine, TeamId team) =>
        (mine.FriendlyDamage ? other.Entity != mine.Creator : other.TeamId != team.Value)
        && !Has<MinePrevention>(other.Entity);
}

[InStage<ActStage>(Order = 130)]
public sealed class GrenadeSystem : BattleSystem
{
    [Job, All(typeof(TeamId), typeof(AttackData), typeof(Translation)), None(typeof(LandmineBoom))]
    private void GrenadeJob(Entity entity, ref Grenade grenade)
    {
        if ((grenade.LeadTime -= DeltaTime) > 0)
            return;
        Commands.Add(entity, new Landmine(grenade.Creator, FriendlyDamage: false, grenade.Radius));
        Commands.Add<LandmineBoom>(entity);
    }
}
