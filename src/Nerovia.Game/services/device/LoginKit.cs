namespace Nerovia;

/// <summary>A store's anti-addiction kit, which decides whether a player may play now.</summary>
public interface ILoginKit
{
    /// <param name="onResult">Given a <see cref="LoginKitCode"/> and a message, on the main thread.</param>
    void Init(string clientId, Action<int, string> onResult);

    void StartUp(string userId);

    void EnterGame();
}

/// <summary>The results of a login kit that the game acts on.</summary>
public static class LoginKitCode
{
    public const int Admitted = 500;
    public const int LoggedOut = 1000;
    public const int Barred = 1030;
    public const int AdmittedWithLimit = 1050;
    public const int AdmittedWithNotice = 1095;
    public const int CheckAbandoned = 9002;
}

// The login screen's side of the kit.
public sealed partial class LandScene
{
    public ILoginKit LoginKit { get; set; } = new LocalLoginKit();

    private void StartLoginKit(string accountId)
    {
        LoginKit.Init(Host.Setting("login-kit-client-id"), (code, _) => OnLoginKitResult(code, accountId));
        LoginKit.StartUp(accountId);
    }

    private void OnLoginKitResult(int code, string accountId)
    {
        // A plain admission, which every start without a store gives, is no news.
        if (code != LoginKitCode.Admitted)
            Log.Debug($"login kit: {code}");
        switch (code)
        {
            case LoginKitCode.Admitted:
                LoginKit.EnterGame();
                OnLoginSuccess(accountId);
                break;
            case LoginKitCode.AdmittedWithLimit or LoginKitCode.AdmittedWithNotice:
                OnLoginSuccess(accountId);
                break;
            case LoginKitCode.Barred:
                TipDialog.Show(TipType.Tip, "[LandScene.AntiAddictionFailed]".Localized());
                Enter.Interactable = false;
                break;
            case LoginKitCode.LoggedOut or LoginKitCode.CheckAbandoned:
                Enter.Interactable = false;
                break;
        }
    }
}
