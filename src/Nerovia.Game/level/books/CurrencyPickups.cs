using System.Collections.Immutable;

namespace Nerovia;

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
    /// How many drops, and pick-ups for them, a game's first battle makes as its map comes, behind the loading screen:
    /// its first drops would otherwise each make theirs from the templates in mid-battle, about 9.5 KB a drop of one
    /// pick-up. A level where more come at once makes the rest as they come, and the battles after it ready more.
    /// </summary>
    internal const int ReadiedDrops = 4;

    internal const int ReadiedPickups = 8;

    /// <summary>What the game's battles have had out at once, which this one readies from and adds to as it closes.</summary>
    private DropsAtOnce? m_AtOnce;

    /// <summary>
    /// Makes as many spare drops and pick-ups as the game's battles have had out at once, and a quarter more, or the
    /// first battle's few; once, before any drop.
    /// </summary>
    internal void Ready(DropsAtOnce atOnce)
    {
        if (m_Closed || m_SpareDrops.Made > 0 || m_Spare.Made > 0)
            return;
        m_AtOnce = atOnce;
        var (drops, pickups) = atOnce.Readied;
        Ready(drops, pickups);
    }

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
        m_AtOnce?.Note(m_SpareDrops.MostOut, m_Spare.MostOut);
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

        /// <summary>The most that were out at once, taken and not kept again, of those made ahead and those made since.</summary>
        public int MostOut { get; private set; }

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
                MostOut = Math.Max(MostOut, Made - m_Kept.Count);
                return spare;
            }
            m_Kept.EnsureCapacity(++Made);
            MostOut = Math.Max(MostOut, Made);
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

/// <summary>
/// The most drops, and pick-ups for them, that the battles of a game have had out at once, which the owner of its levels
/// keeps from one battle to the next. A horde's drops burst at other times from one play to the next, so a battle readies
/// a quarter more than the most before it: readying only as many, a later storm's largest burst made the few more that
/// it had from the templates, in mid-battle.
/// </summary>
public sealed class DropsAtOnce
{
    private (int Drops, int Pickups) m_Most;

    /// <summary>How many drops and pick-ups the next battle readies.</summary>
    public (int Drops, int Pickups) Readied =>
        (
            Math.Max(CurrencyPickups.ReadiedDrops, m_Most.Drops + m_Most.Drops / 4),
            Math.Max(CurrencyPickups.ReadiedPickups, m_Most.Pickups + m_Most.Pickups / 4)
        );

    /// <summary>Adds what a battle that closes had out at once.</summary>
    public void Note(int drops, int pickups) =>
        m_Most = (Math.Max(m_Most.Drops, drops), Math.Max(m_Most.Pickups, pickups));
}
