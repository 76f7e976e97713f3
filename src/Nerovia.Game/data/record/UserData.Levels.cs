/*
 * Keeps the player's progress through the levels: results, opened levels, goals, story marks and
 * the strength of the humans. After a win CompleteLevel treats it as a replay, a limited-time win
 * or a first win, then opens the following levels in the list that UnlockedListFor picks. Before a
 * level starts, SetLevelDifficulty and SetNormalLevelDifficulty add its strengths to the stats and
 * remember them, so that KeepLevelDifficulty can add them again when UpdateStatValue rebuilds the
 * stats. The two difficulty dictionaries that they read must be filled before that.
 */
namespace Nerovia;

public sealed partial class UserData
{
    /// <summary>
    /// A level with a higher order is still recorded as won, but does not move MaxLevelOrder.
    /// </summary>
    private const int MaxCampaignOrder = 99999;

    /// <summary>Records a win: the best result, the honour it earns and the levels it opens.</summary>
    /// <param name="stage">One of <see cref="LevelStage"/>; lower is better.</param>
    public void CompleteLevel(LevelDataConfig level, float totalTime, int stage)
    {
        // The maximum keeps a replay of an early level from setting progress back: winning order 5
        // after order 12 leaves 12.
        if (level.LevelType is not (LevelType.Challenge or LevelType.EndLess) && level.Order <= MaxCampaignOrder)
            MaxLevelOrder = Math.Max(MaxLevelOrder, level.Order);
        if (level.Id == LevelIds.NewYearLast)
            AnalyzeData.EventKey(Counters.FinishAllNewYearLevel, true);

        // A stored result is looked for first, as it is what tells a replay from a first win. The
        // limited-time branch stores none, so such a win takes that branch again next time and
        // does not count in CalcLevelScore.
        if (GetCompleteLevelDetail(level.Id) is { } best)
            RecordReplay(level.Id, best, stage);
        else if (level.IsLimitedTime)
            AnalyzeData.AddHonor(Honor.LimitedLevelWin);
        else
            RecordFirstWin(level.Id, totalTime, stage);

        // This runs after replays too, so levels that the tables have since added to the list open
        // when an old level is won again. Ids that the tables lack are skipped.
        foreach (int id in level.UnlockLevel)
            if (Databases.Chapters.FindLevelDataConfig(id) is { } opened)
                UnlockedListFor(opened).AddOnce(id);
    }

    public CompleteLevelDetail? GetCompleteLevelDetail(int levelId) =>
        CompleteLevelDetailDic.GetValueOrDefault(levelId);

    public int CalcLevelScore() => CompleteLevelDetailDic.Count;

    public void CompleteGoal(string goalId) => CompleteGoalHashSet.Add(goalId);

    public bool HasCompleteGoal(string goalId) => CompleteGoalHashSet.Contains(goalId);

    public void AddLevelSceneKey(string key) => LevelSceneUnlockKeys.AddOnce(key);

    public void RemoveLevelSceneKey(string key) => LevelSceneUnlockKeys.Remove(key);

    public bool LevelEventHasTrigger(int levelId, TriggerTime time) =>
        LevelEventTriggerRecordsDic.GetOrCreate(levelId).Contains(time);

    public void LevelEventCompleteTrigger(int levelId, TriggerTime time) =>
        LevelEventTriggerRecordsDic.GetOrCreate(levelId).Add(time);

    public MainStoryDetail? GetMainStoryDetail(string storyId) => MainStoryDetails.GetValueOrDefault(storyId);

    public void UnlockMainStory(string storyId)
    {
        // The entry is made first, so that the next line finds one. A story that already has its
        // detail keeps it and only has the mark cleared.
        MainStoryDetails.TryAdd(storyId, new MainStoryDetail { StoryId = storyId });
        MainStoryDetails[storyId].NotUnlock = false;
    }

    public bool CheckActivityIsOpen(int chapterIndex) =>
        chapterIndex == LevelIds.NewYearChapter && TimeSystem.IsInNewYearActivity(true);

    public void CheckActivityLevelOpen()
    {
        if (TimeSystem.IsInNewYearActivity(false))
            UnlockLevelIds.AddOnce(LevelIds.NewYearFirst);
    }

    /// <summary>The strength of the humans of the level being played, which a rebuild of the stats keeps.</summary>
    [NonSerialized]
    private int m_LevelDifficulty;

    /// <summary>The same for its normal mode.</summary>
    [NonSerialized]
    private float m_NormalDifficulty;

    /// <summary>Sets the humans' strength for the level that is about to start.</summary>
    public void SetLevelDifficulty(int levelId)
    {
        // The stat goes back to its default before the strength is added, or the strengths of
        // levels played in turn would add up: with a default of 1, strengths 2 and then 1 must
        // give 3 and then 2, not 4.
        InitStatValueForStatType(StatType.HumanBasicAttributesTimes);
        // A level without an entry is remembered as 0, so a later rebuild of the stats does not
        // bring back the strength of the level before.
        m_LevelDifficulty = LevelDifficultyDic.GetValueOrDefault(levelId);
        if (LevelDifficultyDic.ContainsKey(levelId))
            ModifyStatValue(StatType.HumanBasicAttributesTimes, m_LevelDifficulty);
    }

    public void SetNormalLevelDifficulty(int levelId)
    {
        const StatType Stat = StatType.LevelNormalModeStrengthen;
        // Set back by hand, because InitStatValueForStatType would turn a default of 0 into 1.
        if (StatValueDic.ContainsKey(Stat))
            StatValueDic[Stat] = DefaultOf(Stat);
        m_NormalDifficulty = LevelNormalDifficultyDic.GetValueOrDefault(levelId);
        if (LevelNormalDifficultyDic.ContainsKey(levelId))
            ModifyStatValue(Stat, m_NormalDifficulty);
    }

    /// <summary>Gives the stats, set back to their defaults, the strength of the level being played again.</summary>
    private void KeepLevelDifficulty()
    {
        // These add to what is there, so they may run only once after each reset; UpdateStatValue
        // calls this right after InitStatValue.
        ModifyStatValue(StatType.HumanBasicAttributesTimes, m_LevelDifficulty);
        ModifyStatValue(StatType.LevelNormalModeStrengthen, m_NormalDifficulty);
    }

    public void InitDifficultyDic()
    {
        // Starting from an empty dictionary drops changed strengths, while
        // IncrementalDifficultyData alone keeps them.
        LevelDifficultyDic = [];
        IncrementalDifficultyData();
    }

    /// <summary>Adds the levels that are younger than the record; the story may have changed the others.</summary>
    public void IncrementalDifficultyData()
    {
        // TryAdd leaves the strengths that the record already holds as they are.
        foreach (var level in Databases.Chapters.AllLevels)
            LevelDifficultyDic.TryAdd(level.Id, level.LevelDifficulty);
        // The wins are applied again on each run, so a level just added above also drops to 0 when
        // the level that eases it was won long ago. Ids without an entry are left out, as setting
        // them would create one.
        foreach (var won in Databases.Chapters.AllLevels.Where(level => CompleteLevelDetailDic.ContainsKey(level.Id)))
        foreach (int id in won.WinEases.Where(LevelDifficultyDic.ContainsKey))
            LevelDifficultyDic[id] = 0;
    }

    public void InitNormalLevelDifficultyDic()
    {
        // Refilled from the tables each time, so nothing that the record held here survives a
        // login.
        LevelNormalDifficultyDic.Clear();
        foreach (var level in Databases.Chapters.AllLevels)
            LevelNormalDifficultyDic[level.Id] = level.LevelNormalDifficulty;
    }

    private void RecordFirstWin(int levelId, float totalTime, int stage)
    {
        // Storing the result makes the next win of this level a replay for CompleteLevel.
        CompleteLevelDetailDic[levelId] = new CompleteLevelDetail { Stage = stage, Time = totalTime };
        AnalyzeData.AddHonor(Honor.FirstWin);
        if (stage == LevelStage.Gold)
            RewardMastery(levelId);
        CountHardNewYearWin(levelId, stage);
    }

    private void RecordReplay(int levelId, CompleteLevelDetail best, int stage)
    {
        // Lower is better, so with a best of 2 a new 2 or 3 ends here, and repeating a result
        // earns no second honour.
        if (stage >= best.Stage)
            return;
        best.Stage = stage;
        if (stage <= LevelStage.Gold)
            RewardMastery(levelId);
        CountHardNewYearWin(levelId, stage);
    }

    private void RewardMastery(int levelId)
    {
        AnalyzeData.AddHonor(Honor.GoldWin);
        UserWorld.Application<Achievement>().CompletePictorialBook(PictorialBookType.Level, levelId);
    }

    private void CountHardNewYearWin(int levelId, int stage)
    {
        // Both callers come here only with a newly stored result, so winning again at the same
        // stage does not count twice.
        if (stage == LevelStage.HardGold && LevelIds.ChapterOf(levelId) == LevelIds.NewYearChapter)
            AnalyzeData.EventKey(Counters.NewYearAllLevelHardFinish, 1);
    }

    private List<int> UnlockedListFor(LevelDataConfig level)
    {
        if (!level.IsLimitedTime)
            return UnlockLevelIds;
        var byChapter = level.LevelType == LevelType.TimeLimit ? UnlockLimitLevelDic : UnlockActivityLimitLevelDic;
        // The saved key is the chapter's position in ChapterConfigs, so the order of the chapters
        // there is part of what the record means.
        return byChapter.GetOrCreate(Databases.Chapters.ChapterConfigs.FindIndex(c => c.Levels.Contains(level)));
    }
}
