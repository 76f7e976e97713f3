namespace Nerovia;

/// <summary>The maker's other games, as the list service gives them for the mobile store.</summary>
public sealed class RecommendPanel : ApplicationBasePanel
{
    /// <summary>The store whose list is asked for.</summary>
    public const string Channel = "mobilestore";

    public required RecommendComponent m_RecommendComponent;

    public override void Init()
    {
        base.Init();
        m_RecommendComponent.m_Channel = Channel;
        m_RecommendComponent.Node.Active = true;
    }
}
