using System.Text.Json;
using System.Text.RegularExpressions;

namespace Nerovia;

/// <summary>
/// Gives a player without a name a face, a title and a name, once the game server has taken the name. It has no close
/// button: it goes when a name has been accepted, or with the phone. The phone opens it with the player's record.
/// </summary>
public sealed partial class RegisterAccountDialog : Dialog<UserData>
{
    public const string FirstUseStory = "Dialogue/Content/Chapter_1/PhoneFirstUse";
    public const string NameVariable = "VarName";
    private const int ShortestName = 2;
    private const int LongestName = 14;
    private const string Accepted = "0";
    private const string Taken = "1";

    public required Avatar AvatarUIObject;
    public required Button RandomAvatar;
    public required InputField NameInputField;
    public required Text Title;
    public required Button RandomTitle;
    public required Button OK;

    private readonly AvatarData m_Avatar = new();
    private readonly UserTitle m_Title = new();

    /// <summary>Its length in UTF-16 units, of which each beyond Latin-1 counts twice.</summary>
    public static int GetNameLength(string value) => Wide().Replace(value, "aa").Length;

    /// <summary>The key of the refusal of a name, or null for a name of a length that may be sent.</summary>
    public static string? RefusalOf(string name) =>
        GetNameLength(name) switch
        {
            < ShortestName => "[RegisterAccountDialog.501ce109ad0fd0a1a3b8576b839e4b3d]",
            > LongestName => "[RegisterAccountDialog.906da92c5d2108ac3d503cdf561fc07f]",
            _ => null,
        };

    /// <summary>The key of what the server's reply means for the player, or null for an accepted name.</summary>
    /// <remarks>A reply that is not a JSON object with a "status" is a failure like any other, not a stall.</remarks>
    public static string? RefusalOfReply(bool failed, string reply)
    {
        if (failed)
            return "[RegisterAccountDialog.1eef1addbc4fe6d9043591030c513ad7]";
        return StatusOf(reply) switch
        {
            Accepted => null,
            Taken => "[RegisterAccountDialog.DuplicateName]",
            _ => "[RegisterAccountDialog.55f284bbc8a1a7836c580ebb9d8a44bc]",
        };
    }

    protected override void Init()
    {
        DrawAvatar();
        DrawTitle();
        RandomAvatar.OnClick = DrawAvatar;
        RandomTitle.OnClick = DrawTitle;
        OK.OnClick = Submit;
    }

    /// <summary>The "status" member as text; null for a reply that is not a JSON object with one.</summary>
    private static string? StatusOf(string reply)
    {
        try
        {
            using var json = JsonDocument.Parse(reply.TrimStart('\ufeff'));
            return
                json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty("status", out var status)
                ? status.ValueKind == JsonValueKind.String
                    ? status.GetString()
                    : status.GetRawText()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void DrawAvatar()
    {
        m_Avatar.Random();
        AvatarUIObject.UpdateData(m_Avatar);
    }

    private void DrawTitle()
    {
        m_Title.Random();
        Title.Value = m_Title.GetValue();
    }

    private void Submit()
    {
        SetSending(true);
        string name = NameInputField.Value;
        if (RefusalOf(name) is { } refusal)
        {
            Refuse(refusal);
            return;
        }
        var player = Data;
        Game.Server.Post(
                "modifyName",
                ("playerId", player.PlayerId),
                ("playerName", name),
                ("avatar", JsonSerializer.Serialize(new { m_Avatar.AvatarId, m_Avatar.AvatarBackgroundId })),
                (
                    "title",
                    JsonSerializer.Serialize(
                        new
                        {
                            m_Title.FirstNameIndex,
                            m_Title.SecondNameIndex,
                            m_Title.ThirdNameIndex,
                        }
                    )
                )
            )
            .Then(reply =>
            {
                if (!this.Exists())
                    return;
                if (RefusalOfReply(reply.Failed, reply.Text) is { } failure)
                    Refuse(failure);
                else
                    Register(name);
            });
    }

    private void Refuse(string key)
    {
        TipDialog.Show(TipType.Tip, key.Localized());
        SetSending(false);
    }

    /// <summary>
    /// While the name is on its way, the face and title that went with it stay as they were: the server keeps what
    /// was sent, and shows it to other players.
    /// </summary>
    private void SetSending(bool sending) =>
        OK.Interactable = RandomAvatar.Interactable = RandomTitle.Interactable = !sending;

    private void Register(string name)
    {
        var player = Data;
        LogPoint.RecordRegisterLog(
            LogPoint.GetChannelId(),
            Device.GetIMEICode(),
            player.PlayerId,
            name,
            Device.Model,
            Device.OperatingSystem,
            " "
        );
        Dispose();
        player.PlayerName = name;
        player.AvatarData = m_Avatar;
        player.UserTitle = m_Title;
        Game.CenterControl.SaveGame();
        Game.Message.SendUIMessage(SmartPhoneWindow.ClickHomeBtn);
        Assets
            .LoadAsync<Template>(FirstUseStory)
            .Then(story =>
            {
                Engine.Flowchart.Of(story).Set(NameVariable, name);
                Hud.StartFlowchart(story);
            });
    }

    [GeneratedRegex(@"[^\x00-\xff]")]
    private static partial Regex Wide();
}
