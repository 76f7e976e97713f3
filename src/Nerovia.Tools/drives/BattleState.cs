namespace Nerovia.Tools;

/// <summary>The running battle's share of a drive's final hash: where everything is, and how hurt.</summary>
internal static class BattleState
{
    [HashedState]
    private static void Add(StateHash hash)
    {
        if (World.Default is not { } world)
            return;
        foreach (var entity in world.Query().All(typeof(Translation)))
        {
            hash.Add(world.Get<Translation>(entity));
            hash.Add(world.GetOrDefault<HPData>(entity));
        }
    }
}
