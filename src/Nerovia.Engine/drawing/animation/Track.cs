namespace Nerovia.Engine;

/// <summary>The keys of one member of one object.</summary>
internal abstract class Track
{
    /// <summary>False, after a content fault, when there is no key to play.</summary>
    public abstract bool Load(object target, ContentMember member, ContentValue keys, float length);

    public abstract void Apply(float seconds);
}

/// <summary>
/// Something that a track sets, and that can have what a key will show painted ahead, as a figure's animation: the track
/// names each key's value when it is bound, before the moment that shows it comes.
/// </summary>
internal interface IPaintsKeysAhead
{
    void PaintAhead(string member, object? value);
}

internal sealed class Track<T> : Track
{
    private const string EaseKey = "ease";

    private static readonly Func<T, T, float, T>? s_Blend = new Delegate[]
    {
        (float a, float b, float t) => float.Lerp(a, b, t),
        (Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, t),
        (Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t),
        (Color a, Color b, float t) => Color.Lerp(a, b, t),
    }
        .OfType<Func<T, T, float, T>>()
        .FirstOrDefault();

    private readonly List<(float Seconds, T Value)> m_Keys = [];
    private Ease m_Ease = Ease.Linear;
    private Action<T> m_Set = null!;

    /// <summary>
    /// The key that the last pose came after: time mostly moves on by a frame, so the next pose's key is this one or a
    /// later one, and a looping track seldom looks back.
    /// </summary>
    private int m_Last;

    public override bool Load(object target, ContentMember member, ContentValue keys, float length)
    {
        var reader = new ContentReader();
        if (keys is ContentMap timed)
        {
            if (timed[EaseKey] is { } ease)
                m_Ease = reader.Read<Ease>(ease);
            foreach (var (seconds, value) in timed.Without(EaseKey).Entries)
                m_Keys.Add(
                    (reader.Read<float>(new ContentScalar(seconds, false, value.Location)), reader.Read<T>(value)!)
                );
            m_Keys.Sort((a, b) => a.Seconds.CompareTo(b.Seconds));
        }
        else
        {
            var values = (keys as ContentList)?.Items ?? [keys];
            // Values that jump get a share of the time each, like the frames of a flipbook.
            int spans = Math.Max(1, s_Blend is null ? values.Count : values.Count - 1);
            m_Keys.AddRange(values.Select((value, i) => (length * i / spans, reader.Read<T>(value)!)));
        }
        if (m_Keys.Count == 0)
            reader.Fault(keys, "a track needs a key");
        m_Set = member.SetterOn<T>(target);
        // A key that jumps to a picture would otherwise stop its frame to paint it.
        foreach (var (_, value) in m_Keys)
            if (value is Sprite sprite)
                Texture.PaintAhead(sprite);
            else if (target is IPaintsKeysAhead ahead)
                ahead.PaintAhead(member.Name, value);
        return m_Keys.Count > 0;
    }

    public override void Apply(float seconds)
    {
        // The first key after the moment, as a search from the start would find it: keys at one time go together.
        int next = m_Last > 0 && m_Keys[m_Last].Seconds <= seconds ? m_Last + 1 : 1;
        while (next < m_Keys.Count && m_Keys[next].Seconds <= seconds)
            next++;
        m_Last = next - 1;
        var from = m_Keys[next - 1];
        if (next == m_Keys.Count || s_Blend is null)
        {
            m_Set(from.Value);
            return;
        }
        var to = m_Keys[next];
        m_Set(s_Blend(from.Value, to.Value, m_Ease.Evaluate(Maths.InverseLerp(from.Seconds, to.Seconds, seconds))));
    }
}
