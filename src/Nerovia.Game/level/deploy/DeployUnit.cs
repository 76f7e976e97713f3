namespace Nerovia;

/// <summary>One unit at a fixed spot. It shares its entity with the object, so a story can name it.</summary>
public sealed class DeployUnit : Deploy, IContentChecked, IMapChecked
{
    [MainValue]
    [RefersTo(typeof(UnitDataConfig))]
    public required int UnitId;
    public UnitType UnitType = UnitType.Human;
    public int TeamId = Constant.HumanTeamId;

    [RefersTo(typeof(WeaponDataConfig))]
    public int WeaponId = WeaponDatabase.BareHands;

    /// <summary>The route that it takes, and how.</summary>
    public CustomBehavior? CustomBehavior;
    public UnitLogicType UnitLogicType = UnitLogicType.Stand;

    /// <summary>How near an enemy must come before a unit that flees along its route sets off.</summary>
    public float CheckRange;
    public List<DestroyRewardData> DestroyRewardDataList = [];
    public List<DestroyRewardItem> DestroyRewardItemList = [];

    /// <summary>Lets it stand where nobody can walk.</summary>
    public bool IgnorePathFinding;

    public void Check(ContentCheck check)
    {
        check.RequireUnit(this, UnitId);
        check.RequireWeapon(this, WeaponId);
    }

    public void Check(ContentCheck check, MapData map) =>
        check.Require(this, CanStandOn(map.Grid), $"{Node.Name} stands where nobody can walk");

    protected override void Convert(Entity entity, World world)
    {
        if (!CanStandOn(world.Resource<Battle>().PathFindingGrid))
            Log.Error($"{Node.Name} 位置不可寻路");
        else if (UnitType == UnitType.Other || Databases.Units.FindUnit(UnitId) is not { } row)
            Log.Error($"{Node.Name} is neither a known zombie nor a known human.");
        else
            Build(entity, world, row);
    }

    private bool CanStandOn(Grid<GridNode> grid) => IgnorePathFinding || grid.At(Node.Position).IsWalkable;

    private void Build(Entity entity, World world, UnitDataConfig row)
    {
        world.Add(entity, new Translation(PositionWithDepth()));
        CenterControlComponent.HandleEntity(TeamId, entity, UnitId);
        if (UnitType == UnitType.Human)
            UnitDeployController.Arm(entity, WeaponId);
        CustomBehavior?.DeployBehavior(entity, UnitLogicType, CheckRange);
        if (row.IsBoss)
            Announce(entity, row);
        DestroyRewards.Add(entity, DestroyRewardDataList, DestroyRewardItemList);
        InvokeAddToGoal(entity);
        AddToPool(entity);
        UnitDeployController.OfferToCollection(TeamId, UnitId, WeaponId);
    }

    private static void Announce(Entity boss, UnitDataConfig row)
    {
        // A level shown without the game around it, as the gallery does, has no HUD to put the bar on.
        if (Game.GetFrameworkComponent<HUDComponent>() is null)
            return;
        Assets
            .InstantiateAsync("UI/HeroHpHUDItem", Game.MainHUD.HeroHpHUDRoot)
            .Then(bar => bar.Require<EntityHpBar>().Init(boss, row.Name));
        if (CenterControlComponent.IsLevelStart)
            Game.Goal.RestartStage();
    }
}
