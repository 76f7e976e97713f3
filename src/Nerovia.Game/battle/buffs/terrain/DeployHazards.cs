/*
 * Turns the settings of level objects into the components that the terrain, mine, grenade and
 * black hole systems act on. The authorings put theirs on the object's own entity. A
 * `DeployHazard` instead lays separate entities: `AfterConvert` walks the box, has the subclass's
 * `Lay` record one hazard per free cell, and then attaches look and lifetime to the entity it gets
 * back. Mines, grenades and black holes start from `CreateCharge`, which gives them the position,
 * team and attack that their jobs ask for.
 */
namespace Nerovia;

/// <summary>Makes its own object a fire, together with a <see cref="TerrainDataAuthoring"/>.</summary>
public sealed class FireTerrainAuthoring : Authoring
{
    [MainValue]
    public float Atk;

    protected override void Convert(Entity entity, World world) => world.Add(entity, new FireTerrain(Atk));
}

/// <summary>
/// Affects nobody by itself: the job that hands out buffs also wants a kind of ground, such as
/// `FireTerrain`, on the same entity.
/// </summary>
public sealed class TerrainDataAuthoring : Authoring
{
    [MainValue]
    public float Radius;

    protected override void Convert(Entity entity, World world) => world.Add(entity, new TerrainData(Radius));
}

/// <summary>Lays a hazard, with its look, in each walkable cell of a box of the map.</summary>
public abstract class DeployHazard : Deploy, IMapArea
{
    protected const float PatchRadius = 0.5f;

    public required SpriteSheetParticleValue Look;
    public Vector2 LookScale = Vector2.One;

    /// <summary>Cells from one hazard to the next.</summary>
    public int Spacing = 1;

    /// <summary>Seconds until it is gone; it stays without this.</summary>
    public float? LifeTime;

    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Flat things are drawn under whoever stands on them.</summary>
    protected virtual Vector3 LookOffset => default;

    protected static Entity CreateCharge(CommandBuffer commands, Vector3 position, int team, int atk)
    {
        var charge = commands.Create(Transforms.Archetype);
        commands.Set(charge, new Translation(position));
        commands.Add(charge, new TeamId(team));
        // The weapon's share stays 0, so the charge's total `Atk` is exactly this value.
        commands.Add(charge, new AttackData { BasicAtk = atk });
        return charge;
    }

    /// <summary>
    /// Must return the entity it created, because the look and the lifetime are added to that one.
    /// </summary>
    protected abstract Entity Lay(CommandBuffer commands, Vector3 position);

    protected sealed override void AfterConvert(Entity entity, World world)
    {
        // Centres the box on the node: size 3 by 2 at (10, 10) starts at (9, 9.5) and covers x 9,
        // 10, 11 and y 9.5, 10.5.
        var first = Node.Position.XY() - (Size - Vector2.One) / 2;
        // A step of 0 would keep the loops below from ever ending.
        int step = Math.Max(1, Spacing);
        for (int x = 0; x < Size.X; x += step)
        for (int y = 0; y < Size.Y; y += step)
        {
            var position = (first + new Vector2(x, y)).WithDepth();
            // Without valid battle data nothing is known of walls, so every cell gets its hazard.
            if (
                world.Resource<Battle>() is { DataValid: true } battle
                && !battle.PathFindingGrid.At(position).IsWalkable
            )
                continue;
            var hazard = Lay(world.Commands, position);
            world.Commands.CreateParticle(new(Look, LookOffset, hazard) { Scale = LookScale.WithZ(1) });
            if (LifeTime is { } seconds)
                world.Commands.Add(hazard, new SetDestroy(seconds));
        }
    }
}

public sealed class DeployFire : DeployHazard
{
    public required float Atk;

    protected override Entity Lay(CommandBuffer commands, Vector3 position) =>
        FireTerrainSystem.CreateTerrain(commands, new(position, PatchRadius, new FireTerrain(Atk)));
}

public sealed class DeployOil : DeployHazard
{
    public required float SlowDownRatio;
    public required float OilVolume;

    /// <summary>Behind the flames that it may come to bear.</summary>
    protected override Vector3 LookOffset => EffectOffset.OnGround * 2;

    protected override Entity Lay(CommandBuffer commands, Vector3 position)
    {
        var patch = OilTerrainSystem.CreateTerrain(commands, new(position, PatchRadius, new(SlowDownRatio, OilVolume)));
        // Without this the patch would stay behind as plain fire once its oil is gone.
        commands.Add<BurnsAway>(patch);
        return patch;
    }
}

public abstract class DeployCharge : DeployHazard
{
    public required int Atk;
    public required float Radius;
    /// <summary>
    /// Victims are those of another team, so by default humans are spared, except by a mine with
    /// `FriendlyDamage`.
    /// </summary>
    public int TeamId = Constant.HumanTeamId;
}

public sealed class DeployLandmine : DeployCharge
{
    public bool FriendlyDamage;

    protected override Vector3 LookOffset => EffectOffset.OnGround;

    protected override Entity Lay(CommandBuffer commands, Vector3 position)
    {
        var mine = CreateCharge(commands, position, TeamId, Atk);
        // With no creator to exempt, `FriendlyDamage` makes victims of all teams alike.
        commands.Add(mine, new Landmine(Entity.Null, FriendlyDamage, Radius));
        return mine;
    }
}

/// <summary>The fuse is lit when the object becomes active.</summary>
public sealed class DeployGrenade : DeployCharge
{
    public required float LeadTime;

    protected override Entity Lay(CommandBuffer commands, Vector3 position)
    {
        var grenade = CreateCharge(commands, position, TeamId, Atk);
        // A lead time of 0 or less runs out in the fuse's first update.
        commands.Add(grenade, new Grenade(Entity.Null, LeadTime, Radius));
        return grenade;
    }
}

public sealed class DeployBlackHole : DeployHazard
{
    public required float Radius;
    public required float Force;

    protected override Entity Lay(CommandBuffer commands, Vector3 position)
    {
        // The hole deals no damage, but its job only runs on entities that have `AttackData`.
        var hole = CreateCharge(commands, position, Constant.StaticTeamId, atk: 0);
        commands.Add(hole, new BlackHole(Entity.Null, Radius, Force));
        commands.Add<BlackHoleDragResultEntity>(hole);
        return hole;
    }
}
