namespace Nerovia;

/// <summary>Every effect of a battle, at the position of its id.</summary>
public sealed class SwarmParticleDatabase : Asset, IContentChecked
{
    public required List<SpriteSheetParticle> SpriteSheetParticle;

    public void Check(ContentCheck check)
    {
        int expected = Enum.GetValues<SpriteSheetParticleValue>().Length;
        check.Require(SpriteSheetParticle.Count == expected, $"there must be exactly {expected} particles");
        foreach (var (position, row) in SpriteSheetParticle.Index())
        {
            if ((int)row.Id != position)
                check.Fault(row, $"this is the place of {(SpriteSheetParticleValue)position}, not of {row.Id}");
        }
    }
}

/// <summary>One effect. What it leaves out, it takes from its flipbook; without a flipbook it is invisible.</summary>
public sealed class SpriteSheetParticle
{
    public required SpriteSheetParticleValue Id;
    public Flipbook? Sprites;
    public Color Color = Color.White;

    /// <summary>Seconds a frame.</summary>
    public float? Interval;
    public bool? Loop;

    /// <summary>In seconds; -1 has no limit. Left out, a loop has none and anything else lives for one play.</summary>
    public float? LifeTime;
    public Vector2? Pivot;

    /// <summary>Played when it shows, unless it was merely requested.</summary>
    public Sound AwakeEventReference;

    public SpriteSheetParticleData GenerateParticleComponent()
    {
        int frames = Sprites?.Frames.Length ?? 0;
        float interval = Interval ?? 1 / Sprites?.Fps ?? 0;
        bool loop = Loop ?? Sprites?.Loop ?? false;
        return new SpriteSheetParticleData
        {
            Id = Id,
            Interval = interval,
            MaxFrame = frames,
            Loop = loop,
            LifeTime = LifeTime ?? (loop ? SpriteSheetParticleData.Endless : frames * interval),
            Pivot = Pivot ?? Sprites?.Frames[0].Pivot ?? SpritePivot.BottomCenter,
            EventDescription = AwakeEventReference,
        };
    }
}

public readonly record struct SpriteFrameEcsData(SpriteUvScaleData Uvs, Vector4 Color);

/// <summary>The particle database as plain tables that any job may read.</summary>
public static class ReadOnlyParticleData
{
    private static readonly Baked<Tables> s_Tables = new(() =>
        BakeParticle(Assets.Load<SwarmParticleDatabase>(nameof(SwarmParticleDatabase)))
    );

    /// <summary>The frames, by particle id and frame.</summary>
    public static NativeHashMapArray<SpriteFrameEcsData> SpriteSheetParticleData => s_Tables.Value.Frames;

    public static bool Exists(SpriteSheetParticleValue id) => (uint)id < s_Tables.Value.ParticleDataArray.Length;

    /// <summary>The component that a new particle of this id starts with.</summary>
    public static SpriteSheetParticleData GetParticleData(SpriteSheetParticleValue id) =>
        Exists(id)
            ? s_Tables.Value.ParticleDataArray[(int)id]
            : throw new ArgumentOutOfRangeException($"特效id:{(int)id}");

    /// <summary>Bakes the tables now, so that no frame of a battle has to.</summary>
    public static void Bake() => _ = s_Tables.Value;

    private static Tables BakeParticle(SwarmParticleDatabase database)
    {
        var frames = new NativeHashMapArray<SpriteFrameEcsData>();
        foreach (var (id, row) in database.SpriteSheetParticle.Index())
            frames.Push(
                id,
                (row.Sprites?.Frames ?? []).Select(sprite => new SpriteFrameEcsData(
                    SpriteUvScaleData.Of(sprite),
                    row.Color
                ))
            );
        return new Tables(frames, [.. database.SpriteSheetParticle.Select(row => row.GenerateParticleComponent())]);
    }

    private sealed record Tables(
        NativeHashMapArray<SpriteFrameEcsData> Frames,
        SpriteSheetParticleData[] ParticleDataArray
    );
}
