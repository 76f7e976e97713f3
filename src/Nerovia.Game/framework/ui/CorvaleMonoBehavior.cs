namespace Nerovia;

/// <summary>The base of dialogs, windows and views: what it loaded and what it listens to is given back when it goes.</summary>
public abstract class CorvaleMonoBehavior : Behaviour
{
    private readonly List<AssetHandle> m_Handles = [];
    private readonly List<(string Key, MessageReceiver Receiver)> m_Receivers = [];

    public void AddReleaseDependency(AssetHandle handle)
    {
        if (handle.IsValid)
            m_Handles.Add(handle);
    }

    public void RegisterUIMessageReceiver(string messageKey, MessageReceiver messageReceiver)
    {
        Game.Message.RegisterUIMessageReceiver(messageKey, messageReceiver);
        m_Receivers.Add((messageKey, messageReceiver));
    }

    public void RemoveUIMessageReceiver(string messageKey, MessageReceiver messageReceiver)
    {
        Game.Message.RemoveUIMessageReceiver(messageKey, messageReceiver);
        m_Receivers.Remove((messageKey, messageReceiver));
    }

    public void SendUIMessage(string messageKey, object? userData = null) =>
        Game.Message.SendUIMessage(messageKey, userData);

    /// <summary>
    /// Releases the tracked handles and removes the registered receivers, in loops: the callbacks that walking the lists
    /// takes are made at the first view that ever goes, as a goal's mark in mid-battle.
    /// </summary>
    public void Release()
    {
        foreach (var handle in m_Handles)
            handle.Release();
        m_Handles.Clear();
        foreach (var (key, receiver) in m_Receivers)
            Game.Message.RemoveUIMessageReceiver(key, receiver);
        m_Receivers.Clear();
    }

    protected override void OnDestroy() => Release();
}
