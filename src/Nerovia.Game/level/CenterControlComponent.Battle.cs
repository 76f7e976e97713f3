namespace Nerovia;

public sealed partial class Game
{
    public static CenterControlComponent CenterControl => Service<CenterControlComponent>();
}

/// <summary>The ways in which a level can be played.</summary>
public static class SceneTypes
{
    public const string Normal = "normal";
    public const string Hard = "hard";
    public const string Challenge = "challenge";
}

// The switches that frame a battle, and the currencies that accrue by themselves.
public sealed partial class CenterControlComponent : CorvaleFrameworkComponent
{
    private bool m_InLevel;
    private bool m_ExemptEnergyCost;
    private bool m_InObserver;

    /// <summary>The current battle is running: goals are checked, energy accrues and taps deploy.</summary>
    public static bool IsLevelStart
    {
        get => Battle.Current?.IsStarted ?? false;
        set => Battle.Current?.IsStarted = value;
    }

    /// <summary>A level is loaded, whether or not its battle runs.</summary>
    public static bool IsInLevel => Game.GetFrameworkComponent<CenterControlComponent>()?.m_InLevel ?? false;

    /// <summary>The HUD is cleared away for the player to look at the battle.</summary>
    public static bool IsInObserver
    {
        get => Game.GetFrameworkComponent<CenterControlComponent>()?.m_InObserver ?? false;
        set => Game.CenterControl.m_InObserver = value;
    }

    /// <summary>Lets a tap deploy without the energy for it; a switch of the debug panel.</summary>
    public static bool ExemptEnergyCost
    {
        get => Game.GetFrameworkComponent<CenterControlComponent>()?.m_ExemptEnergyCost ?? false;
        set => Game.CenterControl.m_ExemptEnergyCost = value;
    }

    /// <summary>One of <see cref="SceneTypes"/>: how the last level was started.</summary>
    public static string SceneType => Battle.Current?.SceneType ?? SceneTypes.Normal;

    public Map? CurrentMap { get; internal set; }

    public static void SetGameSystemStatus(bool enable)
    {
        BattleWorld.SetFighting(enable);
        World.Default?.GetSystem<EntityBattlePowerSystem>().Enabled = BuildConfiguration.Instance.BuildForTest;
    }

    public void SetLevelStatus(bool isStart)
    {
        m_InLevel = isStart;
        // The compiling left on a thread of its own would share the cores with the battle and allocate beside it: it
        // waits until the level is taken down, behind the loading screen.
        Precompiler.Held = isStart;
        Game.MainHUD.SetOutOfBattleControls(!isStart);
        Game.MainHUD.Offers.SetOffersUsable(!isStart);
        if (!isStart)
            return;
        WebRequest.ReadySpares();
        LocalServer.ReadySpares();
        if (!UserData.HasInstance)
            return;
        UserData.Instance.AnalyzeData.ReadySpares();
        UserData.Instance.UserWorld.Application<LeaderBoard>().ReadySpares();
        Game.GetFrameworkComponent<SaveComponent>()?.ReadySave();
        UserData.Instance.UserWorld.Application<DailyQuest>().ReadyNotices();
    }

    protected override void OnFixedUpdate()
    {
        if (!UserData.HasInstance)
            return;
        var player = UserData.Instance;
        float seconds = Time.Step * TimeSystem.GameTimeScale;
        if (IsLevelStart)
            player.AddCurrency(
                CurrencyType.Energy,
                player.EnergyIncreasePerSecond * seconds * (Battle.Current?.Ratios.Energy ?? 1)
            );
        player.AddCurrency(CurrencyType.Brain, player.BrainIncreasePerSecond * seconds);
        player.AddCurrency(CurrencyType.Blood, player.BloodIncreasePerSecond * seconds);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
    }
}
