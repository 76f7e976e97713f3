namespace Nerovia;

/// <summary>A node of the Silent Lady's statue: its grade, and what the statue loses when it breaks.</summary>
public sealed class SilentSceneNode : Authoring, IContentChecked
{
    [MainValue]
    public NodeGrade NodeGrade;
    public int ReduceDurable;

    // She finds her nodes in the spatial map, and only targets are in it among the things that do not walk.
    void IContentChecked.Check(ContentCheck check) =>
        check.Require(
            this,
            Node.Get<TargetAuthoring>() is not null,
            "a node must be a target, or its boss cannot find it"
        );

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

    protected override void Convert(Entity entity, World world)
    {
        var nodes = world.AddBuffer<ExistenceNode>(entity);
        foreach (var node in NodeList)
            nodes.Add(
                new ExistenceNode(Conversion.EntityOf(node), entity, node.NodeGrade, false, false, node.ReduceDurable)
            );
        var materials = world.AddBuffer<SceneMaterials>(entity);
        foreach (var material in SceneMaterialList)
            materials.Add(new SceneMaterials(Conversion.EntityOf(material)));
        world.Add(entity, new CoverData(Conversion.EntityOf(CoverObj)));
    }
}
