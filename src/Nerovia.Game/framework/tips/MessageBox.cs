namespace Nerovia;

public sealed partial class Game
{
    public static DialogComponent Dialog => Service<DialogComponent>();
}

public enum DialogResult
{
    None = 1,
    OK = 4,
    Cancel = 8,
    Yes = 16,
    No = 32,
}

/// <summary>The answers that a message box offers.</summary>
public enum DialogButton
{
    None = DialogResult.None,
    OK = DialogResult.OK,
    OKCancel = DialogResult.OK | DialogResult.Cancel,
    YesNo = DialogResult.Yes | DialogResult.No,
    YesNoCancel = YesNo | DialogResult.Cancel,
}

/// <summary>Asks a question above everything else, also where there is no HUD yet.</summary>
public sealed class DialogComponent : CorvaleFrameworkComponent
{
    public required Template DialogPrefab;
    public required Template DialogBtnPrefab;

    /// <summary>The labels go to the answers in the order of <see cref="DialogResult"/>; an answer without one is left out.</summary>
    public void Show(
        string title,
        string content,
        DialogButton dialogButton,
        Action<DialogResult>? callBack,
        params string[] btnLabels
    )
    {
        var box = DialogPrefab.Instantiate<MessageBox>(Node);
        (box.Title.Value, box.Content.Value) = (title, content);
        var offered = Enum.GetValues<DialogResult>().Where(answer => ((int)dialogButton & (int)answer) != 0);
        foreach (var (answer, label) in offered.Zip(btnLabels))
        {
            var button = DialogBtnPrefab.Instantiate<Button>(box.DialogBtn);
            button.Label = label;
            button.OnClick += box.Node.Destroy;
            button.OnClick += () => callBack?.Invoke(answer);
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Notices.Posted += notice =>
        {
            if (notice is ProblemNotice problem)
                Show("[MessageBox.Problem]".Localized(), problem.Message, DialogButton.OK, null, TipParaData.OkLabel);
        };
    }
}

/// <summary>The places of a message box that <see cref="DialogComponent"/> fills.</summary>
public sealed class MessageBox : Behaviour
{
    public required Text Title;
    public required Text Content;
    public required Node DialogBtn;
}
