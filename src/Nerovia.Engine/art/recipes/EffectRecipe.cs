namespace Nerovia.Engine;

/// <summary>A flipbook made of a few parts, each keyframed or emitted many times over. (0, 0) is the pivot.</summary>
internal sealed class EffectRecipe
{
    public required Vector2 Size;
    public Vector2 Pivot = new(0.5f, 0);
    public int Frames = 6;
    public float Fps = 15;
    public bool Loop;
    public float Density = 3;

    /// <summary>Recolours all layers.</summary>
    public string? Colors;

    /// <summary>Back to front.</summary>
    public required List<EffectLayer> Layers;

    public Batch ToBatch(string name, RecipeSource source)
    {
        var pivot = Matrix3x2.CreateTranslation(Size.X * Pivot.X, Size.Y * (1 - Pivot.Y));
        var frames = new Picture[Frames];
        for (int i = 0; i < Frames; i++)
        {
            // A single play is sampled in the middle of its frames, so neither its first nor its last is empty.
            float t = (Loop ? i : i + 0.5f) / Frames;
            frames[i] = new Picture($"{name}#{i}", source.Location, Size, Density, () => Compose(t)) { Pivot = Pivot };
        }
        return new Batch(name, source.Atlas, [.. frames]) { Flipbooks = { (name, frames, Fps, Loop) } };

        List<Placement> Compose(float t)
        {
            var placements = new List<Placement>();
            foreach (var layer in Layers)
                if (source.Svg(layer.Part, [Colors, layer.Colors]) is { } svg)
                    foreach (var (pose, alpha) in layer.Copies(t, Loop))
                        placements.Add(new Placement(svg, pose * pivot, alpha));
            return placements;
        }
    }
}

/// <summary>One part of an effect. With a <see cref="Count"/> it is an emitter, and the keys are each copy's life.</summary>
internal sealed class EffectLayer : Motion
{
    // Steps by these never repeat and never bunch, so copies look scattered yet cover their range.
    private const float GoldenStep = 0.618034f;
    private const float SilverStep = 0.414214f;
    private const float PlasticStep = 0.754878f;

    public required string Part;
    public string? Colors;
    public Vector2 At;

    /// <summary>The stretch of the effect, within 0..1, in which the layer lives.</summary>
    public Vector2 During = new(0, 1);

    public int Count = 1;

    /// <summary>The headings that copies fan out over, in degrees clockwise from straight up.</summary>
    public Vector2 Spread = new(0, 360);

    /// <summary>Keys: how far along its heading a copy has gone.</summary>
    public float[] Distance = [];

    /// <summary>Flattens the fan, for things that spread over the ground.</summary>
    public float Squash = 1;

    /// <summary>Turns each copy to its heading.</summary>
    public bool Align;

    /// <summary>Half the size of the box that copies start in.</summary>
    public Vector2 Area;

    /// <summary>By how much, within 0..1, copies fall short in size and distance.</summary>
    public float Vary;

    /// <summary>Over how much of the layer's life, within 0..1, the copies' starts are spread.</summary>
    public float Stagger;

    public IEnumerable<(Matrix3x2 Pose, float Alpha)> Copies(float t, bool loop)
    {
        for (int i = 0; i < Count; i++)
        {
            float age = Age(i, t, loop);
            if (age is < 0 or >= 1)
                continue;
            float heading = float.Lerp(Spread.X, Spread.Y, (i + 0.5f) / Count) * Maths.DegToRad;
            float size = 1 - Vary * Scatter(i, SilverStep);
            var flight =
                new Vector2(MathF.Sin(heading), -MathF.Cos(heading) * Squash) * Maths.Sample(Distance, age, false, 0);
            var start = Area * new Vector2((2 * i + 1f) / Count - 1, 2 * Scatter(i, PlasticStep) - 1);
            var pose = Pose(age);
            var shape = pose with { Translation = default } * Matrix3x2.CreateScale(size);
            var placed = shape * Matrix3x2.CreateRotation(Align ? heading : 0);
            placed.Translation = At + start + flight * size + pose.Translation;
            yield return (placed, Opacity(age));
        }
    }

    /// <summary>How far through its life a copy is. In a loop, late starters finish in the next round.</summary>
    private float Age(int copy, float t, bool loop)
    {
        float delay = Stagger * Scatter(copy, GoldenStep);
        float span = During.Y - During.X;
        if (loop)
            return (t - During.X - delay + 2) % 1 / span;
        return ((t - During.X) / span - delay) / (1 - Stagger);
    }

    private static float Scatter(int copy, float step) => copy * step % 1;
}
