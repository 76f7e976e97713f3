using System.Collections.Concurrent;

namespace Nerovia.Engine;

/// <summary>A body plan that many looks share: joints, the slots drawn on them, and keyframed animations.</summary>
internal sealed class RigRecipe : IVariant<RigRecipe>
{
    /// <summary>Another rig, whose joints, animations, parts and colours this one replaces only where it says so.</summary>
    public string? Like;

    /// <summary>Of a frame, in logical pixels.</summary>
    public Vector2? Size;

    /// <summary>Parents before their children.</summary>
    public OrderedDictionary<string, RigJoint> Joints = [];

    /// <summary>Back to front, each as <c>slot joint</c> and, if wanted, a recolouring.</summary>
    public List<string> Layers = [];

    /// <summary>What a look wears unless it says otherwise.</summary>
    public string Parts = "";
    public string Colors = "";
    public OrderedDictionary<string, RigAnimation> Animations = [];

    public string? Basis => Like;

    /// <summary>Every look on the rig strikes the same poses, so each is worked out once.</summary>
    private readonly ConcurrentDictionary<
        (RigAnimation?, int),
        Dictionary<string, (Matrix3x2 Pose, float Alpha)>
    > m_Poses = [];

    public RigRecipe Over(RigRecipe under) =>
        new()
        {
            Size = Size ?? under.Size,
            Joints = Merge(under.Joints, Joints),
            Layers = Layers.Count > 0 ? Layers : under.Layers,
            Parts = $"{under.Parts} {Parts}",
            Colors = $"{under.Colors} {Colors}",
            Animations = Merge(under.Animations, Animations),
        };

    /// <summary>
    /// Where each joint is, and how opaque, in one frame of an animation; at rest without one. It is shared, so it is
    /// only read.
    /// </summary>
    public IReadOnlyDictionary<string, (Matrix3x2 Pose, float Alpha)> Pose(RigAnimation? animation, int frame) =>
        m_Poses.GetOrAdd((animation, frame), key => Strike(key.Item1, key.Item2));

    private Dictionary<string, (Matrix3x2 Pose, float Alpha)> Strike(RigAnimation? animation, int frame)
    {
        bool loop = animation?.Loop ?? false;
        float t = animation is null ? 0 : frame / (float)Math.Max(1, animation.Frames - (loop ? 0 : 1));
        var poses = new Dictionary<string, (Matrix3x2 Pose, float Alpha)>();
        foreach (var (name, joint) in Joints)
        {
            var motion = animation?.Keys.GetValueOrDefault(name) ?? new Motion();
            var (parent, alpha) = poses.GetValueOrDefault(joint.On ?? "", (Matrix3x2.Identity, 1));
            poses[name] = (motion.Pose(t, loop) * joint.Rest * parent, alpha * motion.Opacity(t, loop));
        }
        return poses;
    }

    /// <summary>The names in it that lead nowhere.</summary>
    public IEnumerable<string> Problems()
    {
        if (Size is null)
            yield return "the rig needs a Size";
        foreach (var (name, joint) in Joints)
            if (
                joint.On is { } parent
                && (!Joints.ContainsKey(parent) || Joints.IndexOf(parent) >= Joints.IndexOf(name))
            )
                yield return $"the joint '{name}' is on '{parent}', which is not listed before it";
        foreach (string layer in Layers)
            if (layer.Split(' ') is not [_, var joint, ..] || !Joints.ContainsKey(joint))
                yield return $"the layer '{layer}' names no joint of the rig";
        foreach (var (name, animation) in Animations)
        {
            if (animation.Frames < 1 || animation.Fps <= 0)
                yield return $"'{name}' needs Frames and Fps above 0";
            foreach (string joint in animation.Keys.Keys.Where(joint => !Joints.ContainsKey(joint)))
                yield return $"'{name}' moves the unknown joint '{joint}'";
        }
    }

    private static OrderedDictionary<string, T> Merge<T>(
        OrderedDictionary<string, T> under,
        OrderedDictionary<string, T> over
    )
    {
        var merged = new OrderedDictionary<string, T>(under);
        foreach (var (name, value) in over)
            merged[name] = value;
        return merged;
    }
}

internal sealed class RigJoint
{
    /// <summary>The parent joint; without one it stands on the ground between the feet.</summary>
    public string? On;
    public Vector2 At;
    public float Turn;
    public Vector2 Scale = Vector2.One;

    public Matrix3x2 Rest =>
        Matrix3x2.CreateScale(Scale)
        * Matrix3x2.CreateRotation(Turn * Maths.DegToRad)
        * Matrix3x2.CreateTranslation(At);
}

internal sealed class RigAnimation
{
    public required int Frames;
    public required float Fps;
    public bool Loop;

    /// <summary>Added to the frame's size, for poses that reach further.</summary>
    public Vector2 Grow;

    /// <summary>The body falls over, so a look that needs extra height needs that much to either side.</summary>
    public bool LiesDown;

    /// <summary>Worn during the animation, in slots that the look fills: closed eyes, an open mouth.</summary>
    public string Parts = "";

    /// <summary>For how many frames those parts are worn, so that a strike can end on a neutral face.</summary>
    public int PartsFor = int.MaxValue;

    /// <summary>By joint.</summary>
    public Dictionary<string, Motion> Keys = [];
}
