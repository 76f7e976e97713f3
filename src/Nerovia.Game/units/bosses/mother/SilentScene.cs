namespace Nerovia;

/// <summary>A node of a boss's arena: its grade, and what the Silent Lady's statue loses when it breaks.</summary>
public sealed class SilentSceneNode : Authoring
{
    [MainValue]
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

    public static void Convert(MotherAuthoring body, Entity mother, World world)
    {
        var nodes = world.AddBuffer<MotherNode>(mother);
        foreach (var node in body.NodeList)
            nodes.Add(new MotherNode(Conversion.EntityOf(node), node.NodeGrade));
    }

    /// <summary>Makes an organ of its kind and level: its record, its look, its protection and its depth.</summary>
    public static void Convert(SproutAuthoring authoring, Entity organ, World world)
    {
        var parent = Conversion.EntityOf(authoring.ParentOrgan);
        int level = authoring.Level;
        world.AddBuffer<DamageEvent>(organ);
        world.Add(organ, new BoundsData { BoundsType = BoundsType.Box, Pivot = new(0.5f, 0) });
        world.Add(organ, new TeamId(Constant.HumanTeamId));
        world.Add(organ, new NonUniformScale(Vector3.One));
        var look = SpriteSheetParticleValue.BecomeZombie;
        float depth = 0;
        switch (authoring.OrganStyle)
        {
            case OrganStyle.Lump:
                int radius = level switch
                {
                    1 => 1,
                    2 => 2,
                    3 => 4,
                    _ => 0,
                };
                world.Add(organ, Sprout(parent, level, 3, OrganStyle.Lump, level == 1));
                world.AddBuffer<LumpMeetMudUnit>(organ);
                world.Add(organ, new OrganLumpData(0, SceneLumpSpawnSeconds, radius));
                world.Add(organ, new OrganLumpShrink(radius));
                if (level == 3)
                    Protect(organ, world);
                look = level switch
                {
                    1 => SpriteSheetParticleValue.Mother_meatBall1,
                    2 => SpriteSheetParticleValue.Mother_meatBall2,
                    3 => SpriteSheetParticleValue.Mother_meatBall3,
                    _ => look,
                };
                depth = 0.01f;
                break;
            default:
                Log.Error($"{authoring.Node.Name}: the arena has no organs of the kind {authoring.OrganStyle}.");
                return;
        }
        var point = world.Get<Translation>(organ).Value;
        var position = new Vector3(point.X, point.Y, point.Y * Constant.YRatio + depth);
        world.Add(organ, new Translation(position));
        world.Add(organ, new SpeedData(SproutSpeed, position));
        world.AddParticle(new CreateParticleEvent(look, default), organ);
    }

    private const float SceneLumpSpawnSeconds = 5;
    private const float SproutSpeed = 5;

    private static SproutData Sprout(Entity parent, int level, int maxLevel, OrganStyle style, bool canUpgrade) =>
        new()
        {
            ParentOrganEntity = parent,
            Level = level,
            MaxLevel = maxLevel,
            OrganStyle = style,
            IsCanUpgrade = canUpgrade,
        };

    private static void Protect(Entity organ, World world)
    {
        world.Add(organ, new LockHp(Entity.Null, SwarmMath.Infinity));
        world.Add(organ, new SetTeamId(Constant.StaticTeamId));
    }
}

/// <summary>The Mother's body: her nodes, in the order that her picks walk them.</summary>
public sealed class MotherAuthoring : Authoring
{
    public List<SilentSceneNode> NodeList = [];

    protected override void Convert(Entity entity, World world) => SilentSceneConversion.Convert(this, entity, world);
}

/// <summary>One organ of the Mother as her scene places it: its kind, its level and the organ it belongs to.</summary>
public sealed class SproutAuthoring : Authoring
{
    public Node? ParentOrgan;
    public OrganStyle OrganStyle;
    public int Level = 1;

    /// <summary>Not read: whether an organ can be upgraded follows from its kind and level.</summary>
    public bool IsCanUpgrade;

    protected override void Convert(Entity entity, World world) => SilentSceneConversion.Convert(this, entity, world);
}
