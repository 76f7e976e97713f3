/*
 * Lets a drive move the hand and switch on nodes, and ask what the entities of the running battle
 * are doing. Conditions on a component get their entities from With, which queries World.Default
 * afresh at every call. Those that count hand the number to AtLeast, which also leaves it in
 * Drive.Observed, so that the number found outlives the yes or no.
 */
namespace Nerovia.Tools;

/// <summary>Wordings for aiming skills, and for seeing what they and the hazards of a map have done.</summary>
internal static class SkillPhrases
{
    [Verb("aim at {world}")]
    private static void AimAt(Vector2 world)
    {
        Hand.Move(Hand.OnScreen(world));
        Drive.Step(2);
    }

    [Verb("switch on {path}")]
    private static void SwitchOn(string path)
    {
        // Stage.FindAll passes over inactive nodes, so it could not find a node that is still to
        // be switched on.
        var node = Scenes.FindNode(path);
        Drive.Expect(node is not null, $"the scene has no '{path}'");
        node!.Active = true;
    }

    [Condition("{count} or more have {component}")]
    private static bool Have(int count, string component) => AtLeast(count, With(component).Length);

    [Condition("nothing has {component}")]
    private static bool NothingHas(string component) => !Have(1, component);

    [Condition("the effect {id} shows")]
    private static bool Shows(SpriteSheetParticleValue id) =>
        With(nameof(SpriteSheetParticleData))
            .Select(World.Default!.GetOrDefault<SpriteSheetParticleData>)
            .Any(particle => particle.Id == id && particle is { MaxFrame: > 0, CurrentTime: > 0 });

    /// <summary>
    /// With 40 of 100 left and a filled buffer a zombie counts; at 0 or at 100 it does not,
    /// whatever its buffer holds.
    /// </summary>
    [Condition("a hurt zombie is being healed")]
    private static bool IsHealing() =>
        With(nameof(ZombieData))
            .Any(zombie =>
                World.Default!.Get<HPData>(zombie).Hp is var hp
                && hp.CurrentValue > 0
                && hp.CurrentValue < hp.OriginalValue
                && !World.Default.GetBuffer<RestoreHpEvent>(zombie).IsEmpty
            );

    [Condition("{count} zombies or more are within {radius} of {world}")]
    private static bool AreWithin(int count, float radius, Vector2 world) =>
        AtLeast(
            count,
            CharacterSkillSystem
                .GetEntityInRange(Battle.Current!, world.WithZ(), radius, Constant.PlayerZombieTeamId)
                .Count
        );

    /// <summary>
    /// The component is a class name in the Nerovia namespace of the game's assembly. A misspelt
    /// one throws, since an empty result would make "nothing has" true. Entities with a BuffCreator
    /// are left out of the counts.
    /// </summary>
    private static Entity[] With(string component) =>
        (World.Default ?? throw new DriveFailure("there is no battle"))
            .Query()
            .All(typeof(Game).Assembly.GetType($"Nerovia.{component}", throwOnError: true)!)
            .None(typeof(BuffCreator))
            .ToArray();

    private static bool AtLeast(int wanted, int found)
    {
        Drive.Observed = $"there are {found}";
        return found >= wanted;
    }
}
