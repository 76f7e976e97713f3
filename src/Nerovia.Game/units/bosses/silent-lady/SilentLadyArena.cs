namespace Nerovia;

/// <summary>A node of the Silent Lady's statue: its grade, and what the statue loses when it breaks.</summary>
public sealed class SilentSceneNode : ArenaNodeAuthoring
{
    [MainValue]
    public NodeGrade NodeGrade;
    public int ReduceDurable;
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
