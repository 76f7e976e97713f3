/*
 * Offers the values of an enum as toggles and applies the picked one on confirmation. The base
 * class builds the toggles, keeps the selection and runs the loading screen; the language and font
 * dialogs supply the choices, their labels and the change itself.
 */
namespace Nerovia;

/// <summary>One choice of several, applied behind the loading screen because every text changes with it.</summary>
public abstract class ChoiceDialog<T> : Dialog
    where T : struct, Enum
{
    private const float CoverSeconds = 0.5f;

    private T m_Selected;

    public required Node ToggleGroup;
    public required Button Confirm;
    public required Template LanguageButtonTemplate;

    protected abstract IEnumerable<T> Choices { get; }
    protected abstract T Current { get; }

    protected abstract void Label(Toggle toggle, T choice);

    /// <summary>
    /// Must call onFinish when the change is done, since only that call takes the loading screen
    /// away.
    /// </summary>
    protected abstract void Apply(T choice, Action onFinish);

    protected override void Init(object? userData)
    {
        foreach (var choice in Choices)
        {
            var toggle = LanguageButtonTemplate.Instantiate<Toggle>(ToggleGroup);
            Label(toggle, choice);
            // Only a toggle turned on writes the selection, so it does not matter which of two
            // toggles reports its change first.
            toggle.OnChanged = isOn => m_Selected = isOn ? choice : m_Selected;
            // Comes after the handler is set, because the selection starts as the enum's zero
            // value and is written only there.
            toggle.IsOn = choice.Equals(Current);
        }
        Confirm.OnClick = () =>
        {
            var loading = Hud.Loading;
            loading.Show(
                LoadingStageType.Game,
                () => Apply(m_Selected, () => loading.DelayHide(LoadingStageType.Game, CoverSeconds))
            );
            Dispose();
        };
    }
}

public sealed class LanguageDialog : ChoiceDialog<Language>
{
    protected override IEnumerable<Language> Choices => Game.Localization.SupportLanguages;
    protected override Language Current => Game.Localization.Language;

    protected override void Label(Toggle toggle, Language choice) =>
        toggle.Label = LocalizationComponent.GetLanguageLabel(choice);

    protected override void Apply(Language choice, Action onFinish) =>
        Game.Localization.ChangeLanguage(choice, onFinish);
}

public sealed class GameFontDialog : ChoiceDialog<GameFontStyle>
{
    protected override IEnumerable<GameFontStyle> Choices =>
        Enum.GetValues<GameFontStyle>().Where(style => style != GameFontStyle.Unspecified);
    protected override GameFontStyle Current => Game.GameFont.GameFont;

    protected override void Label(Toggle toggle, GameFontStyle choice)
    {
        toggle.Label = FontComponent.GetFontLabel(choice);
        // Each label is drawn in the font it names, as a sample.
        toggle.Node.GetInChildren<Text>()!.Font = FontComponent.GetFont(choice);
    }

    protected override void Apply(GameFontStyle choice, Action onFinish) =>
        Game.GameFont.ChangeGameFont(choice, onFinish);
}
