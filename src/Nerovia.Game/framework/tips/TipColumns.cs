using System.Collections;

namespace Nerovia;

/// <summary>The column at the right of the HUD. Each key has at most one slot, and a new slot takes the highest free place.</summary>
public sealed class RightTip : Behaviour
{
    /// <summary>One empty place of the column.</summary>
    public required Template Prefab;

    private readonly Dictionary<object, UISlotBase> m_Slots = [];
    private readonly List<Node> m_IdleSlots = [];

    /// <summary>The slot of a key. When there is none, <paramref name="onCreateAction"/> makes it on a free place.</summary>
    public T? RequireSlot<T>(object key, Func<Node, UISlotBase> onCreateAction)
        where T : UISlotBase
    {
        if (m_Slots.TryGetValue(key, out var slot))
            return slot as T;
        if (m_IdleSlots.Count == 0)
            m_IdleSlots.Add(Prefab.Instantiate(Node));
        var place = m_IdleSlots.MinBy(idle => idle.SiblingIndex)!;
        slot = onCreateAction(place);
        m_IdleSlots.Remove(place);
        OccupySlot(key, slot);
        return slot as T;
    }

    private void OccupySlot(object key, UISlotBase uiSlot)
    {
        m_Slots.Add(key, uiSlot);
        uiSlot.OnHideCallBack += () =>
        {
            m_Slots.Remove(key);
            RecycleSlot(uiSlot);
        };
    }

    private void RecycleSlot(UISlotBase uiSlot)
    {
        m_IdleSlots.Add(uiSlot.Node);
        uiSlot.Remove();
    }
}

/// <summary>The notices at the top of the HUD, played one at a time in the order they came.</summary>
public sealed class TopTip : Behaviour
{
    private readonly Queue<UIObjectBase> m_WaitList = [];
    private UIObjectBase? m_Playing;

    public void AddUIObjectBase(UIObjectBase uiObjectBase) => m_WaitList.Enqueue(uiObjectBase);

    protected override void OnUpdate()
    {
        // The routine belongs to no node: were it to end with a hidden HUD, its view would block the queue for good.
        if (!m_Playing.Exists() && m_WaitList.TryDequeue(out m_Playing) && m_Playing.Exists())
            m_Playing.RunFlowchart().Start();
    }
}

/// <summary>A notice for the <see cref="TopTip"/> queue: it waits above the screen, drops in, stays a while and leaves.
/// It takes a second to drop in and a second and a half to go back, and is gone a second into its way back, when it
/// is out of sight: a notice holds the queue for three and a half seconds after the previous one.</summary>
public abstract class TopTipView<T> : UIObject<T>
{
    public float ShownY = -30;
    public float ShowSeconds = 1;
    public float StaySeconds = 2.5f;
    public float HideSeconds = 1.5f;
    public float LeaveSeconds = 1;
    public Sound ShowSound;

    private float m_HiddenY;

    public override void Show()
    {
        m_HiddenY = Node.Rect.AnchoredPosition.Y;
        Node.Rect.TweenAnchoredY(ShownY, ShowSeconds);
        ShowSound.Play();
    }

    public override void Hide() => Node.Rect.TweenAnchoredY(m_HiddenY, HideSeconds);

    public override IEnumerator RunFlowchart()
    {
        Show();
        yield return Wait.Seconds(StaySeconds);
        Hide();
        yield return Wait.Seconds(LeaveSeconds);
        Dispose();
    }
}
