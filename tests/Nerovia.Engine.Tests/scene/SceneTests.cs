/*
 * Drives the engine's nodes through loading, frames and destruction, and checks the order and the
 * cost of what happens. Diarist writes each step of its life into a shared static diary, which
 * TakeDiary reads and empties, so a test compares only the steps since its last look. Wrecker and
 * Ticker serve the tests of nested destruction and of the update lists. The later tests cover
 * rectangles, clones, routines, tasks and stored preferences. Tests of allocation do their set-up
 * and, where needed, a first run before they take the first byte reading.
 */
using System.Collections;

namespace Nerovia.Engine.Tests;

public sealed class Diarist : Behaviour
{
    public static readonly List<string> Diary = [];

    public bool Throws;
    public Node? Friend;

    protected override void OnCreate() => Note("create");

    protected override void OnEnable() => Note("enable");

    protected override void OnStart() => Note("start");

    protected override void OnUpdate()
    {
        // Noted before the throw, so a failing update still leaves its entry.
        Note("update");
        if (Throws)
            throw new InvalidOperationException("tripped");
    }

    protected override void OnDisable() => Note("disable");

    protected override void OnDestroy() => Note("destroy");

    private void Note(string step) => Diary.Add($"{Node.Name}.{step}");
}

/// <summary>Takes another node down with it, at once, as it is destroyed.</summary>
public sealed class Wrecker : Behaviour
{
    public Node? Next;

    protected override void OnDestroy() => Next?.DestroyNow();
}

/// <summary>Counts its updates, and nothing else.</summary>
public sealed class Ticker : Behaviour
{
    public int Ticks;

    protected override void OnUpdate() => Ticks++;
}

public sealed class SceneTests : EngineTest
{
    public SceneTests() => Diarist.Diary.Clear();

    [Fact]
    public void ALoadCreatesEverythingBeforeAnythingStartsAndInactiveNodesWait()
    {
        Write("Yard", "/A: { Diarist: }\n/Late: { active: false, Diarist: }\n/B: { Diarist: }");
        var scene = Scenes.Load("Yard");
        // Late isn't in it: OnCreate itself waits until the node is first active.
        Assert.Equal("A.create B.create A.enable B.enable", TakeDiary());
        Step();
        Assert.Equal("A.start B.start A.update B.update", TakeDiary());

        scene.Find("Late")!.Active = true;
        var doomed = scene.Find("A")!;
        doomed.Destroy();
        Assert.True(doomed.Exists());
        Step();
        // Late is created and enabled at once, as it is switched on, and updates after A and B
        // although it stands between them in the file. Destroy waits: A still has its update in
        // this frame and ends after it.
        Assert.Equal(
            "Late.create Late.enable Late.start A.update B.update Late.update A.disable A.destroy",
            TakeDiary()
        );
        Assert.False(doomed.Exists());

        // Made in code and not under any of the scene's nodes, so unloading the scene leaves it.
        var loose = new Node("Loose");
        scene.Unload();
        Assert.True(loose.Exists());
        Assert.Null(Scenes.Find<Diarist>());
    }

    /// <summary>
    /// A tree ends parents first, every behaviour disabled before any is destroyed, and one that takes another tree down
    /// as it ends does so in its place; the lists that a destruction walks are kept, so that the next makes nothing.
    /// </summary>
    [Fact]
    public void ATreeEndsParentsFirstWithWhatItsBehavioursTakeDownAndWithoutGarbage()
    {
        Write("Yard", "/Top: { Diarist:, /Left: { Diarist:, Wrecker: }, /Right: { Diarist: } }\n/Other: { Diarist: }");
        var scene = Scenes.Load("Yard");
        Step();
        TakeDiary();
        // Left holds its Diarist before its Wrecker, so Other ends right after Left.destroy and
        // before Right's turn.
        scene.Find("Top/Left")!.Require<Wrecker>().Next = scene.Find("Other");
        scene.Find("Top")!.DestroyNow();
        Assert.Equal(
            "Top.disable Left.disable Right.disable Top.destroy Left.destroy Other.disable Other.destroy Right.destroy",
            TakeDiary()
        );
        Assert.False(scene.Find("Other").Exists());

        var (first, second) = (Crate(), Crate());
        // Grows the kept lists, including those for Rock's destruction nested within; the second
        // crate has the same shape, so it needs no more room.
        first.DestroyNow();
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.DestroyNow();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(second.Children[0].Exists() || second.Exists());

        static Node Crate()
        {
            var crate = new Node("Crate");
            var lid = new Node("Lid", crate);
            _ = new Node("Box", crate);
            lid.Add<Wrecker>().Next = new Node("Rock");
            return crate;
        }
    }

    /// <summary>
    /// A part of a scene that waits switched off, as a cut-scene's van does, starts in mid-play without garbage: the update
    /// lists had room for it and its animator's keys were found as the scene loaded.
    /// </summary>
    [Fact]
    public void AnInactivePartOfALoadedSceneSwitchesOnWithoutGarbage()
    {
        const int Wheels = 64;
        string wheels = string.Join(", ", Enumerable.Range(0, Wheels).Select(i => $"/W{i}: {{ Ticker: }}"));
        const string Van =
            "Animator: { Default: Drive, States: { Drive: { Length: 1, Keys: { Body Rotation: [0, 90] } } } }";
        // The house switches on more behaviours as it loads than the van does later, as a level does.
        Write("Yard", $"/House: {{ Ticker: , {wheels} }}\n/Van: {{ active: false, {Van}, /Body: {{ {wheels} }} }}");
        var scene = Scenes.Load("Yard");
        Step(2);
        var vanNode = scene.Find("Van")!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Both the switching on and the first frame after it count, as the tickers join the
        // updates and the animator starts there.
        vanNode.Active = true;
        Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One tick each shows that all 64 joined in the very next frame.
        Assert.Equal(Wheels, vanNode.GetAllInChildren<Ticker>().Count(ticker => ticker.Ticks == 1));
        Assert.True(vanNode.Find("Body")!.Rotation > 0);
    }

    /// <summary>
    /// A part that a loaded scene makes switched off later, as the HUD its first counter's place, switches on without
    /// garbage once a level has loaded: the level's room counts it. The lists grew as it came, about 2 KB in a battle.
    /// </summary>
    [Fact]
    public void APartMadeSwitchedOffAfterItsSceneLoadedSwitchesOnWithoutGarbageOnceAnotherHasLoaded()
    {
        const int Wheels = 256;
        string wheels = string.Join(", ", Enumerable.Range(0, Wheels).Select(i => $"/W{i}: {{ Ticker: }}"));
        // The HUD switches on as many as the part holds, and the level one more, as the lists' room runs short.
        Write("Hud", $"/Column: {{ {wheels} }}");
        Write("Yard", "/House: { Ticker: }");
        // Switched off before it gets its tickers, so none of them is enabled as it is added.
        var place = new Node("Place", Scenes.Load("Hud").Find("Column")) { Active = false };
        for (int i = 0; i < Wheels; i++)
            new Node($"W{i}", place).Add<Ticker>();
        // This load makes the room: 257 tickers run by then, and the place will bring them to 513,
        // past the 512 that a list grown by doubling might offer.
        Scenes.Load("Yard");
        Step(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        place.Active = true;
        Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Wheels, place.GetAllInChildren<Ticker>().Count(ticker => ticker.Ticks == 1));
    }

    [Fact]
    public void AnActiveBehaviourIsFoundAtAnyDepthOnlyWhereItsNodeIsActiveAndWithoutAllocating()
    {
        Write("Yard", "/Shed: { active: false, /Box: { Diarist: } }\n/House: { /Hall: { /Room: { Diarist: } } }");
        var scene = Scenes.Load("Yard");
        var (room, shed) = (scene.Find("House/Hall/Room")!, scene.Find("Shed")!);
        // Each row gives the room's state, the shed's state and whether a Diarist is active: with
        // the room off, the one in Box counts only while the shed above it is on.
        foreach (
            var (roomActive, shedActive, found) in new[]
            {
                (true, false, true),
                (false, false, false),
                (false, true, true),
            }
        )
        {
            (room.Active, shed.Active) = (roomActive, shedActive);
            Assert.Equal(found, Scenes.AnyActive<Diarist>());
            Assert.Equal(Scenes.FindAll<Diarist>().Any(diarist => diarist.Node.ActiveInHierarchy), found);
        }
        Assert.False(Scenes.AnyActive<Image>());
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The single bar runs both searches; a double one would skip the second, as the first
        // finds the one in Box.
        _ = Scenes.AnyActive<Diarist>() | Scenes.AnyActive<Image>();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TheFirstBehaviourInFileOrderIsFoundInactiveOrNotAndWithoutAllocating()
    {
        Write(
            "Yard",
            "/House: { /Hall: { /Shed: { active: false, Diarist: } }, /Room: { Diarist: } }\n/Yard: { Diarist: }"
        );
        var scene = Scenes.Load("Yard");
        // Depth first, as the file reads: the shed comes before the room and the yard, and its
        // being inactive doesn't matter.
        Assert.Same(scene.Find("House/Hall/Shed")!.Get<Diarist>(), Scenes.Find<Diarist>());
        scene.Find("House/Hall/Shed")!.Get<Diarist>()!.Node.Destroy();
        Step();
        Assert.Same(scene.Find("House/Room")!.Get<Diarist>(), Scenes.Find<Diarist>());
        long before = GC.GetAllocatedBytesForCurrentThread();
        _ = (Scenes.Find<Diarist>(), Scenes.Find<Image>());
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AFailingBehaviourIsLoggedAndTheFrameGoesOn()
    {
        Make("/A: { Diarist: { Throws: true } }\n/B: { Diarist: }");
        Step();
        Assert.Contains("B.update", Diarist.Diary);
        Assert.Contains("tripped", Assert.Single(TakeErrors()));
    }

    [Fact]
    public void RectanglesFollowTheirAnchorsWhenTheParentChanges()
    {
        var root = Make(
            "size: [1000, 500]\n/Corner: { anchor: top-left, at: [30, -20], size: [100, 50] }\n/Body: { margin: [10, 20, 30, 40] }"
        );
        // The parent spans -500 to 500 by -250 to 250. Corner starts at -500 + 30 = -470 and its
        // top at 250 - 20 = 230, which puts its lower edge at 180. Body's margins run left, top,
        // right, bottom: 1000 - 10 - 30 = 960 wide and 500 - 20 - 40 = 440 high.
        Assert.Equal(new Rect(-470, 180, 100, 50), root.Find("Corner")!.Rect.WorldBounds);
        Assert.Equal(new Rect(-490, -210, 960, 440), root.Find("Body")!.Rect.WorldBounds);

        root.Rect.Size = new Vector2(2000, 500);
        root.Scale = new Vector2(0.5f);
        // The left edge is now -1000 + 30 = -970, and the scale halves it, as it does 180 and the
        // size.
        Assert.Equal(new Rect(-485, 90, 50, 25), root.Find("Corner")!.Rect.WorldBounds);
        root.Find("Corner")!.Position = new Vector3(7, 9, 0);
        Assert.Equal(new Vector3(7, 9, 0), root.Find("Corner")!.Position);
    }

    [Fact]
    public void ACloneRefersToItsOwnNodes()
    {
        var original = Make("Diarist: { Friend: Pal }\n/Pal: { at: [1, 2] }");
        var clone = original.Clone(null);
        // A name in the text becomes a reference to a node; the clone's must point into the clone,
        // not back to the original.
        Assert.Same(clone.Find("Pal"), clone.Require<Diarist>().Friend);
        Assert.Equal(new Vector3(1, 2, 0), clone.Find("Pal")!.Position);
    }

    [Fact]
    public void RoutinesWaitForFramesScaledTimeRealTimeAndEachOther()
    {
        var frames = new List<int>();
        IEnumerator Steps()
        {
            frames.Add(Time.FrameCount);
            yield return null;
            frames.Add(Time.FrameCount);
            yield return Wait.Seconds(0.5f);
            frames.Add(Time.FrameCount);
            yield return Routine.Start(Wait.RealSeconds(0.5f).Then(() => frames.Add(Time.FrameCount)));
            yield return Wait.Until(() => true);
            frames.Add(Time.FrameCount);
        }
        Time.Scale = 0.5f;
        Routine.Start(Steps());
        StepSeconds(3);
        // The first step runs at once, in frame 0. Half a second at half speed takes 60 frames,
        // from 1 to 61; half a real second takes 30, to 91; the last wait ends a frame later.
        Assert.Equal([0, 1, 61, 91, 92], frames);
    }

    [Fact]
    public void ARoutineEndsWithItsOwnerOrItsOwnErrorAndNoOther()
    {
        var done = new List<string>();
        // Each owner waits 0.1 seconds before it acts, so the first two are gone or hidden by
        // then; the failing one logs the single error and doesn't stop the last.
        Diarist Owner(string name, Action action)
        {
            var owner = new Node(name).Add<Diarist>();
            owner.StartRoutine(Wait.Seconds(0.1f).Then(action));
            return owner;
        }
        Owner("Destroyed", () => done.Add("destroyed")).Node.Destroy();
        Owner("Hidden", () => done.Add("hidden")).Node.Active = false;
        Owner("Failing", () => throw new InvalidOperationException());
        Owner("Sound", () => done.Add("sound"));
        StepSeconds(1);
        Assert.Equal(["sound"], done);
        Assert.Single(TakeErrors());
    }

    [Fact]
    public void ARoutineThatHasEndedAndBeenLetGoRunsNewStepsForItsOwner()
    {
        var done = new List<string>();
        var owner = new Node("Owner").Add<Diarist>();
        var routine = owner.StartRoutine(Wait.Seconds(0.1f).Then(() => done.Add("first")));
        owner.Node.Active = false;
        // The switch-off has ended the routine, but it can be restarted only after a frame has let
        // it go.
        Assert.False(routine.CanRestart);
        Step();
        owner.Node.Active = true;
        Assert.True(routine.CanRestart);
        routine.Restart(Wait.Seconds(0.1f).Then(() => done.Add("again")));
        // A routine that is running refuses new steps, so "again" is the only entry.
        Assert.Throws<InvalidOperationException>(() => routine.Restart(Wait.Seconds(0).Then(() => { })));
        StepSeconds(1);
        Assert.Equal(["again"], done);
        Assert.True(routine.CanRestart);
    }

    [Fact]
    public void TasksResumeOnTheMainThread()
    {
        // Null until the task has got that far, which the loop below tells apart from false.
        bool? onMain = null;
        async Task Work()
        {
            await Task.Delay(1);
            await Wait.Frame;
            onMain = MainThread.IsCurrent;
        }
        Work().Forget();
        Assert.True(
            SpinWait.SpinUntil(
                () =>
                {
                    // Wait.Frame needs frames to pass, and here they pass only when stepped, so
                    // the test steps while it waits, for at most 30 seconds.
                    Step();
                    return onMain.HasValue;
                },
                TimeSpan.FromSeconds(30)
            )
        );
        Assert.True(onMain);
    }

    [Fact]
    public void PreferencesSurviveARestartAndADamagedFileIsSetAside()
    {
        Preferences.Set("Volume", 0.5f);
        // No save is asked for here, so the value must reach the file by the restart on its own.
        Restart();
        Assert.Equal(0.5f, Preferences.GetFloat("Volume"));
        Assert.Equal("fallback", Preferences.GetString("Volume", "fallback"));

        File.WriteAllText(Preferences.FilePath, "{ broken");
        Restart();
        Assert.False(Preferences.Has("Volume"));
        // The unreadable text is kept beside the file, and Volume counts as unset.
        Assert.Equal("{ broken", File.ReadAllText(Preferences.FilePath + ".damaged"));
    }

    [Fact]
    public void PreferencesSavedBehindTheFramesLandByTheStopAndAFailedWriteIsMadeAgain()
    {
        Preferences.Set("Volume", 0.25f);
        Preferences.SaveBehind();
        // The restart comes straight after, so it must not read the file before the write behind
        // has landed.
        Restart();
        Assert.Equal(0.25f, Preferences.GetFloat("Volume"));

        // A folder in the file's place fails the write behind, and the save after it, which keeps the values to write.
        File.Delete(Preferences.FilePath);
        Directory.CreateDirectory(Preferences.FilePath);
        Preferences.Set("Volume", 0.75f);
        Preferences.SaveBehind();
        Assert.False(Preferences.Save());
        Assert.Equal(2, TakeErrors().Length);
        Directory.Delete(Preferences.FilePath);
        Assert.True(Preferences.Save());
        Restart();
        Assert.Equal(0.75f, Preferences.GetFloat("Volume"));
    }

    private static string TakeDiary()
    {
        string steps = string.Join(' ', Diarist.Diary);
        Diarist.Diary.Clear();
        return steps;
    }
}
