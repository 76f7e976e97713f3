namespace Nerovia;

// The roads from won levels to those that they lead to, and the markers on the levels still to be won.
public sealed partial class LevelScene
{
    /// <summary>The first chapter's road may begin at any of its opening levels: story levels among them leave the map.</summary>
    private const int OpeningLevels = 3;

    private static readonly Vector3 s_MarkerOffset = new(0, 1.135f, -1);

    public required Template LevelLine;
    public required Template Marker;

    /// <summary>Walks on from a level and returns the number of roads that leave it.</summary>
    /// <param name="walked">The levels met so far; each is walked once, so that a cycle ends.</param>
    /// <param name="debug">Also draws the roads to locked levels.</param>
    public int GenerateLevelLine(LevelDataConfig level, HashSet<int> walked, bool debug = false)
    {
        if (!walked.Add(level.Id))
            return 0;
        if (!IsWon(level))
        {
            if (debug || IsUnlocked(level))
                Marker.Instantiate(Map).Position = level.Position + s_MarkerOffset;
            return 0;
        }
        int roads = 0;
        foreach (var next in Rows(level.NextLineLevel).Where(next => !next.IsLimitedTime))
        {
            if (!debug && (!IsUnlocked(next) || HasLeftTheMap(next)))
                continue;
            GenerateLevelLine(next, walked, debug);
            if (HasLeftTheMap(level))
                continue;
            foreach (var line in LevelLine.Instantiate(Map).GetAllInChildren<LineRenderer>())
                line.Points = [Map.ToLocal(level.Position.XY()), Map.ToLocal(next.Position.XY())];
            roads++;
        }
        return roads;
    }

    private void DrawRoads(bool festival, bool debug = false)
    {
        var starts = LevelsOf(0).Take(OpeningLevels);
        for (int chapter = 1; chapter < ChapterAreas.Count; chapter++)
            starts = starts.Concat(LevelsOf(chapter).Take(1));
        if (festival)
            starts = starts.Concat(LevelsOf(LevelIds.NewYearChapter).Take(1));
        var walked = new HashSet<int>();
        foreach (var start in starts)
            GenerateLevelLine(start, walked, debug);
    }
}
