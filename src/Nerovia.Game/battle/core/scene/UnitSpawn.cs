namespace Nerovia;

/// <summary>
/// Places a spawner. Its units are built once, as templates, and copied from then on; a row with a larger number is
/// drawn more often.
/// </summary>
public class UnitSpawn : Authoring, IContentChecked
{
    public required UnitDeployController UnitDeployController;

    /// <summary>The least and the most seconds between two units.</summary>
    public required Vector2 SpawnIntervalRange;

    /// <summary>The route that the units take, and how.</summary>
    public CustomBehavior? CustomBehavior;
    public UnitLogicType UnitLogicType = UnitLogicType.Follow;

    public void Check(ContentCheck check) =>
        check.Require(
            SpawnIntervalRange.X > 0 && SpawnIntervalRange.X <= SpawnIntervalRange.Y,
            "the spawn interval must run from a least above 0 to a most"
        );

    protected override void Convert(Entity entity, World world)
    {
        world.Add(entity, new UnitSpawnerData { SpawnIntervalRange = SpawnIntervalRange });
        var templates = world.AddBuffer<SpawnElement>(entity);
        foreach (var row in UnitDeployController.UnitDeployConfigs)
        {
            Vector3[] spots = [.. Enumerable.Repeat(Node.Position.XY().WithDepth(), row.Number)];
            foreach (var unit in CenterControlComponent.SpawnUnitEntities(row.TeamId, row.Id, row.Number, spots))
            {
                DestroyRewards.Add(unit, row.DestroyRewardDataList, row.DestroyRewardItemList);
                CustomBehavior?.DeployBehavior(unit, UnitLogicType);
                templates.Add(new SpawnElement(unit));
            }
        }
        HandleEntities(templates, world);
        foreach (var template in templates)
            MakeTemplate(template.Value, world);
    }

    /// <summary>Adds to the templates what every unit of this spawner is to have.</summary>
    protected virtual void HandleEntities(DynamicBuffer<SpawnElement> templates, World world) { }

    /// <summary>Takes the unit, and all that hangs on it, out of the battle and links them so that they are copied as one.</summary>
    private static void MakeTemplate(Entity unit, World world)
    {
        var children = world.Query().All(typeof(Parent));
        var group = world.AddBuffer(unit, new LinkedEntityGroup(unit));
        for (int i = 0; i < group.Length; i++)
        {
            var member = group[i].Value;
            world.Add<Prefab>(member);
            foreach (var child in children)
            {
                if (world.Get<Parent>(child).Value == member)
                    group.Add(new LinkedEntityGroup(child));
            }
        }
    }
}

/// <summary>A spawner whose units wade out of a river or a dam, with a splash at their feet.</summary>
public sealed class UnitSpawnInWater : UnitSpawn
{
    private static readonly Vector3 s_AtTheFeet = new(0, -0.1f, -0.01f);

    public SpriteSheetParticleValue WaterEffect = SpriteSheetParticleValue.ZombieInWater;

    protected override void HandleEntities(DynamicBuffer<SpawnElement> templates, World world)
    {
        foreach (var template in templates)
            world.CreateParticle(new CreateParticleEvent(WaterEffect, s_AtTheFeet, template.Value));
    }
}
