namespace Nerovia;

/// <summary>Keeps the books of a running battle: counts the living and the dead, and clears bodies away.</summary>
[InGroup<LateSimulationSystemGroup>, Before<DestroySystem>, AlwaysUpdate]
public sealed partial class LevelSystem : BattleSystem
{
    public const int MaxZombies = 5000;

    private const float FadeStartSeconds = 2;
    private const float HumanBodySeconds = 3;
    private const float BodySeconds = 5;

    /// <summary>In a large battle the counts change in every frame, far faster than anyone reads them.</summary>
    private const int FramesBetweenShowings = 10;

    /// <summary>Where the humans whose bodies went in this frame rise as zombies in the next, in entity order.</summary>
    private readonly JobQueue<Vector3> m_Rising = new();

    /// <summary>
    /// The living units of each team in this frame, as each thread counted them: a row of its own for each, a cache line
    /// apart, so that the threads do not slow each other.
    /// </summary>
    private readonly int[] m_Teams = new int[Workers.MaxThreads * TeamsRow];

    private const int TeamsRow = 32;

    /// <summary>The kills and the deaths of each side that each thread counted in this frame, in rows as those of the teams.</summary>
    private readonly int[] m_Deaths = new int[Workers.MaxThreads * TeamsRow];

    /// <summary>
    /// The rows of <see cref="m_Teams"/> and <see cref="m_Deaths"/> that any frame has used: those of the most threads
    /// that ever counted. Only they are cleared and summed, as the rows of all the threads there could be are many times
    /// as many.
    /// </summary>
    private int m_RowsUsed;

    private const int Kills = 0;
    private const int HumanDeaths = 1;
    private const int ZombieDeaths = 2;

    private Query m_LivingZombies = null!;
    private Query m_LivingHumans = null!;
    private float m_InfectionChance;
    private Tally m_Tally;
    private bool m_IsShownStale;
    private int m_FramesUntilShown;

    // The current battle's books, for code outside it.
    public static int HumanCount => Books?.HumanCount ?? 0;
    public static int ZombieCount => Books?.ZombieCount ?? 0;
    public static int EnemyCount => Books?.EnemyCount ?? 0;
    public static int PlayerEntityCount => Books?.PlayerEntityCount ?? 0;

    /// <inheritdoc cref="BattleBooks.DeadCount"/>
    public static int DeadCount => Books?.DeadCount ?? 0;

    /// <summary>The statistics of the current attempt, or of the last one.</summary>
    public static AnalyzeData LevelAnalyzeData
    {
        get => Books?.Analyze ?? new();
        set => Books?.Analyze = value;
    }

    public static AnalyzeEndLessData LevelAnalyzeEndLessData => Books?.AnalyzeEndLess ?? new();

    private static BattleBooks? Books => Battle.Current?.Books;

    public static void AddSummonCount(int count) => LevelAnalyzeData.SummonCount += count;

    public static void AddEnergyCost(float cost) => LevelAnalyzeData.EnergyCost += cost;

    private static void Count(string key, int amount)
    {
        if (amount > 0)
            Counters.Report(key, amount);
    }

    protected override void OnCreate()
    {
        m_LivingZombies = Query().All(typeof(UnitData), typeof(TeamId), typeof(ZombieData)).None(typeof(Dead));
        // A unit that is both is counted as a zombie.
        m_LivingHumans = Query()
            .All(typeof(UnitData), typeof(TeamId), typeof(HumanData))
            .None(typeof(Dead), typeof(ZombieData));
    }

    protected override void OnUpdate()
    {
        m_Tally = default;
        m_RowsUsed = Math.Max(m_RowsUsed, Workers.ThreadCount);
        // The living are counted from the load on, so that the first check of a goal does not find an empty field.
        CountLiving();
        if (Battle.IsStarted)
        {
            // Bodies decay in a job that is shared out only once there are many, and how it is cut follows the timing: the
            // first rising found in a shared batch may come long after the battle has settled, so the queue is readied in
            // the battle's first frame. A frame of few bodies runs the job on this thread, whose risings the queue takes
            // in its own list, which has room for a crowd's from then on too.
            m_Rising.Ready();
            m_Rising.Reserve(QuadrantSystem.CrowdReadied);
            RaiseInfected();
            m_InfectionChance = Battle.Player.GetStatValue(StatType.ProbabilityOfInfection);
            CountDeathsFadeAndDecay();
            RecordFrame();
        }
        Publish();
    }

    /// <summary>
    /// The living of each side are counted by the queries, which only read the entities' flags, and each unit adds only
    /// its team here.
    /// </summary>
    private void CountLiving()
    {
        int used = m_RowsUsed * TeamsRow;
        m_Teams.AsSpan(0, used).Clear();
        Run(nameof(CountTeam));
        m_Tally.Zombies = m_LivingZombies.Count;
        m_Tally.Humans = m_LivingHumans.Count;
        for (int row = 0; row < used; row += TeamsRow)
        {
            m_Tally.PlayerUnits += m_Teams[row + Constant.PlayerZombieTeamId];
            m_Tally.Enemies += m_Teams[row + Constant.HumanTeamId] + m_Teams[row + Constant.Human2TeamId];
        }
    }

    [ParallelJob(BatchSize = 1024), All(typeof(UnitData)), None(typeof(Dead))]
    private void CountTeam(in TeamId team)
    {
        if ((uint)team.Value < Constant.TeamCount)
            m_Teams[Workers.ThreadIndex * TeamsRow + team.Value]++;
    }

    /// <summary>
    /// The bodies are counted, faded and decayed in one set of batches, so that the threads meet once for them: each of
    /// the three writes only its own body, and the counting writes only its thread's row, which is summed after them.
    /// </summary>
    private void CountDeathsFadeAndDecay()
    {
        int used = m_RowsUsed * TeamsRow;
        m_Deaths.AsSpan(0, used).Clear();
        Run(nameof(CountDeath), nameof(Fade), nameof(Decay));
        for (int row = 0; row < used; row += TeamsRow)
        {
            m_Tally.Kills += m_Deaths[row + Kills];
            m_Tally.HumanDeaths += m_Deaths[row + HumanDeaths];
            m_Tally.ZombieDeaths += m_Deaths[row + ZombieDeaths];
        }
    }

    /// <summary>Every body is looked at in every frame, so the counting is shared out like that of the living.</summary>
    [ParallelJob(BatchSize = 256), ReadsOthers]
    private void CountDeath(Entity entity, ref Dead dead)
    {
        int row = Workers.ThreadIndex * TeamsRow;
        if (!dead.HasBeenKillStatistics && TryGet(entity, out TeamId team) && GameUtility.IsPlayerEnemy(team.Value))
            m_Deaths[row + Kills]++;
        if (!dead.HasBeenStatistics && Has<HumanData>(entity))
            m_Deaths[row + HumanDeaths]++;
        if (!dead.HasBeenStatistics && Has<ZombieData>(entity))
            m_Deaths[row + ZombieDeaths]++;
        Write.IfChanged(ref dead.HasBeenStatistics, true);
        Write.IfChanged(ref dead.HasBeenKillStatistics, true);
    }

    /// <summary>A body keeps its colour until it begins to fade, and the colour is read on other cores.</summary>
    [ParallelJob(BatchSize = 256)]
    private static void Fade(in Dead dead, ref SpriteColor color) =>
        Write.IfChanged(ref color.Value.W, Math.Min(color.Value.W, Maths.Clamp01(1 - (dead.Time - FadeStartSeconds))));

    /// <summary>The commands and the rising merge in entity order, so sharing this out changes nothing that it does.</summary>
    [ParallelJob(BatchSize = 256), ReadsOthers, None(typeof(DestroyTag))]
    private void Decay(Entity entity, ref Dead dead, ref Xorshift random)
    {
        bool isHuman = Has<HumanData>(entity);
        if (dead.Time > (isHuman ? HumanBodySeconds : BodySeconds))
        {
            Commands.Add<DestroyTag>(entity);
            if (isHuman && random.Chance(m_InfectionChance) && TryGet(entity, out Translation position))
                m_Rising.Enqueue(position.Value);
        }
        dead.Time += DeltaTime;
    }

    private void RaiseInfected()
    {
        if (Battle.Books.PlayerEntityCount >= MaxZombies)
            m_Rising.Clear();
        foreach (var position in m_Rising.Items)
        {
            World.RequestParticle(SpriteSheetParticleValue.BecomeZombie, position);
            CenterControlComponent.SpawnUnitEntity(Constant.PlayerZombieTeamId, Constant.DefaultZombieUnitId, position);
        }
        m_Rising.Clear();
    }

    private void RecordFrame()
    {
        var books = Battle.Books.Analyze;
        books.TotalTime += DeltaTime;
        books.KillCount += m_Tally.Kills;
        Battle.Player.UserWorld.TotalHumanDeathCount += m_Tally.Kills;
        Count(Counters.KillEnemy, m_Tally.Kills);
        Count(Counters.HumanDead, m_Tally.HumanDeaths);
        Count(Counters.ZombieDead, m_Tally.ZombieDeaths);
        Game.MainHUD?.RefreshAlert();
    }

    private void Publish()
    {
        var books = Battle.Books;
        m_IsShownStale |=
            m_Tally.Enemies != books.EnemyCount || m_Tally.Zombies != books.ZombieCount || m_Tally.Kills != 0;
        if (--m_FramesUntilShown <= 0 && m_IsShownStale)
        {
            Game.MainHUD?.RefreshStatisticsData(m_Tally.Zombies, m_Tally.Humans, books.DeadCount);
            (m_IsShownStale, m_FramesUntilShown) = (false, FramesBetweenShowings);
        }
        (books.HumanCount, books.ZombieCount, books.EnemyCount, books.PlayerEntityCount) = (
            m_Tally.Humans,
            m_Tally.Zombies,
            m_Tally.Enemies,
            m_Tally.PlayerUnits
        );
    }

    /// <summary>The statistics of one attempt at a level.</summary>
    public sealed class AnalyzeData
    {
        /// <summary>Seconds of battle time.</summary>
        public float TotalTime;
        public int SummonCount;
        public float EnergyCost;
        public int KillCount;
        public MultiStageGoal? BestStage;

        /// <summary>0 gold to 2 copper; -3 to -1 in hard mode; 1000 for none. Set by the win.</summary>
        public int BestStageIndex;

        public (int Minutes, int Seconds) GetLevelTime() => ((int)(TotalTime / 60), (int)(TotalTime % 60));
    }

    public sealed class AnalyzeEndLessData
    {
        public int EndWave;
        public bool IsBreakHighestRecord;
    }

    private struct Tally
    {
        public int Humans,
            Zombies,
            Enemies,
            PlayerUnits,
            Kills,
            HumanDeaths,
            ZombieDeaths;
    }
}
