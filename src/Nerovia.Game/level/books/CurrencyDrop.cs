using System.Collections;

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
