/*
 * Steers the monkey towards a battle in errands of a limited number of moves. Next asks RunErrand
 * before it draws a random kind of move, and a null answer leaves the choice to chance. During an
 * errand the team is filled if it is empty, otherwise Advance presses on through the menus and the
 * map. The helpers return null when they have nothing to click, so that the next choice in a ??
 * chain gets its turn.
 */
namespace Nerovia.Tools;

// The road to a battle is a dozen right moves long, which chance alone would hardly ever string together.
internal sealed partial class Antics
{
    private const float ErrandChance = 0.015f;
    private const int LongestErrand = 30;
    private const int ErrandPauseFrames = 20;

    private static readonly string[] s_Onward = ["Attack", "ConstructBtn", "Enter", "LevelMapButton"];

    /// <summary>
    /// Moves left in the current errand, 0 when there is none. Next also reads it, to choose the
    /// longer pause.
    /// </summary>
    private int m_ErrandMoves;
    /// <summary>
    /// Kept from move to move, so that successive drags head for one sign until it can be clicked.
    /// </summary>
    private Sign? m_Destination;

    private static bool Has<T>(Node node) => node.Behaviours.OfType<T>().Any();

    /// <summary>The next step towards a battle, while the monkey has one in mind.</summary>
    private Move? RunErrand()
    {
        if (CenterControlComponent.IsLevelStart || !Game.IsLaunched)
            m_ErrandMoves = 0;
        else if (
            m_ErrandMoves == 0
            && (m_Random.Chance(ErrandChance) || !Game.MainHUD.Exists() && m_Random.Chance(0.2f))
        )
            m_ErrandMoves = LongestErrand;
        if (m_ErrandMoves == 0)
            return null;
        m_ErrandMoves--;
        var live = LiveWidgets.Find();
        // Without a HUD the team counts as filled, and the selected team is not looked up.
        bool hasTeam =
            !Game.MainHUD.Exists() || UserData.Instance.GetSelectTeam().UnitIds.Exists(id => id != Team.EmptySlot);
        return (hasTeam ? Advance(live) : FillTheTeam(live)) ?? ClickNamed(live, WayOn.Exits) ?? AimedClick();
    }

    /// <summary>
    /// An unticked Agree comes before everything else. Signs are looked for only when no onward
    /// button is live and the MotherBaseButton is.
    /// </summary>
    private Move? Advance(List<Widget> live) =>
        Scenes.Find<LandScene>() is { Agree.IsOn: false }
            ? ClickNamed(live, "Agree")
            : ClickNamed(live, s_Onward)
                ?? (
                    live.Exists(widget => widget.Node.Name == nameof(Main.MotherBaseButton)) ? ApproachSign(live) : null
                );

    private Move? FillTheTeam(List<Widget> live) =>
        live.Exists(widget => Has<UnitProfileDragItem>(widget.Node))
            ? Carry()
            : ClickNamed(live, nameof(Main.EditTeamButton));

    /// <summary>
    /// Aim falls back to any live widget, or a random point, when none matches, so this also works
    /// as a random move outside errands.
    /// </summary>
    private Move Carry() => Drag(Aim(Has<UnitProfileDragItem>).Position, Aim(Has<IDropTarget>).Position);

    /// <summary>Half the time it is the sign of a level that has not been won.</summary>
    private Move? ApproachSign(List<Widget> live)
    {
        if (!m_Destination.Exists() || !m_Destination.IsActiveAndEnabled)
        {
            var signs = Game
                .CenterControl.Map.LevelScene!.SignDictionary.Where(sign => sign.Value.IsActiveAndEnabled)
                .ToList();
            // The narrower list replaces the full one only if it has an entry, so with every level
            // won a sign is still picked.
            if (
                m_Random.NextBool()
                && signs.FindAll(sign => UserData.Instance.GetCompleteLevelDetail(sign.Key) is null) is [_, ..] open
            )
                signs = open;
            if (signs.Count == 0)
                return null;
            m_Destination = Any(signs).Value;
        }
        var node = m_Destination.Node;
        if (ClickNamed(live, node.Name) is { } tap)
        {
            m_Destination = null;
            return tap;
        }
        // Limited to a third of the screen each way and centred on the middle. On a screen 900
        // wide, a sign 600 to the right gives -600, cut to -300: the drag runs from 150 right of
        // centre to 150 left of it. A distant sign takes several moves.
        var pull = Vector2.Clamp(Screen.Center - Stage.ScreenArea(node).Center, -Screen.Size / 3, Screen.Size / 3);
        return Drag(Screen.Center - pull / 2, Screen.Center + pull / 2);
    }

    private Move? ClickNamed(List<Widget> live, params string[] names) =>
        LiveWidgets.Named(live, names) is { } widget ? Click(widget.Position, widget.Node.Path) : null;
}
