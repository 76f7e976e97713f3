namespace Nerovia;

/// <summary>
/// The texts of whole numbers that the game may write in mid-battle, made ahead as a level loads: the honour's score is
/// sent at each achievement, and the record, the upload and the local boards keep its text. A string never changes, so
/// all of them may hold the one made here.
/// </summary>
public static class NumberTexts
{
    private static readonly RuntimeLocal<Kept> s_Kept = new(() => new());

    /// <summary>
    /// Makes the texts of the numbers from <paramref name="first"/> on, <paramref name="count"/> of them, keeping those of
    /// the last numbers readied that are among them and letting go of the others.
    /// </summary>
    public static void Ready(int first, int count)
    {
        var kept = s_Kept.Value;
        if (first >= kept.First && (long)first + count <= (long)kept.First + kept.Texts.Length)
            return;
        var texts = new string[count];
        for (int i = 0; i < count; i++)
            texts[i] = Find(kept, first + i) ?? (first + i).ToString();
        (kept.First, kept.Texts) = (first, texts);
    }

    /// <summary>The number's text: the one made ahead, or else a new one.</summary>
    public static string Of(int value) => Find(s_Kept.Value, value) ?? value.ToString();

    /// <summary>The text made ahead for the number, or null when none was.</summary>
    public static string? Find(int value) => Find(s_Kept.Value, value);

    private static string? Find(Kept kept, int value)
    {
        long index = (long)value - kept.First;
        return index >= 0 && index < kept.Texts.Length ? kept.Texts[index] : null;
    }

    private sealed class Kept
    {
        public int First;
        public string[] Texts = [];
    }
}
