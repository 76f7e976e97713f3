/*
 * Fills three dialogs, for a finished building, a new item and a new skin, from the data each was
 * opened with. Building and item also report the unlock to the analytics, and only the building
 * adds work to the continue button.
 */
namespace Nerovia;

/// <summary>Announces a finished building; its button runs the building's completion events and saves.</summary>
public sealed class NewBuildingDialog : StampedDialog<MotherBaseBuildingConfig>
{
    protected override void Init()
    {
        (Icon.Sprite, Name.Value, Desc.Value) = (Data.Icon, Data.Name, Data.Desc);
        // Added to the button's click, so a handler already there still runs.
        Continue.OnClick += () => Event.StartLevelEvents(Data.OnConstructCompleteEvents, Save);
        AnalyzeData.EventGameUnlock("建筑解锁", "", Data.Name);
    }

    private static void Save()
    {
        Game.CenterControl.SaveGame();
        Game.CenterControl.Cloud.UploadSave();
    }
}

public sealed class NewItemDialog : StampedDialog<Item>
{
    protected override void Init()
    {
        // An id without a config leaves picture and texts untouched and reports nothing.
        if (Databases.Items.FindItemConfig(Data.Id) is not { } item)
            return;
        (Icon.Sprite, Name.Value, Desc.Value) = (item.Icon, item.Name, item.Desc);
        AnalyzeData.EventGameUnlock("物品解锁", item.Id, item.Name);
    }
}

public sealed class NewSkinDialog : StampedDialog<NewRewardData>
{
    protected override void Init()
    {
        Icon.ShowAlive(Data.Icon);
        Icon.Node.Scale = new Vector2(Data.IconScale);
        (Name.Value, Desc.Value) = (Data.Name, Data.Desc);
    }
}
