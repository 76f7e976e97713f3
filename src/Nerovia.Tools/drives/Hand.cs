/*
 * Turns the phrases of a drive into input events. Every gesture ends in Send, which posts one
 * event and lets a frame pass, so moves, presses and releases reach the game in order and never
 * share a frame. Points on the map go through OnScreen or Uncovered first, so a drive fails where
 * a player could not have seen or reached the spot.
 */
namespace Nerovia.Tools;

/// <summary>The player's hands: real pointer and key events, at screen positions.</summary>
public static class Hand
{
    private const float DragSeconds = 0.3f;

    /// <summary>Enough frames at rest for a drag to end without a fling.</summary>
    private const int SettleFrames = 12;

    [Verb("point at screen {position}")]
    public static void Move(Vector2 position) => Send(InputEvent.Move(position));

    [Verb("click screen {position}")]
    public static void Click(Vector2 position) => Hold(position, 0);

    public static void Hold(Vector2 position, float seconds)
    {
        // Key events carry no position, so the pointer must be in place before the press.
        Move(position);
        HoldKey(Key.MouseLeft, seconds);
    }

    [Verb("drag screen {from} to {to}")]
    public static void Drag(Vector2 from, Vector2 to) => Sweep(from, to, SettleFrames);

    /// <summary>A drag that lets go while still moving.</summary>
    public static void Flick(Vector2 from, Vector2 to) => Sweep(from, to, 0);

    [Verb("tap {world}")]
    public static void Tap(Vector2 world) => Click(Uncovered(world));

    [Verb("hold map {world} for {seconds}")]
    private static void HoldMap(Vector2 world, float seconds) => Hold(Uncovered(world), seconds);

    /// <summary>
    /// Only the start must be free of interface, since that is where the press lands; the end need
    /// only be in view.
    /// </summary>
    [Verb("drag map {from} to {to}")]
    private static void DragMap(Vector2 from, Vector2 to) => Drag(Uncovered(from), OnScreen(to));

    /// <summary>Turns the wheel a notch a frame, where the pointer is; positive is away from the player.</summary>
    [Verb("wheel {notches}")]
    public static void Wheel(int notches)
    {
        // The wheel acts where the pointer is, so a pointer off the screen is brought to the
        // center first.
        if (!Screen.Bounds.Contains(Input.Pointer))
            Move(Screen.Center);
        for (int i = 0; i < Math.Abs(notches); i++)
            Send(InputEvent.Wheel(new Vector2(0, Math.Sign(notches))));
    }

    /// <summary>One key, or a chord such as <c>control+v</c>.</summary>
    [Verb("press {keys}")]
    public static void Press(string keys)
    {
        // All the names are read before the first press. The release runs backwards: control+v
        // presses control, then v, and lets go of v before control.
        Key[] chord = [.. keys.Split('+').Select(name => (Key)Literal.Parse(name, typeof(Key))!)];
        foreach (var key in chord)
            Send(InputEvent.Press(key));
        foreach (var key in Enumerable.Reverse(chord))
            Send(InputEvent.Release(key));
    }

    [Verb("hold key {key} for {seconds}")]
    public static void HoldKey(Key key, float seconds)
    {
        Send(InputEvent.Press(key));
        Drive.Wait(seconds);
        Send(InputEvent.Release(key));
    }

    [Verb("type {text}")]
    public static void Type(string text)
    {
        // Goes by runes, not chars, so a character stored as a surrogate pair is typed as one
        // event instead of two halves.
        foreach (var character in text.EnumerateRunes())
            Send(InputEvent.Type(character.ToString()));
    }

    [Verb("paste {text}")]
    private static void Paste(string text)
    {
        Input.Clipboard.Text = text;
        Press("control+v");
    }

    /// <summary>Where the player sees a point of the world; it is a failure if they cannot.</summary>
    public static Vector2 OnScreen(Vector2 world)
    {
        var camera = Camera.Main ?? throw new DriveFailure("there is no camera");
        var position = camera.WorldToScreen(world);
        Drive.Expect(
            Screen.Bounds.Contains(position),
            $"{world} is out of view, which is {camera.ViewRect.Min} to {camera.ViewRect.Max}"
        );
        return position;
    }

    /// <summary>
    /// Passes when nothing is hit or when the topmost hit has no canvas above it, so that a tap
    /// meant for the map does not land on the interface.
    /// </summary>
    private static Vector2 Uncovered(Vector2 world)
    {
        var position = OnScreen(world);
        var top = Pointer.HitTop(position);
        Drive.Expect(top?.GetInParents<Canvas>() is null, $"{world} is covered by {top}");
        return position;
    }

    private static void Sweep(Vector2 from, Vector2 to, int restFrames)
    {
        Move(from);
        Send(InputEvent.Press(Key.MouseLeft));
        const int Frames = (int)(DragSeconds * Time.FramesPerSecond);
        // Starts at 1 because the pointer is already at the start, and the last fraction is
        // exactly 1, so the sweep ends on its goal. At 60 frames a second it would take 18 moves.
        for (int i = 1; i <= Frames; i++)
            Move(Vector2.Lerp(from, to, (float)i / Frames));
        // The button is still down during this rest. With 0 frames, as for a flick, the release
        // follows the last move directly.
        Drive.Step(restFrames);
        Send(InputEvent.Release(Key.MouseLeft));
    }

    private static void Send(InputEvent e)
    {
        Input.Post(e);
        Drive.Step();
    }
}
