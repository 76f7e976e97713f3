namespace Nerovia;

/// <summary>An object of a level's scene that becomes part of the battle.</summary>
public abstract class Deploy : Authoring
{
    /// <summary>Whether it was switched off as its scene loaded, and took its room in the battle's pool then.</summary>
    private bool m_Expected;

    /// <summary>Lets a story find the entity by its object.</summary>
    protected void AddToPool(Entity entity) => EntityPool.Instance.Add(Node.Id, entity, m_Expected);

    protected override void ReadyAhead()
    {
        m_Expected = true;
        EntityPool.Instance.Expect();
    }

    /// <summary>Enters the entity for every <see cref="AddToGoal"/> beside this; false when there is none.</summary>
    protected bool InvokeAddToGoal(Entity entity)
    {
        // Walked by index, with no enumerator to box: a car that the story switches on converts in mid-battle.
        var behaviours = Node.Behaviours;
        bool any = false;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is AddToGoal binding)
            {
                binding.Invoke(entity);
                any = true;
            }
        }
        return any;
    }

    protected Vector3 PositionWithDepth(float zOffset = 0) =>
        Node.Position with
        {
            Z = (Node.Position.Y + zOffset) * Constant.YRatio,
        };
}

/// <summary>Ties the zone of a <see cref="GoalAreaAuthoring"/> beside it to its goals.</summary>
public sealed class DeployArea : Deploy
{
    protected override void Convert(Entity entity, World world) => InvokeAddToGoal(entity);
}

/// <summary>An effect that plays at a fixed spot: a fire, smoke, sparks.</summary>
public sealed class DeployEffect : Deploy
{
    [MainValue]
    public required SpriteSheetParticleValue EffectName;
    public float ZOffset;

    protected override void Convert(Entity entity, World world)
    {
        world.Add<StaticUnit>(entity);
        world.Add(entity, new Translation(PositionWithDepth(ZOffset)));
        world.AddParticle(new CreateParticleEvent(EffectName, default), entity);
    }
}

/// <summary>Gives the prop beside it a drawing for each condition: intact, damaged and badly damaged.</summary>
public sealed class DeployUvGroup : Deploy
{
    public required string AssetPrefectStateGuid;
    public required string AssetUnstableStateGuid;
    public required string AssetCriticalStateGuid;

    /// <summary>All three drawings or none: a prop that lacks one keeps the drawing it has.</summary>
    protected override void Convert(Entity entity, World world)
    {
        if (new[] { AssetPrefectStateGuid, AssetUnstableStateGuid, AssetCriticalStateGuid }.Any(string.IsNullOrEmpty))
            return;
        world.Add(
            entity,
            new SceneUvGroup(IdOf(AssetPrefectStateGuid), IdOf(AssetUnstableStateGuid), IdOf(AssetCriticalStateGuid))
        );
    }

    private static int IdOf(string guid) => ReadOnlySpriteData.StaticUnitGuidDic.GetValueOrDefault(guid);
}

/// <summary>A cover over part of the map, which takes the taps there until a goal lifts it.</summary>
public sealed class DeployAreaSlice : Behaviour, IMapArea
{
    private const float FadeSeconds = 0.5f;

    public required SpriteRenderer Cover;
    public required PointerCollider Collider;

    /// <summary>What is hidden beneath; it joins the battle when the cover lifts.</summary>
    public List<Node> UnlockObjects = [];

    public Vector2 Size { get; set; } = Vector2.One;

    public void Unlock()
    {
        UnlockObjects.ForEach(hidden => hidden.Active = true);
        Collider.Enabled = false;
        foreach (var drawing in Cover.Node.GetAllInChildren<SpriteRenderer>())
            drawing.TweenAlpha(0, FadeSeconds).OnComplete(() => drawing.Enabled = false);
    }

    protected override void OnCreate() => (Cover.Size, Collider.Size) = (Size, Size);
}
