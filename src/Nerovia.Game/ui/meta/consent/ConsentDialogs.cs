using System.Collections.Immutable;
using System.Globalization;

namespace Nerovia;

/// <summary>Asks for the player's consent to the user agreement and the privacy policy; refusing ends the game.</summary>
public sealed class PlayerDataGetRequestDialog : Dialog
{
    public required Button UserAgreementButton;
    public required Button PrivacyPolicyButton;
    public required Button AgreeBtn;
    public required Button RefuseBtn;
    public Node? DialogRoot;
    public Action? CallBack;

    /// <summary>On a channel that asks for it, the dialog comes before anything of the player's is stored.</summary>
    public static bool IsNeeded() =>
        ChannelSetting.Instance.BuildSetting?.AskConsent == true
        && !Game.Setting.GetBool(SettingKey.IsAgreeUserInstruction);

    protected override void OnOpen()
    {
        UserAgreementButton.OnClick = DocumentDialog.OpenUserAgreement;
        PrivacyPolicyButton.OnClick = DocumentDialog.OpenPrivacyPolicy;
        AgreeBtn.OnClick = () =>
        {
            Game.Setting.SetBool(SettingKey.IsAgreeUserInstruction, true);
            Game.Setting.Save();
            CallBack?.Invoke();
            Dispose();
        };
        RefuseBtn.OnClick = Runtime.Quit;
    }
}

/// <summary>Asks for the player's age, a whole number from 1 to 199.</summary>
public sealed class InputAgeDialog : Dialog
{
    public const int OldestAge = 199;

    public required InputField AgeInputField;
    public required Button Confirm;

    /// <summary>The key of the refusal of a typed age, or null for an age that is kept.</summary>
    public static string? RefusalOf(string typed) =>
        !int.TryParse(typed, NumberStyles.Integer, CultureInfo.InvariantCulture, out int age)
            ? "[InputAgeDialog.InputAge.NotCorrect]"
        : age is < 1 or > OldestAge ? "[InputAgeDialog.InputAge.NotInRange]"
        : null;

    protected override void Init(object? userData) =>
        Confirm.OnClick = () =>
        {
            if (RefusalOf(AgeInputField.Value) is { } refusal)
            {
                TipDialog.Show(TipType.Tip, refusal.Localized());
                return;
            }
            Player.PlayerAge = int.Parse(AgeInputField.Value, CultureInfo.InvariantCulture);
            Game.CenterControl.SaveGame();
            Hide();
        };
}

/// <summary>
/// Takes a legal name and an identity number and hands both to its opener, which checks them with the routines here.
/// The number is only ever checked: it is not stored, logged or sent.
/// </summary>
public sealed class AuthenticationDialog : Dialog
{
    private const string Regions =
        "11x22x35x44x53x12x23x36x45x54x13x31x37x46x61x14x32x41x50x62x15x33x42x51x63x21x34x43x52x64x65x71x81x82x91";
    private static readonly ImmutableArray<int> s_Weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    private const string CheckCharacters = "10x98765432";

    public required InputField NameInput;
    public required InputField IdCardInput;
    public required Button EnterBtn;
    public required Button CancelBtn;
    public Action<string, string>? EnterCallBack;

    public static bool CheckIDCard(string idNumber) =>
        idNumber.Length switch
        {
            15 => CheckIDCard15(idNumber),
            18 => CheckIDCard18(idNumber),
            _ => false,
        };

    public static bool CheckIDCard18(string idNumber)
    {
        if (
            idNumber.Length != 18
            || !long.TryParse(idNumber[..17], NumberStyles.None, CultureInfo.InvariantCulture, out long first)
            || first < 10_000_000_000_000_000
            || !long.TryParse(
                idNumber.Replace('x', '0').Replace('X', '0'),
                NumberStyles.None,
                CultureInfo.InvariantCulture,
                out _
            )
            || !IsRegion(idNumber)
            || BirthDate(idNumber) is null
        )
            return false;
        int sum = 0;
        for (int i = 0; i < 17; i++)
            sum += (idNumber[i] - '0') * s_Weights[i];
        return CheckCharacters[sum % 11] == char.ToLowerInvariant(idNumber[17]);
    }

    public static bool CheckIDCard15(string idNumber) =>
        idNumber.Length == 15
        && long.TryParse(idNumber, NumberStyles.None, CultureInfo.InvariantCulture, out long number)
        && number >= 100_000_000_000_000
        && IsRegion(idNumber)
        && BirthDate(idNumber) is not null;

    /// <summary>An adult is one whose birth year lies more than 17 years before the network's year.</summary>
    public static bool CheckAge(string idNumber) =>
        BirthDate(idNumber) is { } born && ServerComponent.NetworkTime.Year - born.Year > 17;

    protected override void Init(object? userData) => IdCardInput.Alphanumeric = true;

    protected override void OnOpen()
    {
        CancelBtn.OnClick = Dispose;
        EnterBtn.OnClick = () =>
        {
            EnterCallBack?.Invoke(NameInput.Value, IdCardInput.Value);
            Dispose();
        };
    }

    private static bool IsRegion(string idNumber) => Regions.Contains(idNumber[..2], StringComparison.Ordinal);

    private static DateTime? BirthDate(string idNumber)
    {
        var (text, format) = idNumber.Length switch
        {
            15 => ($"{idNumber[6..8]}-{idNumber[8..10]}-{idNumber[10..12]}", "yy-MM-dd"),
            18 => ($"{idNumber[6..10]}-{idNumber[10..12]}-{idNumber[12..14]}", "yyyy-MM-dd"),
            _ => ("", ""),
        };
        return
            format != ""
            && DateTime.TryParseExact(text, format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? date
            : null;
    }
}
