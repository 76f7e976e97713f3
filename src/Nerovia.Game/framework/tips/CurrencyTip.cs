namespace Nerovia;

/// <summary>The currency tips of the HUD's right-hand column.</summary>
public static class CurrencyColumn
{
    /// <summary>Slides the counter of a currency into the right-hand column, or finds it there, and hands over its slot.</summary>
    public static void ShowCurrency(
        this RightTip column,
        CurrencyType currencyType,
        Action<CurrencyTipUISlot>? onLoad = null
    ) => column.Currencies.Show(currencyType, onLoad);
}

/// <summary>
/// What a column is asked to show of its currency tips, each at the start of the next frame, when the tip's template
/// is there. The asks that come one after another, as a horde's pick-ups do, wait on one load, which completes where
/// each would have; and a load that has ended is asked again, so that a battle's many drops make no garbage. A tip
/// that has slid out is kept hidden and shown again, for any currency, and the first load makes one ahead: a tip made in
/// mid-battle, at the first pick-up and again each time the counter has hidden, would make garbage each time.
/// </summary>
public sealed class CurrencyTipRequests(RightTip column)
{
    private const string Address = "UI/CurrencyTip";

    private readonly Stack<Load> m_Ended = [];
    private Load? m_Newest;

    /// <summary>Every load made, ended or not, each of which the room reaches.</summary>
    private readonly List<Load> m_Loads = [];

    /// <summary>How many asks may come in one frame, and drops hang on one tip: as many drops as there are.</summary>
    private int m_Room;

    /// <summary>Every slot made, each kept on its place once it has hidden, which the room reaches too.</summary>
    private readonly List<CurrencyTipUISlot> m_Slots = [];

    /// <summary>The tips that are not shown, under a hidden node of the HUD, to be shown again.</summary>
    private readonly Stack<CurrencyTip> m_Kept = new(2);
    private Node? m_Shelf;

    /// <summary>Each currency as the column's key, boxed once, all of them as the tips are stocked.</summary>
    private readonly Dictionary<CurrencyType, object> m_Keys = [];

    /// <summary>Makes a slot on a place for the tip being answered; made as the tips are stocked.</summary>
    private Func<Node, UISlotBase>? m_Make;
    private (Template Template, CurrencyType Type, object Key) m_Making;

    /// <summary>
    /// Loads the template and makes a tip, hidden, while the HUD is made behind the loading screen, so that the first
    /// pick-up of a battle finds both there.
    /// </summary>
    public void Ready()
    {
        if (m_Shelf is null && m_Newest is null)
            m_Newest = new Load(this);
    }

    /// <summary>Hides the tips that are kept, and lets them go with the column.</summary>
    public void Drop()
    {
        m_Shelf?.Destroy();
        m_Shelf = null;
        m_Kept.Clear();
    }

    public void Show(CurrencyType currencyType, Action<CurrencyTipUISlot>? onLoad)
    {
        if (m_Newest is not { Handle.IsNewest: true })
            m_Newest = m_Ended.TryPop(out var ended) ? ended.Again() : new Load(this);
        m_Newest.Asks.Add((currencyType, onLoad));
    }

    /// <summary>
    /// Makes room for so many asks in a frame, and for so many drops hanging on a tip, as a battle makes a new drop, in the
    /// frame that makes it anyway: the drops that there are may all come to rest together, as a horde's do, and each
    /// asks for its counter; were the lists to grow only then, every burst larger than any before would make them anew.
    /// </summary>
    public void KeepRoomFor(int drops)
    {
        m_Room = Math.Max(m_Room, drops);
        foreach (var load in m_Loads)
            load.Asks.EnsureCapacity(m_Room);
        foreach (var slot in m_Slots)
        {
            if (slot.Exists())
                slot.KeepRoomFor(m_Room);
        }
    }

    private void Answer(Template template, CurrencyType type, Action<CurrencyTipUISlot>? onLoad)
    {
        if (!m_Keys.TryGetValue(type, out var key))
            m_Keys[type] = key = type;
        m_Making = (template, type, key);
        var slot = column.RequireSlot<CurrencyTipUISlot>(key, m_Make!)!;
        slot.Show();
        onLoad?.Invoke(slot);
    }

    private UISlotBase Make(Node place)
    {
        var tip = TakeKept(place) ?? NewTip(m_Making.Template, place);
        tip.Keeper = this;
        // The tip is told its currency as user data: the key, boxed once, and not the currency boxed anew.
        tip.Init(UserData.Instance.GetCurrency(m_Making.Type), m_Making.Key);
        // A place keeps its slot, with the room that it made, from one currency to the next. The slot keeps its own list
        // of what hangs on it: the slot that last showed the same currency may stand on another place and show another
        // currency by now, and taking its list would take what hangs on that one.
        var slot = place.Get<CurrencyTipUISlot>() is { } kept ? kept.Again() : NewSlot(place);
        slot.Value = tip;
        return slot;
    }

    private CurrencyTipUISlot NewSlot(Node place)
    {
        var slot = place.Add<CurrencyTipUISlot>();
        slot.KeepRoomFor(m_Room);
        m_Slots.Add(slot);
        return slot;
    }

    private CurrencyTip? TakeKept(Node place)
    {
        while (m_Kept.TryPop(out var tip))
        {
            if (!tip.Exists())
                continue;
            tip.Node.SetParent(place);
            return tip;
        }
        return null;
    }

    /// <summary>Hides a tip that has slid out, to show it again; one whose HUD has gone goes with it.</summary>
    internal void Keep(CurrencyTip tip)
    {
        if (m_Shelf is not { IsDestroyed: false })
        {
            tip.Dispose();
            return;
        }
        tip.Node.SetParent(m_Shelf);
        m_Kept.Push(tip);
    }

    /// <summary>
    /// Makes the hidden node that the tips are kept under, and a tip ahead of the first ask, once the template is there.
    /// The node lies beside the column, last, so that the column's places and their order stay as they are, and within
    /// the HUD's canvas, which a tip's own canvas sorts within. The column's first place is made too, switched off, with
    /// its slot switched off as a place keeps it once its tip has hidden: the first pick-up takes both, and makes neither,
    /// and the kept tip is set on the place and taken back, so that the place has its list of children when the first
    /// pick-up sets the tip there.
    /// </summary>
    private void Stock(Template template)
    {
        if (m_Shelf is not null)
            return;
        m_Make = Make;
        var hud = column.Node.Parent ?? column.Node;
        m_Shelf = new Node("Kept currency tips", hud);
        _ = m_Shelf.Rect;
        var kept = NewTip(template, m_Shelf);
        m_Kept.Push(kept);
        m_Shelf.Active = false;
        var place = column.ReadyPlace();
        if (place.Get<CurrencyTipUISlot>() is null)
            NewSlot(place).Enabled = false;
        kept.Node.SetParent(place);
        kept.Node.SetParent(m_Shelf);
        foreach (var type in Enum.GetValues<CurrencyType>())
            m_Keys.TryAdd(type, type);
    }

    /// <summary>A tip with its slides and count made, as it is kept and shown again from then on.</summary>
    private static CurrencyTip NewTip(Template template, Node parent)
    {
        var tip = template.Instantiate<CurrencyTip>(parent);
        tip.ReadySlides(CurrencyTipUISlot.HiddenX, CurrencyTipUISlot.SlideSeconds);
        tip.ReadyCount();
        return tip;
    }

    /// <summary>One load of the template, and the asks that it answers, in the order they came.</summary>
    private sealed class Load
    {
        public readonly AssetHandle<Template> Handle;
        public readonly List<(CurrencyType Type, Action<CurrencyTipUISlot>? OnLoad)> Asks;
        private readonly CurrencyTipRequests m_Owner;
        private readonly Action<Template?> m_Loaded;

        public Load(CurrencyTipRequests owner)
        {
            (m_Owner, m_Loaded, Asks) = (owner, Loaded, new(owner.m_Room));
            Handle = Assets.LoadAsync<Template>(Address).Finally(m_Loaded);
            owner.m_Loads.Add(this);
        }

        public Load Again()
        {
            Handle.Renew().Finally(m_Loaded);
            return this;
        }

        /// <summary>Answers each ask, one failing alone; the load is asked again only once it has ended.</summary>
        private void Loaded(Template? template)
        {
            try
            {
                if (template is not null)
                    m_Owner.Stock(template);
                for (int i = 0; i < Asks.Count && template is not null; i++)
                {
                    try
                    {
                        m_Owner.Answer(template, Asks[i].Type, Asks[i].OnLoad);
                    }
                    catch (Exception error)
                    {
                        Log.Exception(error);
                    }
                }
            }
            finally
            {
                Asks.Clear();
                // Nothing runs after this in the handle's callbacks, so it may be asked again from now on.
                m_Owner.m_Ended.Push(this);
            }
        }
    }
}

/// <summary>A counter that runs up to a currency's balance. It is given the <see cref="CurrencyType"/> as user data.</summary>
public sealed class CurrencyTip : UIObject<Currency>
{
    private const float Punch = 0.2f;
    private const float PunchSeconds = 0.3f;
    private const float CountSeconds = 1;

    /// <summary>The longest long with its group separators, and room for wider ones.</summary>
    private const int CountRoom = 40;

    public required Image Icon;
    public required Text Count;

    private CurrencyType m_Type;
    private long m_Shown;
    private bool m_Written;

    /// <summary>Made once and run again for every pick-up that arrives, each time from where the counter stands.</summary>
    private Tween? m_Punch;
    private Tween? m_Counting;
    private long m_CountFrom;
    private long m_CountTo;

    /// <summary>The slides in and out of the column, made once and run again each time the tip is shown again.</summary>
    private Tween? m_SlideIn;
    private Tween? m_SlideOut;

    /// <summary>What keeps the tip once it has slid out; without one, it goes.</summary>
    internal CurrencyTipRequests? Keeper;

    private long Arrived => Math.Max((long)Value.Value - PopUpRewardTip.InFlight(m_Type), 0);

    public override void Init(Currency value, object? userData = null)
    {
        base.Init(value, userData);
        if (userData is CurrencyType type)
            (m_Type, Icon.Sprite) = (type, Game.Resource.GetCurrencyTypeIcon(type));
        SetShown(Arrived);
        Refresh();
    }

    public override void UpdateData(Currency value, object? userData = null)
    {
        base.UpdateData(value, userData);
        Refresh();
    }

    public void Refresh()
    {
        // Each pick-up that pays refreshes the counter, and a horde's pay many in one frame: tweens that have been run
        // again and have not stepped since stand as they would if run again once more, so only the count's end moves on,
        // and they are not listed again for every one.
        if (m_Punch is { IsActive: true, HasStarted: false } && m_Counting is { IsActive: true, HasStarted: false })
        {
            m_CountTo = Arrived;
            return;
        }
        Icon.Node.KillTweens(complete: true);
        m_Punch = m_Punch?.Rerun() ?? Icon.Node.PunchScale(Punch, PunchSeconds);
        Tweens.Kill(this);
        (m_CountFrom, m_CountTo) = (m_Shown, Arrived);
        m_Counting = m_Counting?.Rerun() ?? Tweens.Number(this, 0, 1, CountSeconds, Counted);
    }

    /// <summary>Makes the slides ahead, stopped, so that the first pick-up's tip makes neither as it comes and goes.</summary>
    internal void ReadySlides(float hiddenX, float seconds)
    {
        (m_SlideIn ??= SlideTo(0, seconds)).Kill();
        (m_SlideOut ??= SlideTo(hiddenX, seconds).OnComplete(SlidOut)).Kill();
    }

    /// <summary>
    /// Makes the punch and the count ahead, stopped, so that the tip's first pick-up runs them again, and the room to lay
    /// out any count, which the counter's first drawing would make.
    /// </summary>
    internal void ReadyCount()
    {
        Count.KeepRoomFor(CountRoom);
        m_Punch ??= Icon.Node.PunchScale(Punch, PunchSeconds).Stopped();
        m_Counting ??= Tweens.Number(this, 0, 1, CountSeconds, Counted).Stopped();
    }

    internal void SlideIn(float seconds) => m_SlideIn = m_SlideIn?.Rerun() ?? SlideTo(0, seconds);

    internal void SlideOut(float hiddenX, float seconds) =>
        m_SlideOut = m_SlideOut?.Rerun() ?? SlideTo(hiddenX, seconds).OnComplete(SlidOut);

    private Tween SlideTo(float x, float seconds) => Node.Rect.TweenAnchoredX(x, seconds);

    private void SlidOut()
    {
        if (Keeper is { } keeper)
            keeper.Keep(this);
        else
            Dispose();
    }

    /// <summary>As a count from the shown amount to the arrived one, which ends on the arrived one exactly.</summary>
    private void Counted(float progress) =>
        SetShown(progress == 1 ? m_CountTo : (long)Math.Round(double.Lerp(m_CountFrom, m_CountTo, progress)));

    /// <summary>
    /// The text is written only when the amount changes, and from characters, without a string: the counter runs on
    /// nearly every frame while drops fly in.
    /// </summary>
    private void SetShown(long amount)
    {
        if (amount == m_Shown && m_Written)
            return;
        Span<char> words = stackalloc char[CountRoom];
        if (amount.TryFormat(words, out int length, "N0"))
            Count.SetValue(words[..length]);
        else
            Count.Value = amount.ToString("N0");
        (m_Shown, m_Written) = (amount, true);
    }
}

/// <summary>Keeps a currency tip in the column for a while, and for as long as anything is still flying towards it.</summary>
public sealed class CurrencyTipUISlot : UISlot<CurrencyTip>
{
    private const float StaySeconds = 5;
    private const float LingerSeconds = 2;
    internal const float SlideSeconds = 0.2f;
    internal const float HiddenX = 250;

    private readonly List<Node> m_Dependence = [];
    private float m_HideTime = StaySeconds;

    /// <summary>A currency's slot stays on its place once it has hidden, for the next currency that the place shows.</summary>
    public override bool StaysOnItsPlace => true;

    /// <summary>
    /// Starts again as a new slot would: nothing hangs on it, as it hid only once nothing did, and it stays its time anew.
    /// </summary>
    internal CurrencyTipUISlot Again()
    {
        Renew();
        m_HideTime = StaySeconds;
        return this;
    }

    public void AddDependence(Node node) => m_Dependence.Add(node);

    /// <summary>Makes room for so many nodes to hang on the tip at once.</summary>
    public void KeepRoomFor(int nodes) => m_Dependence.EnsureCapacity(nodes);

    /// <summary>Lets go of a node that is kept for use again, which would otherwise hold the tip for as long as it is kept.</summary>
    public void RemoveDependence(Node node) => m_Dependence.Remove(node);

    protected override void OnShow() => Value.SlideIn(SlideSeconds);

    protected override void OnHide() => Value.SlideOut(HiddenX, SlideSeconds);

    /// <summary>Lets go of the nodes that have gone, in order, without the callback that the first shown tip would make.</summary>
    private void DropGone()
    {
        int kept = 0;
        for (int i = 0; i < m_Dependence.Count; i++)
            if (m_Dependence[i].Exists())
                m_Dependence[kept++] = m_Dependence[i];
        m_Dependence.RemoveRange(kept, m_Dependence.Count - kept);
    }

    protected override void OnUpdate()
    {
        if (!IsShow)
            return;
        DropGone();
        m_HideTime = m_Dependence.Count > 0 ? LingerSeconds : m_HideTime - TimeSystem.DeltaTime;
        if (m_HideTime < 0)
            Hide();
    }
}
