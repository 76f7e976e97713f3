namespace Nerovia;

/// <summary>The root of a base scene: it shows the areas that the story has opened, and the people who have moved in.</summary>
public sealed class MotherBaseController : Behaviour, IContentChecked
{
    public required Dictionary<MotherBaseAreaSwitchType, AreaSwitch> AreaSwitches;

    /// <summary>A resident.</summary>
    public required Template Template;
    public required Node FreePersonParent;

    private static UserData Player => UserData.Instance;

    public void RefreshMotherBase()
    {
        foreach (var area in Enum.GetValues<MotherBaseAreaSwitchType>())
            SetAreaEnable(area, Player.MotherBaseAreaEnableList.Contains(area));
    }

    public void SetAreaEnable(MotherBaseAreaSwitchType type, bool enable)
    {
        if (!AreaSwitches.TryGetValue(type, out var area))
        {
            Log.Error($"未找到{type}区域");
            return;
        }
        area.Enable.ForEach(node => node.Active = enable);
        area.Disable.ForEach(node => node.Active = !enable);
    }

    /// <summary>The plot of an area, whether or not it has been built on.</summary>
    public MotherBaseEmptyBuilding? FindPlot(MotherBaseAreaSwitchType type) =>
        AreaSwitches.GetValueOrDefault(type)?.Enable.FirstOrDefault()?.Get<MotherBaseEmptyBuilding>();

    /// <summary>Brings what the plots and buildings say of their costs in line with the player's means.</summary>
    public void RefreshMaterialShow()
    {
        Player.MotherBaseAreaEnableList.ForEach(UpdateAreaMaterials);
        foreach (var building in Node.GetAllInChildren<MotherBaseBuilding>())
            building.RefreshUpgradeSign();
    }

    public void UpdateAreaMaterials(MotherBaseAreaSwitchType type) => FindPlot(type)?.UpdateUI();

    public void RefreshMotherBaseFreePerson()
    {
        FreePersonParent.DestroyChildren();
        foreach (var person in Player.MotherBaseFreePersonChatDic.Values)
            Template.Instantiate<MotherBaseFreePerson>(FreePersonParent).Init(person);
    }

    void IContentChecked.Check(ContentCheck check)
    {
        foreach (var type in Enum.GetValues<MotherBaseAreaSwitchType>())
            check.Require(AreaSwitches.ContainsKey(type), $"the area {type} needs a switch");
        foreach (var (type, area) in AreaSwitches)
            check.Require(
                area.Enable.Skip(1).All(node => node.Get<MotherBaseEmptyBuilding>() is null),
                $"the plot of the area {type} must come first in its list"
            );
        check.Require(FindPlot(MotherBaseAreaSwitchType.BloodBuilding) is not null, "the blood building needs a plot");
    }

    public sealed class AreaSwitch
    {
        /// <summary>Shown until the area opens.</summary>
        public List<Node> Disable = [];

        /// <summary>Shown from then on, its plot first.</summary>
        public List<Node> Enable = [];
    }
}
