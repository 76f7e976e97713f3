namespace Nerovia.Tools;

/// <summary>What stops a player in mid-play and only wants a click: a line of dialogue, a tutorial's hole, a notice.</summary>
internal static class Interruptions
{
    /// <summary>The ways on from a dialog, the most willing first.</summary>
    private static readonly string[] s_WaysOn =
    [
        "ExitTip",
        "Continue",
        "Confirm",
        "EnterBtn",
        "NewsStudio",
        "BtnGroup/Button",
        "Close",
        "Claim",
        "Refuse",
    ];

    private static readonly Target s_Line = new(nameof(SayDialog));

    public static bool IsClear => Hole is null && Notice is null && !s_Line.Shown.Any();

    private static Node? Hole => Stage.FindBehaviour(typeof(MaskWindow))?.Node;

    /// <summary>The foremost dialog, unless it is one that the player opened to do something in.</summary>
    private static Dialog? Notice =>
        Game.HUD.DialogRoot.Children.LastOrDefault(node => node.Active)?.Get<Dialog>()
            is { } dialog
                and not (LevelDialog or UnitProfileDialog or BulidingDataDialog)
            ? dialog
            : null;

    /// <summary>Gives the click that something is waiting for; false when nothing is.</summary>
    public static bool Answer()
    {
        var spot = s_Line.Reach()?.Position ?? Hole?.ScreenRect().Center ?? WayOn(Notice);
        if (spot is { } position)
            Hand.Click(position);
        return spot is not null;
    }

    private static Vector2? WayOn(Dialog? dialog) =>
        dialog is null
            ? null
            : s_WaysOn
                .Select(name => new Target($"{dialog.GetType().Name}/{name}").Reach()?.Position)
                .FirstOrDefault(found => found is not null);
}
