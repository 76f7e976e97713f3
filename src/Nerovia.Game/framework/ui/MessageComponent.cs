/*
 * Keeps one combined delegate per message key, which registering adds to, removing subtracts from
 * and sending invokes.
 */
namespace Nerovia;

public sealed partial class Game
{
    public static MessageComponent Message => Service<MessageComponent>();
}

public delegate void MessageReceiver(object? userData);

/// <summary>Carries messages by key between views that do not know each other. Receivers run at once, oldest first.</summary>
public sealed class MessageComponent : CorvaleFrameworkComponent
{
    private readonly Dictionary<string, MessageReceiver?> m_MessageReceivers = [];

    /// <summary>
    /// Registering the same receiver twice makes it run twice per message.
    /// </summary>
    public void RegisterUIMessageReceiver(string messageKey, MessageReceiver messageReceiver) =>
        m_MessageReceivers[messageKey] = m_MessageReceivers.GetValueOrDefault(messageKey) + messageReceiver;

    /// <summary>
    /// Drops only the latest equal registration; after the last, the key stays with null, which
    /// sending skips.
    /// </summary>
    public void RemoveUIMessageReceiver(string messageKey, MessageReceiver messageReceiver) =>
        m_MessageReceivers[messageKey] = m_MessageReceivers.GetValueOrDefault(messageKey) - messageReceiver;

    /// <summary>
    /// A receiver that throws stops those after it.
    /// </summary>
    public void SendUIMessage(string messageKey, object? userData = null) =>
        m_MessageReceivers.GetValueOrDefault(messageKey)?.Invoke(userData);
}
