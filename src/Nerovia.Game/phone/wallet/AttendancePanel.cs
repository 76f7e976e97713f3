namespace Nerovia;

/// <summary>
/// Attendance: seven day cards of the list in use. The next card pays once a calendar day of network time, and the
/// card claimed today may be paid once more for a video.
/// </summary>
public sealed class AttendancePanel : Behaviour
{
    private static readonly Sound s_Return = "event:/UI/UISound_OpenTrend";

    public required List<AttendanceDayItem> AttendanceDayItems;
    public required Button Return;

    /// <summary>Says which card to tap today, or when the next one comes.</summary>
    public required Text Hint;

    /// <summary>The wallet that shows the cards, whose player claims them.</summary>
    public WalletPanel Wallet { get; private set; } = null!;

    public void UpdateData(WalletPanel wallet)
    {
        Wallet = wallet;
        Return.OnClick = () =>
        {
            Node.Active = false;
            s_Return.Play();
            wallet.Refresh();
        };
        var days = wallet.Data.Days;
        foreach (var card in AttendanceDayItems)
            card.Node.Active = false;
        for (int i = 0; i < WalletDatabase.DaysPerList && i < days.Count && i < AttendanceDayItems.Count; i++)
        {
            AttendanceDayItems[i].Panel = this;
            AttendanceDayItems[i].UpdateData(days[i], i + 1);
            AttendanceDayItems[i].Node.Active = true;
        }
        RefreshHint();
    }

    public void RefreshHint()
    {
        var record = Wallet.Data;
        int next = record.LastDay + 1;
        Hint.Value =
            !ServerComponent.HasSynchronizeWebTime ? "[AttendanceDayItem.748d083a069384341ded6235278bf659]".Localized()
            : AttendanceDayItem.IsClaimable(record, next) ? "[AttendancePanel.TapToday]".Localized($"D{next}")
            : next > WalletDatabase.DaysPerList ? "[AttendancePanel.WeekDone]".Localized()
            : "[AttendancePanel.ComeTomorrow]".Localized($"D{next}");
    }

    public void RefreshDoubleButtons()
    {
        foreach (var card in AttendanceDayItems.Where(card => card.Node.Active))
            card.UpDateDoubleBtnShow(card.Value);
    }
}

/// <summary>One day of attendance: its reward, its stamp once claimed, and the double for the card claimed today.</summary>
public sealed class AttendanceDayItem : UIObject<AttendanceRewardConfig>
{
    private const int VideoIndex = 2;
    private const float NoticeDelay = 0.3f;
    private static readonly AdPosition s_Double = new("养成_双倍签到", "养成");

    public required Image Background;
    public required Image Active;
    public required Text Day;
    public required Text Name;
    public required Text Desc;
    public required Image Icon;
    public required Button ClaimButton;
    public required Node AlreadyClaim;
    public required Button DoubleBtn;

    /// <summary>The cards' panel, which the panel sets before the card's first <see cref="UpdateData"/>.</summary>
    public AttendancePanel Panel = null!;
    public int DayNumber;

    private Wallet Record => Panel.Wallet.Data;

    private DailyReset Daily => Panel.Wallet.Player.UserWorld.DailyReset;

    /// <summary>Whether <paramref name="day"/> is the card of <paramref name="record"/> that may be claimed now.</summary>
    public static bool IsClaimable(Wallet record, int day) =>
        record.LastDay + 1 == day && ServerComponent.NetworkTime.IsYesterday(record.LastAttendanceTime);

    /// <summary>A claim has been made on this calendar day of network time.</summary>
    private bool ClaimedToday() => ServerComponent.NetworkTime.Date == Record.LastAttendanceTime.Date;

    public override void UpdateData(AttendanceRewardConfig config, object? userData = null)
    {
        base.UpdateData(config, userData);
        DayNumber = userData is int day ? day : DayNumber;
        Icon.Sprite = config.Icon;
        Icon.Node.Scale = new Vector2(config.IconScale);
        (Name.Value, Desc.Value) = (config.Name, config.Desc);
        Day.Value = $"D{DayNumber}";
        AlreadyClaim.Active = Record.LastDay >= DayNumber;
        AlreadyClaim.Scale = Vector2.One;
        Active.Node.Active = IsClaimable(Record, DayNumber);
        ClaimButton.OnClick = Claim;
        Desc.Node.Active = DayNumber == WalletDatabase.DaysPerList;
        if (DayNumber < WalletDatabase.DaysPerList)
        {
            string background = "icon_diaPay_detail" + (config.IsSpecial ? "2" : "1");
            Background.Sprite = Art.FindSprite(background) ?? Background.Sprite;
            Active.Sprite = Art.FindSprite(background + "_Active") ?? Active.Sprite;
        }
        UpDateDoubleBtnShow(config);
        DoubleBtn.OnClick = Double;
    }

    /// <summary>
    /// Only the card claimed today, and only while today's double is unused: any other card would pay a day that it
    /// has not been given.
    /// </summary>
    public void UpDateDoubleBtnShow(AttendanceRewardConfig config) =>
        DoubleBtn.Node.Active =
            !config.IsSpecial
            && DayNumber == Record.LastDay
            && ClaimedToday()
            && Daily.DailySurpriseCanGetDoubleAttendanceReward;

    private void Claim()
    {
        if (!ServerComponent.HasSynchronizeWebTime)
        {
            TipDialog.Show(TipType.Tip, "[AttendanceDayItem.748d083a069384341ded6235278bf659]".Localized());
            return;
        }
        if (!IsClaimable(Record, DayNumber))
        {
            Dialog.OpenDialog<AttendanceDayDialog>(
                Panel.Wallet.Phone.LauncherRoot,
                new AttendanceDayDialog.Data(Value, DayNumber)
            );
            return;
        }
        ClaimButton.OnClick = null;
        if (!Record.TryClaim(DayNumber))
            return;
        Game.CenterControl.SaveGame();
        AlreadyClaim.Active = true;
        AlreadyClaim.Slam(soundOnLanding: true);
        Tweens.After(this, NoticeDelay, () => UpdateData(Value, DayNumber));
        Tweens.After(this, NoticeDelay, ShowReward);
        Record.UpdateData();
        Panel.RefreshDoubleButtons();
        Panel.RefreshHint();
    }

    private void Double()
    {
        var config = Value;
        Game.Ads.ShowRewardVideo(
            onPlay: () => AnalyzeData.EventGameShow(s_Double),
            onReward: played =>
            {
                // The double belongs to the day: it is spent before anything is shown.
                if (!Daily.DailySurpriseCanGetDoubleAttendanceReward)
                    return;
                Daily.DailySurpriseCanGetDoubleAttendanceReward = false;
                foreach (var reward in config.GoalRewards.Where(reward => reward is not null))
                    GoalComponent.InvokeReward(reward);
                Game.CenterControl.SaveGame();
                ShowReward();
                Panel.RefreshDoubleButtons();
                if (played)
                {
                    LogPoint.RecordAdsLog("2");
                    AnalyzeData.EventGameShowEnd(s_Double, AnalyzeData.ShowResultSuccess);
                }
            },
            onError: () =>
            {
                RewardAdOffer.ShowAdErrorDialog();
                AnalyzeData.EventGameShowEnd(s_Double, AnalyzeData.ShowResultFailed);
            },
            onNoReadyTip: () => TipDialog.Show(TipType.Tip, "[Ads.NoReadyTip]".Localized()),
            index: VideoIndex
        );
        AnalyzeData.EventGameButtonClick(s_Double);
    }

    private void ShowReward() =>
        Dialog.OpenDialog<NewRewardDialog>(new NewRewardData(Value.Icon, Value.Name, Value.Desc, Value.IconScale));
}

/// <summary>A day that cannot be claimed now: what it pays, and which day it is.</summary>
public sealed class AttendanceDayDialog : Dialog
{
    public required Image Icon;
    public required Text Name;
    public required Text TipInfo;
    public required Text Desc;
    public required Button Tap;

    protected override void Init(object? userData)
    {
        Tap.OnClick = Hide;
        if (userData is not Data data)
            return;
        Icon.Sprite = data.Config.Icon;
        Icon.Node.Scale = new Vector2(data.Config.IconScale);
        Name.Value = data.Config.Name;
        TipInfo.Value = "[AttendanceDayDialog.d08542d5aebbccb409e2b367ca40ddd2]".Localized(data.Day);
        Desc.Value = data.Config.Desc;
    }

    protected override void OnOpen() => ((Sound)"event:/UI/UISound_PaperBtn").Play();

    protected override void OnDispose() => ((Sound)"event:/UI/UISound_UpgradeBtn").Play();

    public sealed record Data(AttendanceRewardConfig Config, int Day);
}
