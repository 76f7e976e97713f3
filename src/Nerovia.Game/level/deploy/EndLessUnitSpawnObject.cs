namespace Nerovia;

/// <summary>Sends its groups in turn, more and stronger with each pass, and records how far the player got.</summary>
public sealed class EndLessUnitSpawnObject : WaveSpawner
{
    private const float SpawnInterval = 10;
    private const float WaveLimitSeconds = 90;
    private const int WavesPerRecord = 10;
    private const int RanksPerCycle = 5;

    /// <summary>What each rank of a cycle adds to attack, hit points and speed; the last is the gain of a whole cycle.</summary>
    private static readonly Vector3[] s_RankBonus =
    [
        new(0, 0, 0),
        new(5, 0, 0),
        new(5, 5, 0),
        new(5, 5, 3),
        new(7, 7, 5),
    ];

    private float m_UntilNextWave;
    private float m_UntilWaveLimit;
    private int m_NowWareCount;
    private bool m_WaveIsOver = true;

    public float WaitForGameStartTime;

    /// <summary>The challenge whose record this writes; 0 for none.</summary>
    public int LevelID;

    /// <summary>Whether this spawner's countdowns are the ones that the HUD shows.</summary>
    public bool CanControlLevel;

    protected override void OnUpdate()
    {
        if (WaitForGameStartTime >= 0)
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

    private static string Line(string key, float number) => $"{key.Localized()}{(int)MathF.Round(number)}";

    private void CountDownToStart()
    {
        WaitForGameStartTime -= TimeSystem.DeltaTime;
        if (!CanControlLevel)
            return;
        Game.MainHUD.NowWareText.Value = Line(
            "[EndLessUnitSpawnObject.d951028698cc214501b2cb8af84af942]",
            m_NowWareCount
        );
        Game.MainHUD.NowWareLimitText.Value = Line(
            "[EndLessUnitSpawnObject.ec6d7a8f94e6bf2dc15ed10eb1546f0e]",
            WaitForGameStartTime
        );
    }

    /// <summary>The wait for the next wave begins when this one is beaten or has had its time.</summary>
    private void RunWaves(float seconds)
    {
        if (!m_WaveIsOver && ((m_UntilWaveLimit -= seconds) <= 0 || LevelSystem.EnemyCount <= 0))
            SetWaveOver(true);
        if (m_WaveIsOver)
            m_UntilNextWave -= seconds;
        if (CanControlLevel)
        {
            Game.MainHUD.NowWareLimitText.Value = Line(
                "[EndLessUnitSpawnObject.9846cdc4f135c4e42c3f7335bdcca3fa]",
                m_UntilWaveLimit
            );
            Game.MainHUD.NextWareTimeText.Value = Line(
                "[EndLessUnitSpawnObject.1709fab2f46aadd18d662fe260f3ef43]",
                m_UntilNextWave
            );
        }
        if (m_UntilNextWave > 0)
            return;
        if (MaxWareCount > 0 && UnitCombinationWares.Count > 0)
            SendWave();
        (m_UntilNextWave, m_UntilWaveLimit) = (SpawnInterval, WaveLimitSeconds);
        SetWaveOver(false);
    }

    private void SetWaveOver(bool isOver)
    {
        m_WaveIsOver = isOver;
        Game.MainHUD.SetEndLessTextActive(!isOver, isOver);
    }

    private void SendWave()
    {
        var (rank, index) = Math.DivRem(m_NowWareCount, UnitCombinationWares.Count);
        EnemyStrengthen(rank);
        float extra = UserData.Instance.GetStatValue(StatType.HumanCountAdd);
        Send(
            UnitCombinationWares[index],
            number => (int)MathF.Ceiling(number * MathF.Pow(3, (float)rank / RanksPerCycle) + extra)
        );
        MaxWareCount--;
        LevelSystem.LevelAnalyzeEndLessData.EndWave = ++m_NowWareCount;
        if (CanControlLevel)
            Game.MainHUD.NowWareText.Value = Line(
                "[EndLessUnitSpawnObject.d951028698cc214501b2cb8af84af942]",
                m_NowWareCount
            );
        if (UserData.Instance.UserWorld.DMComics.ChallengeLevelDic.TryGetValue(LevelID, out var challenge))
            RecordProgress(challenge);
    }

    private void RecordProgress(ChallengeLevelState challenge)
    {
        challenge.CurrentProgress = m_NowWareCount;
        if (
            m_NowWareCount % WavesPerRecord != 0
            || challenge.ChallengeProgress.GetChallengeProgress() >= m_NowWareCount
        )
            return;
        LevelSystem.LevelAnalyzeEndLessData.IsBreakHighestRecord = true;
        challenge.ChallengeProgress.Progress = $"{m_NowWareCount}";
        if (!string.IsNullOrEmpty(challenge.LeaderBoardName))
            UserData.Instance.UserWorld.LeaderBoard.UploadLeaderBoardData(
                challenge.LeaderBoardName,
                $"{m_NowWareCount}"
            );
        Game.Save.SaveGame();
    }
}
