namespace Nerovia;

/// <summary>A prop from the static unit table. It can be destroyed only when a goal is about it.</summary>
public class DeployStaticUnit : Deploy, IContentChecked
{
    private const string PoliceCar = "885e2844e02075446adb2d3e699b12c6";
    private const string UnmarkedCar = "5f5b1f273dddb5b4abcd2ae69e8ff580";

    [MainValue]
    public required string AssetGuid;
    public float ZOffset;
    public int TeamId = Constant.StaticTeamId;

    /// <summary>Keeps a prop of the wall family from being tagged as a <see cref="Wall"/>.</summary>
    public bool IgnoreInWallHushMash;

    /// <summary>The size of the box that attackers close in on.</summary>
    public Vector2 Bounds = Vector2.One;

    public void Check(ContentCheck check) =>
        check.Require(FindRow(AssetGuid) is not null, $"there is no prop '{AssetGuid}'");

    internal static StaticUnitDataConfig? FindRow(string guid) => Databases.Get<StaticUnitDatabase>().Find(guid);

    /// <summary>Makes the entity a still drawing of the row.</summary>
    internal static void Dress(Entity entity, World world, StaticUnitDataConfig row, int teamId)
    {
        world.Add(entity, EntityComponent.StaticUnitEntityArchetype);
        world.Add(entity, new HPData(row.Hp));
        world.Add(entity, new SpriteUv(row.UvScaleData));
        world.Add(entity, new SpritePivot(row.Pivot));
        world.Add(entity, new TeamId(teamId));
        SpriteSheetAnimationSystem.AddSpriteSheetAnimatorComponent(world, entity, row.SpriteSheetAnimator);
    }

    protected sealed override void Convert(Entity entity, World world)
    {
        // One store does not allow a marked police car to be wrecked.
        if (AssetGuid == PoliceCar && ChannelSetting.Instance.BuildSetting?.ChannelName == Channel.HaoYouKuaiBao)
            AssetGuid = UnmarkedCar;
        if (FindRow(AssetGuid) is not { } row)
        {
            Log.Error($"{AssetGuid} {Node.Name}为空");
            return;
        }
        Dress(entity, world, row, TeamId);
        world.Add(entity, new Translation(PositionWithDepth(ZOffset)));
        world.Add(
            entity,
            new BoundsData
            {
                BoundsType = BoundsType.Box,
                Size = Bounds,
                Pivot = row.Pivot,
            }
        );
        if (row.EffectOnDestroy?.OnDestroy() is { } effect)
            world.Add(entity, Node.Scale.X > 0 ? effect : effect with { PositionOffset = -effect.PositionOffset });
        if (!IgnoreInWallHushMash && Databases.Get<StaticUnitDatabase>().WallUnitDataConfigs.Contains(row))
            world.Add<Wall>(entity);
        if (InvokeAddToGoal(entity))
            world.Add<DamageEvent>(entity);
        HandleConvert(entity, world, row);
    }

    protected virtual void HandleConvert(Entity entity, World world, StaticUnitDataConfig row)
    {
        if (ReadOnlySpriteData.StaticUnitGuidDic.TryGetValue(row.BrokenStaticUnitGuid ?? "", out int wreck))
            world.Add(entity, new BrokenData { BrokenId = wreck, Pivot = row.Pivot });
    }
}
