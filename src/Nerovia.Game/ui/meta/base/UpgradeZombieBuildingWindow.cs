/*
 * Shows the stitchery's levels and, on a second page of the same window, spends soul fragments on
 * research. UpgradeZombieBuildingWindow switches the pages and hands itself to
 * UpgradeResearchCenterLogic, which must have that window before it can reach the player. The
 * centre opens the next soul's line for a payment and shows a tab for each open one. A tab fits
 * the saved entries to the config, then has the centre build one UpgradeResearchFragmentItem per
 * award. Each item's UpgradeResearchButton feeds it fragments until the award is paid, and
 * progress is written straight into the player's saved research.
 */
using System.Collections;

namespace Nerovia;

/// <summary>The stitchery: its levels, and once the idea machine stands, the research centre behind a button.</summary>
public sealed class UpgradeZombieBuildingWindow : BuildingWindow
{
    public required Button ResearchCenterBtn;

    /// <summary>Its parent is the research page.</summary>
    public required Button BackBtn;
    public required Text TitleName;
    public required Node BuildingInfo;

    /// <summary>
    /// The page is found through the back button, so moving that button in the hierarchy changes
    /// which node is shown and hidden.
    /// </summary>
    private Node ResearchPage => BackBtn.Node.Parent!;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        // The window opens on the building page, even if it was left on the research page.
        ShowBuildingPage();
        ResearchCenterBtn.OnClick = ShowResearchPage;
        BackBtn.OnClick = ShowBuildingPage;
    }

    private void ShowResearchPage()
    {
        ResearchPage.Active = true;
        ResearchPage.Require<UpgradeResearchCenterLogic>().UpdateResearchData(this);
        (BuildingInfo.Active, ItemScrollRect.Node.Active, ResearchCenterBtn.Node.Active) = (false, false, false);
        TitleName.Value = "[UpgradeZombieBuildingWindow.fb6944be742a37507fd02fbf639fe19e]".Localized();
    }

    private void ShowBuildingPage()
    {
        ResearchPage.Active = false;
        (BuildingInfo.Active, ItemScrollRect.Node.Active) = (true, true);
        // Checked each time this page is shown, so the button appears once the idea machine has
        // been completed.
        ResearchCenterBtn.Node.Active = Player.IsBuildingConstructionComplete(MotherBaseBuildingType.DrawIdea);
        TitleName.Value = "[UpgradeZombieBuildingWindow.4ac6860d092cedb5ea24008abc89f32d]".Localized();
    }
}

/// <summary>
/// The research centre: the next soul's line opens for five of its fragments, and each open line lists its entries,
/// which take fragments one at a time until they pay out.
/// </summary>
public sealed class UpgradeResearchCenterLogic : Behaviour
{
    public const int OpeningPrice = 5;
    private const float ThinkSeconds = 2;
    private static readonly Color s_Grey = new(0.5f, 0.5f, 0.5f);

    public required Node ResearchPanel;
    public required Image Slider;
    public required Button StartResearchBtn;
    public required Node RecTip;
    public required Image PutFragment;
    public required List<UpgradeResearchSoul> ResearchSouls;
    public required Button GetMoreBtn;
    public required Text FragmentNum;
    public required Text TopTitle;
    public required Node ScrollContent;
    public required Image SoulHead;
    public required Template ResearchItem;

    /// <summary>
    /// The soul whose line can be opened next, copied from the player's CurrentUnLockDrawPerson on
    /// each refresh. It is separate from the tab on show, whose line is already open.
    /// </summary>
    private DrawIdeaPerson m_IdeaPerson;
    private DrawIdeaPerson m_CurrentTabPerson = DrawIdeaPerson.Girl;

    /// <summary>The window whose page it is; its player pays the fragments and its HUD waits while a line opens.</summary>
    private Windows m_Window = null!;

    private UserData Player => m_Window.Player;
    private static SoulFragmentDatabase SoulFragmentDic => Databases.Get<SoulFragmentDatabase>();

    /// <summary>
    /// A person without an entry cannot pay, and holding exactly the price is enough: five
    /// fragments cover a price of five.
    /// </summary>
    public static bool IsFragmentPaySuccess(UserData player, DrawIdeaPerson person, int number) =>
        player.DrawIdeaFragments.TryGetValue(person, out int held) && held >= number;

    /// <summary>Shows the page of the window that holds it.</summary>
    public void UpdateResearchData(Windows window)
    {
        m_Window = window;
        UpdateResearchData();
    }

    /// <summary>
    /// Redraws the whole page from the saved data. The loop below stops at the first person whose
    /// line is closed or who has no saved line, so it ends after the last soul too.
    /// </summary>
    private void UpdateResearchData()
    {
        // A save made while a line opened, before the next soul was named with the payment, names the soul paid for.
        while (Player.SoulResearchs.GetValueOrDefault(Player.CurrentUnLockDrawPerson) is { IsUnLock: true })
            Player.CurrentUnLockDrawPerson++;
        m_IdeaPerson = Player.CurrentUnLockDrawPerson;
        ResearchPanel.Active = true;
        ShowCurrentPerson();
        // Tabs are switched on here before one is chosen below, since the choice looks only at
        // active tabs.
        foreach (var soul in ResearchSouls)
            soul.Node.Active = Player.SoulResearchs.GetValueOrDefault(soul.Person)?.IsUnLock == true;
        if (Player.DrawIdeaFragments.TryGetValue(m_CurrentTabPerson, out int held))
            FragmentNum.Value = "[UpgradeResearchCenterLogic.28d321535b9f2e96daabfcc9176c73a9]".Localized() + held;
        // Keeps the tab last shown if its line is open, else takes the first open one. With no
        // line open, no tab is opened.
        if (ResearchSouls.Find(soul => soul.Node.Active && soul.Person == m_CurrentTabPerson) is { } shown)
            shown.Open();
        else if (ResearchSouls.Find(soul => soul.Node.Active) is { } first)
            first.Open();
    }

    /// <summary>Lists the entries of a person's line, each bound to its saved progress by its place.</summary>
    public void SetCurrentResearchData(SoulResearchData data, DrawIdeaPerson person)
    {
        // Remembered before the config is looked up, so a later refresh returns to this tab.
        m_CurrentTabPerson = person;
        ScrollContent.DestroyChildren();
        if (SoulFragmentDic.FindSoulFragmentConfig(person) is not { } config)
            return;
        (SoulHead.Sprite, TopTitle.Value) = (config.SoulSpriteOrdinary, config.Name);
        // Expects at least one saved entry per award, which UpdateSoulData sees to before the tab
        // calls this. Progress belongs to a place in the list, so reordering a soul's awards would
        // move progress to another award.
        foreach (var (index, award) in config.SoulAwards.Index())
            ResearchItem
                .Instantiate<UpgradeResearchFragmentItem>(ScrollContent)
                .Init(Player, person, award, FragmentNum, data.researchDatas[index], config.Name);
    }

    protected override void OnCreate()
    {
        StartResearchBtn.OnClick = StartResearch;
        GetMoreBtn.OnClick = GetMore;
        // A tab shows nothing until it has its Logic, so each is linked here.
        foreach (var soul in ResearchSouls)
            soul.Logic = this;
    }

    private void ShowCurrentPerson()
    {
        // A null config means there is no further soul: the picture is hidden, and the tip and
        // start button go with it. With a config but too few fragments, the picture stays, in
        // grey.
        var config = SoulFragmentDic.FindSoulFragmentConfig(m_IdeaPerson);
        bool ready = config is not null && IsFragmentPaySuccess(Player, m_IdeaPerson, OpeningPrice);
        PutFragment.Node.Active = config is not null;
        PutFragment.Sprite = config?.SoulSpriteOrdinary;
        PutFragment.Color = ready ? Color.White : s_Grey;
        (RecTip.Active, StartResearchBtn.Node.Active) = (ready, ready);
    }

    private void StartResearch()
    {
        // Checked again at the press, not only when the button was shown. A line already open is
        // refused, so a second press while the bar fills cannot charge twice.
        if (
            Player.SoulResearchs.GetValueOrDefault(m_IdeaPerson) is not { IsUnLock: false } line
            || !IsFragmentPaySuccess(Player, m_IdeaPerson, OpeningPrice)
        )
            return;
        // The next soul is named with the payment: the game may be closed, and saved, while the bar fills.
        Player.DrawIdeaFragments[m_IdeaPerson] -= OpeningPrice;
        // Set before the bar starts, so the purchase is complete in the data and the animation is
        // only for show. A player with seven fragments keeps two for the entries.
        line.IsUnLock = true;
        Player.CurrentUnLockDrawPerson = m_IdeaPerson + 1;
        // Makes the refresh at the end of the animation open the new line's tab.
        m_CurrentTabPerson = m_IdeaPerson;
        StartRoutine(StartThinkAnim(ThinkSeconds));
    }

    /// <summary>The bar fills while the line opens; then the page offers the next soul.</summary>
    private IEnumerator StartThinkAnim(float seconds)
    {
        // Input stays off until the matching call after the loop, so a new early exit between the
        // two would have to switch it back on.
        m_Window.Hud.SetUIInteractable(false);
        Slider.Node.Parent!.Active = true;
        // Measured in elapsed time, not frames: after half a second of the two, the bar stands at
        // a quarter.
        for (float spent = 0; spent < seconds; spent += Time.DeltaTime)
        {
            Slider.FillAmount = spent / seconds;
            yield return null;
        }
        Slider.FillAmount = 0;
        Slider.Node.Parent!.Active = false;
        m_Window.Hud.SetUIInteractable(true);
        // After the last soul the next has no row, and the start button stays hidden.
        UpdateResearchData();
    }

    private void GetMore()
    {
        if (!Player.IsBuildingConstructionComplete(MotherBaseBuildingType.DrawIdea))
            return;
        Windows.CloseWindows<UpgradeZombieBuildingWindow>();
        Windows.OpenWindowsAsync<DrawIdeaBuildingWindow>(userData: MotherBaseBuildingType.DrawIdea);
    }
}

/// <summary>A tab of one soul whose line is open.</summary>
public sealed class UpgradeResearchSoul : Behaviour
{
    public required DrawIdeaPerson Person;
    public required Toggle Toggle;
    /// <summary>
    /// Set by the centre's OnCreate; while it is null, Show returns without drawing.
    /// </summary>
    public UpgradeResearchCenterLogic? Logic;

    private static UserData Player => UserData.Instance;

    /// <summary>The person's saved entries, made as long as the person's research.</summary>
    public SoulResearchData? UpdateSoulData()
    {
        var config = Databases.Get<SoulFragmentDatabase>().FindSoulFragmentConfig(Person);
        if (config is null || Player.SoulResearchs.GetValueOrDefault(Person) is not { } data)
            return null;
        var entries = data.researchDatas;
        // The saved list is resized in place and from its end, so earlier entries keep their
        // progress. With three saved entries and five awards, two blank ones are added; with more
        // entries than awards, the surplus and its progress are dropped.
        while (entries.Count < config.SoulAwards.Count)
            entries.Add(new ResearchData());
        if (entries.Count > config.SoulAwards.Count)
            entries.RemoveRange(config.SoulAwards.Count, entries.Count - config.SoulAwards.Count);
        return data;
    }

    /// <summary>Shows this person's entries.</summary>
    public void Open()
    {
        // A tab already on is redrawn directly; otherwise switching the toggle on leads to Show
        // through OnChanged.
        if (Toggle.IsOn)
            Show();
        else
            Toggle.IsOn = true;
    }

    protected override void OnCreate()
    {
        UpdateSoulData();
        Toggle.OnChanged = on =>
        {
            // Only the tab being switched on draws; the one switched off must not rebuild the
            // shared list.
            if (on)
                Show();
        };
    }

    private void Show()
    {
        // The entries are fitted to the config again here, because SetCurrentResearchData indexes
        // them by award.
        if (Logic is null || UpdateSoulData() is not { } data)
            return;
        if (Player.DrawIdeaFragments.TryGetValue(Person, out int held))
            Logic.FragmentNum.Value = "[UpgradeResearchSoul.28d321535b9f2e96daabfcc9176c73a9]".Localized() + held;
        Logic.SetCurrentResearchData(data, Person);
    }
}

/// <summary>The research button: held, it pays a fragment a frame.</summary>
public sealed class UpgradeResearchButton : HoldButton
{
    private static readonly Color s_Down = new(200 / 255f, 200 / 255f, 200 / 255f);
    private static readonly Color s_Off = new(200 / 255f, 200 / 255f, 200 / 255f, 128 / 255f);

    public required Text BtnText;

    public UpgradeResearchButton() => pressDurationTime = 0.3f;

    /// <summary>Whether it takes the pointer; a finished entry's button does not.</summary>
    public bool interactable { get; private set; } = true;

    public bool IsPress => IsPressing;

    protected override bool TakesPointer => interactable;

    /// <summary>
    /// Clears the press as well as setting the state, so a hold under way ends as soon as its entry
    /// is finished.
    /// </summary>
    public void SetInteractable(bool can)
    {
        (interactable, IsDown, IsPressing) = (can, false, false);
        BtnText.Value = can
            ? "[UpgradeResearchButton.2d46537e724fa604c205eea6cfc26083]".Localized()
            : "[UpgradeResearchButton.769d88e425e03120b83ee4ed6b9d588e]".Localized();
        Image?.Color = can ? Color.White : s_Off;
    }

    protected override void ShowDown() => Image?.Color = s_Down;

    public override void OnPointerUp(PointerEvent e)
    {
        base.OnPointerUp(e);
        // If the hold has already finished the entry, SetInteractable has cleared both flags and
        // letting go does not count as a click.
        if (!interactable || !IsDown)
            return;
        onClick?.Invoke();
        Release();
    }

    protected override void OnDestroy() => (onClick, onPress) = (null, null);

    protected override void Release()
    {
        (IsDown, IsPressing) = (false, false);
        // A click may itself have finished the entry, and then the disabled colour must stay.
        if (interactable)
            Image?.Color = Color.White;
    }
}

/// <summary>One entry of a line: it takes one fragment a step, and at <see cref="Steps"/> yields its zombie or skill.</summary>
public sealed class UpgradeResearchFragmentItem : Behaviour
{
    public const int Steps = 300;

    public required Image TargetIcon;
    public required Node CompleteIcon;
    public required Image Slider;
    public required Text SliderText;
    public required UpgradeResearchButton ResearchBtn;
    public required Text Name;
    public required Text Style;
    public required Text Content;

    /// <summary>The player whose fragments the entry takes.</summary>
    private UserData m_Player = null!;
    private Text? m_FragmentText;
    private SoulGoalReward m_SoulReward = null!;
    private DrawIdeaPerson m_Person;
    private ResearchData m_Data = null!;

    public ResearchData Data => m_Data;

    /// <summary>
    /// The fields are filled first because UpdateUIShow reads the entry and its reward. The
    /// fragment text is the centre's one counter, shared by the listed items, so each payment shows
    /// there at once.
    /// </summary>
    public void Init(
        UserData player,
        DrawIdeaPerson person,
        SoulGoalReward reward,
        Text fragmentText,
        ResearchData data,
        LocalText fragmentName
    )
    {
        (m_Player, m_Person, m_SoulReward, m_FragmentText, m_Data) = (player, person, reward, fragmentText, data);
        Name.Value = fragmentName;
        UpdateUIShow();
        ResearchBtn.onClick = Research;
        // A click and a hold run the same step, so both take one fragment per call.
        ResearchBtn.onPress = Research;
    }

    public void UpdateUIShow()
    {
        ResearchBtn.SetInteractable(!m_Data.IsUnLock);
        CompleteIcon.Active = m_Data.IsUnLock;
        ShowProgress();
        Content.Value = m_SoulReward.Desc;
        // Both cases also need Para to hold an int. Anything else throws, which stops the centre's
        // listing at this award; an id that is not found only leaves the icon empty.
        switch (m_SoulReward.Award.Type, m_SoulReward.Award.Para)
        {
            case (GoalRewardType.Skill, int skill):
                Style.Value = "[UpgradeResearchFragmentItem.699143b15a4fb272389722ad632724aa]".Localized();
                TargetIcon.Sprite = Databases.Skills.GetCharacterSkillConfig(skill)?.Icon;
                break;
            case (GoalRewardType.UnlockZombie, int zombie):
                Style.Value = "[UpgradeResearchFragmentItem.1e8a012d31c010df69b600eaca3ec2a2]".Localized();
                TargetIcon.Sprite = Databases.Units.FindUnit(zombie)?.Sprite;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(m_SoulReward), "research yields a zombie or a skill");
        }
    }

    private void ShowProgress()
    {
        SliderText.Value = $"{m_Data.ResearchValue}/{Steps}";
        Slider.FillAmount = m_Data.ResearchValue / Steps;
    }

    private void Research()
    {
        // Ends a hold quietly when the fragments run out, and keeps a finished entry from taking
        // more or paying its award twice.
        if (!UpgradeResearchCenterLogic.IsFragmentPaySuccess(m_Player, m_Person, 1) || m_Data.IsUnLock)
            return;
        var fragments = m_Player.DrawIdeaFragments;
        fragments[m_Person] -= 1;
        m_FragmentText?.Value =
            "[UpgradeResearchFragmentItem.28d321535b9f2e96daabfcc9176c73a9]".Localized() + fragments[m_Person];
        m_Data.ResearchValue += 1;
        ShowProgress();
        // The step is counted before the test, so an entry at 299 reaches 300 with this fragment
        // and pays out in the same call.
        if (m_Data.ResearchValue < Steps)
            return;
        ResearchBtn.SetInteractable(false);
        CompleteIcon.Active = true;
        // Marked finished before the award is given, so another call during the payout would
        // return at the guard above. The flag is also what shows the entry as complete when it is
        // next listed.
        m_Data.IsUnLock = true;
        GoalComponent.InvokeReward(m_SoulReward.Award);
        // Some awards may convert to no event; the award is then given without a notice.
        if (Event.ConvertRewardEvent(m_SoulReward.Award) is { } notice)
            Event.StartLevelEvents([notice]);
    }
}
