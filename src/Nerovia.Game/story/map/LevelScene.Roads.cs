namespace Nerovia;

// The roads from won levels to those that they lead to, and the markers on the levels still to be won.
public sealed partial class LevelScene
{
    /// <summary>The first chapter's road may begin at any of its opening levels: story levels among them leave the map.</summary>
    private const int OpeningLevels = 3;
    private const int RoadStretches = 24;

    /// <summary>How far a road strays to either side, as a share of its length.</summary>
    private const float RoadSway = 0.06f;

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
                line.Points = Wind(Map.ToLocal(level.Position.XY()), Map.ToLocal(next.Position.XY()));
            roads++;
        }
        return roads;
    }

    /// <summary>One gentle S from sign to sign, since a ruled line does not look like a road.</summary>
    private static List<Vector2> Wind(Vector2 from, Vector2 to)
    {
        var sway = new Vector2(from.Y - to.Y, to.X - from.X) * RoadSway;
        var shares = Enumerable.Range(0, RoadStretches + 1).Select(i => (float)i / RoadStretches);
        return [.. shares.Select(share => Vector2.Lerp(from, to, share) + sway * MathF.Sin(share * MathF.Tau))];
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
