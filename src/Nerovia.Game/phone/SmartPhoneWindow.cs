namespace Nerovia;

/// <summary>
/// The phone: a desktop of apps with their badges, from which each app's panel is launched under
/// <see cref="LauncherRoot"/>. It is built anew at every opening and goes away once it has slid out.
/// </summary>
public sealed class SmartPhoneWindow : Windows
{
    public const string ClickHomeBtn = "ClickHomeBtn";
    private const int MaxBadge = 99;
    private static readonly Sound s_Open = "event:/UI/UISound_OpenPhone";
    private static readonly Sound s_Close = "event:/UI/UISound_ClosePhone";
    private static readonly Sound s_ClickApp = "event:/UI/UISound_ClickApp";
    private static readonly Sound s_Home = "event:/UI/UISound_OpenTrend";

    public required PhoneCallPanel PhoneCallPanel;
    public required Button CloseButton;
    public required Button HomeButton;

    /// <summary>The parent of the running app's panel, and of every dialog that the app opens.</summary>
    public required Node LauncherRoot;
    public required Node DialogRoot;
    public required Node Desktop;
    public required Template ApplicationBtnTemplate;
    public bool IsShowRegisterAccountDialog;

    /// <summary>The phone as the game holds it, with its apps' records, taken once as the window first shows.</summary>
    private SmartPhone m_Phone = null!;

    /// <summary>The panel being loaded; a second tap meanwhile launches nothing.</summary>
    private AssetHandle<Node>? m_Launching;

    private static IEnumerable<ApplicationConfig> Rows => Databases.Get<SmartPhoneDatabase>().ApplicationConfigs;

    /// <summary>The label that the analytics give an app.</summary>
    public static string GetApplicationDesc(ApplicationType type) =>
        type switch
        {
            ApplicationType.Quack => "社交网络",
            ApplicationType.DailyQuest => "每日任务",
            ApplicationType.DMComic => "漫画",
            ApplicationType.LeaderBoard => "排行榜",
            ApplicationType.Achievement => "成就",
            ApplicationType.Wallet => "钱包",
            ApplicationType.Credits => "制作人员名单",
            ApplicationType.Store => "商店",
            ApplicationType.CloudSave => "云存档",
            _ => "",
        };

    /// <summary>Whether the desktop shows a row on this build and channel.</summary>
    public static bool IsShown(ApplicationConfig row) =>
        row.CanLaunch
        && row.Type switch
        {
            ApplicationType.CloudSave => BuildConfiguration.Instance.SupportCloudSave,
            ApplicationType.CorvaleShop => Channel.IsDomestic(),
            _ => true,
        };

    public void RefreshDesktop()
    {
        foreach (var child in Desktop.Children)
            child.Active = false;
        int index = 0;
        foreach (var row in Rows)
        {
            string name = $"{index++}";
            if (!IsShown(row))
                continue;
            var button = Desktop.Find(name) ?? NewButton(name);
            button.Active = true;
            button.Find("Text")!.Require<Text>().Value = row.Name;
            button.Find("Icon")!.Require<Image>().Sprite = row.Icon;
            button.Require<Button>().OnClick = () => Launch(row);
            int count = m_Phone.ApplicationDataDic.GetValueOrDefault(row)?.NotificationCount() ?? 0;
            var tip = button.Find("Tip")!;
            tip.Active = count >= 1;
            tip.Find("Count")!.Require<Text>().Value = $"{Math.Min(count, MaxBadge)}";
            button.Find("AppHotTip")?.Active = row.Type == ApplicationType.CorvaleShop;
        }
        // A call has the screen to itself; the desktop is refreshed again when it ends.
        if (string.IsNullOrEmpty(Player.PlayerName) && !IsShowRegisterAccountDialog && !PhoneCallPanel.Node.Active)
        {
            IsShowRegisterAccountDialog = true;
            Dialog.OpenDialog<RegisterAccountDialog>(DialogRoot, Player);
        }
    }

    /// <summary>Launches the app of panel class <typeparamref name="T"/> without going through the desktop.</summary>
    public void ShowApplicationPanel<T>(Action<T>? onShow = null)
        where T : ApplicationBasePanel
    {
        foreach (var row in Rows.Where(row => row.PanelType == typeof(T) && row.Template is not null))
            Open(
                row,
                panel =>
                {
                    onShow?.Invoke((T)panel);
                    s_ClickApp.Play();
                }
            );
    }

    /// <summary>Disposes every running app, and with it the dialogs that it opened.</summary>
    public void ReleaseApplicationPanel()
    {
        m_Launching?.Release();
        m_Launching = null;
        foreach (var child in LauncherRoot.Children.ToArray())
        {
            child.Get<ApplicationBasePanel>()?.Dispose();
            child.Destroy();
        }
    }

    public void GoHome()
    {
        ReleaseApplicationPanel();
        Player.UserWorld.UpdateApplicationData();
        RefreshDesktop();
        s_Home.Play();
    }

    protected override void OnInit()
    {
        DisposeWhenHidden = true;
        m_Phone = Game.CenterControl.Phone;
        m_Phone.SmartPhoneWindow = this;
        CloseButton.OnClick = CloseWindows<SmartPhoneWindow>;
        HomeButton.OnClick = GoHome;
        RegisterUIMessageReceiver(ClickHomeBtn, _ => GoHome());
    }

    protected override void OnShow(object? userData)
    {
        s_Open.Play();
        Hud.Phone.Group.TweenAlpha(0, 0.2f);
        AnalyzeData.EventGameUIButtonClick("底部Button", "手机");
    }

    protected override void OnHide(object? userData)
    {
        ReleaseApplicationPanel();
        s_Close.Play();
        // The records catch up with the day first, as a new day may have come while the phone was up.
        Player.UserWorld.UpdateApplicationData();
        Hud.Phone.RefreshPhoneState();
        Hud.Phone.Group.TweenAlpha(1, 0.2f);
    }

    public override void Dispose()
    {
        if (m_Phone?.SmartPhoneWindow == this)
            m_Phone.SmartPhoneWindow = null;
        base.Dispose();
    }

    private Node NewButton(string name)
    {
        var button = ApplicationBtnTemplate.Instantiate(Desktop);
        button.Name = name;
        return button;
    }

    private void Launch(ApplicationConfig row)
    {
        if (row.Template is not null)
            Open(
                row,
                _ =>
                {
                    RefreshDesktop();
                    s_ClickApp.Play();
                }
            );
        if (
            row.Type == ApplicationType.CorvaleShop
            && Host.Setting(ApplicationConfig.ShopPageSetting) is { Length: > 0 } shop
        )
            Host.OpenUrl(shop);
        AnalyzeData.EventGameUIButtonClick("手机应用按钮", GetApplicationDesc(row.Type));
    }

    private void Open(ApplicationConfig row, Action<ApplicationBasePanel> shown)
    {
        if (m_Launching is not null)
            return;
        // One app runs at a time: an app launched while another is up, as the boxes' button below the phone held up in
        // the camp launches one, takes its place.
        ReleaseApplicationPanel();
        var loading = m_Launching = Assets.InstantiateAsync(row.Template!, LauncherRoot);
        loading
            .Then(node =>
            {
                var panel = node.Require<ApplicationBasePanel>();
                panel.Launch(this, Player);
                panel.Init();
                panel.Show();
                shown(panel);
            })
            .Finally(_ =>
            {
                if (m_Launching == loading)
                    m_Launching = null;
            });
    }
}
