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

    /// <summary>What the way on types when the game asks for the player's age.</summary>
    private const string Age = "27";

    private static readonly Target s_Line = new(nameof(SayDialog));
    private static readonly Target s_PhoneButton = new("SmartPhoneButton");
    private static readonly Target s_CardClose = new($"{nameof(UnitProfileDialog)}/Close");
    private static readonly Target s_PhoneClose = new($"{nameof(SmartPhoneWindow)}/CloseButton");

    public static bool IsClear => Pending is null;

    /// <summary>What waits for the player, in words; null when nothing does.</summary>
    public static string? Pending =>
        Hole is not null ? "a tutorial's hole waits for a tap"
        : Lesson is { } lesson ? $"the lesson {lesson.GetType().Name} waits"
        : Notice is { } notice ? $"{notice.GetType().Name} is up"
        : s_Line.Shown.Any() ? "a line is being spoken"
        : IsOnCall ? "the phone is on a call"
        : IsPhoneUp ? "the phone is up"
        : null;

    /// <summary>The phone may open by itself at the base, on the day's attendance; the player puts it away.</summary>
    private static bool IsPhoneUp => Game.CenterControl.Phone.SmartPhoneWindow is { Node.Active: true };

    private static bool IsOnCall => Game.CenterControl.Phone.SmartPhoneWindow is { PhoneCallPanel.Node.Active: true };

    private static Node? Hole => Stage.FindBehaviour(typeof(MaskWindow))?.Node;

    /// <summary>A window's own lesson that waits for a touch, or for a card to be dragged into the team.</summary>
    private static MaskedGuide? Lesson =>
        Scenes.FindAll<MaskedGuide>().FirstOrDefault(guide => guide.Node.ActiveInHierarchy && guide.Action is not null);

    /// <summary>
    /// The spot of the lesson that has its touch ready. A window's lesson lies under the dialogs, so a notice that comes
    /// up over it, as the reward for the time away over the blood bank's, is answered first.
    /// </summary>
    private static Node? LessonSpot =>
        Lesson is { } lesson && (Notice is not { } notice || lesson.Node.IsWithin(notice.Node))
            ? lesson
                .Node.GetAllInChildren<UIGetTouch>()
                .FirstOrDefault(touch =>
                    touch.Node.ActiveInHierarchy && (touch.OnClickAction ?? touch.OnClickPressAction) is not null
                )
                ?.Node
            : null;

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
        // A notice over the team, as the refusal to raise a zombie outside it, is answered first: the drag would land on it.
        if (Lesson is TeamNoviceGuide { HandAnim.Active: true } team && Notice is null)
        {
            // A card opened meanwhile covers the team: it is closed before the drag that the lesson asks for.
            if (s_CardClose.Reach()?.Position is { } close)
            {
                Hand.Click(close);
                return true;
            }
            if (DragIntoTeam(team))
                return true;
        }
        if (FillIn(Notice))
            return true;
        var spot =
            s_Line.Reach()?.Position
            ?? Hole?.ScreenRect().Center
            ?? LessonSpot?.ScreenRect().Center
            ?? WayOn(Notice)
            ?? Phone();
        if (spot is { } position)
            Hand.Click(position);
        return spot is not null;
    }

    /// <summary>Puts a zombie that is not in the team into the place that the lesson points at.</summary>
    private static bool DragIntoTeam(TeamNoviceGuide lesson)
    {
        var team = UserData.Instance.GetSelectTeam();
        var card = Windows
            .Find<EditTeamWindow>()
            ?.Cards.FirstOrDefault(card =>
                Stage.IsShown(card.Node) && !team.UnitIds.Contains(card.UnitDataConfig.UnitId)
            );
        if (card is null)
            return false;
        Hand.Drag(card.UnitProfileDragItem.Node.ScreenRect().Center, lesson.TipObj2.Node.ScreenRect().Center);
        return true;
    }

    /// <summary>
    /// A ringing phone is answered, once a zombie's card that covers it is closed, and once the call is over the phone is
    /// put away again.
    /// </summary>
    private static Vector2? Phone()
    {
        var hud = Game.MainHUD;
        if (!hud.Exists())
            return null;
        if (hud.Phone.Animator.Current == PhoneButton.CallState && hud.Phone.Button.IsUsable)
            return s_PhoneButton.Reach()?.Position ?? s_CardClose.Reach()?.Position;
        // Only a phone that the player can see is put away: a card opened over it is closed first.
        return
            Game.CenterControl.Phone.SmartPhoneWindow is { Node.Active: true, CloseButton.IsUsable: true } && !IsOnCall
            ? s_PhoneClose.Reach()?.Position
            : null;
    }

    /// <summary>
    /// A question that only something typed answers, as the age that a store's build asks for, is answered with what a
    /// player would type, in place of what the field holds; its confirmation is then the way on.
    /// </summary>
    private static bool FillIn(Dialog? dialog)
    {
        if (dialog is not InputAgeDialog { AgeInputField: var field } || InputAgeDialog.RefusalOf(field.Value) is null)
            return false;
        Hand.Click(field.Node.ScreenRect().Center);
        Hand.Press("control+a");
        Hand.Type(Age);
        return true;
    }

    private static Vector2? WayOn(Dialog? dialog) =>
        dialog is null
            ? null
            : s_WaysOn
                .Select(name => new Target($"{dialog.GetType().Name}/{name}").Reach()?.Position)
                .FirstOrDefault(found => found is not null);
}
