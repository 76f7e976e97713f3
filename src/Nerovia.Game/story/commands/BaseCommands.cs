/*
 * Story steps that open or close the base's windows and dialogs: each acts first, then yields a
 * fixed wait of 0.3 or 0.5 seconds, without checking that anything has opened or closed.
 */
using System.Collections;

namespace Nerovia;

/// <summary>Opens or closes a building's window.</summary>
public sealed class ControlMotherBaseShow : RoutineCommand
{
    private static readonly Wait s_Slide = Wait.Seconds(0.3f);

    [MainValue]
    public required MotherBaseBuildingType BuildingType;
    public bool IsShow = true;

    protected override IEnumerator Run()
    {
        // The switch only picks the method; nothing opens or closes until the call below. A type
        // with no arm throws here, even when closing, so a new building with a window needs its
        // own.
        Action show = BuildingType switch
        {
            MotherBaseBuildingType.Blood => Show<BloodBuildingWindow>,
            MotherBaseBuildingType.Brain => Show<BrainBuildingWindow>,
            MotherBaseBuildingType.Energy => Show<EnergyBuildingWindow>,
            MotherBaseBuildingType.UpgradeZombie => Show<UpgradeZombieBuildingWindow>,
            MotherBaseBuildingType.WareHouse => Show<WareHouseBuildingWindow>,
            MotherBaseBuildingType.BlackMarket => Show<BlackMarketBuildingWindow>,
            MotherBaseBuildingType.DrawIdea => Show<DrawIdeaBuildingWindow>,
            _ => throw new ContentException($"the building {BuildingType} has no window"),
        };
        show();
        yield return s_Slide;
    }

    private void Show<T>()
        where T : BuildingWindow
    {
        // Only opening hands over the building type; closing goes by the window's class alone.
        if (IsShow)
            Windows.OpenWindowsAsync<T>(userData: BuildingType);
        else
            Windows.CloseWindows<T>();
    }
}

/// <summary>Opens a plot's construction as a tap on it would; or closes every dialog.</summary>
public sealed class ControlMotherBaseMaterialShow : RoutineCommand
{
    private static readonly Wait s_Glide = Wait.Seconds(0.5f);

    [MainValue]
    public MotherBaseAreaSwitchType BuildingType;
    public bool IsShow = true;

    protected override IEnumerator Run()
    {
        // With no controller or no such plot nothing opens, yet the wait below still runs. Closing
        // ignores BuildingType.
        if (IsShow)
            Game.CenterControl.MotherBaseController?.FindPlot(BuildingType)?.Open();
        else
            Game.HUD.DialogRoot.GetAllInChildren<Dialog>().ForEach(dialog => dialog.Dispose());
        yield return s_Glide;
    }
}
