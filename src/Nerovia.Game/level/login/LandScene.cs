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

    private string m_LocalId = "";
    private bool m_HasInitSdk;

    public void OnLoginSuccess(string accountId, string loginType = GuestLogin)
    {
        Log.Debug($"{accountId} {loginType}");
        if (accountId == "")
            return;
        var record = Game.CenterControl.LoadUserData(accountId);
        //> LogPoint.RecordLoginLog
        Game.Resono.Stop(ResonoComponent.MusicBusPath);
        Game.HUD.Loading.Show(
            LoadingStageType.Game,
            () =>
            {
                OnLand?.Invoke();
                //> if (record is null && BuildConfiguration.Instance.SupportCloudSave) SeekForCloudSave(accountId); else
                EnterGame(record, accountId);
            }
        );
    }

    protected override void OnStart()
    {
        //> RecordFirstActivation();
        //> Game.Ads.SetAdsPlatform
        Refresh();
        Version.Value = BuildConfiguration.Instance.VersionCode;
        Log.Debug(Version.Value + "_");
        Enter.OnClick = TryEnter;
        UserAgreementButton.OnClick = DocumentDialog.OpenUserAgreement;
        PrivacyPolicyButton.OnClick = DocumentDialog.OpenPrivacyPolicy;
        Agree.IsOn = Game.Setting.GetBool(SettingKey.IsAgreeUserInstruction);
        Agree.OnChanged = StoreConsent;
        if (Agree.IsOn)
            InitSdk();
    }

    private static void EnterGame(UserData? record, string accountId)
    {
        if (record is null)
            UserData.Instance.PlayerId = accountId;
        Game.CenterControl.Login(record ?? UserData.Instance);
    }

    private void Refresh()
    {
        m_LocalId = UserLoginData.LoadOrCreate().LoginId;
        PlayerName.Value = Game.CenterControl.LoadUserData(m_LocalId) is { PlayerName.Length: > 0 } player
            ? $"{player.UserTitle.GetValue()} {player.PlayerName}"
            : "";
    }

    private void StoreConsent(bool agreed)
    {
        Game.Setting.SetBool(SettingKey.IsAgreeUserInstruction, agreed);
        Game.Setting.Save();
        if (agreed)
            InitSdk();
    }

    private void InitSdk()
    {
        if (m_HasInitSdk)
            return;
        m_HasInitSdk = true;
        //> Game.Ads.InitAds();
    }

    private void TryEnter()
    {
        if (!Agree.IsOn)
        {
            TipDialog.Show(TipType.Tip, "[LandScene.TipAgreeUserInstruction]".Localized());
            return;
        }
        Enter.Interactable = false;
        OnLoginSuccess(m_LocalId);
    }
}
