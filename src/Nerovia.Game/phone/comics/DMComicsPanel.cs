namespace Nerovia;

/// <summary>
/// The comics app: the bosses met in the story, and the challenges that the server has on, each with its days left
/// and today's reward. A reply that comes after the app has gone, or that cannot be read, fills nothing and keeps
/// the saved challenges and their bests.
/// </summary>
public sealed class DMComicsPanel : ApplicationPanel<DMComics>
{
    public required Template LevelItem;
    public required ScrollView ScrollRect;
    public required List<HeroStateItem> HeroStates;
    public required Button OpenHeroDataPanelBtn;
    public required HeroDataPanel HeroDataPanel;
    public required ChallengeLevelPanel ChallengeLevelPanel;
    public required Node Unavailable;

    /// <summary>The rows of the last reply.</summary>
    public List<DMComicsSeverData>? DmComicsSeverDatas;

    public override void Show()
    {
        base.Show();
        ChallengeLevelPanel.App = this;
        OpenHeroDataPanelBtn.OnClick = () =>
        {
            HeroDataPanel.Node.Active = true;
            HeroDataPanel.RefreshUI(Data.HeroStateDic);
        };
        UpdateHeroState();
        GetSeverData();
    }

    public void UpdateHeroState() => HeroStateItem.Apply(HeroStates, Data.HeroStateDic);

    public void GetSeverData()
    {
        Unavailable.Active = false;
        Game.Server.Get("getDMComics").ThenJson<List<DMComicsSeverData>>(ShowChallenges, Fail);
    }

    public static int GetContinueDayForStringEndTime(string endTime) =>
        Challenges.DaysLeft(endTime, ServerComponent.NetworkTime);

    /// <summary>The first row of the last reply for a level; null when it is not listed.</summary>
    public DMComicsSeverData? GetSeverDataForLevelID(int id) =>
        DmComicsSeverDatas?.Find(row => row?.LevelID == $"{id}");

    /// <summary>Days left of a listed level; one for a level that the server no longer lists.</summary>
    public int GetContinueDayForLevelID(int id) =>
        GetSeverDataForLevelID(id) is { } row ? GetContinueDayForStringEndTime(row.EndTime) : 1;

    private void ShowChallenges(List<DMComicsSeverData> rows)
    {
        if (!this.Exists())
            return;
        DmComicsSeverDatas = rows;
        Challenges.CheckDicNeedUpdate(Data, Challenges.Playable(rows, ServerComponent.NetworkTime));
        ScrollRect.Content.DestroyChildren();
        foreach (var (id, state) in Data.ChallengeLevelDic)
            LevelItem
                .Instantiate(ScrollRect.Content)
                .Require<ChallengeLevelItem>()
                .Init(id, GetContinueDayForLevelID(id), ChallengeLevelPanel, state.LevelStyle);
    }

    private void Fail(string error)
    {
        Log.Warning($"The challenges could not be had: {error}");
        if (!this.Exists())
            return;
        Unavailable.Active = true;
        ScrollRect.Content.DestroyChildren();
        foreach (var (id, state) in Data.ChallengeLevelDic)
            LevelItem
                .Instantiate(ScrollRect.Content)
                .Require<ChallengeLevelItem>()
                .Init(id, 1, ChallengeLevelPanel, state.LevelStyle);
    }
}

/// <summary>The bosses met so far, on a page of their own.</summary>
public sealed class HeroDataPanel : Behaviour
{
    public required Button ReturnBtn;
    public required List<HeroStateItem> HeroStates;

    public void RefreshUI(Dictionary<int, HeroStateData> heroes)
    {
        ReturnBtn.OnClick = () =>
        {
            Node.Active = false;
            PhoneSounds.Return.Play();
        };
        HeroStateItem.Apply(HeroStates, heroes);
    }
}

/// <summary>A boss's portrait: a shadow until the story has met it, grey once the story has killed it.</summary>
public sealed class HeroStateItem : Behaviour
{
    private static readonly Color s_Dead = new(0.5f, 0.5f, 0.5f);

    public int BossId = -1;
    public required Image HeroBg;
    public required Image HeroIcon;
    public required Image HeroUnKnowIcon;

    public static void Apply(IEnumerable<HeroStateItem> portraits, Dictionary<int, HeroStateData> heroes)
    {
        foreach (var portrait in portraits)
            if (heroes.TryGetValue(portrait.BossId, out var hero))
            {
                portrait.HeroIcon.Node.Active = hero.IsUnLock;
                portrait.HeroUnKnowIcon.Node.Active = !hero.IsUnLock;
                if (hero.IsDead)
                    portrait.HeroBg.Color = portrait.HeroIcon.Color = s_Dead;
            }
    }
}
