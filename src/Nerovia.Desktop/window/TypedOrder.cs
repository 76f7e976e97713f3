namespace Nerovia.Desktop;

/// <summary>
/// The window library keeps the keys pressed since the last poll and the characters typed in two queues, which lose
/// their order between them. A character follows the press of the key that typed it, so that a quick "r" and Enter
/// reach a text field as "r" and then Enter, and the "r" is not typed into a field that Enter has already closed.
/// </summary>
public static class TypedOrder
{
    /// <summary>One press: the keys of the game that it stands for, and whether the key types a character.</summary>
    public readonly record struct Press(IReadOnlyList<Key> Keys, bool Types);

    /// <summary>Whether a key of the window library, by its code, types a character: the printable keys and the keypad's.</summary>
    public static bool Types(int code) => code is >= 32 and <= 96 or >= 320 and <= 336 and not 335;

    /// <summary>The presses in their order, each typing key followed by the next character; any left over come last.</summary>
    public static List<InputEvent> Merge(IEnumerable<Press> presses, Queue<string> characters)
    {
        var events = new List<InputEvent>();
        foreach (var press in presses)
        {
            events.AddRange(press.Keys.Select(InputEvent.Press));
            if (press.Types && characters.TryDequeue(out string? character))
                events.Add(InputEvent.Type(character));
        }
        events.AddRange(characters.Select(InputEvent.Type));
        return events;
    }
}
