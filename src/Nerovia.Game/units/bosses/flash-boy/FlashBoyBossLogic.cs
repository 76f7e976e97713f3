namespace Nerovia;

/// <summary>
/// Keeps the level's goal value "FlashBoyFusion value" at his meter in whole percent. A change that anything else makes to
/// the value between two frames moves the meter by as much.
/// </summary>
public sealed class FlashBoyBossLogic : Behaviour
{
    public const string FusionKey = "FlashBoyFusion value";

    private Query? m_FlashBoyEntityQuery;
    private float m_PreFrameFusionValue;

    /// <summary>The meter as the goal shows it, in whole percent.</summary>
    public float Fusion => m_PreFrameFusionValue;

    protected override void OnUpdate()
    {
        if (World.Default is not { } world)
            return;
        m_FlashBoyEntityQuery ??= world.Query().All(typeof(FlashBoy));
        var values = Game.Goal.CustomGoalValues;
        if (!values.TryGetValue(FusionKey, out float value))
        {
            values[FusionKey] = m_PreFrameFusionValue = FlashBoyUnitSystem.StartFusion * 100;
            return;
        }
        if (m_FlashBoyEntityQuery.IsEmpty || !world.Has<FlashBoyFusionState>(m_FlashBoyEntityQuery.First))
            return;
        ref var state = ref world.Get<FlashBoyFusionState>(m_FlashBoyEntityQuery.First);
        // The value is in percent and the meter in fractions of one.
        if (value != m_PreFrameFusionValue)
            state.FusionRatio += (value - m_PreFrameFusionValue) / 100;
        values[FusionKey] = m_PreFrameFusionValue = MathF.Truncate(state.FusionRatio * 100);
    }
}
