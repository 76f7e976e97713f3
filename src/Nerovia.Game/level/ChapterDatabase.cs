/*
 * Files the campaign's levels into chapters and answers lookups by level id or story id. Link must
 * run first: it reads the level files and puts each level into the chapter that its id points to,
 * setting aside those that fit none. Lookups then go straight to that chapter, so filing and
 * finding both depend on LevelIds.ChapterOf. Verify reads the linked result and reports content
 * that would break those lookups or the way from level to level. Challenge levels have ids outside
 * the chapters and are found through ChallengeLevelDatabase instead.
 */
namespace Nerovia;

/// <summary>The campaign: its chapters and, at the same positions, their stories.</summary>
public sealed class ChapterDatabase : Database
{
    /// <summary>
    /// Levels whose id points to no chapter in the list. They are kept so that Verify can demand a
    /// challenge for each.
    /// </summary>
    private List<LevelDataConfig> m_Outside = [];

    /// <summary>
    /// A chapter's position here is the number that LevelIds.ChapterOf gives for its levels, so
    /// moving an entry changes which levels it receives at the next Link.
    /// </summary>
    public List<ChapterConfig> ChapterConfigs = [];
    public List<ChapterStory> ChapterStories = [];

    /// <summary>
    /// Walked anew at each use, by chapter and then by id, so it follows whatever Link has last
    /// filed.
    /// </summary>
    public IEnumerable<LevelDataConfig> AllLevels => ChapterConfigs.SelectMany(chapter => chapter.Levels);

    /// <summary>The level that a new game begins with.</summary>
    public LevelDataConfig Prologue => AllLevels.First(level => level.IsPrologue);

    /// <summary>The level whose win founds the base.</summary>
    public LevelDataConfig BaseLevel => AllLevels.First(level => level.FoundsTheBase);

    /// <summary>
    /// Searches one chapter, not the whole campaign. An id whose chapter does not exist gives null,
    /// as does an id missing from its chapter.
    /// </summary>
    public LevelDataConfig? FindLevelDataConfig(int id) =>
        ChapterConfigs.ElementAtOrDefault(LevelIds.ChapterOf(id))?.Levels.Find(level => level.Id == id);

    /// <summary>
    /// Gives the first match across the chapters, which is why Verify wants story ids unique over
    /// the whole campaign and not just within a chapter.
    /// </summary>
    public MainStory? FindMainStory(string id) =>
        ChapterStories.SelectMany(chapter => chapter.MainStories).FirstOrDefault(story => story.Id == id);

    protected internal override void Link()
    {
        // Both stores are emptied before filling, so linking again does not list a level twice.
        m_Outside = [];
        ChapterConfigs.ForEach(chapter => chapter.Levels.Clear());
        foreach (
            var level in Databases.ReadFiles(typeof(LevelDataConfig)).Cast<LevelDataConfig>().OrderBy(level => level.Id)
        )
            (ChapterConfigs.ElementAtOrDefault(LevelIds.ChapterOf(level.Id))?.Levels ?? m_Outside).Add(level);
    }

    protected internal override void Verify(ContentCheck check)
    {
        // The two lists are tied by position alone, so a missing entry would pair later chapters
        // with the wrong stories.
        check.Require(
            this,
            ChapterConfigs.Count == ChapterStories.Count,
            "every chapter needs its story, in the same order"
        );
        // The pattern fails for an empty list as well as for a first chapter without stories.
        check.Require(this, ChapterStories is [{ MainStories.Count: > 0 }, ..], "the first chapter needs a main story");
        // The lookups stop at the first match, so a second story or level with the same id could
        // not be reached by it.
        check.RequireUnique(ChapterStories.SelectMany(chapter => chapter.MainStories), story => story.Id);
        check.RequireUnique(AllLevels.Concat(m_Outside), level => level.Id);
        foreach (var chapter in ChapterConfigs.Where(chapter => chapter.Levels.Exists(level => level.IsLimitedTime)))
            check.Require(chapter, chapter.LimitedTimeLevelPoint.Count > 0, "its limited-time levels need map points");
        check.RequireRows(this, FindLevelDataConfig, LevelIds.First);
        check.Require(this, AllLevels.Count(level => level.IsPrologue) == 1, "one level must be the prologue");
        check.Require(this, AllLevels.Count(level => level.FoundsTheBase) == 1, "one level must found the base");
        // Zip stops at the shorter list, so unequal counts, already reported above, do no harm
        // here. A disabled chapter may be empty.
        foreach (var (chapter, story) in ChapterConfigs.Zip(ChapterStories))
            check.Require(
                chapter,
                !story.Enable || chapter.Levels.Count > 0,
                "a chapter that can be entered needs a level"
            );
        // The ids that a player has some way to reach: the fixed starting points, the prologue,
        // and whatever another level unlocks. A chapter level outside this set is reported.
        HashSet<int> opened =
        [
            LevelIds.First,
            LevelIds.NewYearFirst,
            .. AllLevels.Where(level => level.IsPrologue).Select(level => level.Id),
            .. AllLevels.SelectMany(level => level.UnlockLevel),
        ];
        foreach (var level in AllLevels)
        {
            check.Require(level, opened.Contains(level.Id), "no level has it in its UnlockLevel");
            check.Require(level, level.LevelType != LevelType.EndLess, "an endless level cannot be in a chapter");
            check.Require(level, !LeadsBackToItself(level), "its NextLineLevel leads back to it");
        }
        // Reads another database, so the challenges must be loaded before this check runs.
        var challenges = Databases.Get<ChallengeLevelDatabase>();
        foreach (var level in m_Outside)
            check.Require(
                level,
                challenges.FindLevelDataConfig(level.Id) is not null,
                "it is in no chapter and no challenge"
            );
    }

    private bool LeadsBackToItself(LevelDataConfig start)
    {
        // The start is not put in at first, so finding it at the end means that some link led to
        // it. With links 1 to 2, 2 to 3 and 3 to 2, level 2 leads back to itself, but level 1 does
        // not.
        var seen = new HashSet<int>();
        var ahead = new Queue<int>(start.NextLineLevel);
        // Following an id just once ends the walk even when the links form a loop. An id without a
        // chapter level leads no further.
        while (ahead.TryDequeue(out int id))
            if (seen.Add(id))
                FindLevelDataConfig(id)?.NextLineLevel.ForEach(ahead.Enqueue);
        return seen.Contains(start.Id);
    }
}

public sealed class ChapterConfig
{
    public required LocalText Name;
    public int LimitLevelCount;

    /// <summary>The places on the map where limited-time levels may appear.</summary>
    public List<Vector3> LimitedTimeLevelPoint = [];

    /// <summary>Gathered from the levels' own files, ordered by id.</summary>
    public List<LevelDataConfig> Levels { get; } = [];
}

/// <summary>
/// Holds no reference to its ChapterConfig: an entry inserted in one list needs its partner at the
/// same position in the other.
/// </summary>
public sealed class ChapterStory
{
    /// <summary>The campaign advances only into an enabled chapter.</summary>
    public bool Enable;
    public List<MainStory> MainStories = [];
    public List<Event> OnMainStoriesComplete = [];
}

/// <summary>One aim of a chapter.</summary>
public sealed class MainStory
{
    public required string Id;
    public required LocalText Content;

    /// <summary>False for a side story.</summary>
    public bool IsMainStory = true;
}

/// <summary>The comics app's challenges. Their levels take ids beyond the last chapter's.</summary>
public sealed class ChallengeLevelDatabase : SerializedListDatabase<ChallengeLevelGroupConfig>
{
    public AttendanceRewardConfig? DmComicDailyReward;

    /// <summary>
    /// A challenge without a level matches no id and is passed over.
    /// </summary>
    public ChallengeLevelData? FindLevelDataConfig(int id) =>
        Values.SelectMany(group => group.LevelDatas).FirstOrDefault(challenge => challenge.LevelConfig?.Id == id);
}

public sealed class ChallengeLevelGroupConfig
{
    public required string Guid;
    public LocalText Label;
    public ChallengeLevelStyle LevelStyle;
    public List<ChallengeLevelData> LevelDatas = [];
}

public sealed class ChallengeLevelData
{
    public LocalText Author;
    public required LocalText Title;
    public LocalText StyleDesc;
    public LocalText ProgressDesc;
    public LocalText Desc;
    public required LevelDataConfig LevelConfig;
}
