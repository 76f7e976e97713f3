namespace Nerovia.Engine;

/// <summary>
/// Tracks of values over time. A track is named <c>[path of a descendant] member</c>, where the member is the node's
/// (<c>Scale</c>, <c>Rect.AnchoredPosition</c>) or a behaviour's (<c>Image.Color</c>). Its keys are a list, spread
/// evenly, or a map from seconds, which may also name an <c>ease</c>. Numbers, vectors and colours glide from key to
/// key; anything else, such as a sprite or a flag, jumps.
/// </summary>
public sealed class Keyframes : IContentReadable<Keyframes>
{
    private readonly ContentMap m_Tracks;

    /// <summary>
    /// Makes, on the calling thread, what binding the first keyframes and making the first animator would make: a track of
    /// each kind of value that glides, with its keys read and sorted and a pose set, and the animator's table of states.
    /// A start does it on another core, as the first screen's animations are bound in one frame, where the first track
    /// otherwise stopped for tens of milliseconds while the runtime compiled its generic code.
    /// </summary>
    public static void PrepareAhead()
    {
        var standIn = new StandIn();
        var members = ContentMember.Of(typeof(StandIn));
        foreach (
            var (name, key) in (ReadOnlySpan<(string, string)>)
                [
                    (nameof(StandIn.Number), "0"),
                    (nameof(StandIn.Pair), "[0, 0]"),
                    (nameof(StandIn.Triple), "[0, 0, 0]"),
                    (nameof(StandIn.Colour), "[0, 0, 0]"),
                ]
        )
        {
            var member = members[name];
            var track = (Track)Types.Create(typeof(Track<>).MakeGenericType(member.Type));
            var keys = ContentValue.Parse($"{{ 1: {key}, 0: {key}, ease: InOutSine }}", nameof(PrepareAhead))!;
            if (track.Load(standIn, member, keys, 1))
                track.Apply(0.5f);
        }
        _ = new Dictionary<AnimatorState, BoundKeyframes?>().TryGetValue(new AnimatorState { Length = 0 }, out _);
    }

    /// <summary>What <see cref="PrepareAhead"/> animates: one member of each kind of value that glides.</summary>
    private sealed class StandIn
    {
        public float Number { get; set; }
        public Vector2 Pair { get; set; }
        public Vector3 Triple { get; set; }
        public Color Colour { get; set; }
    }

    private Keyframes(ContentMap tracks) => m_Tracks = tracks;

    public static Keyframes? Read(ContentValue value, ContentReader reader)
    {
        if (value is ContentMap tracks)
            return new Keyframes(tracks);
        reader.Fault(value, "expected a map of tracks");
        return null;
    }

    /// <summary>Finds what the tracks move, from a node. A track that leads nowhere is a content fault.</summary>
    public BoundKeyframes Bind(Node root, float length) =>
        new([.. m_Tracks.Entries.Select(track => Bind(root, track.Key, track.Value, length)).OfType<Track>()]);

    private static Track? Bind(Node root, string name, ContentValue keys, float length)
    {
        int space = name.LastIndexOf(' ');
        var node = space < 0 ? root : root.FindDescendant(name[..space]);
        if (node is null || FindMember(node, name[(space + 1)..].Split('.')) is not var (target, member))
        {
            ContentFaults.Report(keys.Location, $"there is nothing to animate at '{name}'");
            return null;
        }
        var track = (Track)Types.Create(typeof(Track<>).MakeGenericType(member.Type));
        return track.Load(target, member, keys, length) ? track : null;
    }

    private static (object Target, ContentMember Member)? FindMember(Node node, string[] path)
    {
        object? target = node;
        foreach (string step in path[..^1])
        {
            target = target switch
            {
                Node when step == nameof(Node.Rect) => node.Rect,
                Node => node.Behaviours.FirstOrDefault(behaviour => IsCalled(behaviour.GetType(), step)),
                _ => MemberOf(target, step)?.Get(target!),
            };
        }
        return target is not ValueType && MemberOf(target, path[^1]) is { } member ? (target!, member) : null;
    }

    private static ContentMember? MemberOf(object? target, string name) =>
        target is null ? null : ContentMember.Of(target.GetType()).GetValueOrDefault(name);

    private static bool IsCalled(Type? type, string name) =>
        type is not null && (type.Name == name || IsCalled(type.BaseType, name));
}

/// <summary><see cref="Keyframes"/> tied to the objects that they move.</summary>
public sealed class BoundKeyframes
{
    private readonly Track[] m_Tracks;

    internal BoundKeyframes(Track[] tracks) => m_Tracks = tracks;

    /// <summary>Takes the pose of that moment. Before its first key and after its last, a track holds that key.</summary>
    public void Apply(float seconds)
    {
        foreach (var track in m_Tracks)
            track.Apply(seconds);
    }
}
