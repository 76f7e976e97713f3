using System.Collections;

namespace Nerovia;

/// <summary>Something on the screen that the offers of the HUD's right-hand column must not lie over.</summary>
public interface IClearOfOffers
{
    /// <summary>Whether anything of it that the player may tap lies under that part of the screen.</summary>
    bool LiesUnder(Rect screen);
}

/// <summary>
/// The column at the right of the HUD. Each key has at most one slot, and a new slot takes the highest free place.
/// While anything of an <see cref="IClearOfOffers"/> lies under its slots, it steps off the screen to the right, and
/// it comes back a moment after that has gone.
/// </summary>
public sealed class RightTip : Behaviour
{
    private const float AsideX = 250;
    private const float StepSeconds = 0.2f;
    private const float ClearSecondsToReturn = 1;
    private const float LookSeconds = 0.1f;

    /// <summary>One empty place of the column.</summary>
    public required Template Prefab;

    private readonly Dictionary<object, UISlotBase> m_Slots = [];
    private readonly List<Node> m_IdleSlots = [];
    private CurrencyTipRequests? m_Currencies;
    private Action? m_Vacate;

    private float m_RestX;
    private float m_ClearSeconds;
    private float m_SinceLook;

    /// <summary>The steps aside and back, made once and run again: a crowd that comes and goes under the column steps it often.</summary>
    private Tween? m_StepAside;
    private Tween? m_StepBack;

    /// <summary>The currency tips that it is asked to show.</summary>
    public CurrencyTipRequests Currencies => m_Currencies ??= new(this);

    /// <summary>True while the column stands off the screen, out of the way of what lies under it.</summary>
    public bool IsAside { get; private set; }

    protected override void OnCreate()
    {
        m_RestX = Node.Rect.AnchoredPosition.X;
        // The HUD is made behind the loading screen: the coins' counter is readied there, not at the first pick-up, and
        // the steps aside and back, stopped, not as a crowd first comes under the column in mid-battle.
        Currencies.Ready();
        // The first slot's key and its callback too, which would otherwise be made with the first pick-up's tip.
        m_Slots.EnsureCapacity(1);
        m_Vacate = Vacate;
        (m_StepAside = Slide(aside: true)).Kill();
        (m_StepBack = Slide(aside: false)).Kill();
    }

    protected override void OnDestroy() => m_Currencies?.Drop();

    protected override void OnUpdate()
    {
        // Looking over the scenes is not free, and a tenth of a second is quick enough to step aside.
        m_SinceLook += Time.DeltaTime;
        if (m_SinceLook < LookSeconds)
            return;
        bool covers = CoversAnything();
        m_ClearSeconds = covers ? 0 : m_ClearSeconds + m_SinceLook;
        m_SinceLook = 0;
        if (covers && !IsAside)
            Step(aside: true);
        else if (IsAside && m_ClearSeconds >= ClearSecondsToReturn)
            Step(aside: false);
    }

    private void Step(bool aside)
    {
        IsAside = aside;
        Tweens.Kill(Node);
        ref var step = ref aside ? ref m_StepAside : ref m_StepBack;
        step = step?.Rerun() ?? Slide(aside);
    }

    private Tween Slide(bool aside) => Node.Rect.TweenAnchoredX(m_RestX + (aside ? AsideX : 0), StepSeconds);

    /// <summary>Where a part of the column, as it stands now, lies on the screen when the column is in its place.</summary>
    public Rect InPlace(Rect part)
    {
        var column = Node.ScreenRect();
        float scale = Node.Rect.Size.X > 0 ? column.Width / Node.Rect.Size.X : 1;
        return part with { X = part.X - (Node.Rect.AnchoredPosition.X - m_RestX) * scale };
    }

    /// <summary>Whether the slots in use, where they stand when the column is in its place, lie over anything.</summary>
    private bool CoversAnything()
    {
        Rect? used = null;
        foreach (var slot in m_Slots.Values)
            if (slot.Exists() && slot.Node.ActiveInHierarchy)
                used = used is { } sum ? Union(sum, slot.Node.ScreenRect()) : slot.Node.ScreenRect();
        if (used is not { } part)
            return false;
        var screen = InPlace(part);
        var scenes = Scenes.Loaded;
        for (int i = 0; i < scenes.Count; i++)
        {
            var roots = scenes[i].Roots;
            for (int j = 0; j < roots.Count; j++)
                if (AnyUnder(roots[j], screen))
                    return true;
        }
        return false;

        static Rect Union(Rect a, Rect b) => Rect.Between(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));
    }

    /// <summary>
    /// Whether anything active of the tree lies under that part of the screen. It walks the lists by index, and leaves
    /// out the inactive branches, in which nothing counts: a battle holds thousands of nodes, looked at ten times a
    /// second, and a search that made an enumerator for each would make garbage each time.
    /// </summary>
    private static bool AnyUnder(Node node, Rect screen)
    {
        if (!node.ActiveInHierarchy)
            return false;
        var behaviours = node.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is IClearOfOffers below && below.LiesUnder(screen))
                return true;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (AnyUnder(children[i], screen))
                return true;
        return false;
    }

    /// <summary>The slot of a key. When there is none, <paramref name="onCreateAction"/> makes it on a free place.</summary>
    public T? RequireSlot<T>(object key, Func<Node, UISlotBase> onCreateAction)
        where T : UISlotBase
    {
        if (m_Slots.TryGetValue(key, out var slot))
            return slot as T;
        var place = ReadyPlace();
        place.Active = true;
        slot = onCreateAction(place);
        m_IdleSlots.Remove(place);
        OccupySlot(key, slot);
        return slot as T;
    }

    /// <summary>
    /// The place that the next slot takes. When none is free one is made, switched off until a slot takes it: the column
    /// shows no place that holds nothing yet.
    /// </summary>
    internal Node ReadyPlace()
    {
        if (m_IdleSlots.Count == 0)
        {
            var made = Prefab.Instantiate(Node);
            made.Active = false;
            m_IdleSlots.Add(made);
        }
        return HighestIdle();
    }

    /// <summary>The free place highest in the column, the first of them if two stand alike, found without an enumerator.</summary>
    private Node HighestIdle()
    {
        var highest = m_IdleSlots[0];
        for (int i = 1; i < m_IdleSlots.Count; i++)
            if (m_IdleSlots[i].SiblingIndex < highest.SiblingIndex)
                highest = m_IdleSlots[i];
        return highest;
    }

    private void OccupySlot(object key, UISlotBase uiSlot)
    {
        m_Slots.Add(key, uiSlot);
        // One callback for every slot, which finds the one that hides, in place of one made for each slot it fills; a
        // slot kept on its place from an earlier showing has it already.
        m_Vacate ??= Vacate;
        if (uiSlot.OnHideCallBack != m_Vacate)
            uiSlot.OnHideCallBack += m_Vacate;
    }

    /// <summary>Frees the place of the slot that has just hidden: the slots that stay in the column are not hidden.</summary>
    private void Vacate()
    {
        foreach (var (key, slot) in m_Slots)
        {
            if (!slot.IsHide)
                continue;
            m_Slots.Remove(key);
            RecycleSlot(slot);
            return;
        }
    }

    private void RecycleSlot(UISlotBase uiSlot)
    {
        m_IdleSlots.Add(uiSlot.Node);
        if (uiSlot.StaysOnItsPlace)
            uiSlot.Enabled = false;
        else
            uiSlot.Remove();
    }
}

/// <summary>The notices at the top of the HUD, played one at a time in the order they came.</summary>
public sealed class TopTip : Behaviour
{
    private readonly Queue<UIObjectBase> m_WaitList = [];
    private UIObjectBase? m_Playing;

    /// <summary>The routine of the notice that plays, started again for the next: notices may come in every battle.</summary>
    private Routine? m_Life;

    public void AddUIObjectBase(UIObjectBase uiObjectBase) => m_WaitList.Enqueue(uiObjectBase);

    protected override void OnUpdate()
    {
        // A notice's life ends as it goes, or as it is put away to be shown again, which may be in the next frame.
        if (m_Playing.Exists() && m_Life is { IsDone: false })
            return;
        // The routine belongs to no node: were it to end with a hidden HUD, its view would block the queue for good.
        if (m_WaitList.TryDequeue(out m_Playing) && m_Playing.Exists())
        {
            var steps = m_Playing.RunFlowchart();
            m_Life = m_Life is { CanRestart: true } ? m_Life.Restart(steps) : Routine.Start(steps);
        }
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

    /// <summary>The drop, the way back, the waits and the life itself, made once and run again each time it plays.</summary>
    private Tween? m_Drop;
    private Tween? m_Lift;
    private Life? m_Life;

    public override void Show()
    {
        m_HiddenY = Node.Rect.AnchoredPosition.Y;
        m_Drop = m_Drop?.Rerun() ?? Node.Rect.TweenAnchoredY(ShownY, ShowSeconds);
        ShowSound.Play();
    }

    public override void Hide() => m_Lift = m_Lift?.Rerun() ?? Node.Rect.TweenAnchoredY(m_HiddenY, HideSeconds);

    public override IEnumerator RunFlowchart() => (m_Life ??= new(this)).Again();

    /// <summary>
    /// Makes the life, its waits and tweens ahead, stopped, for a notice that is made before it is needed, so that even
    /// its first showing makes nothing. It waits where it stands now.
    /// </summary>
    protected void ReadyToPlay()
    {
        m_HiddenY = Node.Rect.AnchoredPosition.Y;
        (m_Drop ??= Node.Rect.TweenAnchoredY(ShownY, ShowSeconds)).Kill();
        (m_Lift ??= Node.Rect.TweenAnchoredY(m_HiddenY, HideSeconds)).Kill();
        m_Life ??= new(this);
    }

    /// <summary>Ends the way back at once, where it waited before it dropped in, so that it may play again from there.</summary>
    protected void PutBack() => Node.KillTweens(complete: true);

    /// <summary>Shows, stays, hides and goes, as a routine's steps that may be taken again.</summary>
    private sealed class Life(TopTipView<T> view) : IEnumerator
    {
        private readonly Wait m_Stay = Wait.Seconds(view.StaySeconds);
        private readonly Wait m_Leave = Wait.Seconds(view.LeaveSeconds);
        private int m_Step;

        public object? Current { get; private set; }

        public Life Again()
        {
            (m_Step, Current) = (0, null);
            return this;
        }

        public bool MoveNext()
        {
            switch (m_Step++)
            {
                case 0:
                    view.Show();
                    Current = m_Stay;
                    return true;
                case 1:
                    view.Hide();
                    Current = m_Leave;
                    return true;
                case 2:
                    Current = null;
                    view.Dispose();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Again();
    }
}
