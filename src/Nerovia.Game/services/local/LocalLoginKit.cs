using System.Collections;

namespace Nerovia;

/// <summary>The login kit of a build without a store: it lets every player in.</summary>
public sealed class LocalLoginKit : ILoginKit
{
    private Action<int, string>? m_OnResult;

    public void Init(string clientId, Action<int, string> onResult) => m_OnResult = onResult;

    public void StartUp(string userId) => Routine.Start(Admit());

    public void EnterGame() => Log.Debug("The player has entered the game.");

    private IEnumerator Admit()
    {
        yield return LocalServer.Latency();
        m_OnResult?.Invoke(LoginKitCode.Admitted, "");
    }
}
