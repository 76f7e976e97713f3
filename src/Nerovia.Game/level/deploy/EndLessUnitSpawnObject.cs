/*
 * Runs a battle of successive waves: a countdown before the first, then for each wave up to 90
 * seconds of fighting and a 10-second pause. OnUpdate picks the phase, RunWaves moves the two
 * clocks, and SendWave derives rank and group from the waves sent so far, strengthens the enemy,
 * sends the group and records progress. The enemy's bonuses are written into the shared UserData
 * stats, so they are set afresh for each wave and the stats are updated again in OnDestroy.
 */
using System.Collections.Immutable;

namespace Nerovia;

/// <summary>Sends its groups in turn, more and stronger with each pass, and records how far the player got.</summary>
public sealed class EndLessUnitSpawnObject : WaveSpawner
{
    private const float SpawnInterval = 10;
    private const float CurrentWareLimitTIme = 90;
    private const int WavesPerRecord = 10;
    private const int RanksPerCycle = 5;

    /// <summary>What each rank of a cycle adds to attack, hit points and speed; the last is the gain of a whole cycle.</summary>
    private static readonly ImmutableArray<Vector3> s_RankBonus =
    [
        new(0, 0, 0),
        new(5, 0, 0),
        new(5, 5, 0),
        new(5, 5, 3),
        new(7, 7, 5),
    ];

    /// <summary>
    /// The last line written to each text. The key is compared too, because the start countdown and
    /// the wave limit share one text. A text not yet in here yields a null key, so its first line
    /// gets through.
    /// </summary>
    private readonly Dictionary<Text, (string Key, int Number)> m_Shown = [];
    private float m_WaitGameStartTime;
    /// <summary>
    /// Starts at 0, so the first call of RunWaves sends a wave without a pause.
    /// </summary>
    private float m_CurrentTime;
    private float m_LimitTime;
    private int m_NowWareCount;
    /// <summary>
    /// True while no wave is being fought, also when the wave was beaten with time left in
    /// m_LimitTime.
    /// </summary>
    private bool m_LimitTimeIsZero = true;

    public float WaitForGameStartTime;

    /// <summary>The challenge whose record this writes; 0 for none.</summary>
    [RefersTo(typeof(LevelDataConfig))]
    public int LevelID;

    /// <summary>Whether this spawner's countdowns are the ones that the HUD shows.</summary>
    public bool CanControlLevel;

    public void ResetWaitGameStartTIme() => m_WaitGameStartTime = WaitForGameStartTime;

    public void ResetTime() => m_CurrentTime = SpawnInterval;

    public void ResetLimitTime()
    {
        m_LimitTime = CurrentWareLimitTIme;
        SetWaveOver(false);
    }

    protected override void OnCreate() => ResetWaitGameStartTIme();

    protected override void OnUpdate()
    {
        // A wait of 0 still passes through the countdown once; a negative one skips it. Only the
        // waves need IsLevelStart, not this countdown.
        if (m_WaitGameStartTime >= 0)
            CountDownToStart();
        else if (CenterControlComponent.IsLevelStart)
            RunWaves(TimeSystem.DeltaTime);
    }

    /// <summary>The bonuses of the waves are not part of the player's stats, and must not outlast the level.</summary>
    protected override void OnDestroy()
    {
        if (m_NowWareCount > 0 && UserData.HasInstance)
            UserData.Instance.Update();
    }

    /// <summary>
    /// Sets the whole bonus of a rank, not a step from the last one, so Update comes first. Rank 7
    /// is one cycle and 2 ranks: (7, 7, 5) + (5, 5, 0) gives 12 attack, 12 hit points and a speed
    /// capped at 1, with 7 * 0.5 * 3 = 10.5 for the count. Rank 5 has the same first three bonuses
    /// as rank 4; only the count rises, from 2 to 7.5.
    /// </summary>
    private static void EnemyStrengthen(int rank)
    {
        var (cycles, within) = Math.DivRem(rank, RanksPerCycle);
        var bonus = s_RankBonus[^1] * cycles + s_RankBonus[within];
        var player = UserData.Instance;
        player.Update();
        player.ModifyStatValue(StatType.HumanAttackStrengthen, bonus.X);
        player.ModifyStatValue(StatType.HumanHpStrengthen, bonus.Y);
        player.ModifyStatValue(StatType.HumanSpeedStrengthen, Math.Min(bonus.Z, 1));
        player.ModifyStatValue(StatType.HumanCountAdd, rank * 0.5f * MathF.Pow(3, cycles));
    }

    /// <summary>Writes a line of the HUD, if this spawner has them and the line has changed.</summary>
    private void Show(Text text, string key, float number)
    {
        var line = (Key: key, Number: (int)MathF.Round(number));
        if (!CanControlLevel || m_Shown.GetValueOrDefault(text) == line)
            return;
        m_Shown[text] = line;
        text.Value = $"{key.Localized()}{line.Number}";
    }

    private void ShowWave() =>
        Show(
            Game.MainHUD.Missions.NowWareText,
            "[EndLessUnitSpawnObject.d951028698cc214501b2cb8af84af942]",
            m_NowWareCount
        );

    private void CountDownToStart()
    {
        m_WaitGameStartTime -= TimeSystem.DeltaTime;
        ShowWave();
        Show(
            Game.MainHUD.Missions.NowWareLimitText,
            "[EndLessUnitSpawnObject.ec6d7a8f94e6bf2dc15ed10eb1546f0e]",
            m_WaitGameStartTime
        );
    }

    /// <summary>The wait for the next wave begins when this one is beaten or has had its time.</summary>
    private void RunWaves(float seconds)
    {
        if (!m_LimitTimeIsZero && ((m_LimitTime -= seconds) <= 0 || LevelSystem.EnemyCount <= 0))
            SetWaveOver(true);
        // Not an else, so the pause begins in the very frame that ends the wave. Until then
        // m_CurrentTime holds at SpawnInterval.
        if (m_LimitTimeIsZero)
            m_CurrentTime -= seconds;

        Show(
            Game.MainHUD.Missions.NowWareLimitText,
            "[EndLessUnitSpawnObject.9846cdc4f135c4e42c3f7335bdcca3fa]",
            m_LimitTime
        );
        Show(
            Game.MainHUD.Missions.NextWareTimeText,
            "[EndLessUnitSpawnObject.1709fab2f46aadd18d662fe260f3ef43]",
            m_CurrentTime
        );

        if (m_CurrentTime > 0)
            return;
        // SendWave divides by the number of groups, so an empty list must not reach it. Both
        // clocks restart even when nothing is sent.
        if (MaxWareCount > 0 && UnitCombinationWares.Count > 0)
            SendWave();
        ResetTime();
        ResetLimitTime();
    }

    private void SetWaveOver(bool isOver)
    {
        m_LimitTimeIsZero = isOver;
        Game.MainHUD.Missions.SetEndLessTextActive(!isOver, isOver);
    }

    private void SendWave()
    {
        // Each group goes once per rank: with 3 groups and 7 waves sent, rank is 2 and index 1,
        // the second group.
        var (rank, index) = Math.DivRem(m_NowWareCount, UnitCombinationWares.Count);
        EnemyStrengthen(rank);
        float extra = UserData.Instance.GetStatValue(StatType.HumanCountAdd);
        // At rank 5 a count of 2 becomes 2 * 3 + 7.5 = 13.5, rounded up to 14, if nothing else
        // adds to HumanCountAdd. The float division lets the factor grow within a cycle too.
        Send(
            UnitCombinationWares[index],
            number => (int)MathF.Ceiling(number * MathF.Pow(3, (float)rank / RanksPerCycle) + extra)
        );
        MaxWareCount--;
        // Raised only after the rank was taken from the old count. The wave counts once sent, not
        // once beaten.
        LevelSystem.LevelAnalyzeEndLessData.EndWave = ++m_NowWareCount;
        ShowWave();
        if (
            UserData
                .Instance.UserWorld.Application<DMComics>()
                .ChallengeLevelDic.TryGetValue(LevelID, out var challenge)
        )
            RecordProgress(challenge);
    }

    private void RecordProgress(ChallengeLevelState challenge)
    {
        challenge.CurrentProgress = m_NowWareCount;
        // With a record of 20, wave 25 changes only CurrentProgress, while wave 30 sets a new
        // record and saves.
        if (
            m_NowWareCount % WavesPerRecord != 0
            || challenge.ChallengeProgress.GetChallengeProgress() >= m_NowWareCount
        )
            return;
        LevelSystem.LevelAnalyzeEndLessData.IsBreakHighestRecord = true;
        challenge.ChallengeProgress.Progress = $"{m_NowWareCount}";
        if (!string.IsNullOrEmpty(challenge.LeaderBoardName))
            UserData
                .Instance.UserWorld.Application<LeaderBoard>()
                .UploadLeaderBoardData(challenge.LeaderBoardName, $"{m_NowWareCount}");
        Game.Save.SaveGame();
    }
}
