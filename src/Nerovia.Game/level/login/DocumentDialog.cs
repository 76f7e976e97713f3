namespace Nerovia;

/// <summary>A legal page: the bundled text, and the start-up setting that may name a web page in its place.</summary>
public sealed class Document : Asset
{
    public required string AddressSetting;
    public required LocalText Title;
    public required LocalText Text;
}

public sealed class DocumentDialog : Dialog<Document>
{
    public required Text Title;
    public required Text Body;

    public static void OpenUserAgreement() => Open("UserAgreement");

    public static void OpenPrivacyPolicy() => Open("PrivacyPolicy");

    protected override void Init() => (Title.Value, Body.Value) = (Data.Title, Data.Text);

    private static void Open(string address)
    {
        var document = Assets.Load<Document>(address);
        if (Host.Setting(document.AddressSetting) is { Length: > 0 } page)
            Host.OpenUrl(page);
        else
            OpenDialog<DocumentDialog>(document);
    }
}
