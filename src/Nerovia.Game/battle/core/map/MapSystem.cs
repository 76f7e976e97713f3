namespace Nerovia;

/// <summary>
/// Keeps the grids of the level being fought for as long as its world lasts: they are the battle's own
/// (<see cref="Battle.PathFindingGrid"/>, <see cref="Battle.WallGrid"/>), and they go with the world, so that code that
/// still holds the battle, as its result does, finds no map.
/// </summary>
[InGroup<DataPreSystemGroup>]
public sealed class MapSystem : BattleSystem
{
    protected override void OnUpdate() { }

    protected override void OnDestroy() => Battle.DisposeData();
}
