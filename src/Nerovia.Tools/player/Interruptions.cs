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
    ];

    private static readonly Target s_Line = new(nameof(SayDialog));

    public static bool IsClear => Hole is null && Notice is null && !s_Line.Shown.Any() && !IsOnCall && !IsPhoneUp;

    /// <summary>The phone may open by itself at the base, on the day's attendance; the player puts it away.</summary>
    private static bool IsPhoneUp => Game.CenterControl.SmartPhoneWindow is { Node.Active: true };

    private static bool IsOnCall => Game.CenterControl.SmartPhoneWindow is { PhoneCallPanel.Node.Active: true };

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
        var spot = s_Line.Reach()?.Position ?? Hole?.ScreenRect().Center ?? WayOn(Notice) ?? Phone();
        if (spot is { } position)
            Hand.Click(position);
        return spot is not null;
    }

    /// <summary>A ringing phone is answered, and once the call is over the phone is put away again.</summary>
    private static Vector2? Phone()
    {
        var hud = Game.MainHUD;
        if (!hud.Exists())
            return null;
        if (hud.SmartPhoneAnimator.Current == Main.CallState && hud.SmartPhoneButton.IsUsable)
            return hud.SmartPhoneButton.Node.ScreenRect().Center;
        return
            Game.CenterControl.SmartPhoneWindow is { Node.Active: true, CloseButton.IsUsable: true } phone && !IsOnCall
            ? phone.CloseButton.Node.ScreenRect().Center
            : null;
    }

    private static Vector2? WayOn(Dialog? dialog) =>
        dialog is null
            ? null
            : s_WaysOn
                .Select(name => new Target($"{dialog.GetType().Name}/{name}").Reach()?.Position)
                .FirstOrDefault(found => found is not null);
}
