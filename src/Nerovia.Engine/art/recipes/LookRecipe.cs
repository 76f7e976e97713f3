namespace Nerovia.Engine;

/// <summary>
/// A character: parts and colours on a rig. A part's name begins with its slot, so <c>hat_cap</c> replaces any hat
/// and <c>hat_none</c> takes it off.
/// </summary>
internal sealed class LookRecipe : IVariant<LookRecipe>
{
    public string? Rig;

    /// <summary>Another look, of which this one is a variant or skin.</summary>
    public string? Like;
    public string Parts = "";
    public string Colors = "";
    public float? Scale;

    /// <summary>Added to the rig's frame size, for tall hats and wide packs.</summary>
    public Vector2? Grow;

    public string? Basis => Like;

    public LookRecipe Over(LookRecipe under) =>
        new()
        {
            Rig = Rig ?? under.Rig,
            Parts = $"{under.Parts} {Parts}",
            Colors = $"{under.Colors} {Colors}",
            Scale = Scale ?? under.Scale,
            Grow = Grow ?? under.Grow,
        };
}

/// <summary>Poses a look on its rig, frame by frame: small for the world, and large for cards and portraits.</summary>
internal sealed class LookFrames(string name, LookRecipe look, RigRecipe rig, RecipeSource source)
{
    private const float WorldDensity = 3;
    private const float LargeZoom = 14;
    private const float FaceSize = 256;

    /// <summary>How much of the body a face shows, in the rig's pixels, and where its middle is from the neck.</summary>
    private const float FaceSpan = 22;
    private const string FaceJoint = "head";
    private static readonly Vector2 s_FaceCentre = new(-0.5f, -5.5f);

    /// <summary>The feet stand this far above the bottom edge, which leaves room for the shadow.</summary>
    private const float Footroom = 2;

    private readonly float m_Scale = look.Scale ?? 1;

    public IEnumerable<Batch> Batches()
    {
        var world = new Batch(name, source.Atlas, [Frame(name, null, 0, 1)]);
        foreach (var (motion, animation) in rig.Animations)
        {
            AddFlipbook(world, $"{name}_{motion}", animation, 1);
            string largeName = $"{name}_large_{motion}";
            var large = new Batch(name, largeName, []) { OnDemand = true };
            AddFlipbook(large, largeName, animation, LargeZoom);
            yield return large;
        }
        yield return world;
        yield return new Batch(name, $"{name}_large", [Frame($"{name}_large", null, 0, LargeZoom), Face()]);
    }

    private void AddFlipbook(Batch batch, string flipbook, RigAnimation animation, float zoom)
    {
        var frames = Enumerable.Range(0, animation.Frames).Select(i => Frame($"{flipbook}#{i}", animation, i, zoom));
        batch.Flipbooks.Add((flipbook, [.. frames], animation.Fps, animation.Loop));
        batch.Pictures.AddRange(batch.Flipbooks[^1].Frames);
    }

    private Picture Frame(string frameName, RigAnimation? animation, int frame, float zoom)
    {
        float scale = m_Scale * zoom;
        var grow = look.Grow ?? default;
        if (animation is { LiesDown: true })
            grow.X += 2 * grow.Y;
        var size = Vector2.Round((rig.Size!.Value + grow + (animation?.Grow ?? default)) * scale);
        var view = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(size.X / 2, size.Y - Footroom * scale);
        Dictionary<string, Vector2>? joints = null;
        float density = zoom > 1 ? 1 : WorldDensity;
        return new Picture(frameName, source.Location, size, density, () => Compose(animation, frame, view))
        {
            Pivot = new Vector2(0.5f, 0),
            PixelsPerUnit = Sprite.DefaultPixelsPerUnit * zoom,
            FindJoint = joint => Joints().TryGetValue(joint, out var found) ? found : null,
            Joints = Joints,
        };

        Dictionary<string, Vector2> Joints() =>
            joints ??= rig.Pose(animation, frame)
                .ToDictionary(
                    joint => joint.Key,
                    joint => new Vector2(joint.Value.Pose.M31, Footroom - joint.Value.Pose.M32) * scale
                );
    }

    private Picture Face()
    {
        return new Picture($"{name}_face", source.Location, new Vector2(FaceSize), 1, ComposeFace)
        {
            Pivot = new Vector2(0.5f),
        };

        List<Placement> ComposeFace()
        {
            var (neck, _) = rig.Pose(null, 0).GetValueOrDefault(FaceJoint, (Matrix3x2.Identity, 1));
            var view =
                Matrix3x2.CreateTranslation(-Vector2.Transform(s_FaceCentre, neck))
                * Matrix3x2.CreateScale(FaceSize / FaceSpan)
                * Matrix3x2.CreateTranslation(new Vector2(FaceSize / 2));
            return Compose(null, 0, view);
        }
    }

    private List<Placement> Compose(RigAnimation? animation, int frame, Matrix3x2 view)
    {
        var worn = Worn(frame < animation?.PartsFor ? animation.Parts : "");
        var poses = rig.Pose(animation, frame);
        var placements = new List<Placement>();
        foreach (string[] layer in rig.Layers.Select(layer => layer.Split(' ', 3)))
        {
            var (pose, alpha) = poses[layer[1]];
            string?[] colors = [rig.Colors, look.Colors, layer.ElementAtOrDefault(2)];
            if (worn.TryGetValue(layer[0], out string? part) && source.Svg(part, colors) is { } svg)
                placements.Add(new Placement(svg, pose * view, alpha));
        }
        return placements;
    }

    /// <summary>The part in each slot. Swaps replace parts but fill no empty slot.</summary>
    private Dictionary<string, string> Worn(string swaps)
    {
        var worn = new Dictionary<string, string>();
        foreach (var (slot, part) in BySlot($"{rig.Parts} {look.Parts}"))
        {
            if (part == $"{slot}_none")
                worn.Remove(slot);
            else if (rig.Layers.Exists(layer => layer.StartsWith(slot + ' ')))
                worn[slot] = part;
            else
                source.Fault($"the rig has no slot '{slot}' for '{part}'");
        }
        foreach (var (slot, part) in BySlot(swaps))
            if (worn.ContainsKey(slot))
                worn[slot] = part;
        return worn;
    }

    private static IEnumerable<(string Slot, string Part)> BySlot(string parts) =>
        parts.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(part => (part.Split('_')[0], part));
}
