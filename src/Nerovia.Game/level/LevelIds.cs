namespace Nerovia;

/// <summary>The levels that have rules of their own. A level's chapter is its id divided by 1000.</summary>
public static class LevelIds
{
    public const int First = 0;
    public const int PrisonEscape = 26;

    /// <summary>Once it is unlocked, the map is barred until the blood building stands.</summary>
    public const int NeedsBloodBuilding = 4;

    /// <summary>Until this level is won, the ones behind it are kept hard.</summary>
    public const int Gate = 10;

    /// <summary>Winning it lets the player into the New Year festival.</summary>
    public const int NewYearKey = 12;
    public const int NewYearChapter = 6;
    public const int NewYearFirst = 6000;
    public const int NewYearLast = 6004;

    public static readonly int[] BehindGate = [11, 18, 19];

    public static int ChapterOf(int levelId) => levelId / 1000;
}
