namespace Nerovia.Tools;

/// <summary>What a drive reads of the Silent Lady's fight: her statue, and the team's cards that she has sealed.</summary>
internal static class SilentLadyWatch
{
    /// <summary>The statue of the first lady in the battle, or nothing before she has set it up.</summary>
    public static LadyProtectedStatue? Statue => Read<LadyProtectedStatue>();

    /// <summary>Her skills and how long each has run.</summary>
    public static SilentLady? Lady => Read<SilentLady>();

    /// <summary>Where the first thing with the component is, so that a drive can look at it.</summary>
    public static Vector2? FirstWith(string component) =>
        World.Default is { IsDisposed: false } world
        && world
            .Query()
            .All(typeof(Game).Assembly.GetType($"Nerovia.{component}", throwOnError: true)!, typeof(Translation))
            .ToArray()
            is [var first, ..]
            ? world.Get<Translation>(first).Value.XY()
            : null;

    /// <summary>The statue is critical, or past it: the heart nodes have opened, which a horde may bring about first.</summary>
    public static bool IsCriticalOrPast =>
        Statue is { } statue && (statue.SceneUvType == SceneUvType.Critical || !statue.IsFirstDurableFifteen);

    /// <summary>The bolt is in flight, or a horde about her has finished her as it set off.</summary>
    public static bool IsBoltOff =>
        World.Default is { IsDisposed: false } world
        && (
            !world.Query().All(typeof(ThunderBulletMove)).IsEmpty
            || !world.Query().All(typeof(SilentLady), typeof(Dead)).IsEmpty
            || world.Query().All(typeof(SilentLady)).IsEmpty
        );

    public static int SealedCards => Game.MainHUD.Team.TeamSlots.Count(slot => slot.GetSealState());

    private static T? Read<T>()
        where T : struct =>
        World.Default is { IsDisposed: false } world
        && world.Query().All(typeof(LadyProtectedStatue), typeof(T)).ToArray() is [var lady, ..]
            ? world.Get<T>(lady)
            : null;
}
