namespace Nerovia.Tools;

/// <summary>What stops a player in mid-play and only wants a click: a line of dialogue, a notice.</summary>
internal static class Interruptions
{
    private static readonly Target[] s_Answers = [new(nameof(SayDialog))];

    private static Node? Hole => Stage.FindAll(nameof(MaskWindow)).FirstOrDefault();

    public static bool IsClear => Hole is null && !s_Answers.Any(answer => answer.Shown.Any());

    /// <summary>Gives the click that something is waiting for; false when nothing is.</summary>
    public static bool Answer()
    {
        if (Hole is { } hole)
        {
            Hand.Click(hole.ScreenRect().Center);
            return true;
        }
        foreach (var answer in s_Answers)
        {
            if (answer.Reach() is not var (_, position))
                continue;
            Hand.Click(position);
            return true;
        }
        return false;
    }
}
