namespace Nerovia.Tools;

/// <summary>What a drive reads of the GraveDigger's fight: the skills that he has been seen to begin.</summary>
internal static class GraveDiggerWatch
{
    private static readonly RuntimeLocal<HashSet<GraveDiggerBehavior>> s_Seen = new(() => []);

    static GraveDiggerWatch() => Runtime.Stopped += () => s_Seen.Value.Clear();

    /// <summary>True once, when he is first seen in the skill.</summary>
    public static bool Begins(GraveDiggerBehavior skill) => Current == skill && s_Seen.Value.Add(skill);

    /// <summary>Every skill of his has been seen begun.</summary>
    public static bool HasShownAll => s_Seen.Value.Count == Enum.GetValues<GraveDiggerBehavior>().Length - 1;

    private static GraveDiggerBehavior? Current =>
        World.Default is { IsDisposed: false } world
        && world.Query().All(typeof(GraveDigger)).ToArray() is [var boss, ..]
            ? world.Get<GraveDigger>(boss).Behavior
            : null;
}
