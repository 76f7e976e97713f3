using System.Collections;
using System.Collections.Immutable;

namespace Nerovia;

/// <summary>A reward that bursts into pick-ups, which lie a moment and then fly into their counter, each paying its share.</summary>
public sealed class CurrencyDrop : Behaviour
{
    private const int WorthOfOnePickup = 10;
    private const int MostPickups = 25;
    private const float BurstSeconds = 1.5f;
    private const float BurstPace = 2;
    private const float HomingSeconds = 5;
    private const float FirstSpeed = 0.01f;
    private const float SpeedGrowth = 1.5f;
    private const float TopSpeed = 100;
    private const float ArrivalDistance = 1;
    internal const int MostSounds = 5;
    private const float SoundSpacing = 0.1f;

    private static readonly Wait s_Rest = Wait.Seconds(1);

    private readonly List<CurrencyDropParticle> m_CurrencyDropObjects = [];
    private CurrencyTipUISlot? m_Tip;
    private CurrencyType m_Type;
    private int m_SoundsStarted;
    private CurrencyPickups? m_Pickups;

    /// <summary>
    /// Made once for each drop, which a battle uses again and again, as the drop is first created: a drop that the battle
    /// makes anew allocates in that frame anyway, and its first flight, seconds later, then makes nothing.
    /// </summary>
    private Action<CurrencyTipUISlot>? m_OnTip;
    private Flight? m_Flight;
    private Routine? m_Routine;

    public required Template PickupTemplate;

    /// <param name="pickups">The battle's spare pick-ups and drops, which the drop takes before it makes any.</param>
    public static void Spawn(
        CurrencyType currencyType,
        long count,
        Vector3 position,
        CurrencyPickups? pickups = null
    ) => (pickups?.TakeDrop(position) ?? Make(position)).Create(currencyType, count, pickups);

    /// <summary>
    /// A new drop where it is to burst. It is a method of its own because the lambda's captured place would otherwise be
    /// made on every call of <see cref="Spawn"/>, even when a spare drop is taken instead.
    /// </summary>
    private static CurrencyDrop Make(Vector3 position) =>
        Assets
            .Load<Template>("Props/CurrencyDrop")
            .Instantiate(null, drop => drop.Position = position)
            .Require<CurrencyDrop>();

    /// <summary>
    /// A drop made ahead of a battle's first drops, with what each of its flights uses again: the tip's callback, the
    /// flight's steps, and a routine, ended at once, that its first flight takes up.
    /// </summary>
    internal static CurrencyDrop MakeSpare()
    {
        var drop = Make(default);
        drop.m_OnTip = drop.TipShown;
        drop.m_Flight = new Flight(drop);
        drop.m_CurrencyDropObjects.EnsureCapacity(MostPickups);
        drop.m_Routine = drop.StartRoutine(Array.Empty<object>().GetEnumerator());
        return drop;
    }

    public void Create(CurrencyType currencyType, long count, CurrencyPickups? pickups = null)
    {
        if (count <= 0)
        {
            Finish(pickups);
            return;
        }
        (m_Type, m_Pickups, m_Tip, m_SoundsStarted) = (currencyType, pickups, null, 0);
        long shares = Math.Clamp(count / WorthOfOnePickup, 1, MostPickups);
        for (int i = 0; i < shares; i++)
        {
            var pickup = pickups?.Take(Node) ?? PickupTemplate.Instantiate<CurrencyDropParticle>(Node);
            // Whole shares, with the remainder spread over the first ones, add up exactly.
            pickup.Launch(currencyType, count / shares + (i < count % shares ? 1 : 0));
            m_CurrencyDropObjects.Add(pickup);
        }
        m_OnTip ??= TipShown;
        var flight = (m_Flight ??= new Flight(this)).Begin();
        m_Routine = m_Routine is { CanRestart: true } ? m_Routine.Restart(flight) : StartRoutine(flight);
        PlayCurrencySound();
    }

    protected override void OnQuit()
    {
        if (m_CurrencyDropObjects.Count == 0)
            return;
        PayTheRest();
        Game.Save.SaveGame();
    }

    private void PlayCurrencySound() => UISound.Of(m_Type).Play();

    private void TipShown(CurrencyTipUISlot tip) => (m_Tip = tip).AddDependence(Node);

    /// <summary>
    /// The pick-ups burst and fall, rest a second, and then fly home to their counter, faster and faster, paying as they
    /// come; after a while the rest pay where they are. Its steps are those of a routine, kept with the drop, which runs
    /// them again for every drop that it is used for.
    /// </summary>
    private sealed class Flight(CurrencyDrop drop) : IEnumerator
    {
        private enum Stage
        {
            Burst,
            Falling,
            Resting,
            Homing,
            Over,
        }

        private Stage m_Stage;
        private float m_Left;
        private float m_Speed;

        public object? Current { get; private set; }

        public Flight Begin()
        {
            (m_Stage, Current) = (Stage.Burst, null);
            return this;
        }

        public bool MoveNext()
        {
            switch (m_Stage)
            {
                case Stage.Burst:
                    m_Left = BurstSeconds;
                    return Fall();
                case Stage.Falling:
                    m_Left -= Time.DeltaTime * BurstPace;
                    return Fall();
                case Stage.Resting:
                    Game.MainHUD.RightTip.ShowCurrency(drop.m_Type, drop.m_OnTip);
                    (m_Speed, m_Left) = (FirstSpeed, HomingSeconds);
                    return Home();
                case Stage.Homing:
                    m_Left -= Time.DeltaTime;
                    return Home();
                default:
                    return false;
            }
        }

        private bool Fall()
        {
            if (m_Left > 0)
            {
                foreach (var pickup in drop.m_CurrencyDropObjects)
                    pickup.Fall(Time.DeltaTime * BurstPace);
                (m_Stage, Current) = (Stage.Falling, null);
                return true;
            }
            (m_Stage, Current) = (Stage.Resting, s_Rest);
            return true;
        }

        private bool Home()
        {
            if (m_Left > 0 && drop.m_CurrencyDropObjects.Count > 0)
            {
                if (drop.m_Tip.Exists())
                    drop.Home(drop.m_Tip.Value.Icon.Node.WorldPoint(), m_Speed * Time.DeltaTime);
                m_Speed = Math.Min(m_Speed * SpeedGrowth, TopSpeed);
                (m_Stage, Current) = (Stage.Homing, null);
                return true;
            }
            (m_Stage, Current) = (Stage.Over, null);
            drop.PayTheRest();
            drop.Finish(drop.m_Pickups);
            return false;
        }

        public void Reset() => Begin();
    }

    /// <summary>Goes, back to the battle's spare drops when it has them, and lets go of its tip.</summary>
    private void Finish(CurrencyPickups? spares)
    {
        if (m_Tip.Exists())
            m_Tip.RemoveDependence(Node);
        m_Tip = null;
        if (spares is null)
            Node.Destroy();
        else
            spares.KeepDrop(this);
    }

    /// <summary>
    /// Moves the pick-ups on, and pays those that have come. The counter runs up once for all that come together, as it
    /// would after the last of them: it takes its tweens up again from where they stood, which no step moved meanwhile.
    /// </summary>
    private void Home(Vector2 counter, float step)
    {
        bool paid = false;
        for (int i = m_CurrencyDropObjects.Count - 1; i >= 0; i--)
        {
            var pickup = m_CurrencyDropObjects[i];
            var position = pickup.Node.Position;
            if (Vector2.Distance(position.XY(), counter) > ArrivalDistance)
            {
                pickup.Node.Position = Maths.MoveTowards(position, counter.WithZ(position.Z), step);
                continue;
            }
            m_CurrencyDropObjects.RemoveAt(i);
            pickup.GetCurrency(null, m_Pickups);
            paid = true;
            if (m_SoundsStarted >= MostSounds)
                continue;
            float delay = m_SoundsStarted++ * SoundSpacing;
            if (m_Pickups is { } spares)
                spares.PlayLater(UISound.Of(m_Type), delay);
            else
                Routine.Start(Wait.Seconds(delay).Then(PlayCurrencySound));
        }
        if (paid && m_Tip.Exists())
            m_Tip.Value.Refresh();
    }

    private void PayTheRest()
    {
        foreach (var pickup in m_CurrencyDropObjects)
            pickup.GetCurrency(null, m_Pickups);
        if (m_CurrencyDropObjects.Count > 0 && m_Tip.Exists())
            m_Tip.Value.Refresh();
        m_CurrencyDropObjects.Clear();
    }
}

/// <summary>
/// A battle's pick-ups that have been paid, and its drops that are over, kept for the next drops: a horde drops hundreds
/// a minute, and each would otherwise be made anew from its template. Those that the battle has not used again when it
/// ends go with it.
/// </summary>
public sealed class CurrencyPickups
{
    /// <summary>Keeps rounding from putting a chime of whole frames off by one more.</summary>
    private const double ChimeTolerance = 1e-5;

    private readonly Spares<CurrencyDropParticle> m_Spare = new();
    private readonly Spares<CurrencyDrop> m_SpareDrops = new();

    /// <summary>
    /// How a spare is put in place, made with the pick-ups as the map comes: as lambdas they were made at the first drop
    /// that the game ever took a spare for, in mid-battle.
    /// </summary>
    private readonly Action<Node, Vector3> m_PlaceDrop = PlaceDrop;

    private readonly Action<Node, Node> m_PlacePickup = PlacePickup;

    private static readonly ImmutableArray<CurrencyType> s_Currencies = [.. Enum.GetValues<CurrencyType>()];

    /// <summary>Made with the battle's systems, before the battle readies the sounds named so far.</summary>
    public CurrencyPickups() => UISound.NameSounds();

    private static void PlaceDrop(Node drop, Vector3 position)
    {
        drop.MoveToFront();
        drop.Position = position;
    }

    private static void PlacePickup(Node pickup, Node drop)
    {
        pickup.SetParent(drop);
        pickup.LocalPosition = default;
    }

    /// <summary>The chimes of arrivals that are still to sound, in the order they were asked for, each with its time.</summary>
    private readonly List<(double Due, int Frame, Sound Sound)> m_Chimes = [];
    private bool m_Closed;

    /// <summary>Sounds it after so many seconds, in a later frame, as a routine that waited would.</summary>
    internal void PlayLater(Sound sound, float seconds) =>
        m_Chimes.Add((Time.Now + seconds - ChimeTolerance, Time.FrameCount, sound));

    /// <summary>Sounds the chimes that are due, once a frame: a horde's drops would otherwise start a routine for each.</summary>
    internal void PlayDueChimes()
    {
        int kept = 0;
        for (int i = 0; i < m_Chimes.Count; i++)
        {
            var chime = m_Chimes[i];
            if (chime.Frame < Time.FrameCount && Time.Now >= chime.Due)
                chime.Sound.Play();
            else
                m_Chimes[kept++] = chime;
        }
        m_Chimes.RemoveRange(kept, m_Chimes.Count - kept);
    }

    /// <summary>
    /// How many drops, and pick-ups for them, a battle makes as its map comes, behind the loading screen: its first drops
    /// would otherwise each make theirs from the templates in mid-battle, about 9.5 KB a drop of one pick-up. A level
    /// where more come at once makes the rest as they come, as before.
    /// </summary>
    internal const int ReadiedDrops = 4;

    internal const int ReadiedPickups = 8;

    /// <summary>Makes spare drops and pick-ups, kept out of sight as those that have paid are; once, before any drop.</summary>
    internal void Ready(int drops, int pickups)
    {
        if (m_Closed || m_SpareDrops.Made > 0 || m_Spare.Made > 0)
            return;
        // All are out before any is put away, as a burst has them, so that what holds those shown has room for them all.
        var made = new CurrencyDrop[drops];
        var madePickups = new CurrencyDropParticle[pickups];
        for (int i = 0; i < drops; i++)
            made[i] = CurrencyDrop.MakeSpare();
        for (int i = 0; i < pickups; i++)
            madePickups[i] = made[i % drops].PickupTemplate.Instantiate<CurrencyDropParticle>(made[i % drops].Node);
        Scenes.Persistent.KeepRoomForRoots(pickups);
        foreach (var pickup in madePickups)
            m_Spare.Ready(pickup, PutPickupAway);
        foreach (var drop in made)
            m_SpareDrops.Ready(drop, null);
        m_Chimes.EnsureCapacity(m_SpareDrops.Made * CurrencyDrop.MostSounds);
        Game.MainHUD?.RightTip.Currencies.KeepRoomFor(m_SpareDrops.Made);
        // The icons that the pick-ups may show, looked up and painted ahead here: a battle's first tap reward made 88
        // bytes as it first looked one up.
        foreach (var currency in s_Currencies)
            Texture.PaintAhead(Game.Resource.GetCurrencyTypeIcon(currency));
    }

    /// <summary>A spare drop, brought back after the other roots, as a new one would be, where it is to burst; null for none.</summary>
    internal CurrencyDrop? TakeDrop(Vector3 position)
    {
        var spare = m_SpareDrops.Take(position, m_PlaceDrop);
        // The drop makes a new one, and every drop there is may come to rest, ask for its counter and chime, together.
        if (spare is null)
        {
            m_Chimes.EnsureCapacity(m_SpareDrops.Made * CurrencyDrop.MostSounds);
            Game.MainHUD?.RightTip.Currencies.KeepRoomFor(m_SpareDrops.Made);
        }
        return spare;
    }

    /// <summary>Takes back a drop whose pick-ups have all paid: it waits out of sight until the next one.</summary>
    internal void KeepDrop(CurrencyDrop drop) => m_SpareDrops.Keep(drop, m_Closed, null);

    /// <summary>A kept pick-up waits as a root, out of its drop, which is about to go; a kept drop waits where it is.</summary>
    private static void PutPickupAway(Node pickup) => pickup.SetParent(null);

    /// <summary>A spare pick-up, moved under the drop and after its other pick-ups as a new one would be; null for none.</summary>
    internal CurrencyDropParticle? Take(Node drop)
    {
        var spare = m_Spare.Take(drop, m_PlacePickup);
        // The drop makes a new one. A kept pick-up waits as a root, so the roots make room for every one that is not
        // kept yet, now that pick-ups are being made: keeping them later, all at once when the battle calms, then makes
        // nothing.
        if (spare is null)
            Scenes.Persistent.KeepRoomForRoots(m_Spare.Made - m_Spare.Count);
        return spare;
    }

    /// <summary>Takes back a pick-up that has paid: it waits out of sight, out of its drop.</summary>
    internal void Keep(CurrencyDropParticle pickup) => m_Spare.Keep(pickup, m_Closed, PutPickupAway);

    /// <summary>The battle is over: the spare ones go, and those still flying go when they have paid.</summary>
    internal void Close()
    {
        m_Closed = true;
        m_Spare.Clear();
        m_SpareDrops.Clear();
    }

    /// <summary>Things of one kind kept out of sight for their next use; one destroyed meanwhile is passed over.</summary>
    private sealed class Spares<T>
        where T : Behaviour
    {
        private readonly Stack<T> m_Kept = [];

        /// <summary>How many were asked for when none was kept, each of which the asker made: at most this many are kept at once.</summary>
        public int Made { get; private set; }

        public int Count => m_Kept.Count;

        /// <summary>
        /// A kept one, put in place for <paramref name="place"/> and shown again; null for none, and the asker makes one.
        /// The stack makes its room as they are made, for every one there is, so that keeping never grows it: the most
        /// that are kept at once is reached long after the last was made, when the battle calms.
        /// </summary>
        public T? Take<TPlace>(TPlace place, Action<Node, TPlace> putInPlace)
        {
            while (m_Kept.TryPop(out var spare))
            {
                if (!spare.Exists())
                    continue;
                putInPlace(spare.Node, place);
                spare.Node.Active = true;
                return spare;
            }
            m_Kept.EnsureCapacity(++Made);
            return null;
        }

        /// <summary>Puts away one made ahead of its first use, as one that an asker made and has done with.</summary>
        public void Ready(T made, Action<Node>? putAway)
        {
            m_Kept.EnsureCapacity(++Made);
            Keep(made, false, putAway);
        }

        /// <summary>Hides it and puts it away for the next use; once the battle is over, it goes instead.</summary>
        public void Keep(T spare, bool closed, Action<Node>? putAway)
        {
            if (closed)
            {
                spare.Node.Destroy();
                return;
            }
            spare.Node.Active = false;
            putAway?.Invoke(spare.Node);
            m_Kept.Push(spare);
        }

        public void Clear()
        {
            while (m_Kept.TryPop(out var spare))
                if (spare.Exists())
                    spare.Node.Destroy();
        }
    }
}

/// <summary>One pick-up of a <see cref="CurrencyDrop"/>.</summary>
public sealed class CurrencyDropParticle : Behaviour
{
    /// <summary>In world units, whatever the size of the currency's icon.</summary>
    private const float Width = 0.8f;

    private CurrencyType m_CurrencyType;
    private long m_CurrencyCount;
    private Vector2 m_Velocity;

    public required SpriteRenderer Icon;

    public void Launch(CurrencyType type, long count)
    {
        (m_CurrencyType, m_CurrencyCount) = (type, count);
        m_Velocity = new Vector2(Utility.Random.GetRandom(-1f, 1f), Utility.Random.GetRandom(5f, 8f));
        Icon.Sprite = Game.Resource.GetCurrencyTypeIcon(type);
        Icon.Node.Scale = new Vector2(Width / Icon.Sprite.WorldSize.X);
    }

    public void Fall(float seconds)
    {
        Node.Position += (m_Velocity * seconds).WithZ();
        m_Velocity += Constant.Gravity.XY() * seconds;
    }

    /// <summary>Pays its share and goes, back to the battle's spare ones when it has them.</summary>
    public void GetCurrency(CurrencyTipUISlot? tip, CurrencyPickups? spares = null)
    {
        UserData.Instance.AddCurrency(m_CurrencyType, m_CurrencyCount);
        if (tip.Exists())
            tip.Value.Refresh();
        if (spares is null)
            Node.Destroy();
        else
            spares.Keep(this);
    }
}
