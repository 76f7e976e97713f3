namespace Nerovia.Tools;

/// <summary>One thing that the monkey does, named before it is done so that a failure can say what led to it.</summary>
internal readonly record struct Move(string Name, Action Make);

/// <summary>
/// Makes up the monkey's moves. Blind clicks seldom get far, so most are aimed at something that would answer, and rather
/// at what has been tried least.
/// </summary>
internal sealed partial class Antics
{
    /// <summary>The share of aimed moves that a running battle turns into taps on the field.</summary>
    private const float DeployChance = 0.6f;
    private const float DoubleClickChance = 0.2f;
    private const int CandidatesCompared = 3;
    private const int LongestSweepFrames = 12;
    private const int LongestClockJumpHours = 300 * 24;

    /// <summary>The share of aimed clicks that go to the screen that the monkey is meant to play on, while it is shown.</summary>
    private const float KeepChance = 0.9f;

    /// <summary>Frames from one move to the next: often none, sometimes long enough for a wipe or a speech.</summary>
    private static readonly int[] s_Pauses = [0, 0, 0, 0, 0, 1, 1, 2, 3, 5, 8, 12, 20, 45];
    private static readonly string[] s_Typing = ["a", "-1", "99999999999", "僵尸", "<b>{0}", " ", "🧟"];

    /// <summary>The pointer may also be over the letterbox.</summary>
    private static readonly Rect s_Reach = Rect.Around(Screen.Center, Screen.Size * 1.1f);

    private readonly (int Weight, Func<Move> Invent)[] m_Kinds;
    private readonly Dictionary<string, int> m_Tries = [];
    private Xorshift m_Random;

    /// <summary>The screen that the monkey is meant to play on, if any.</summary>
    public Target? Keep { get; set; }

    /// <param name="setsClock">Whether the monkey also sets the device's clock, back as well as forward.</param>
    public Antics(uint seed, bool setsClock)
    {
        m_Random = new Xorshift(seed);
        (int Weight, Func<Move> Invent)[] clock = setsClock ? [(20, SetClock)] : [];
        m_Kinds =
        [
            (560, AimedClick),
            (20, Carry),
            (120, () => Click(AnyPoint(), "")),
            (40, Scramble),
            (20, Hold),
            (110, () => Drag(AimOrNot(), AimOrNot())),
            (60, TurnWheel),
            (50, PressKey),
            (10, Type),
            (15, Idle),
            (5, LookAway),
            (12, Fight),
            (2, Resize),
            .. clock,
        ];
    }

    public Move Next()
    {
        int lot = m_Random.NextInt(m_Kinds.Sum(kind => kind.Weight));
        var move = RunErrand() ?? m_Kinds.First(kind => (lot -= kind.Weight) < 0).Invent();
        int pause = m_ErrandMoves > 0 ? ErrandPauseFrames : Any(s_Pauses);
        return move with { Make = move.Make + (() => Drive.Step(pause)) };
    }

    private static void PostClick(Vector2 position)
    {
        Input.Post(InputEvent.Move(position));
        Input.Post(InputEvent.Press(Key.MouseLeft));
        Input.Post(InputEvent.Release(Key.MouseLeft));
    }

    /// <summary>As fast as the game takes them: a press in one frame, its release in the next.</summary>
    private static void ClickEach(params Vector2[] positions)
    {
        Array.ForEach(positions, PostClick);
        Drive.Step(2 * positions.Length);
    }

    private Move AimedClick()
    {
        if (CenterControlComponent.IsLevelStart && m_Random.Chance(DeployChance))
            return Click(AnyPoint(), "");
        var (position, name) = Aim(Keep is { } keep && m_Random.Chance(KeepChance) ? OnScreen(keep) : null);
        return Click(position, name);
    }

    /// <summary>What lies on the screen, and on the dialogs that playing there opens, which the screen does not hold.</summary>
    private static Func<Node, bool> OnScreen(Target screen)
    {
        var shown = screen.Shown.ToList();
        return node => shown.Count > 0 && (shown.Exists(node.IsWithin) || node.GetInParents<Dialog>() is not null);
    }

    private Move Click(Vector2 position, string name) =>
        m_Random.Chance(DoubleClickChance)
            ? new($"double click {name} {position:0}", () => ClickEach(position, position))
            : new($"click {name} {position:0}", () => ClickEach(position));

    /// <summary>Two things of the same screen, the second before the game has shown its answer to the first.</summary>
    private Move Scramble()
    {
        var (first, second) = (Aim(), Aim());
        return new($"click {first.Name} and {second.Name}", () => ClickEach(first.Position, second.Position));
    }

    private Move Hold()
    {
        var ((position, name), seconds) = (Aim(), m_Random.NextFloat(1.5f));
        return new($"hold {name} for {seconds:0.00} s", () => Hand.Hold(position, seconds));
    }

    private Move Drag(Vector2 from, Vector2 to)
    {
        int frames = m_Random.NextInt(1, LongestSweepFrames);
        return new($"drag {from:0} to {to:0}", Sweep);

        void Sweep()
        {
            Input.Post(InputEvent.Move(from));
            Input.Post(InputEvent.Press(Key.MouseLeft));
            Drive.Step();
            for (int i = 1; i <= frames; i++)
                Hand.Move(Vector2.Lerp(from, to, (float)i / frames));
            Input.Post(InputEvent.Release(Key.MouseLeft));
            Drive.Step();
        }
    }

    private Move TurnWheel()
    {
        var (position, notches) = (AimOrNot(), m_Random.NextInt(-6, 7));
        return new($"wheel {notches} at {position:0}", Turn);

        void Turn()
        {
            Input.Post(InputEvent.Move(position));
            Hand.Wheel(notches);
        }
    }

    private Move PressKey()
    {
        var (key, seconds) = (Any(Enum.GetValues<Key>()), m_Random.NextFloat(0.2f));
        return m_Random.Chance(0.2f) && key != Key.Control
            ? new($"press control+{key}", () => Hand.Press($"control+{key}"))
            : new($"press {key}", () => Hand.HoldKey(key, seconds));
    }

    private Move Type()
    {
        string text = Any(s_Typing);
        return new($"type {text}", () => Hand.Type(text));
    }

    /// <summary>Ends by putting a frame together, which tries the drawing code.</summary>
    private Move Idle()
    {
        float seconds = m_Random.NextFloat(5);
        return new($"wait {seconds:0.00} s", (() => Drive.Wait(seconds)) + (Action)Draw);

        static void Draw()
        {
            if (Drive.Window is { } window)
                window.Present();
            else
                Frame.Draw(new DrawList());
        }
    }

    private Move LookAway()
    {
        float hours = m_Random.Chance(0.3f) ? m_Random.NextFloat(30) : 0;
        return new($"look away for {hours:0.0} hours", Leave);

        void Leave()
        {
            Runtime.SetFocus(false);
            Drive.Clock.Pass(TimeSpan.FromHours(hours));
            Drive.Step();
            Runtime.SetFocus(true);
        }
    }

    /// <summary>Mostly by a day or so either way, as a player after a reward does; now and then by most of a year.</summary>
    private Move SetClock()
    {
        float hours = m_Random.NextFloat(-1, 1) * (m_Random.Chance(0.15f) ? LongestClockJumpHours : 36);
        return new($"set the clock {hours:+0.0;-0.0} hours", () => Drive.Clock.Advance(TimeSpan.FromHours(hours)));
    }

    /// <summary>Random taps win few battles. The plain player stops at the very moment of the result.</summary>
    private Move Fight() =>
        CenterControlComponent.IsLevelStart && TimeSystem.TimeScale > 0
            ? new("fight in earnest", () => BattlePlayer.PlayQuietly(40))
            : Idle();

    private Move Resize()
    {
        var size = new Int2(m_Random.NextInt(100, 1400), m_Random.NextInt(100, 1400));
        return new($"resize to {size}", () => StatePhrases.Resize(size.X, size.Y));
    }

    private (Vector2 Position, string Name) Aim(Func<Node, bool>? prefer = null)
    {
        var live = LiveWidgets.Find();
        if (live.FindAll(widget => prefer?.Invoke(widget.Node) == true) is [_, ..] preferred)
            live = preferred;
        if (live.Count == 0)
            return (AnyPoint(), "");
        var chosen = Enumerable
            .Range(0, CandidatesCompared)
            .Select(_ => Any(live))
            .MinBy(widget => m_Tries.GetValueOrDefault(widget.Node.Path))!;
        m_Tries.Append(chosen.Node.Path, 1);
        return (chosen.Position, chosen.Node.Path);
    }

    private Vector2 AimOrNot() => m_Random.NextBool() ? Aim().Position : AnyPoint();

    private Vector2 AnyPoint() => m_Random.NextVector2(s_Reach.Min, s_Reach.Max);

    private T Any<T>(IReadOnlyList<T> choices) => choices[m_Random.NextInt(choices.Count)];
}
