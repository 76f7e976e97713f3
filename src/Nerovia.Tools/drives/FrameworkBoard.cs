/*
 * Puts a board on the main HUD whose controls each call one service of the framework. Show clears
 * the landing scene and places the board; OnStart then gives every button the same handler, Try,
 * which chooses the service by the name of the button's node. Dialog answers, and the names of
 * buttons without a case, are written to Answer. SampleWindow and SampleNotice are what the board
 * opens and queues.
 */
namespace Nerovia.Tools;

/// <summary>Gives each service of the framework a button to be tried with.</summary>
public sealed class FrameworkBoard : Behaviour
{
    private const int Reward = 1250;

    public required Text Answer;
    public required Slider Music;
    public required Toggle Chinese;
    public required Toggle Pixel;
    public required Node Guide;
    public required Template Notice;

    private int m_Notices;

    [Verb("show the framework board")]
    private static void Show()
    {
        // The landing scene is taken away only after the splash is hidden, and it must exist by
        // then, since the lookup allows for no null.
        Drive.WaitUntil(() => Game.Splash.IsHide);
        Scenes.Find<LandScene>()!.Node.DestroyNow();
        UserData.Instance.Activate();
        Game.HUD.InstantiateMainHud(hud =>
            Assets.Instantiate(nameof(FrameworkBoard), hud.Node).SiblingIndex = hud.WindowsRoot.SiblingIndex
        );
    }

    protected override void OnStart()
    {
        foreach (var button in Node.GetAllInChildren<Button>())
            button.OnClick = () => Try(button.Node);
        // The present value is set before the handler is attached, here and for both toggles, so
        // that showing a setting does not change it.
        Music.Value = Game.Setting.MusicVolume;
        Music.OnChanged = volume =>
        {
            // One call keeps the volume in the settings, the other makes it heard at once.
            Game.Setting.SetFloat(SettingKey.MusicVolume, volume);
            Game.Resono.SetBusVolume(ResonoComponent.MusicBusPath, volume);
        };
        // Off stands for every other language, but switching off chooses English.
        Chinese.IsOn = Game.Localization.Language == Language.ChineseSimplified;
        Chinese.OnChanged = on => Game.Localization.ChangeLanguage(on ? Language.ChineseSimplified : Language.English);
        Pixel.IsOn = Game.GameFont.GameFont == GameFontStyle.Pixel;
        Pixel.OnChanged = on => Game.GameFont.ChangeGameFont(on ? GameFontStyle.Pixel : GameFontStyle.Normal);
    }

    /// <summary>
    /// Node names are the keys here: a renamed button falls to the default case and only shows its
    /// name.
    /// </summary>
    private void Try(Node button)
    {
        switch (button.Name)
        {
            case "OpenTip":
                TipDialog.Show(TipType.Warning, "Not enough brains. It has been said of you before.");
                break;
            case "OpenWindow":
                OpenWindow();
                break;
            case "Ask":
                Game.Dialog.Show("Supper", "Eat the postman?", DialogButton.YesNoCancel, Say, "Later", "Yes", "No");
                break;
            case "Notify":
                var notice = Notice.Instantiate<SampleNotice>(Game.MainHUD.TopTip.Node);
                // The text must be given before the notice is queued: the toast reads it just
                // below, and SampleNotice copies it to its title only once, at its start.
                notice.Init($"Notice {++m_Notices}");
                Game.MainHUD.TopTip.AddUIObjectBase(notice);
                Game.Toast.MakeText(notice.Value + " is queued");
                break;
            case "Pay":
                PopUpRewardTip.CreateTip(button, CurrencyType.Money, Reward);
                break;
            case "Stamp":
                var icon = Game.Resource.GetCurrencyTypeRewardIcon(CurrencyType.Diamond);
                Dialog.OpenDialog<NewRewardDialog>(
                    new NewRewardData(icon, "Diamonds", "Their owner has no further use for them.")
                );
                break;
            case "Hint":
                Dialog.OpenDialog<PlacementTipDialog>(new IsTipReadOver());
                break;
            case "Teach":
                Guide.Active = true;
                // Assigned rather than added, so that repeated lessons do not pile up handlers.
                Guide.GetInChildren<UIGetTouch>()!.OnClickAction = () => Guide.Active = false;
                break;
            default:
                Say(button.Name);
                break;
        }
    }

    private static void OpenWindow() => Windows.OpenWindowsAsync<SampleWindow>();

    private void Say<T>(T answer) => Answer.Value = $"{answer}";
}

/// <summary>A window that lists one reward of each currency.</summary>
public sealed class SampleWindow : Windows
{
    public required Node Body;
    public required Template Slot;

    public int Openings { get; private set; }

    protected override void OnInit()
    {
        // The product is worked out before the shift, so each amount is 3 times 4 to the power of
        // the type's value: 3 for 0, 12 for 1, 48 for 2. The slots are made at initialization, so
        // showing the window again adds none.
        foreach (var type in Enum.GetValues<CurrencyType>())
            Slot.Instantiate<RewardItemSlot>(Body).Init(GoalReward.GetGoalReward(type, 3L << 2 * (int)type));
    }

    protected override void OnShow(object? userData) => Openings++;
}

/// <summary>A notice of one line.</summary>
public sealed class SampleNotice : TopTipView<string>
{
    public required Text Title;

    protected override void OnStart() => Title.Value = Value;
}
