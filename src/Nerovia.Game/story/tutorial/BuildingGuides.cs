using System.Collections;

namespace Nerovia;

/// <summary>
/// A lesson that a window carries inside itself: a mask with a hole over a stand-in of the control to touch, a hint
/// typed beside it, and the touch passed through to the control beneath. <see cref="Action"/> runs once, at the end.
/// </summary>
public abstract class MaskedGuide : Behaviour
{
    private const float TypeSeconds = 1;

    public required Guide Mask;
    public Action? Action;

    private bool m_ReachesTheTop;

    /// <summary>The window that carries the lesson, whose HUD it locks and unlocks.</summary>
    protected Windows Window { get; private set; } = null!;

    /// <summary>Begins the lesson in the window that carries it.</summary>
    public void StartGuide(Windows window)
    {
        Window = window;
        StartGuide();
    }

    protected abstract void StartGuide();

    protected static void Report(int id, string description) => AnalyzeData.EventGameGuide(id, description);

    /// <summary>
    /// The window can be closed in the middle of its lesson, and the story waits for the lesson's end: leaving the
    /// window ends it, and a window kept for later opens again without it.
    /// </summary>
    protected override void OnDisable()
    {
        if (Action is not { } done)
            return;
        Action = null;
        Node.Active = false;
        done();
    }

    /// <summary>The lesson also dims the strip that a notch takes from the window, once, however often it opens.</summary>
    protected void Opening()
    {
        if (!m_ReachesTheTop)
        {
            var rect = Node.Rect;
            rect.OffsetMax = new(0, rect.OffsetMax.Y + Device.Generation.TopOffset);
            m_ReachesTheTop = true;
        }
        Node.Active = true;
        Window.Hud.SetUIInteractable(true);
    }

    /// <summary>Shows one step; <paramref name="onClick"/> runs on the first click on the target once the hint is typed.</summary>
    protected void MaskedStep(Node target, Node bubble, string key, Action onClick, bool animate = true)
    {
        Mask.Node.Active = true;
        (Mask.IsPlayAnim, Mask.Target) = (animate, target.Rect);
        Mask.UseMask();
        (target.Active, bubble.Active) = (true, true);
        target.Find("HandAnim2")?.Active = true;
        var content = bubble.FindDescendant("Content")!.Require<Text>();
        content.Value = "";
        content.Typewrite(StoryText.Format(key.Localized()), TypeSeconds).OnComplete(() => AwaitClick(target, onClick));
    }

    protected void AwaitClick(Node target, Action onClick)
    {
        target.GetOrAdd<UITouchPass>().Mask = Mask.Node;
        target.GetOrAdd<UIGetTouch>().OnClickAction = onClick;
    }

    protected void EndStep(Node target, Node bubble)
    {
        target.Find("HandAnim2")?.Active = false;
        bubble.FindDescendant("Content")!.Require<Text>().Value = "";
        (bubble.Active, target.Active) = (false, false);
    }

    protected void Closing(Node target, Node bubble)
    {
        EndStep(target, bubble);
        Mask.Node.Active = false;
        Mask.ResetMaterial();
        var done = Action;
        Action = null;
        done?.Invoke();
        Window.Hud.SetUIInteractable(false);
        Node.Active = false;
    }
}

/// <summary>Shows where the blood bank's upgrades are bought.</summary>
public sealed class BloodBuildNoviceGuide : MaskedGuide
{
    private const float SideGap = 10;

    public required Node Tip1Text;
    public required Node TipObj1;

    /// <summary>Holds the mask, and ends below <see cref="BuildInfo"/>: the bank's level and output stay in plain sight.</summary>
    public required Node MaskUse;
    public required Node BuildInfo;

    protected override void StartGuide()
    {
        Opening();
        // The panel's height and its distance from the top, measured on the screen, as the window's layout places it.
        var (info, top) = (BuildInfo.ScreenRect(), MaskUse.Parent!.ScreenRect().Max.Y);
        MaskUse.Rect.OffsetMax = new(-SideGap, -(info.Size.Y + MathF.Abs(top - info.Max.Y)));
        MaskedStep(
            TipObj1,
            Tip1Text,
            "[BloodBuildNoviceGuide.8aad17ef0b4ab10d85c64da247023712]",
            () => Closing(TipObj1, Tip1Text)
        );
        Report(501, "属性升级");
    }
}

/// <summary>Gives the girl's first fragments, and shows where a soul is chosen.</summary>
public sealed class DrawIdeaNoviceGuide : MaskedGuide
{
    private const int GiftedFragments = 5;

    public required Node Tip1Text;
    public required Node TipObj1;

    public static void GetEnoughFragment()
    {
        var player = UserData.Instance;
        player.DrawIdeaFragments.Append(DrawIdeaPerson.Girl, GiftedFragments);
        player.SoulResearchs.TryAdd(DrawIdeaPerson.Girl, new SoulResearchData());
    }

    protected override void StartGuide()
    {
        Opening();
        GetEnoughFragment();
        MaskedStep(
            TipObj1,
            Tip1Text,
            "[DrawIdeaNoviceGuide.9103d4bcf70e8c8aee822e9604a3235d]",
            () => Closing(TipObj1, Tip1Text)
        );
        Report(801, "开启可汲取碎片显示界面");
    }
}

/// <summary>Into the research centre, open the first line, then look at what it holds.</summary>
public sealed class ResearchCenterNoviceGuide : MaskedGuide
{
    public required Node Tip1Text;
    public required Node TipObj1;
    public required Node Tip2Text;
    public required Node TipObj2;
    public required Node ToggleGirl;
    public required Node Tip3Text;
    public required Node TipObj3;
    public required Node AdaptationTool;
    public required Node Consult;

    private bool m_IsStartNext;

    protected override void StartGuide()
    {
        var first = Consult.ActiveInHierarchy ? TipObj1 : AdaptationTool;
        Opening();
        MaskedStep(
            first,
            Tip1Text,
            "[ResearchCenterNoviceGuide.e44c6be5f2b7d2bf2c4e566c07de1fc5]",
            () => Second(first)
        );
        Report(802, "进入研究中心");
    }

    protected override void OnUpdate()
    {
        if (m_IsStartNext || !ToggleGirl.ActiveInHierarchy || Action is null)
            return;
        m_IsStartNext = true;
        EndStep(TipObj2, Tip2Text);
        MaskedStep(
            TipObj3,
            Tip3Text,
            "[ResearchCenterNoviceGuide.9bc1565760598eb51888e9d57caecb5c]",
            () => Closing(TipObj3, Tip3Text)
        );
        Report(804, "查看新解锁的研究槽位");
    }

    private void Second(Node first)
    {
        EndStep(first, Tip1Text);
        Mask.IsPlayAnim = false;
        MaskedStep(
            TipObj2,
            Tip2Text,
            "[ResearchCenterNoviceGuide.988c5f8653d978fbdecf2ea6826d27ae]",
            () =>
            {
                EndStep(TipObj2, Tip2Text);
                Mask.Node.Active = false;
            },
            animate: false
        );
        Report(803, "解锁研究槽位");
    }
}

/// <summary>Pages of text over the idea game, one a click once it is typed, with the parts that each page is about.</summary>
public sealed class ConceptNoviceGuide : Behaviour
{
    private const float TypeSeconds = 1;

    public required List<Node> RegionalTips;
    public required Text TipText;
    public required Image BtnShow;
    public required Button ClickBtn;
    public required List<Sprite> BtnSprites;
    public required Image Slider;
    public required Image AbsorbBtn;

    private int m_FlowChatIndex;
    private bool m_IsCanContinue = true;
    private Node? m_OldConductFlowChat;
    private List<string> m_TipContents = [];

    public void UseGuide()
    {
        Node.Active = true;
        ClickBtn.OnClick = Clicked;
        TipText.Value = "";
        (BtnShow.Sprite, AbsorbBtn.Sprite) = (BtnSprites[0], BtnSprites[0]);
        m_TipContents = [.. Databases.Get<SoulFragmentDatabase>().TipContents.Select(text => text.ToString())];
        OnBtnClickEvent(m_FlowChatIndex);
        AnalyzeData.EventGameGuide(900, "概念汲取游戏玩法引导");
    }

    public void OnBtnClickEvent(int index)
    {
        m_OldConductFlowChat?.Active = false;
        m_OldConductFlowChat = RegionalTips[index];
        m_OldConductFlowChat.Active = true;
        switch (index)
        {
            case 1:
                Slider.FillAmount = 0.8f;
                Slider.TweenFill(0, TypeSeconds);
                break;
            case 2:
                Slider.FillAmount = 0;
                Slider.TweenFill(1, TypeSeconds);
                break;
            case 3:
                Slider.FillAmount = 1;
                Slider.TweenFill(0.8f, TypeSeconds);
                break;
            case 4:
                BtnShow.Sprite = BtnSprites[2];
                break;
            case 5:
                BtnShow.Sprite = BtnSprites[1];
                break;
        }
        m_IsCanContinue = false;
        TipText.Value = "";
        TipText
            .Typewrite(index < m_TipContents.Count ? m_TipContents[index] : "", TypeSeconds)
            .OnComplete(() => m_IsCanContinue = true);
        m_FlowChatIndex++;
    }

    private void Clicked()
    {
        if (m_FlowChatIndex >= RegionalTips.Count)
        {
            Node.Active = false;
            (BtnShow.Sprite, AbsorbBtn.Sprite) = (BtnSprites[2], BtnSprites[2]);
            m_FlowChatIndex = 0;
        }
        else if (m_IsCanContinue)
            OnBtnClickEvent(m_FlowChatIndex);
    }
}

/// <summary>Hands the flowchart to a lesson that an open window carries, and goes on when the lesson ends.</summary>
public abstract class FirstUseGuide<TWindow> : RoutineCommand
    where TWindow : Windows
{
    protected abstract string GuideName { get; }

    protected override IEnumerator Run()
    {
        bool done = false;
        foreach (var child in Game.MainHUD.WindowsRoot.Children.ToArray())
            if (child.Get<TWindow>() is { } window && child.FindDescendant(GuideName)?.Get<MaskedGuide>() is { } guide)
            {
                guide.Action = () => done = true;
                guide.StartGuide(window);
                yield return Wait.Until(() => done);
            }
    }
}

public sealed class FirstUseBlood : FirstUseGuide<BloodBuildingWindow>
{
    protected override string GuideName => nameof(BloodBuildNoviceGuide);
}

public sealed class FirstUseResearchCenter : FirstUseGuide<UpgradeZombieBuildingWindow>
{
    protected override string GuideName => nameof(ResearchCenterNoviceGuide);
}

public sealed class FirstUnLockDrawIdea : FirstUseGuide<DrawIdeaBuildingWindow>
{
    protected override string GuideName => nameof(DrawIdeaNoviceGuide);
}

/// <summary>Drag a zombie into the team's empty place, then open its card.</summary>
public sealed class TeamNoviceGuide : MaskedGuide
{
    public required Node Tip1Text;
    public required Node TipObj1;
    public required UnitSlot TipObj2;
    public required Node HandAnim;
    public required Node Arrow;
    public required Node Tip3Text;
    public required Node ClickOpenUpgrade;
    public required Node TeamMask;
    public required Button ExitButton;

    private bool m_IsStartNext;

    private bool SlotIsFilled => (TipObj2.Value?.UnitId ?? Team.EmptySlot) != Team.EmptySlot;

    /// <summary>
    /// Whether the player has a zombie outside the team to drag in, as a zombie in it stays put. Without one, as when the
    /// new zombie was put in a later place, before the lesson or during it, the lesson would hold the player in the
    /// window, its exit locked, until a drag that cannot be made.
    /// </summary>
    public static bool CanBeFollowed(UserData player)
    {
        var team = player.GetSelectTeam().UnitIds;
        return player.ZombieDetailDic.Keys.Any(id => !team.Contains(id) && Databases.Units.FindUnit(id) is not null);
    }

    protected override void StartGuide()
    {
        if (SlotIsFilled || !CanBeFollowed(Window.Player))
        {
            Action?.Invoke();
            Action = null;
            return;
        }
        Opening();
        MaskedStep(TipObj1, Tip1Text, "[TeamNoviceGuide.277af2b989d24901eb97dec3f2f6ad99]", () => { });
        // The drag that the hint asks for begins with a press, which already moves the lesson on.
        TipObj1.GetOrAdd<UITouchPass>().Mask = Mask.Node;
        TipObj1.GetOrAdd<UIGetTouch>().OnClickPressAction = Pressed;
        Report(301, "拖拽丧尸放入队伍");
    }

    protected override void OnUpdate()
    {
        if (m_IsStartNext || Action is null)
            return;
        if (!SlotIsFilled)
        {
            // The player may put the last zombie outside the team in another place, or switch to a team that holds them all.
            if (!CanBeFollowed(Window.Player))
                Leave();
            return;
        }
        (TipObj1.Active, HandAnim.Active, TeamMask.Active, Arrow.Active) = (false, false, false, false);
        ExitButton.Interactable = true;
        m_IsStartNext = true;
        MaskedStep(ClickOpenUpgrade, Tip3Text, "[TeamNoviceGuide.d21ddbaa5294a5b459bfcc3c9a2d461a]", Opened);
        Report(302, "开启丧尸基本信息界面");
    }

    private void Pressed()
    {
        Tip1Text.Active = false;
        Tip1Text.FindDescendant("Content")?.Get<Text>()?.Value = "";
        (HandAnim.Active, Arrow.Active, TeamMask.Active, Mask.Node.Active) = (true, true, true, false);
        ExitButton.Interactable = false;
    }

    /// <summary>Ends the lesson where it stands, as it can no longer be followed, and gives the window its exit back.</summary>
    private void Leave()
    {
        (HandAnim.Active, TeamMask.Active, Arrow.Active) = (false, false, false);
        ExitButton.Interactable = true;
        Closing(TipObj1, Tip1Text);
    }

    private void Opened()
    {
        (Tip3Text.Active, Mask.Node.Active, ClickOpenUpgrade.Active) = (false, false, false);
        Mask.ResetMaterial();
        var done = Action;
        Action = null;
        done?.Invoke();
        Window.Hud.SetUIInteractable(false);
        Node.Active = false;
    }
}

/// <summary>Opens the team, unless a window is open already, and hands it to the team's lesson.</summary>
public sealed class FirstUseTeam : RoutineCommand
{
    private static readonly Wait s_Settle = Wait.Seconds(0.2f);

    protected override IEnumerator Run()
    {
        var shown = Game.MainHUD.WindowsRoot;
        if (shown.Children.Count == 0)
        {
            EditTeamWindow? opened = null;
            Windows.OpenWindowsAsync<EditTeamWindow>(window => opened = window);
            yield return Wait.Until(() => opened is not null);
            yield return s_Settle;
        }
        bool done = false;
        foreach (var child in shown.Children.ToArray())
            if (
                child.Get<EditTeamWindow>() is { } window
                && child.FindDescendant(nameof(TeamNoviceGuide))?.Get<TeamNoviceGuide>() is { } guide
            )
            {
                guide.Action = () => done = true;
                guide.StartGuide(window);
                yield return Wait.Until(() => done);
            }
    }
}
