namespace Nerovia.Tools;

/// <summary>What stops a player in mid-play and only wants a click: a line of dialogue, a notice.</summary>
internal static class Interruptions
{
    private static readonly Target[] s_Answers = [new(nameof(SayDialog))];

    public static bool IsClear => !s_Answers.Any(answer => answer.Shown.Any());

    /// <summary>Gives the click that something is waiting for; false when nothing is.</summary>
    public static bool Answer()
    {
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
