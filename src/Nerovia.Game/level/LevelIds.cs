namespace Nerovia;

/// <summary>
/// The level numbers that code needs before any row is read. The rules of single levels are fields of their rows.
/// A level's chapter is its id divided by 1000.
/// </summary>
public static class LevelIds
{
    /// <summary>The level that a new save has open. The save keeps it by number.</summary>
    public const int First = 0;

    /// <summary>The New Year festival's chapter, whose levels come and go with the festival.</summary>
    public const int NewYearChapter = 6;
    public const int NewYearFirst = 6000;
    public const int NewYearLast = 6004;

    public static int ChapterOf(int levelId) => levelId / 1000;
}
