namespace Nerovia.Tools;

/// <summary>
/// Plays at random, in bouts. A bout ends with the game being closed wherever it is, or with the proof that a sensible
/// player could still get on from there. The same seed gives the same play, so a failure can be watched in a window.
/// </summary>
internal sealed class Monkey
{
    private const int ShortestBout = 20;
    private const int LongestBout = 500;
    private const float CloseChance = 0.25f;

    /// <summary>The moments in which one screen gives way to another are few, and are where closing does harm.</summary>
    private const float CloseOnChangeChance = 0.01f;
    private const int MostHoursAway = 40;
    private const int MovesRecalled = 30;
    private const int MostClosingsOnTheWay = 5;

    // What the monkeys of a runtime have done, over its relaunches.
    private static readonly RuntimeLocal<Sights> s_Sights = new(() => new());
    private static readonly RuntimeLocal<int> s_Moves = new(() => 0);
    private static readonly RuntimeLocal<int> s_Restarts = new(() => 0);
    private static readonly RuntimeLocal<bool> s_SetsClock = new(() => false);

    private readonly Queue<string> m_LastMoves = new();
    private readonly Antics m_Antics = new(Host.NextSeed(), s_SetsClock.Value);
    private Dictionary<string, byte[]> m_Backup = [];
    private Xorshift m_Random = new(Host.NextSeed());

    /// <summary>Begins by closing the game, which proves that what the drive prepared was saved and loads.</summary>
    [Verb("let the monkey make {count} moves")]
    private static void Play(int count) => Play(count, screen: null);

    /// <summary>
    /// Begins on the screen that the drive has opened, for a monkey meant to play there: while it is shown, most aimed
    /// clicks are at what lies on it or on a dialog over it, so that the monkey tries it before it wanders off, as an
    /// early click at the phone's home button would otherwise take it away on many seeds.
    /// </summary>
    [Verb("let the monkey make {count} moves on {screen}")]
    private static void PlayOn(int count, Target screen) => Play(count, screen);

    private static void Play(int count, Target? screen)
    {
        var monkey = new Monkey();
        monkey.m_Antics.Keep = screen;
        try
        {
            Drive.WaitUntil(() => Game.IsLaunched);
            if (screen is null)
                monkey.CloseTheGame();
            for (int end = s_Moves.Value + count; s_Moves.Value < end; )
                monkey.PlayBout(end);
            monkey.CloseTheGame();
            monkey.FindTheWayOn();
        }
        catch (DriveFailure failure)
        {
            throw new DriveFailure($"{failure.Message}\n  after:\n    {string.Join("\n    ", monkey.m_LastMoves)}");
        }
    }

    /// <summary>From here on the monkeys of this drive also set the device's clock, back as well as forward.</summary>
    [Verb("let the monkey set the clock")]
    private static void SetClockFromHere() => s_SetsClock.Value = true;

    [Verb("start over with no files")]
    private static void StartOver() =>
        Drive.Relaunch(() =>
        {
            Directory.Delete(Host.DataDirectory, recursive: true);
            Directory.CreateDirectory(Host.DataDirectory);
        });

    [Verb("say where the monkey has been")]
    private static void Report()
    {
        Console.WriteLine($"{s_Moves.Value} moves, {s_Restarts.Value} restarts");
        s_Sights.Value.Print();
    }

    [Condition("the monkey has seen {screen}")]
    private static bool HasSeen(string screen) => s_Sights.Value.Includes(screen);

    private void PlayBout(int end)
    {
        bool closing = m_Random.Chance(CloseChance);
        end = Math.Min(end, s_Moves.Value + m_Random.NextInt(ShortestBout, LongestBout));
        while (s_Moves.Value < end && !Runtime.QuitRequested)
        {
            s_Moves.Value++;
            var move = m_Antics.Next();
            Note(move.Name);
            move.Make();
            if (s_Sights.Value.Look() && m_Random.Chance(CloseOnChangeChance))
                (closing, end) = (true, s_Moves.Value);
        }
        if (closing || Runtime.QuitRequested)
            CloseTheGame();
        else
            FindTheWayOn();
    }

    /// <summary>
    /// The way on leads out of the game once after the player has deleted their data; a game that quits again and
    /// again on the way in, as one that waits for a cloud save that never comes and offers to quit, has no way on.
    /// </summary>
    private void FindTheWayOn()
    {
        Note("look for the way on");
        for (int closings = 0; !WayOn.Find(); closings++)
        {
            Drive.Expect(closings < MostClosingsOnTheWay, "the way on leads out of the game every time");
            CloseTheGame();
        }
    }

    private void CloseTheGame()
    {
        Note("close the game");
        var (progress, saves) = (Progress.OfLivePlayer(), Game.Save.DirPath);
        s_Restarts.Value++;
        // The next game's seed is the monkey's own, and not the next after this game's: monkeys begun on neighbouring
        // seeds would otherwise play the same games once one had closed its game as many times more as they differ.
        Drive.Relaunch(() => KeepOrRestore(saves), m_Random.NextUInt());
        if (m_Random.NextBool())
            Drive.Clock.Pass(TimeSpan.FromHours(m_Random.NextFloat(MostHoursAway)));
        Drive.WaitUntil(() => Game.IsLaunched);
        progress?.ExpectToBeSaved();
    }

    /// <summary>Having deleted its data, the monkey gets its last save back, or it would see little but the opening.</summary>
    private void KeepOrRestore(string saves)
    {
        if (Directory.Exists(saves))
            m_Backup = Directory.GetFiles(saves).ToDictionary(file => file, File.ReadAllBytes);
        else
            foreach (var (file, bytes) in m_Backup)
                SafeFile.Write(file, bytes);
    }

    private void Note(string move)
    {
        string line = $"{s_Moves.Value} at {Time.RealTime:0.00} s: {move}  ({s_Sights.Value.Current})";
        if (Drive.Options.Verbose)
            Console.WriteLine(line);
        m_LastMoves.Enqueue(line);
        if (m_LastMoves.Count > MovesRecalled)
            m_LastMoves.Dequeue();
    }
}
