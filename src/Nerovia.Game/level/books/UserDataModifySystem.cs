namespace Nerovia;

/// <summary>The one place where a battle's earnings cross into the player's record, and where the fallen drop their loot.</summary>
[InGroup<LateSimulationSystemGroup>, Before<SwarmEventSystem>, AlwaysUpdate]
public sealed class UserDataModifySystem : BattleSystem
{
    private readonly float[] m_Sums = new float[Enum.GetValues<CurrencyType>().Length];
    private readonly SwarmEvent<OnItemRewardEvent> m_OnItemRewardEvents = new();
    private readonly SwarmEvent<OnCurrencyDropEvent> m_OnCurrencyDropEvents = new();

    // The current battle's income multipliers, for code outside it.
    public static int BloodRatio
    {
        get => Battle.Current?.Ratios.Blood ?? 1;
        set => Battle.Current?.Ratios.Blood = value;
    }

    public static int BrainRatio
    {
        get => Battle.Current?.Ratios.Brain ?? 1;
        set => Battle.Current?.Ratios.Brain = value;
    }

    public static float EnergyRatio
    {
        get => Battle.Current?.Ratios.Energy ?? 1;
        set => Battle.Current?.Ratios.Energy = value;
    }

    internal JobQueue<(CurrencyType Type, float Amount)> Gains { get; } = new();

    /// <summary>The pick-ups that the battle's drops have paid, for the drops to come.</summary>
    public CurrencyPickups Pickups { get; } = new();

    public static void ResetDrawCurrencyRatio()
    {
        Battle.Current?.Ratios.Reset();
        Game.MainHUD.HideDoubleRewardBadges();
    }

    /// <summary>Whether the spare drops have been made, as the map came.</summary>
    private bool m_Readied;

    protected override void OnUpdate()
    {
        // Behind the loading screen, with the map, as the spatial maps make their room; only for the world that the game
        // shows with its HUD, to whose counters the drops fly.
        if (!m_Readied && Battle.DataValid)
        {
            if (World == World.Default && Game.MainHUD.Exists())
                Pickups.Ready(Game.GetFrameworkComponent<LevelManagerComponent>()?.DropsAtOnce ?? new());
            // Every system is made by now, and the first pick-up may come long after the battle has settled.
            _ = Listeners;
            m_Readied = true;
        }
        Pickups.PlayDueChimes();
        RunJobs();
        while (Gains.TryDequeue(out var gain))
            m_Sums[(int)gain.Type] += gain.Amount;
        if (!UserData.HasInstance)
            return;
        for (int type = 0; type < m_Sums.Length; type++)
            if (m_Sums[type] * RatioOf((CurrencyType)type) is > 0 and var earned)
                Battle.Player.AddCurrency((CurrencyType)type, earned);
        Array.Clear(m_Sums);
    }

    protected override void OnDestroy() => Pickups.Close();

    /// <summary>Endless levels pay no blood and no brains.</summary>
    private int RatioOf(CurrencyType type) =>
        type switch
        {
            CurrencyType.Blood
            or CurrencyType.Brain
                when Game.GetFrameworkComponent<GoalComponent>()?.LevelDataConfig?.LevelType == LevelType.EndLess => 0,
            CurrencyType.Blood => Battle.Ratios.Blood,
            CurrencyType.Brain => Battle.Ratios.Brain,
            _ => 1,
        };

    [Job, Any(typeof(DestroyTag), typeof(Dead))]
    private void DropCurrency(Entity entity, DynamicBuffer<DestroyRewardData> rewards, in LocalToWorld place)
    {
        foreach (var reward in rewards)
            m_OnCurrencyDropEvents.Enqueue(new(reward.Type, reward.Count, place.Position));
        Commands.Remove<DestroyRewardData>(entity);
    }

    [Job, Any(typeof(DestroyTag), typeof(Dead))]
    private void DropItems(
        Entity entity,
        DynamicBuffer<DestroyRewardItem> items,
        in LocalToWorld place,
        ref Xorshift random
    )
    {
        foreach (var item in items)
            if (random.Chance(item.Probability))
                m_OnItemRewardEvents.Enqueue(new(item.Id, item.CustomPosition ?? place.Position));
        Commands.Remove<DestroyRewardItem>(entity);
    }

    /// <summary>The systems that hear of each pick-up, in the order the world made them.</summary>
    private IHearsDrops[] Listeners => field ??= [.. World.Systems.OfType<IHearsDrops>()];

    /// <summary>One pick-up of a currency, made on the main thread, of which every <see cref="IHearsDrops"/> hears.</summary>
    public readonly record struct OnCurrencyDropEvent(CurrencyType CurrencyType, long Count, Vector3 Translation)
        : IEvent
    {
        public void Action(World world)
        {
            var books = world.GetSystem<UserDataModifySystem>();
            CurrencyDrop.Spawn(CurrencyType, Count, Translation, books.Pickups);
            if (CurrencyType == CurrencyType.Stardust)
                world.Resource<Battle>().Player.AnalyzeData.EventKey(Counters.StarDustDrop, 1);
            foreach (var listener in books.Listeners)
                listener.Dropped(CurrencyType, Count);
        }
    }

    private readonly record struct OnItemRewardEvent(int Id, Vector3 Position) : IEvent
    {
        public void Action(World world)
        {
            if (!world.Resource<Battle>().Player.HasItem(Id) && Databases.Items.FindItemConfig(Id) is { } item)
                Props.Drop(item, Position);
        }
    }
}

/// <summary>
/// A battle system that hears of every pick-up as it appears, on the main thread, whoever dropped it: a kind that finds
/// a currency by a daily allowance counts the allowance off so. Being a system of the battle is all it takes to join.
/// </summary>
public interface IHearsDrops
{
    void Dropped(CurrencyType currency, long count);
}

public static class Earnings
{
    /// <summary>Credits the player at the end of this frame; safe in any job.</summary>
    public static void Gain(this World world, CurrencyType currency, float amount) =>
        world.GetSystem<UserDataModifySystem>().Gains.Enqueue((currency, amount));
}
