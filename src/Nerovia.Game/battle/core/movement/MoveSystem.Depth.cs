namespace Nerovia;

// Keeps z, the draw order, in step with y. What has not moved keeps the z that it was given.
public sealed partial class MoveSystem
{
    private const float DepthRefreshInterval = 0.15f;

    /// <summary>By entity index: where the entity was at the last refresh.</summary>
    private readonly DynamicBuffer<(Entity Entity, Vector2 Position)> m_LastSeen = new();
    private float m_SinceDepthRefresh;

    private void RefreshDepthWhenDue()
    {
        m_SinceDepthRefresh += DeltaTime;
        if (m_SinceDepthRefresh <= DepthRefreshInterval)
            return;
        m_SinceDepthRefresh = 0;
        Run(nameof(RefreshDepthIfMoved));
    }

    [Job, None(typeof(StaticUnit))]
    private void RefreshDepthIfMoved(Entity entity, ref Translation position)
    {
        if (entity.Index >= m_LastSeen.Length)
            m_LastSeen.Resize(entity.Index + 1);
        ref var last = ref m_LastSeen[entity.Index];
        var now = position.Value.XY();
        if (last.Entity == entity && last.Position != now)
            position.Value = now.WithDepth();
        last = (entity, now);
    }
}
