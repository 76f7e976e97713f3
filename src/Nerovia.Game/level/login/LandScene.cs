/*
 * Leads from the login screen to CenterControl.Login. OnStart restores the stored consent and
 * wires the buttons; Enter then goes through TryEnter, which insists on consent, to the login kit
 * with the local id. OnLoginSuccess loads the local record and raises the loading screen, and
 * Land, run behind it, either enters at once or asks the cloud first. Both ways end in the static
 * EnterGame, which stamps the account id on the record.
 */
namespace Nerovia;

/// <summary>The login screen: asks for consent, finds the player's record and hands it to the central control.</summary>
public sealed partial class LandScene : Behaviour
{
    private const string GuestLogin = "guest";

    public required Text PlayerName;
    public required Text Version;
    public required Button Enter;
    public required Toggle Agree;
    public required Button UserAgreementButton;
    public required Button PrivacyPolicyButton;

    /// <summary>Raised when the loading screen has covered this one after a login.</summary>
    public Action? OnLand;

    /// <summary>
    /// Read from the stored login by Refresh, which OnStart calls before it wires the Enter button
    /// that uses it.
    /// </summary>
    private string m_LocalId = "";
    private bool m_HasInitSdk;
    /// <summary>
    /// Set by the first accepted login, so that a second report of success cannot start another
    /// entry. Retrying the cloud does not pass this check, as it calls SeekForCloudSave directly.
    /// </summary>
    private bool m_IsLoggingIn;

    /// <summary>Enters the game with the account's local save, or else its cloud save, or else a new one.</summary>
    public void OnLoginSuccess(string accountId, string loginType = GuestLogin)
    {
        // The id becomes a save file's name, so one that is not a plain file name is refused. That
        // happens before the flag is set, which leaves a later call with a good id free to
        // proceed.
        if (m_IsLoggingIn || !SaveComponent.IsPlainFileName(accountId))
            return;
        m_IsLoggingIn = true;
        AnalyzeData.EventGameLogin(accountId, loginType);
        // Null means that no local save was loaded; Land uses this same result to decide whether
        // the cloud must be asked.
        var record = Game.CenterControl.LoadUserData(accountId);
        LogPoint.RecordLoginLog(
            " ",
            LogPoint.GetChannelId(),
            accountId,
            record?.PlayerName ?? "",
            " ",
            " ",
            " ",
            Device.Model,
            Device.GetIMEICode(),
            " "
        );
        Log.Debug($"{accountId} {loginType}");
        Game.Resono.Stop(ResonoComponent.MusicBusPath);
        Game.HUD.Loading.Show(LoadingStageType.Game, Land);

        void Land()
        {
            OnLand?.Invoke();
            // The cloud is asked only when there is no local record and the build supports it. A
            // local record is used as it is, without comparing it with the cloud's.
            if (record is null && BuildConfiguration.Instance.SupportCloudSave)
                SeekForCloudSave(accountId);
            else
                EnterGame(record, accountId);
        }
    }

    protected override void OnStart()
    {
        AnalyzeData.EventGameInit(2, "进入主界面");
        if (PlayerDataGetRequestDialog.IsNeeded())
            Dialog.OpenDialog<PlayerDataGetRequestDialog>(
                null,
                dialog =>
                    dialog.CallBack = () =>
                    {
                        RecordFirstActivation();
                        Agree.IsOn = true;
                    }
            );
        else
            RecordFirstActivation();
        Game.Ads.SetAdsPlatform(new RewardAdPlatform(), AdConfig.Instance(Game.MarketPlatform));
        Refresh();
        AddDebugButtons();
        Version.Value = BuildConfiguration.Instance.VersionCode;
        Log.Debug(Version.Value + "_");
        Enter.OnClick = TryEnter;
        UserAgreementButton.OnClick = DocumentDialog.OpenUserAgreement;
        PrivacyPolicyButton.OnClick = DocumentDialog.OpenPrivacyPolicy;
        // Restored before the listener is attached, so that showing the stored answer does not
        // save it again. For the same reason the SDK has to be started by hand below when consent
        // was already given.
        Agree.IsOn = Game.Setting.GetBool(SettingKey.IsAgreeUserInstruction);
        Agree.OnChanged = StoreConsent;
        if (Agree.IsOn)
            InitSdk();
    }

    private static void RecordFirstActivation()
    {
        // True under this key means that the activation has already been logged, so later starts
        // return here.
        if (Game.Setting.GetBool(SettingKey.IsFirstActivate))
            return;
        LogPoint.RecordActivateLog(LogPoint.GetChannelId(), Device.GetIMEICode());
        Game.Setting.SetBool(SettingKey.IsFirstActivate, true);
    }

    private static void EnterGame(UserData? record, string accountId)
    {
        // With neither a local nor a cloud save, the current UserData.Instance serves as the new
        // record.
        record ??= UserData.Instance;
        // The id names the save file. Whatever a loaded record says, it must be saved where the next login will look.
        record.PlayerId = accountId;
        Game.CenterControl.Login(record);
    }

    /// <summary>Without an answer nothing is entered: a new record would soon replace the one in the cloud.</summary>
    private static void SeekForCloudSave(string accountId)
    {
        var loading = Game.HUD.Loading;
        Game.CenterControl.Cloud.CheckCloudSaveData(accountId, Found, OfferRetry);

        void Found(UserData? record)
        {
            Log.Debug(record is null ? "没有云存档" : "有云存档");
            EnterGame(record, accountId);
        }

        // Puts the question up before the loading screen is hidden, so the login screen is not
        // left without it.
        void OfferRetry()
        {
            CenterControlComponent.OfferRetry(TipType.Warning, "[CloudSave.NetworkErrorContent]".Localized(), Retry);
            loading.Hide(LoadingStageType.Game);
        }

        // Covers the screen again and repeats the whole search, so a failure comes back to the
        // same question until the cloud answers or the player quits.
        void Retry() => loading.Show(LoadingStageType.Game, () => SeekForCloudSave(accountId));
    }

    private void Refresh()
    {
        m_LocalId = UserLoginData.LoadOrCreate().LoginId;
        // Without a record, or with an empty name in it, the line stays blank.
        PlayerName.Value = Game.CenterControl.LoadUserData(m_LocalId) is { PlayerName.Length: > 0 } player
            ? $"{player.UserTitle.GetValue()} {player.PlayerName}"
            : "";
    }

    private void StoreConsent(bool agreed)
    {
        // Withdrawn consent is stored too, but it does not undo an SDK start that has already
        // happened.
        Game.Setting.SetBool(SettingKey.IsAgreeUserInstruction, agreed);
        Game.Setting.Save();
        if (agreed)
            InitSdk();
    }

    private void InitSdk()
    {
        // Ticking the box off and on again calls this twice; the ads are initialised only the
        // first time.
        if (m_HasInitSdk)
            return;
        m_HasInitSdk = true;
        Game.Ads.InitAds();
    }

    private void TryEnter()
    {
        if (!Agree.IsOn)
        {
            TipDialog.Show(TipType.Tip, "[LandScene.TipAgreeUserInstruction]".Localized());
            return;
        }
        // Disabled before the login kit starts, so a second press cannot start it again.
        Enter.Interactable = false;
        StartLoginKit(m_LocalId);
    }
}
