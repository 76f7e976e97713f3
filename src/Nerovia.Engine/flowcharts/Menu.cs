/*
 * Entering the command makes a dialog with one button for each option; a click continues the
 * script through that option's commands, and leaving the command destroys the dialog.
 */
namespace Nerovia.Engine;

/// <summary>Lets the player pick one of a few answers, runs its commands and goes on.</summary>
public sealed class Menu : Command, IContentChecked
{
    [MainValue]
    public required List<MenuOption> Options;

    private MenuDialog? m_Dialog;

    /// <summary>
    /// Only a button's click continues from here, so a menu without options would leave the script
    /// waiting.
    /// </summary>
    public void Check(ContentCheck check) => check.Require(Options.Count > 0, "a menu needs an option");

    protected override void OnEnter()
    {
        m_Dialog = Assets.Instantiate(nameof(MenuDialog)).Require<MenuDialog>();
        foreach (var option in Options)
        {
            var button = m_Dialog.Option.Instantiate<Button>(m_Dialog.Options);
            // Formatted once, as the menu opens, so variables show their values of that moment.
            button.Label = StoryText.Format(option.Text, Flowchart);
            button.OnClick += () => ContinueThrough(option.Then);
        }
    }

    protected override void OnExit() => m_Dialog?.Node.Destroy();
}

public sealed class MenuOption
{
    [MainValue]
    public required LocalText Text;
    public List<Command> Then = [];
}

public sealed class MenuDialog : Behaviour
{
    public required Node Options;

    /// <summary>The button of one answer.</summary>
    public required Template Option;
}
