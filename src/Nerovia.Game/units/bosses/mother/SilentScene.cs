namespace Nerovia;

/// <summary>A node of a boss's arena: its grade, and what the Silent Lady's statue loses when it breaks.</summary>
public sealed class SilentSceneNode : Authoring
{
    public NodeGrade NodeGrade;
    public int ReduceDurable;

    // A node is a prop that the horde breaks, so it takes hits whether or not a goal is about it yet.
    protected override void Convert(Entity entity, World world)
    {
        if (!world.Has<DamageEvent>(entity))
            world.AddBuffer<DamageEvent>(entity);
    }
}

/// <summary>The Silent Lady's arena: her nodes in order, the scene sprites that show her statue's stage, and her cover.</summary>
public sealed class SilentSceneAuthoring : Authoring, IAddsToGoalLater
{
    public List<SilentSceneNode> NodeList = [];
    public List<Node> SceneMaterialList = [];
    public Node? CoverObj;

    /// <summary>Each node joins the sub-goal of its grade as it opens.</summary>
    public IEnumerable<string> SubGoalIds =>
        NodeList.Select(node => SilentAddToGoal.GetGoalId(node.NodeGrade)).Distinct();

    protected override void Convert(Entity entity, World world) => SilentSceneConversion.Convert(this, entity, world);
}

/// <summary>Turns the bosses' arenas, as their scenes lay them out, into the data of their bosses.</summary>
public static class SilentSceneConversion
{
    public static void Convert(SilentSceneAuthoring arena, Entity boss, World world)
    {
        var nodes = world.AddBuffer<ExistenceNode>(boss);
        foreach (var node in arena.NodeList)
            nodes.Add(
                new ExistenceNode(Conversion.EntityOf(node), boss, node.NodeGrade, false, false, node.ReduceDurable)
            );
        var materials = world.AddBuffer<SceneMaterials>(boss);
        foreach (var material in arena.SceneMaterialList)
            materials.Add(new SceneMaterials(Conversion.EntityOf(material)));
        world.Add(boss, new CoverData(Conversion.EntityOf(arena.CoverObj)));
    }
}
