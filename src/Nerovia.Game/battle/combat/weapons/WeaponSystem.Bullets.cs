/*
 * Turns one shot into bullet entities and steers the homing ones. GunMakeDamageJob calls
 * CreateBullet, which only records entities and components in a command buffer, one bullet for
 * each row of the gun's pattern. Bullets from homing rows also get BulletTrackData and PathFollow,
 * which select them for BulletTrackJob. That job replaces a lost target or destroys the bullet,
 * then has HeadFor ask for a path when the old one no longer fits.
 */
namespace Nerovia;

/// <summary>What the bullets of one shot have in common.</summary>
/// <param name="Gun">Gives their speed and knock-back.</param>
/// <param name="Start">The muzzle.</param>
/// <param name="Direction">Of length 1.</param>
public record struct Shot(Entity Shooter, TeamId Team, GunData Gun, Vector3 Start, Vector3 Direction)
{
    public int Atk;
    public SpriteUvScaleData Drawing;

    /// <summary>What homing bullets follow.</summary>
    public Entity Target;

    /// <summary>How the gun is turned, which places and turns the drawings; along the direction unless given.</summary>
    public Quaternion WeaponRotation = SwarmMath.ToQuaternion(Direction.XY());
}

public sealed partial class WeaponSystem
{
    /// <summary>How many rings of quadrants a homing bullet searches for a new target.</summary>
    private const int HomingRings = 10;

    /// <summary>A bullet starts this far behind the muzzle, so that it cannot skip someone who stands against the gun.</summary>
    private static readonly Vector2 s_BulletSetBack = new(0, -1);

    private static readonly Archetype s_BulletEntityArchetype = Sprites.Archetype.With(
        typeof(BulletData),
        typeof(AttackBuffData),
        typeof(EntityBuffer),
        typeof(TeamId),
        typeof(DirectionData),
        typeof(SpeedData)
    );

    /// <summary>Records one bullet for each row of the pattern, each carrying the buffs.</summary>
    public static void CreateBullet(
        CommandBuffer commands,
        in Shot shot,
        ReadOnlySpan<BulletDetailBuffer> pattern,
        ReadOnlySpan<AttackBuffData> buffs
    )
    {
        // The side is chosen once from the shot's direction, not from each row's angle, so the
        // whole pattern is mirrored alike. A direction with X of exactly 0 keeps the drawing as it
        // is.
        var uvs = shot.Direction.X > 0 ? SpriteSheetUvSystem.NegativeUv(shot.Drawing.Uvs) : shot.Drawing.Uvs;
        foreach (var row in pattern)
        {
            // Angles are relative to the aim: rows of -10, 0 and 10 make a fan of 20 degrees
            // around it.
            var turn = Rotation.AboutZ(row.Angle * Maths.DegToRad).Value;
            // The row's offset turns with the gun but not with the row's own angle. An offset of
            // (0.2, 0) becomes (0.2, -1) before it is turned.
            var position = shot.Start + SwarmMath.Rotate(shot.WeaponRotation, row.Offset + s_BulletSetBack).WithZ();
            var bullet = commands.Create(s_BulletEntityArchetype);
            commands.Set(
                bullet,
                new BulletData
                {
                    Shooter = shot.Shooter,
                    Atk = shot.Atk,
                    RepulseForce = shot.Gun.AttackRepulseForce,
                    MaxPenetrateCount = row.MaxPenetrateCount,
                    MaxDistance = row.MaxDistance,
                }
            );
            commands.Set(bullet, shot.Team);
            commands.Set(bullet, new Translation(position));
            commands.Set(bullet, new Rotation(shot.WeaponRotation * turn));
            commands.Set(bullet, new DirectionData(Vector3.Transform(shot.Direction, turn)));
            commands.Set(bullet, new SpeedData(shot.Gun.BulletSpeed, position));
            commands.Set(bullet, new SpriteUv(uvs, shot.Drawing.Scale));
            foreach (var buff in buffs)
                commands.Append(bullet, buff);
            if (!row.IsTrack)
                continue;
            // BulletTrackJob takes both BulletTrackData and PathFollow, so a homing bullet that
            // lacked either would be passed by.
            commands.Add(bullet, new BulletTrackData(shot.Target, row.NeedFindNewTarget));
            commands.Add<PathFollow>(bullet);
            commands.Add<PathPos>(bullet);
            commands.Add<IgnoreCollision>(bullet);
        }
    }

    [Job]
    private void BulletTrackJob(
        Entity bullet,
        ref BulletTrackData track,
        ref PathFollow follow,
        ref Rotation rotation,
        in Translation position,
        in TeamId team
    )
    {
        if (!Has<Translation>(track.TrackTarget) || Has<Dead>(track.TrackTarget))
        {
            if (!track.NeedFindNewTarget)
            {
                NextFrame.Destroy(bullet);
                return;
            }
            // The find is written back to the component, so later frames go on with it.
            track.TrackTarget = AnyOtherTeam(position.Value, team.Value);
        }
        follow.StartFollow = true;
        // Without a target to read, the bullet keeps its path and rotation for this frame.
        if (!TryGet(track.TrackTarget, out LocalToWorld target))
            return;
        HeadFor(bullet, position.Value, target.Position, ref follow);
        // The drawing points straight at the target, even where the path bends around something.
        rotation.Value = SwarmMath.ToQuaternion((target.Position - position.Value).XY());
    }

    private void HeadFor(Entity bullet, Vector3 position, Vector3 target, ref PathFollow follow)
    {
        var grid = Battle.PathFindingGrid;
        var request = PathFindingParams.Between(Battle.PathFindingGrid, position, target);
        request.StartPos = grid.ValidateGridPosition(request.StartPos);
        // A path is stale when its end lies in another cell than the target, or when no node is
        // left. A target that moves within its cell causes no new search.
        bool isStale = request.EndPos != grid.GetXY(follow.EndWorldPos) || follow.PathNodeIndex == PathFollow.NoNode;
        // Within one cell no search is needed and only the end point moves. Otherwise a stale path
        // is still followed until its node index is down to ReaimNode.
        if (request.IsSamePos())
            follow.EndWorldPos = target;
        else if (isStale && follow.PathNodeIndex <= AttackSystem.ReaimNode)
            Commands.Add(bullet, request);
    }

    private Entity AnyOtherTeam(Vector3 position, int team)
    {
        // The first entity of another team is taken, without comparing distances.
        foreach (ref readonly var other in Battle.Quadrants.InRings(position, HomingRings))
        {
            if (other.TeamId != team)
                return other.Entity;
        }
        return Entity.Null;
    }
}
