/*
 * Adds up frame steps and runs the registered action once their sum exceeds the interval, after
 * readying the next save's packer.
 */
namespace Nerovia;

public sealed partial class SaveComponent
{
    private const float ShortestAutoSaveInterval = 10;

    private Action? m_SaveAction;
    private float m_AutoSaveInterval;

    public float TimeSinceLastAutoSave { get; private set; }

    /// <summary>Runs an action at an interval of real seconds, which must be at least ten.</summary>
    public void EnableAutoSave(Action? saveAction, float autoSaveInterval)
    {
        // A refused call leaves the earlier action and interval in force.
        if (saveAction is null || autoSaveInterval < ShortestAutoSaveInterval)
            return;
        Log.Debug("开启自动保存");
        (m_SaveAction, m_AutoSaveInterval) = (saveAction, autoSaveInterval);
    }

    protected override void OnUpdate()
    {
        ReadyPacker();
        // Without an action no time is counted, since the null test comes first.
        if (m_SaveAction is null || (TimeSinceLastAutoSave += Time.Step) <= m_AutoSaveInterval)
            return;
        // Reset before the action, so one that throws waits a full interval again.
        TimeSinceLastAutoSave = 0;
        Log.Debug("开始自动保存");
        var start = Host.UtcNow;
        m_SaveAction();
        Log.Debug($"自动保存结束，耗时{(Host.UtcNow - start).TotalSeconds:F1}秒");
    }
}
