namespace Nerovia;

/// <summary>A patch of special ground. It acts on its own cell only; the radius decides whether a fire there reaches oil.</summary>
public record struct TerrainData(float Radius);

/// <summary>Burning ground, and the damage of each tick of the fire that it passes on.</summary>
public record struct FireTerrain(float Atk);

/// <summary>An oil patch. With a <see cref="FireTerrain"/> it is burning, and when the oil is gone only that is left.</summary>
/// <param name="OilVolume">Seconds that it can still burn.</param>
/// <param name="NextFireTime">Seconds of burning to the next flame.</param>
public record struct OilTerrain(float SlowDownRatio, float OilVolume, float NextFireTime = 0);

/// <summary>On an oil patch: it goes when it has burnt out, and leaves no fire behind.</summary>
public struct BurnsAway;

public record struct CreateTerrainEvent<T>(Vector3 Position, float Radius, T Data);

/// <summary>The system of one kind of ground, which keeps a buff on everything in a patch's cell, of any team.</summary>
[InGroup<TerrainSystemGroup>]
public abstract class TerrainSystem<T, TBuff> : BattleSystem
    where T : struct
    where TBuff : struct, IBuffData
{
    /// <summary>How long the buff lingers on whoever leaves the cell.</summary>
    protected const float LingerSeconds = 1;

    public static readonly Archetype TerrainEntityArchetype = Transforms.Archetype.With(typeof(TerrainData), typeof(T));

    /// <summary>Records a patch. Its look and its end are the caller's to add.</summary>
    public static Entity CreateTerrain(CommandBuffer commands, in CreateTerrainEvent<T> request)
    {
        var terrain = commands.Create(TerrainEntityArchetype);
        commands.Set(terrain, request.Data);
        commands.Set(terrain, new TerrainData(request.Radius));
        commands.Set(terrain, new Translation(request.Position));
        return terrain;
    }

    protected abstract TBuff BuffOf(Entity terrain, in T kind);

    [Job, All(typeof(TerrainData))]
    private void Affect(Entity terrain, in T kind, in Translation position)
    {
        foreach (ref readonly var other in Battle.Cells.InRings(position.Value, 0))
            Commands.Add(other.Entity, BuffOf(terrain, kind));
    }
}

[AlwaysUpdate]
public sealed class OilTerrainSystem : TerrainSystem<OilTerrain, SlowDown>
{
    public readonly record struct OilTerrainData(Vector3 Position, Entity Entity, float Radius);

    /// <summary>This frame's patches, each under the cell of its centre.</summary>
    public SpatialHash<OilTerrainData> Patches { get; } = new(QuadrantSystem.StandardCellSize);

    protected override SlowDown BuffOf(Entity terrain, in OilTerrain oil) =>
        new(terrain, LingerSeconds, new FixValue(oil.SlowDownRatio, 0));

    protected override void OnUpdate()
    {
        RunJobs();
        Patches.Rebuild();
    }

    [Job, All(typeof(OilTerrain))]
    private void Hash(Entity patch, in TerrainData terrain, in Translation position) =>
        Patches.Add(position.Value, Constant.StaticTeamId, new(position.Value, patch, terrain.Radius));
}

[After<OilTerrainSystem>]
public sealed class FireTerrainSystem : TerrainSystem<FireTerrain, OnFire>
{
    private const float TickSeconds = 1;
    private const float FlameSeconds = 2;

    protected override OnFire BuffOf(Entity terrain, in FireTerrain fire) =>
        new(terrain, LingerSeconds, fire.Atk, TickSeconds);

    [Job, None(typeof(OilTerrain))]
    private void Ignite(in FireTerrain fire, in TerrainData terrain, in Translation position)
    {
        foreach (ref readonly var oil in World.GetSystem<OilTerrainSystem>().Patches.InRings(position.Value, 0))
        {
            if (Vector2.Distance(oil.Position.XY(), position.Value.XY()) < terrain.Radius + oil.Radius)
                Commands.Add(oil.Entity, fire);
        }
    }

    [Job, All(typeof(FireTerrain), typeof(Translation))]
    private void BurnOil(Entity patch, ref OilTerrain oil)
    {
        if ((oil.OilVolume -= DeltaTime) <= 0)
            Commands.Remove<OilTerrain>(patch);
        if ((oil.NextFireTime -= DeltaTime) > 0)
            return;
        oil.NextFireTime = FlameSeconds;
        World.RequestParticle(SpriteSheetParticleValue.FlamePath, EffectOffset.OnGround, patch);
    }

    [Job, All(typeof(BurnsAway)), None(typeof(OilTerrain))]
    private void RemoveBurntOut(Entity patch) => NextFrame.Destroy(patch);
}
