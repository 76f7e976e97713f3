namespace Nerovia;

/// <summary>Erases the saves on this machine once the player has ticked the warning, and then ends the game.</summary>
public sealed class DeleteDataDialog : Dialog
{
    public required Toggle AgreeToggle;
    public required Button DeleteButton;
    public required Button ReturnButton;

    protected override void Init(object? userData)
    {
        DeleteButton.Interactable = false;
        AgreeToggle.OnChanged = agreed => DeleteButton.Interactable = agreed;
        DeleteButton.OnClick = Delete;
        ReturnButton.OnClick = Hide;
    }

    private static void Delete()
    {
        if (!Game.Save.EraseAll())
        {
            TipDialog.Show(TipType.Warning, "[DeleteDataDialog.DeleteFailed]".Localized());
            return;
        }
        Game.CenterControl.CanSave = false;
        TipDialog.Show(TipType.Tip, "[DeleteDataDialog.DeleteSuccess]".Localized(), Runtime.Quit);
    }
}
