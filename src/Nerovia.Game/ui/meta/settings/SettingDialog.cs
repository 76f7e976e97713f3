/*
 * Binds the volume controls to the sound buses and the stored settings, and shows the buttons that
 * fit the moment, in a level or outside it. Init wires everything once, and two UI messages
 * refresh the labels when the language or the font changes. Opening pauses time; disposing saves
 * the settings and normally resumes it. The ways out of a level therefore dispose of the dialog
 * before they act on the game.
 */
namespace Nerovia;

/// <summary>The settings, and the ways out of a level or the game. The battle stands still while it is open.</summary>
public sealed class SettingDialog : Dialog
{
    /// <summary>The language and the lettering, which cannot be changed in a level, are greyed there.</summary>
    public static readonly Color FixedLabelColor = Color.FromBytes(141, 132, 119, 255);

    public static readonly Color LabelColor = Color.FromBytes(233, 229, 220, 255);

    private const float DefaultMusicVolume = 1;
    private const float DefaultSoundVolume = 0.8f;

    public required Slider Music;
    public required Toggle MusicMute;
    public required Slider Sound;
    public required Toggle SoundMute;
    public required Button LanguageButton;
    public required Text CurrentLanguageLabel;
    public required Button GameFontButton;
    public required Text CurrentGameFont;
    public required Button DeleteDataButton;
    public required Button UserAgreementButton;
    public required Button PrivacyPolicyButton;
    public required Node ButtonGroup;
    public required Button Observer;
    public required Button RestartLevel;
    public required Button ExitLevel;
    public required Button ExitGame;
    public required Button NewVersion;
    public Sound SliderSound;

    /// <summary>The version that the server had when the dialog opened, which the offer names.</summary>
    private string m_OfferedVersion = "";

    /// <summary>
    /// Looked up at each read, so the label follows the current language.
    /// </summary>
    public static string ConfirmLabel => "[SettingDialog.38cf16f2204ffab8a6e0187070558721]".Localized();
    public static string CancelLabel => "[SettingDialog.625fb26b4b3340f7872b411f401e754c]".Localized();

    protected override void Init(object? userData)
    {
        BindBus(
            Music,
            MusicMute,
            ResonoComponent.MusicBusPath,
            Game.Setting.MusicVolume,
            DefaultMusicVolume,
            [SettingKey.MusicVolume],
            [SettingKey.MusicMuted]
        );
        BindBus(
            Sound,
            SoundMute,
            ResonoComponent.SoundBusPath,
            Game.Setting.SoundVolume,
            DefaultSoundVolume,
            [SettingKey.SoundVolume, SettingKey.UISoundVolume],
            [SettingKey.SoundMuted, SettingKey.UISoundMuted]
        );
        // Added after BindBus, which assigns the slider's handler outright and would drop this
        // one.
        Sound.OnChanged += _ => SliderSound.Play();
        RegisterUIMessageReceiver("ChangeLanguage", _ => RefreshLanguage());
        RegisterUIMessageReceiver("ChangeGameFont", _ => RefreshGameFont());
        WirePreferences();
        WireContextButtons();
        // Comes before RefreshLanguage, which writes the version stored here into the button's
        // label.
        OfferNewVersion(BuildConfiguration.Instance);
        RefreshLanguage();
    }

    /// <summary>
    /// Paired with the resume in OnDispose, so a way out that skipped disposal would leave time
    /// paused.
    /// </summary>
    protected override void OnOpen() => TimeSystem.Pause();

    /// <summary>A level that waits for its start button stays paused.</summary>
    protected override void OnDispose()
    {
        Game.Setting.Save();
        if (!Hud.Main.StartChallengeButton.Node.ActiveInHierarchy)
            TimeSystem.Resume();
    }

    /// <summary>
    /// Ties a slider and a mute toggle to one bus. Changes are written to all the keys given, but
    /// the volume is read back from the last volume key and the mute from the first mute key, so
    /// neither list may be empty.
    /// </summary>
    private static void BindBus(
        Slider slider,
        Toggle mute,
        string bus,
        float volume,
        float defaultVolume,
        string[] volumeKeys,
        string[] muteKeys
    )
    {
        // Set before the handler is attached, so that showing the stored volume does not write it
        // back.
        slider.Value = volume;
        slider.OnChanged = value =>
        {
            Game.Resono.SetBusVolume(bus, value);
            // Stored before the toggle below changes, because the mute handler reads it. Dragging
            // from 0 to 0.3 stores 0.3 and then unmutes at 0.3; in the other order the handler
            // would find 0 and jump to the default.
            Array.ForEach(volumeKeys, key => Game.Setting.SetFloat(key, value));
            // A drag changes the value in every frame, which must not wait for the disk.
            Game.Setting.SaveBehind();
            mute.IsOn = value == 0;
        };
        // Muting leaves the stored volume alone. If the sound slider was pulled to 0, unmuting
        // finds 0 stored and sets the slider to 0.8, whose own handler then sets the bus and
        // stores 0.8.
        mute.OnChanged = muted =>
        {
            Game.Resono.SetBusMute(bus, muted);
            // Unmuted, the bus plays at the stored volume again; after a slider pulled to 0, at the default one.
            if (!muted && StoredVolume(volumeKeys[^1], defaultVolume) is > 0 and var stored)
                Game.Resono.SetBusVolume(bus, stored);
            else if (!muted)
                slider.Value = defaultVolume;
            Array.ForEach(muteKeys, key => Game.Setting.SetBool(key, muted));
            // Written at once, as a volume is, so that a game cut off with the settings open keeps it too.
            Game.Setting.SaveBehind();
            ShowMuted(mute);
        };
        mute.IsOn = Game.Setting.GetBool(muteKeys[0]);
        // Called directly too, so the frame is right even if the assignment above changes nothing.
        ShowMuted(mute);
    }

    /// <summary>
    /// A missing key gives the fallback, and the result is held to 0 to 1: a stored 1.5 reads as 1,
    /// and a negative value as 0, which unmuting treats like a slider pulled to 0.
    /// </summary>
    private static float StoredVolume(string key, float fallback) =>
        Maths.Clamp01(Game.Setting.GetFloat(key, fallback));

    /// <summary>A muted toggle loses its frame, leaving the struck-out picture.</summary>
    private static void ShowMuted(Toggle mute) =>
        mute.Node.Require<Image>().Color = mute.IsOn ? Color.Clear : Color.White;

    private void RefreshLanguage()
    {
        CurrentLanguageLabel.Value = LocalizationComponent.GetLanguageLabel(Game.Localization.Language);
        NewVersion.Label = "[SettingDialog.f4aba399483c1b9940f90170c619ac97]".Localized(m_OfferedVersion);
        RefreshGameFont();
    }

    private void RefreshGameFont() => CurrentGameFont.Value = FontComponent.GetFontLabel(Game.GameFont.GameFont);

    private void WirePreferences()
    {
        bool inLevel = CenterControlComponent.IsInLevel;
        // In a level the language and font buttons stay visible but cannot be pressed, while the
        // delete button disappears.
        LanguageButton.Interactable = GameFontButton.Interactable = DeleteDataButton.Node.Active = !inLevel;
        var color = inLevel ? FixedLabelColor : LabelColor;
        CurrentLanguageLabel.Color = CurrentGameFont.Color = color;
        DeleteDataButton.Node.Find("Text")!.Require<Text>().Color = color;
        LanguageButton.OnClick = () => OpenDialog<LanguageDialog>();
        GameFontButton.OnClick = () => OpenDialog<GameFontDialog>();
        DeleteDataButton.OnClick = () => OpenDialog<DeleteDataDialog>();
        UserAgreementButton.Node.Active = PrivacyPolicyButton.Node.Active =
            BuildConfiguration.Instance.MarketPlatform != MarketPlatform.AndroidForeign;
        UserAgreementButton.OnClick = DocumentDialog.OpenUserAgreement;
        PrivacyPolicyButton.OnClick = DocumentDialog.OpenPrivacyPolicy;
    }

    private void WireContextButtons()
    {
        // Clears the whole group first, so a button in it shows only if later code switches it on.
        foreach (var button in ButtonGroup.Children)
            button.Active = false;
        bool inLevel = CenterControlComponent.IsInLevel;
        Observer.Node.Active = inLevel;
        // The pattern also fails on a null config, so restarting needs a level that has one and is
        // not limited in time.
        RestartLevel.Node.Active = inLevel && Game.Goal.LevelDataConfig is { IsLimitedTime: false };
        ExitLevel.Node.Active = inLevel && Player.AnalyzeData.GetBool(Counters.HasMotherBase);
        ExitGame.Node.Active = !inLevel;

        // Closes the dialog first, with its saving and resuming, and then turns the observer on.
        Observer.OnClick = Dispose + (Action)(() => Hud.Main.Observer.SetActive(true));
        RestartLevel.OnClick = Restart;
        ExitLevel.OnClick = AskToGiveUp;
        // Quitting saves and uploads, as closing the window does.
        ExitGame.OnClick = Runtime.Quit;
    }

    private void Restart()
    {
        Dispose();
        // Before the level has started there is nothing to restart, and the button only closes the
        // settings.
        if (CenterControlComponent.IsLevelStart)
            Game.Goal.RestartLevel();
    }

    /// <summary>
    /// The settings stay open beneath the question. Only confirming disposes of them and ends the
    /// battle as failed; cancelling carries no action.
    /// </summary>
    private void AskToGiveUp()
    {
        TipDialog.Show(
            TipType.Warning,
            "[SettingDialog.350ce86470e5c4a258455bc4a3608306]".Localized(),
            new BtnItem(ConfirmLabel, GiveUp),
            new BtnItem(CancelLabel)
        );

        void GiveUp()
        {
            Dispose();
            Game.Goal.BattleFailed("[SettingDialog.b8c07b4ae75fdf815d34c8048fb4fe2e]".Localized());
        }
    }

    private void OfferNewVersion(BuildConfiguration build)
    {
        // Read once and kept, so the label and the question name the same version even if the
        // server's value changes meanwhile.
        string online = m_OfferedVersion = Game.Server.OnlineVersion;
        // An empty version means no offer, and neither does one equal to or older than this build.
        NewVersion.Node.Active = online != "" && !build.IsNewOrEqualThan(online);
        NewVersion.OnClick = () =>
            TipDialog.Show(
                TipType.Tip,
                "[SettingDialog.7eff3179e5ef36a915d3e84855030c4a]".Localized(build.VersionCode, online),
                new BtnItem("[SettingDialog.32ac152be1911e9360047dcb0898cf70]".Localized()),
                new BtnItem(CancelLabel)
            );
    }
}
