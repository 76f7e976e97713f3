namespace Nerovia;

/// <summary>New limited-time levels on one chapter's map for a video; each use also ages the chapter's levels by a day.</summary>
public sealed class LimitLevelRewardAdDialog : RewardAdDialog
{
    private const int Placement = 2;
    private const int NewLevels = 2;
    private const int FirstActivityChapter = 6;
    private static readonly AdPosition s_Position = new("养成_刷新资源关卡", "养成");

    public required Text Times;

    public static AdPosition Position => s_Position;

    /// <summary>Counts the use, and refreshes a chapter drawn from those with limited levels unlocked.</summary>
    public static void Grant()
    {
        var player = UserData.Instance;
        player.UserWorld.DailyReset.CostLimitLevelCount();
        List<KeyValuePair<int, List<int>>> chapters =
        [
            .. player.UnlockLimitLevelDic,
            .. player.UnlockActivityLimitLevelDic.Where(entry => player.CheckActivityIsOpen(entry.Key)),
        ];
        if (chapters.Count == 0)
            return;
        var (chapter, ids) = chapters.GetRandom();
        player.UserWorld.RefreshChapterLimitLevel(chapter, ids, NewLevels, chapter >= FirstActivityChapter);
    }

    protected override void Init(object? userData)
    {
        base.Init(userData);
        RewardVideoIndex = Placement;
        Times.Value = RewardAdOffer.UsesLeft(Daily.GetLimitLevelRemainingTime());
    }

    protected override void OnPlay() => PlayAndClose(s_Position, _ => Grant());
}

/// <summary>The base's timed offer of fresh limited-time levels.</summary>
public sealed class RefreshLimitLevelAdButton : OfferButton
{
    public RefreshLimitLevelAdUISlot? RefreshLimitLevelAdUiSlot;

    protected override void OnCreate()
    {
        base.OnCreate();
        OnClick = () =>
            Dialog.OpenDialog<LimitLevelRewardAdDialog>(
                null,
                dialog => dialog.OnClickButton = () => RefreshLimitLevelAdUiSlot?.Hide()
            );
        AnalyzeData.EventGameButtonShow(LimitLevelRewardAdDialog.Position);
    }
}

public sealed class RefreshLimitLevelAdUISlot : OfferSlot<RefreshLimitLevelAdButton>;
