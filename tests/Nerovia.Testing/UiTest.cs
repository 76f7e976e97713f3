/*
 * Builds a canvas from text and feeds it input one event to a frame, so that a test meets each
 * event as the game handles it. Show comes first, since the path helpers search the canvas that it
 * stored. Press, Release, Tap, Click and Drag all reach the queue through Send.
 */
namespace Nerovia.Testing;

/// <summary>A canvas worked through the real input queue and frame order.</summary>
public abstract class UiTest(bool withGameContent = false) : EngineTest(withGameContent)
{
    private Node? m_Canvas;

    protected List<string> Heard { get; } = [];

    /// <summary>Makes a screen canvas with these children.</summary>
    protected Node Show(string children)
    {
        m_Canvas = Make("Canvas:\n" + children);
        Step();
        return m_Canvas;
    }

    protected Node At(string path) => m_Canvas!.FindDescendant(path)!;

    protected T At<T>(string path)
        where T : class => At(path).Require<T>();

    protected Vector2 Middle(string path) => At(path).ScreenRect().Center;

    protected static void Send(params InputEvent[] events)
    {
        foreach (var e in events)
        {
            Input.Post(e);
            Step();
        }
    }

    protected static void Press(Vector2 at) => Send(InputEvent.Move(at), InputEvent.Press(Key.MouseLeft));

    protected static void Release() => Send(InputEvent.Release(Key.MouseLeft));

    protected static void Tap(Key key) => Send(InputEvent.Press(key), InputEvent.Release(key));

    protected static void Click(Vector2 at)
    {
        Press(at);
        Release();
    }

    protected void Click(string path) => Click(Middle(path));

    /// <summary>
    /// The pointer gets there in equal moves, a frame each: by (100, 0) in 5 frames passes 20, 40,
    /// 60, 80 and 100. It then rests for restFrames, still pressed, before the release.
    /// </summary>
    protected static void Drag(Vector2 from, Vector2 by, int frames = 5, int restFrames = 0)
    {
        Press(from);
        for (int i = 1; i <= frames; i++)
            Send(InputEvent.Move(from + by * i / frames));
        Step(restFrames);
        Release();
    }

    protected static DrawList Draw()
    {
        var list = new DrawList();
        Canvas.DrawAll(list);
        return list;
    }

    protected void AssertHeard(params string[] expected)
    {
        Assert.Equal(expected, Heard);
        // Clearing lets the next call compare only what was heard since.
        Heard.Clear();
    }
}
