/*
 * Lets a drive's lines wait on a battle and aim its camera. Sights come from a FightWatcher node,
 * which must be added before a line asks for one or forgets one; the counts and the fading corpse
 * are queried from the default world at each test and need no watcher.
 */
namespace Nerovia.Tools;

/// <summary>Phrases for watching a battle.</summary>
internal static class FightPhrases
{
    /// <summary>From now on, notes every <see cref="Sight"/>.</summary>
    [Verb("watch the fight")]
    private static void Watch() => new Node(nameof(FightWatcher)).Add<FightWatcher>();

    /// <summary>
    /// Makes a later wait hold out for a new sight, not one noted earlier.
    /// </summary>
    [Verb("forget {sight}")]
    private static void Forget(Sight sight) => Watcher.Seen.Remove(sight);

    [Condition("{sight} has been seen")]
    private static bool HasBeenSeen(Sight sight) => Watcher.Seen.Contains(sight);

    [Condition("{count} humans or more are fighting")]
    private static bool AreFighting(int count) => Living<HumanData>().Count(World.Default!.Has<AttackAction>) >= count;

    [Condition("{count} zombies or more are indoors")]
    private static bool AreIndoors(int count)
    {
        var world = World.Default!;
        var buildings = world.GetSystem<QuadrantSystem>().BuildingInfos.ToArray();
        // A zombie counts once, even where buildings overlap.
        int indoors = Living<ZombieData>()
            .Select(zombie => world.Get<Translation>(zombie).Value)
            .Count(position => buildings.Any(building => building.BuildingData.IsInBuilding(position)));
        // Ends the message of a wait that runs out: with 3 indoors and 5 wanted, "there are 3".
        Drive.Observed = $"there are {indoors}";
        return indoors >= count;
    }

    /// <summary>A body that has begun to fade and has not yet gone.</summary>
    [Condition("a corpse is fading")]
    private static bool IsFading() =>
        World
            .Default!.Query()
            .All(typeof(Dead), typeof(SpriteColor))
            .ToArray()
            .Any(body => World.Default.Get<SpriteColor>(body).Value.W is > 0 and < 1);

    [Verb("look at {point}")]
    private static void LookAt(Vector2 point)
    {
        SpawnQuad.Instance.CameraTarget.Position = point.WithZ();
        Drive.Step(2);
    }

    /// <summary>
    /// Looked up at each use, so that a missing watcher fails the drive and does not pass for an
    /// unseen sight.
    /// </summary>
    private static FightWatcher Watcher =>
        Scenes.Find<FightWatcher>() ?? throw new DriveFailure("nobody was told to watch the fight");

    /// <summary>
    /// Bodies stay in the world while they fade, so the Dead component keeps them out of the
    /// counts.
    /// </summary>
    private static Entity[] Living<T>() => World.Default!.Query().All(typeof(T)).None(typeof(Dead)).ToArray();
}
