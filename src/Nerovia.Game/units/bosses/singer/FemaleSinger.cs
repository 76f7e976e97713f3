namespace Nerovia;

public enum FemaleSingerStage
{
    NormalBloodStage,

    /// <summary>At 35 % of her hit points, for good: her props join each skill and her audience heals her.</summary>
    LowBloodStage,
}

public enum FemaleSingerBehavior
{
    NormalAttack,
    StartDancing,
    CircularSoundWave,
    MicBoomerang,
    FinalesFunkeln,
}

/// <summary>The singer on her stage. Her row gives where she starts; everything here is her state as she sings.</summary>
/// <param name="ShowValue">Rises by 10 with every skill but the finale; at 50 the next skill is the finale.</param>
/// <param name="SkillReleaseTime">Skills begun since her audience last healed her.</param>
/// <param name="IsSoundAtk">The speakers have been switched on for the present skill.</param>
/// <param name="IsSpurtFireAtk">The fire spurters have been switched on for the present skill.</param>
public record struct FemaleSinger(
    FemaleSingerStage Stage,
    FemaleSingerBehavior Behavior,
    LogicStatus LogicStatus,
    float StatusTime,
    float ShowValue,
    int SkillReleaseTime,
    bool IsSoundAtk,
    bool IsSpurtFireAtk
);

public sealed class FemaleSingerLogicVariable : UnitLogicVariable<FemaleSinger>;

/// <summary>She has fallen to her low stage.</summary>
public struct FemaleSingerLowBlood;

/// <summary>Her audience heals her every six skills.</summary>
public struct AudienceSupportState;

/// <summary>The stage that takes her hits and carries her hit points and team.</summary>
public record struct MusicStage(Entity Stage);

/// <summary>One of her speakers, which sings a line down the stage's front while she is low.</summary>
/// <param name="Distance">The line's length.</param>
/// <param name="Direction">Of length 1.</param>
/// <param name="Atk">Damage a second on the line.</param>
public record struct SingerSound(Entity entity, float Distance, Vector3 Direction, float Atk) : IBufferElement;

/// <summary>One of her fire spurters, which burns a short line and throws stars at whoever it finds on it.</summary>
/// <param name="FireStarNumber">Stars it may throw in one skill.</param>
/// <param name="Atk">Damage a second of the flame; a star hits for twice this.</param>
public record struct SpurtFire(Entity entity, Vector3 Direction, int FireStarNumber, float Atk) : IBufferElement;

/// <summary>Her audience, which is only there to cheer.</summary>
public record struct AudienceSupport(Entity entity) : IBufferElement;

/// <summary>How her thrown microphone is drawn.</summary>
public record struct SingerMicLook(SpriteUvScaleData Drawing);

/// <summary>On her while she dances: everyone near her stands dizzy.</summary>
public record struct FemaleSingerDancing(Entity Creator, float Radius);

/// <summary>On her while rings of sound run out from her, hurting and pushing her enemies.</summary>
/// <param name="Value">The push at her feet; it falls to nothing at the edge.</param>
/// <param name="MaxFrequency">Frames that the ring counter must pass before the next ring.</param>
public record struct FemaleSingerSoundWave(
    Entity Creator,
    float Radius,
    float Atk,
    float Value,
    float NowEffectIndex,
    float MaxFrequency,
    float NowFrequency
);

/// <summary>On her during the finale: a beam at her target.</summary>
public record struct FemaleSingerFinalesFunkeln(
    Entity Creator,
    float Distance,
    float Atk,
    float NowEffectIndex,
    float MaxFrequency,
    float NowFrequency
);

/// <summary>The microphone's way out: seconds left and its heading.</summary>
public record struct MicBoomerangMove(float TargetTime, Vector3 Direction);

/// <summary>On a prop while it attacks.</summary>
/// <param name="TeamId">Her team, which its stars take.</param>
/// <param name="FireStarNumber">Stars still to throw in this attack.</param>
/// <param name="HasEffect">A drawing runs out along the line.</param>
public record struct HeroHelpAttack(
    float Distance,
    Vector3 Direction,
    float Atk,
    int TeamId,
    bool CanCreateFire,
    int FireStarNumber,
    bool HasEffect,
    float NowEffectIndex,
    SpriteSheetParticleValue EffectId
);

/// <summary>A speaker of her stage: how far it sings, to which side, and how hard.</summary>
public sealed class FemaleSingerSoundHelp : Behaviour
{
    public float Distance;
    public bool IsLeft;
    public float Atk;
}

/// <summary>A fire spurter of her stage: where it points, its stars, and its heat.</summary>
public sealed class FemaleSingerFireHelp : Behaviour
{
    public Vector3 Direction;
    public int FireStarNumber;
    public float Atk;
}

/// <summary>On the singer's object: her stage, her props and her audience, by their paths among the scene's roots.</summary>
public sealed class HeroHelpAuthoring : Authoring, IMapChecked
{
    /// <summary>The speakers sing down and away from the stage: left or right, and twice as far down.</summary>
    private static readonly Vector3 s_DownLeft = Vector3.Normalize(new(-1, -2, 0));
    private static readonly Vector3 s_DownRight = Vector3.Normalize(new(1, -2, 0));

    public List<string> SoundList = [];
    public List<string> SpurtFireList = [];
    public List<string> AudienceSupportList = [];
    public string MusicStage = "";

    /// <summary>What her microphone looks like in flight.</summary>
    public required Sprite MicSprite;

    public void Check(ContentCheck check, MapData map)
    {
        foreach (string path in SoundList)
            check.Require(this, Find(path)?.Get<FemaleSingerSoundHelp>() is not null, $"'{path}' is no speaker");
        foreach (string path in SpurtFireList)
            check.Require(this, Find(path)?.Get<FemaleSingerFireHelp>() is not null, $"'{path}' is no spurter");
        foreach (string path in AudienceSupportList.Append(MusicStage))
            check.Require(this, Find(path) is not null, $"the scene has no '{path}'");
    }

    private Node? Find(string path) => Node.Scene?.Find(path) ?? Node.Parent?.Find(path);

    protected override void AfterConvert(Entity entity, World world)
    {
        var sounds = world.AddBuffer<SingerSound>(entity);
        foreach (var (node, help) in Props<FemaleSingerSoundHelp>(SoundList))
        {
            var speaker = Placed(node, world);
            sounds.Add(new SingerSound(speaker, help.Distance, help.IsLeft ? s_DownLeft : s_DownRight, help.Atk));
        }
        var fires = world.AddBuffer<SpurtFire>(entity);
        foreach (var (node, help) in Props<FemaleSingerFireHelp>(SpurtFireList))
        {
            var spurter = Placed(node, world);
            fires.Add(new SpurtFire(spurter, help.Direction.Normalized(), help.FireStarNumber, help.Atk));
        }
        var audience = world.AddBuffer<AudienceSupport>(entity);
        foreach (string path in AudienceSupportList)
        {
            if (Find(path) is { } node)
                audience.Add(new AudienceSupport(Placed(node, world)));
        }
        world.Add(entity, new MusicStage(Conversion.EntityOf(Find(MusicStage))));
        world.Add(entity, new SingerMicLook(SpriteUvScaleData.Of(MicSprite)));
        // She sings from her boards, and a horde that bites her does not shove her off them.
        world.Add<ImmuneForce>(entity);
    }

    private IEnumerable<(Node Node, T Help)> Props<T>(List<string> paths)
        where T : Behaviour
    {
        foreach (string path in paths)
        {
            if (Find(path) is { } node && node.Get<T>() is { } help)
                yield return (node, help);
            else
                Log.Error($"{Node.Name}'s prop '{path}' is not in the scene.");
        }
    }

    /// <summary>The prop's entity, standing where its object stands unless something drew it there already.</summary>
    private static Entity Placed(Node node, World world)
    {
        var prop = Conversion.EntityOf(node);
        if (!world.Has<Translation>(prop))
            world.Add(prop, new Translation(node.Position));
        return prop;
    }
}
