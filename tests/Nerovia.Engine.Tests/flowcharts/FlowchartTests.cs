/*
 * Runs small flowchart scripts, written as YAML, frame by frame and checks what their commands
 * did. FlowchartTests covers the flow of control: calls, branches, waits, errors, templates and
 * the bytes allocated; its own commands, such as Note and Hold, are named in the scripts and
 * report through static lists, which the constructor clears for each test. DialogueTests adds the
 * game's content and follows spoken lines through typing, clicks, menus and changes of language.
 * Byte counts are taken only after ReadyAhead or some first frames, because the commands' working
 * objects are meant to be made there.
 */
using System.Collections;

namespace Nerovia.Engine.Tests;

public class FlowchartTests : EngineTest
{
    private static readonly List<string> s_Notes = [];

    public FlowchartTests()
    {
        s_Notes.Clear();
        Hold.Entered.Clear();
    }

    [Fact]
    public void AScriptStartsAtItsFirstUpdateBranchesWaitsAndDestroysItself()
    {
        var van = Van(z: 3);
        var story = Make(
            """
            Flowchart:
              Variables: { Laps: 0, Pause: 0.5, Brave: false }
              Script:
                - Call: Lap
                - If: { Value: $Brave, Then: [Note: brave], Else: [Note: shy] }
                - SetActive: { Target: /Van, Active: $Brave }
                - Wait: $Pause
                - Move: { Target: /Van, To: [4, 2], Time: 0.5 }
                - If: { Value: $Laps, Is: 3.0, Then: [Note: parked, Destroy] }
                - Note: never
              Blocks:
                Lap:
                  - SetVariable: { Name: Laps, Add: 1 }
                  - Note: $Laps
                  - If: { Value: $Laps, Below: 3, Then: [Call: Lap] }
            """
        );
        Assert.Empty(s_Notes);
        // Wait: 0.5 takes 30 frames at 60 a second, so 31 steps end just as Move begins and the
        // van is still at X 0.
        Step(31);
        Assert.Equal(["1", "2", "3", "shy"], s_Notes);
        Assert.Equal((false, 0f), (van.Active, van.Position.X));
        Step(30);
        Assert.Equal(new Vector3(4, 2, 3), van.Position);
        // Laps counts in whole numbers and still equals 3.0, so the branch is taken, and Destroy
        // keeps the last note from running.
        Assert.Equal("parked", s_Notes[^1]);
        Assert.False(story.Exists());
    }

    [Fact]
    public void CommandsThatWaitAreEnteredAgainAndAgainAndHandOnEachTime()
    {
        var van = Van(z: 0);
        var story = Make(
            """
            Flowchart:
              Variables: { Laps: 0 }
              Script: [Call: Lap, Note: end]
              Blocks:
                Lap:
                  - Move: { Target: /Van, To: [4, 2], Time: 0.1 }
                  - Wait: 0.1
                  - SetVariable: { Name: Laps, Add: 1 }
                  - Note: $Laps
                  - If: { Value: $Laps, Below: 3, Then: [Call: Lap] }
            """
        );
        // A lap takes about 12 frames, 6 for Move and 6 for Wait, so three laps fit in 60. Call
        // hands on to the last note only when the innermost lap has ended.
        Step(60);
        Assert.Equal(["1", "2", "3", "end"], s_Notes);
        Assert.Equal(new Vector3(4, 2, 0), van.Position);
        Assert.False(story.Exists());
    }

    /// <summary>
    /// Each command that waited made a routine to hand on after its wait, 160 bytes a command; the script keeps the
    /// two that its commands take turns with.
    /// </summary>
    [Fact]
    public void CommandsThatWaitHandOnWithNoGarbageOnceTheScriptHasBegun()
    {
        var story = Make("Flowchart: [Pause, Pause, Pause, Pause, Pause, Pause, Note: end]");
        // Each Pause lasts one frame, so these three steps and the three measured ones fall within
        // the six pauses, before the note.
        Step(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Step(2);
        Assert.Equal(["end"], s_Notes);
        Assert.False(story.Exists());
    }

    /// <summary>
    /// Each command written as a routine made one to run its steps, and the first hand-ons theirs as the script began:
    /// 1,224 bytes for this script. A script readied behind a loading screen has them made ahead; and as it is switched
    /// on, its faces were looked for anew through a query of its commands (168 bytes).
    /// </summary>
    [Fact]
    public void ARoutineCommandOfAReadiedScriptRunsWithNoGarbage()
    {
        long Play()
        {
            // The fourth Rest doesn't hold the script up, so the other four account for 8 of the
            // 12 frames, and the note comes within them.
            var story = Make(
                "{ active: false, Flowchart: [Rest, Rest, Rest, Rest: { WaitUntilFinished: false }, Rest, Note: end] }"
            );
            return BytesToPlay(story, 12);
        }
        // The first play's bytes are dropped, since costs paid once, such as the note list's first
        // growth, fall there.
        Play();
        Assert.Equal(0, Play());
        Assert.Equal(["end", "end"], s_Notes);
    }

    /// <summary>
    /// A wait and a cut-scene made their steps at each entry, 40 bytes each and 32 more for the wait's pause: the first
    /// entry into each of a readied script, in a scene that has loaded, finds them made.
    /// </summary>
    [Fact]
    public void AReadiedScriptWaitsAndPlaysACutSceneWithNoGarbage()
    {
        int plays = 0;
        long Play()
        {
            // Each play loads a scene of its own under a new name, so the second measures the
            // first entry into fresh commands.
            string name = $"Yard{++plays}";
            Write(
                name,
                """
                /Story: { active: false, Flowchart: [Wait: 0.05, PlayTimeline: Film, Wait: 0.05, Note: end] }
                /Van:
                /Film: { active: false, Timeline: { Tracks: { Shown: [Activation: { Target: Van, For: 0.05 }] } } }
                """
            );
            return BytesToPlay(Scenes.Load(name).Find("Story")!, 30);
        }
        Play();
        Assert.Equal(0, Play());
        Assert.Equal(["end", "end"], s_Notes);
    }

    /// <summary>What the main thread allocates as a readied script is switched on and runs for some frames.</summary>
    private long BytesToPlay(Node story, int frames)
    {
        // The story must still be switched off here. What readying makes is left out of the count,
        // so this call has to stay ahead of the first reading.
        story.Require<Flowchart>().ReadyAhead();
        long before = GC.GetAllocatedBytesForCurrentThread();
        story.Active = true;
        Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The node that the scripts move about, at the given depth.</summary>
    private Node Van(int z)
    {
        var van = Make($"at: [0, 0, {z}]");
        van.Name = "Van";
        return van;
    }

    [Fact]
    public void ASecondContinueOrOneAfterDestructionDoesNothing()
    {
        var story = Make("Flowchart: [Hold, Note: one, Hold, Note: two]");
        Step();
        Hold.Entered[0].Release();
        Hold.Entered[0].Release();
        story.DestroyNow();
        // Destroying the node has left the second Hold, which gives the last exit; the release
        // after it doesn't reach the note "two".
        Hold.Entered[1].Release();
        Assert.Equal(["exit", "one", "exit"], s_Notes);
    }

    /// <summary>
    /// Two commands without a target log one error each and the script goes on to its note; a block
    /// that calls itself without a wait is cut off with one error. Both scripts end within one
    /// frame.
    /// </summary>
    [Theory]
    [InlineData("Flowchart: [SetActive: /Nowhere, Move: { Target: /Nowhere }, Note: end]", 2, 1)]
    [InlineData("Flowchart: { Script: [Call: Again], Blocks: { Again: [Call: Again] } }", 1, 0)]
    public void ABrokenScriptIsLoggedAndStillEnds(string yaml, int errors, int notes)
    {
        var story = Make(yaml);
        Step();
        Assert.Equal((false, errors, notes), (story.Exists(), TakeErrors().Length, s_Notes.Count));
    }

    [Fact]
    public void ALoadedTemplateStaysInertAndItsVariablesAreCopied()
    {
        Write(
            "Greeting",
            "Flowchart: { Variables: { Name: nobody }, Script: [Note: $Name, SetVariable: { Name: Name, To: spoilt }] }"
        );
        var template = Assets.Load<Template>("Greeting");
        Flowchart.Of(template).Set("Name", "Ada");
        Step(3);
        Flowchart.Instantiate(template);
        Step();
        // The first copy has set its own Name to "spoilt" by now; the second still starts from the
        // template's "Ada".
        Flowchart.Instantiate(template);
        Step();
        Assert.Equal(["Ada", "Ada"], s_Notes);
    }

    [Fact]
    public void TheCheckNamesWhatAScriptMisspells()
    {
        Write("Cast", "type: Cast\nSpeakers: { narrator: {} }");
        Write(
            "Story",
            """
            Flowchart:
              - Wait: $Soon
              - Call: Later
              - nobody: Hello
              - narrator: "Hello {$You}"
              - SetVariable: { Name: Mood, To: 1 }
              - narrator: Fine
            """
        );
        Assert.Equal([2, 3, 4, 5, 6], ContentCheck.Run().Select(fault => fault.Location.Line));
    }

    private sealed class Note : InstantCommand
    {
        /// <summary>
        /// Lets a script write the text straight after the command's name, as in Note: brave; with
        /// $Laps the operand reads the variable, so the number 1 is noted as "1".
        /// </summary>
        [MainValue]
        public Operand<string> Text = "";

        protected override void Run() => s_Notes.Add(Text);
    }

    /// <summary>Waits for the frame after the one it is entered in, on itself.</summary>
    private sealed class Pause : Command, IPending
    {
        private int m_Entered;

        /// <summary>
        /// Entered in frame 5, it is done from frame 6 on; the strict comparison keeps it from
        /// handing on in the same frame.
        /// </summary>
        public bool IsDone => Time.FrameCount > m_Entered;

        protected override void OnEnter()
        {
            m_Entered = Time.FrameCount;
            ContinueAfter(this);
        }
    }

    /// <summary>Runs for two frames, on steps of its own that it begins again at each entry.</summary>
    private sealed class Rest : RoutineCommand
    {
        private readonly Frames m_Frames = new();

        protected override IEnumerator Run() => m_Frames.Begin();

        private sealed class Frames : IEnumerator
        {
            private int m_Left;

            public object? Current => null;

            /// <summary>
            /// Hands out the same enumerator each time, which allocates nothing, so a run must have
            /// ended before the next begins.
            /// </summary>
            public Frames Begin()
            {
                m_Left = 2;
                return this;
            }

            /// <summary>
            /// The counts 2 and 1 give true and 0 gives false, which makes two frames.
            /// </summary>
            public bool MoveNext() => m_Left-- > 0;

            public void Reset() => throw new NotSupportedException();
        }
    }

    /// <summary>
    /// Waits until a test calls Release. Entered lists the instances in the order they were
    /// entered, so that a test can reach them.
    /// </summary>
    private sealed class Hold : Command
    {
        public static readonly List<Hold> Entered = [];

        public void Release() => Continue();

        protected override void OnEnter() => Entered.Add(this);

        protected override void OnExit() => s_Notes.Add("exit");
    }
}

public class DialogueTests() : EngineTest(withGameContent: true)
{
    /// <summary>The dialog shown: a template's spare waits hidden between lines.</summary>
    private static SayDialog? Dialog =>
        Scenes
            .Loaded.SelectMany(scene => scene.Roots)
            .Select(root => root.Get<SayDialog>())
            .FirstOrDefault(dialog => dialog is { Node.ActiveInHierarchy: true });

    [Fact]
    public void LinesTypeOutAndAreClickedThroughAboveALockedScreen()
    {
        Write("Extras", "type: Cast\nSpeakers: { extra: { Name: \"{$Me}\", Side: Left } }");
        // Answers with a tag in the story's own braces and the key's length, so "[Key]", 5
        // characters with its brackets, comes out as <b>5</b>.
        StoryText.LookUp = key => $"{{b}}{key.Length}{{/b}}";
        // A locked image over the whole screen lies beneath the dialog, to show that its group
        // doesn't block the clicks meant for the line.
        Make("{ anchor: fill, Canvas: , Image: white, CanvasGroup: { Interactable: false } }");
        var story = Make(
            """
            Flowchart:
              Variables: { Me: <b>Ed }
              Script:
                - extra: { en: "I smell {key}brains{/key} somewhere quite close by.", zh: 有脑子。 }
                - Menu:
                    - { Text: Stay, Then: [narrator: Wrong] }
                    - { Text: Go, Then: [narrator: "[Key]"] }
            """
        );
        Step(20);
        var first = Dialog!;
        // The variable's opening bracket is swapped for a look-alike, so this value doesn't bring
        // a tag into the name.
        Assert.Equal("‹b>Ed", first.Name!.Value);
        Assert.Equal("I smell <color=blood>brains</color> somewhere quite close by.", first.Words.Value);
        Assert.InRange(first.Words.VisibleCharacters, 5, 25);
        Click(Screen.Center);
        // The line has 40 characters without its tags, so a count above 40 means that the click
        // has shown it all; the next click moves on.
        Assert.True(Dialog == first && first.Next.Active && first.Words.VisibleCharacters > 40);
        Click(Screen.Center);
        Click(Scenes.Find<MenuDialog>()!.Options.Children[1].ScreenRect().Center);
        StepSeconds(0.5f);
        Assert.Equal("<b>5</b>", Dialog!.Words.Value);
        Click(Screen.Center);
        Assert.False(story.Exists() || Dialog.Exists());
    }

    [Fact]
    public void ALineShownFollowsTheLanguageAndTypesOnFromWhereItWas()
    {
        Write("Extras", "type: Cast\nSpeakers: { cook: { Name: { en: Cook, zh: 厨子 }, Side: Left } }");
        Make(
            """
            Flowchart:
              Script:
                - cook: { en: "Dinner walks in on its own two legs tonight.", zh: 今晚的晚饭自己用两条腿走进来，还带着一点汤。 }
            """
        );
        Step(20);
        var line = Dialog!;
        int typed = line.Words.VisibleCharacters;
        Assert.InRange(typed, 1, 30);
        LocalText.Language = "zh";
        Step();
        Assert.Equal(
            ("厨子", "今晚的晚饭自己用两条腿走进来，还带着一点汤。"),
            (line.Name!.Value.Value, line.Words.Value.Value)
        );
        // Still typing: the change of language swaps the words without finishing the line.
        Assert.False(line.Next.Active);
        Click(Screen.Center);
        Assert.True(Dialog == line && line.Next.Active);
        LocalText.Language = "en";
        Step();
        Assert.Equal(
            ("Cook", "Dinner walks in on its own two legs tonight."),
            (line.Name!.Value.Value, line.Words.Value.Value)
        );
        Assert.Equal(int.MaxValue, line.Words.VisibleCharacters);
    }

    /// <summary>
    /// A line is formatted once in each language, as its script is readied, where each time it was asked for made a
    /// string for each of its tags; one that puts in a variable follows the variable.
    /// </summary>
    [Fact]
    public void ALinesWordsAreFormattedOnceALanguageUnlessTheyNameAVariable()
    {
        Write("Extras", "type: Cast\nSpeakers: { cook: { Name: Cook, Side: Left } }");
        var story = Make(
                """
                active: false
                Flowchart:
                  Variables: { Dish: soup }
                  Script:
                    - cook: { en: "Dinner is {key}brains{/key}, {key}fresh{/key}.", zh: "晚饭是{key}脑子{/key}。" }
                    - cook: "Dinner is {$Dish}."
                """
            )
            .Require<Flowchart>();
        story.ReadyAhead();
        var (tagged, named) = ((Say)story.Script[0], (Say)story.Script[1]);
        string words = tagged.Words;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The same string object, not merely equal words, shows that nothing was formatted again.
        Assert.Same(words, tagged.Words);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        LocalText.Language = "zh";
        Assert.Equal("晚饭是<color=blood>脑子</color>。", tagged.Words);
        LocalText.Language = "en";
        Assert.Equal("Dinner is <color=blood>brains</color>, <color=blood>fresh</color>.", tagged.Words);
        Assert.Equal("Dinner is soup.", named.Words);
        story.Set("Dish", "stew");
        Assert.Equal("Dinner is stew.", named.Words);
    }

    [Fact]
    public void LinesTakeTheDialogThatTheirScriptReadiedAndGiveItBackAsItWasMade()
    {
        Write("Extras", "type: Cast\nSpeakers: { cook: { Name: Cook, Side: Left } }");
        var story = Make("{ active: false, Flowchart: [cook: Dinner., cook: It walks in.] }");
        story.Require<Flowchart>().ReadyAhead();
        var spare = Scenes.Find<SayDialog>()!;
        Assert.False(spare.Node.Active);

        story.Active = true;
        Step(20);
        Assert.Same(spare, Dialog);
        Assert.True(spare.Next.Active);
        Click(Screen.Center);
        // Each line made and painted a dialog of its own, in the frame that it came in.
        Assert.Same(spare, Dialog);
        Assert.Equal(("It walks in.", false), (spare.Words.Value.Value, spare.Next.Active));
        // Of 12 characters at most 11 show, so this line types from its start although the dialog
        // is reused; one click then completes it and one more closes it.
        Assert.InRange(spare.Words.VisibleCharacters, 1, 11);
        Click(Screen.Center);
        Click(Screen.Center);
        Assert.Null(Dialog);
        Assert.Same(spare, Scenes.Find<SayDialog>());
    }

    /// <summary>Each line made the tweens of its typing and of the speaker's greeting as it began, some 1 KB a line.</summary>
    [Fact]
    public void ALineAfterTheFirstBeginsWithNoGarbage()
    {
        Write("Extras", "type: Cast\nSpeakers: { cook: { Name: Cook, Side: Left } }");
        var story = Make("{ active: false, Flowchart: [cook: Dinner., cook: It walks in., cook: On its legs.] }");
        story.Require<Flowchart>().ReadyAhead();
        story.Active = true;
        Step(20);
        var dialog = Dialog!;
        // Calling the handler directly passes no frame, so the second call below measures only the
        // start of a line, with 0 characters shown.
        dialog.OnPointerClick(null!);
        Step(20);

        long before = GC.GetAllocatedBytesForCurrentThread();
        dialog.OnPointerClick(null!);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.Equal(("On its legs.", 0), (dialog.Words.Value.Value, dialog.Words.VisibleCharacters));
        Step(20);
        Assert.True(dialog.Next.Active && dialog.Words.VisibleCharacters > 10);
    }

    private static void Click(Vector2 position)
    {
        // A press and a release posted together are taken in separate frames, so one step wouldn't
        // complete a click; four leave the interface time to respond.
        Input.Post(InputEvent.Move(position));
        Input.Post(InputEvent.Press(Key.MouseLeft));
        Input.Post(InputEvent.Release(Key.MouseLeft));
        Step(4);
    }
}
