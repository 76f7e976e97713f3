namespace Nerovia;

/// <summary>The grade of one of the Mother's nodes, which sets how long it takes to activate and how much mud it clears.</summary>
public enum MotherNodeGrade
{
    S,
    A,
    B,
    C,
}

/// <summary>A node of the Mother's body, and its grade; her mud and sprouts keep off it.</summary>
public sealed class MotherNodeAuthoring : ArenaNodeAuthoring
{
    [MainValue]
    public MotherNodeGrade NodeGrade;
}

/// <summary>The Mother's body: her nodes, in the order that her picks walk them.</summary>
public sealed class MotherAuthoring : Authoring
{
    public List<MotherNodeAuthoring> NodeList = [];

    protected override void Convert(Entity entity, World world)
    {
        var nodes = world.AddBuffer<MotherNode>(entity);
        foreach (var node in NodeList)
            nodes.Add(new MotherNode(Conversion.EntityOf(node), node.NodeGrade));
    }
}

/// <summary>One organ of the Mother as her scene places it: its kind, its level and the organ it belongs to.</summary>
public sealed class SproutAuthoring : Authoring
{
    private const float SceneLumpSpawnSeconds = 5;
    private const float SproutSpeed = 5;
    private const float EyeShotSeconds = 5;
    private const float EyeLaserSeconds = 8;
    private const float EyeSealSeconds = 16;
    private const float SproutBurstSeconds = 25;

    public Node? ParentOrgan;
    public OrganStyle OrganStyle;
    public int Level = 1;

    /// <summary>Not read: whether an organ can be upgraded follows from its kind and level.</summary>
    public bool IsCanUpgrade;

    /// <summary>Makes an organ of its kind and level: its record, its look, its protection and its depth.</summary>
    protected override void Convert(Entity organ, World world)
    {
        var parent = Conversion.EntityOf(ParentOrgan);
        int level = Level;
        world.AddBuffer<DamageEvent>(organ);
        world.Add(organ, new BoundsData { BoundsType = BoundsType.Box, Pivot = new(0.5f, 0) });
        world.Add(organ, new TeamId(Constant.HumanTeamId));
        world.Add(organ, new NonUniformScale(Vector3.One));
        switch (OrganStyle)
        {
            case OrganStyle.Lump:
                int radius = level switch
                {
                    1 => 1,
                    2 => 2,
                    3 => 4,
                    _ => 0,
                };
                world.Add(organ, MotherUnitSystem.Organ(parent, level, 3, OrganStyle.Lump, level == 1));
                world.AddBuffer<LumpMeetMudUnit>(organ);
                world.Add(organ, new OrganLumpData(0, SceneLumpSpawnSeconds, radius));
                world.Add(organ, new OrganLumpShrink(radius));
                if (level == 3)
                    Protect(organ, world);
                break;
            case OrganStyle.Eye:
                world.Add(organ, MotherUnitSystem.Organ(parent, level, 3, OrganStyle.Eye, level == 1));
                if (level is 1 or 2)
                    world.Add(organ, new OrganEyeNormalAttack(0, EyeShotSeconds));
                if (level is 2 or 3)
                    world.Add(organ, new OrganEyeLaserAttack(0, EyeLaserSeconds));
                if (level == 3)
                    world.Add(organ, new OrganEyeSeal(0, EyeSealSeconds));
                world.Add<OrganEyeData>(organ);
                Protect(organ, world);
                break;
            case OrganStyle.Mouth:
                world.Add(organ, MotherUnitSystem.Organ(parent, level, 2, OrganStyle.Mouth, false));
                world.Add(organ, new OrganMouthData(0));
                break;
            case OrganStyle.SpecialMouth:
                world.Add(organ, MotherUnitSystem.Organ(parent, level, 2, OrganStyle.SpecialMouth, false));
                world.Add(organ, new OrganSpecialMouthData(SproutBurstSeconds, 0));
                Protect(organ, world);
                break;
            default:
                Log.Error($"{Node.Name}: the arena has no organs of the kind {OrganStyle}.");
                return;
        }
        var look = MotherUnitSystem.LookOf(OrganStyle, level);
        float depth = MotherUnitSystem.DepthOf(OrganStyle, level, placedInScene: true);
        var point = world.Get<Translation>(organ).Value;
        var position = new Vector3(point.X, point.Y, point.Y * Constant.YRatio + depth);
        world.Add(organ, new Translation(position));
        world.Add(organ, new SpeedData(SproutSpeed, position));
        world.AddParticle(new CreateParticleEvent(look, default) { LifeTime = SpriteSheetParticleData.Endless }, organ);
    }

    private static void Protect(Entity organ, World world)
    {
        world.Add(organ, new LockHp(Entity.Null, SwarmMath.Infinity));
        world.Add(organ, new SetTeamId(Constant.StaticTeamId));
    }
}
