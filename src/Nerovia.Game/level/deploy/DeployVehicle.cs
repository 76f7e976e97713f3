namespace Nerovia;

/// <summary>A car that may carry passengers and may drive along a route.</summary>
public sealed class DeployVehicle : Deploy, IContentChecked
{
    private const float Hp = 1000;

    [MainValue]
    public required string AssetGuid;
    public Vector3 Direction;
    public float Speed = 6;

    /// <summary>Where passengers get out, relative to the car.</summary>
    public List<Vector3> ExitPoints = [];

    /// <summary>Its passengers. They stay inside until something lets them out.</summary>
    public UnitDeployController UnitDeployController = new();

    public CustomBehavior? CustomBehavior;
    public int TeamId = Constant.StaticTeamId;
    public float Bounds;

    public void Check(ContentCheck check)
    {
        check.Require(DeployStaticUnit.FindRow(AssetGuid) is not null, $"there is no car '{AssetGuid}'");
        check.Require(
            Node.Get<EntityBoxCollider2D>() is not null,
            "a car needs its ramming box, an EntityBoxCollider2D, or it drives through units"
        );
    }

    /// <summary>Adds passengers who get out at once. Before the car has converted, it does nothing.</summary>
    public void AddPassengerToEntity(int unitId, int count)
    {
        for (int i = 0; i < count; i++)
            World.Default?.Append(Entity, new Passenger { UnitId = unitId, Deploy = true });
    }

    protected override void Convert(Entity entity, World world)
    {
        if (DeployStaticUnit.FindRow(AssetGuid) is not { } row)
        {
            Log.Error($"Car {AssetGuid} {Node.Name}为空");
            return;
        }
        var position = PositionWithDepth();
        DeployStaticUnit.Dress(entity, world, row, TeamId);
        world.Add(entity, new SpriteUv(WithScaleBakedIn(row.UvScaleData)));
        world.Add(entity, new NonUniformScale(Vector3.One));
        world.Add(entity, new SpritePivot());
        world.Add(entity, new Translation(position));
        world.Add(entity, new BoundsData { Size = new Vector2(Bounds), Pivot = new Vector2(0.5f, 1) });
        world.Add(entity, new HPData(Hp));
        world.Add(entity, new SpeedData(Speed, position));
        world.Add(entity, new DirectionData(Direction));
        world.Add<VehicleData>(entity);
        // Filled in place, as the story may switch a car on in mid-battle.
        var exits = world.AddBuffer<VehicleExitPoint>(entity);
        exits.Reserve(ExitPoints.Count);
        foreach (var point in ExitPoints)
            exits.Add(new VehicleExitPoint(point));
        var seats = UnitDeployController.UnitDeployConfigs;
        var passengers = world.AddBuffer<Passenger>(entity);
        int seated = 0;
        foreach (var group in seats)
            seated += Math.Max(group.Number, 0);
        passengers.Reserve(seated);
        foreach (var group in seats)
        {
            for (int i = 0; i < group.Number; i++)
                passengers.Add(new Passenger { UnitId = group.Id });
        }
        if (Node.Get<EntityBoxCollider2D>() is { } box)
            world.Add(entity, new ColliderData(box.Offset, box.Size));
        AddToPool(entity);
        InvokeAddToGoal(entity);
        if (CustomBehavior is null)
            return;
        CustomBehavior.DeployBehavior(entity, UnitLogicType.Follow);
        world.Add<ActionHub>(entity);
        world.Add<PathFollow>(entity);
        world.Add<PathPos>(entity);
    }

    /// <summary>Movement turns the entity, so the object's size and mirroring go into the drawing instead.</summary>
    private SpriteUvScaleData WithScaleBakedIn(SpriteUvScaleData drawing)
    {
        var (uv, scale) = (drawing.Uvs, Node.WorldScale);
        return new(
            scale.X < 0 ? uv with { X = -uv.X, Z = uv.Z + uv.X } : uv,
            drawing.Scale * Vector2.Abs(scale).WithZ()
        );
    }
}
