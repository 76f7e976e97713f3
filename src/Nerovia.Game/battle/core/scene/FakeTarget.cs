namespace Nerovia;

/// <summary>A zombie that cannot die and stays on its scene object, for humans to shoot at in a staged scene.</summary>
public sealed class FakeTarget : Behaviour
{
    private const float EndlessHp = int.MaxValue;

    public Entity Entity { get; private set; }

    private Vector3 Place => Node.Position.XY().WithDepth();

    protected override void OnStart()
    {
        if (World.Default is not { } world)
            return;
        Entity = CenterControlComponent.SpawnUnitEntity(
            Constant.PlayerZombieTeamId,
            Constant.DefaultZombieUnitId,
            Place
        );
        world.Add(Entity, new LockHp { Creator = Entity, Time = SwarmMath.Infinity });
    }

    protected override void OnUpdate()
    {
        World.Default?.Set(Entity, new Translation(Place));
        World.Default?.Set(Entity, new HPData(EndlessHp));
    }
}
