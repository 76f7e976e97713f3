/*
 * Runs story commands as scripts written in text and checks their effect on the camera, the HUD,
 * the battle and the player's data. Play or Make turns the text into a Flowchart, the test steps
 * frames and sends input, and then reads the game's state. A flowchart is removed once its script
 * has ended, so tests use Exists to learn that a command has finished waiting, and end a script
 * with a long Wait where it must stay. Tests that need a level call WriteLevel before they start
 * it.
 */
namespace Nerovia.Tests;

public sealed partial class CommandTests : LevelTest
{
    /// <summary>
    /// A level with this goal does not end by itself while a test runs, as its clock asks for 999
    /// seconds.
    /// </summary>
    private const string Endless = "Goals: [{ Id: wait, SubGoals: [{ Id: clock, Time: 999 }] }]";

    private static Vector2 CameraTarget => SpawnQuad.Instance.CameraTarget.Position.XY();

    [Theory]
    [InlineData("MoveCameraTo: /Nowhere")]
    [InlineData("CameraFollowTarget: { Target: /Nowhere, Time: 1 }")]
    [InlineData("LoadLevel: 777")]
    [InlineData("GetCharacterSkill: 777")]
    [InlineData("SceneSkelvaAnimationControl: { AnimationInstance: ., AnimationName: idle }")]
    [InlineData("CreateMissile: { PuppetData: Panel, StartPoint: [0, 9], AttackPoint: [0, 0] }")]
    [InlineData("ChangeMaskPosition: { Target: StoreButton }")]
    [InlineData("ChangeMaskPosition: { Target: Nowhere, Content: Tap }")]
    public void ACommandThatCannotActLogsAndContinuesOnce(string written)
    {
        // Laps counts how often the script got past the command: 0 means it hung there, 2 that it
        // went on twice. Doubled braces come out as single ones, and only the command under test
        // is filled in.
        var script = Make(
                $"Flowchart: {{ Variables: {{ Laps: 0 }}, Script: [{written}, SetVariable: {{ Name: Laps, Add: 1 }}, Wait: 99] }}"
            )
            .Require<Flowchart>();
        StepSeconds(4);
        Assert.Equal(1, script.GetVariable("Laps").Get());
        // Just one error may be logged; a command that tried again in later frames and logged each
        // time would fail here.
        Assert.Single(TakeErrors());
        Assert.False(Game.HUD.CommonMask.Active);
    }

    [Fact]
    public void ATutorialStepLetsOnlyItsTargetBeTouchedAndOnlyOnceTheHintIsTyped()
    {
        // Both buttons raise the same counter, so a touch that gets through to either of them is
        // seen.
        int clicks = 0;
        var (target, other) = (Game.MainHUD.StoreButton, Game.MainHUD.MenuButton);
        target.OnClick = other.OnClick = () => clicks++;
        // The HUD is locked beforehand: the step has to open its target in spite of that, and the
        // last assertion expects the lock to be back afterwards.
        StoryLock.Set(Game.MainHUD, true);
        Play("ChangeMaskPosition: { Target: StoreButton, IsPlayAnim: true, Content: \"{key}Tap{/key}\" }, Wait: 99");
        StepSeconds(0.1f);
        var guide = Assert.Single(Shown<Guide>());
        // At 0.1 seconds the hole is still closing in, so it is wider than half the screen. The
        // click that follows is too early and must be lost.
        Assert.True(guide.Radius > Screen.Width / 2);
        Click(target);

        StepSeconds(1.2f);
        var area = target.Node.ScreenRect();
        Assert.True(Vector2.Distance(area.Center, guide.Center) < 1);
        Assert.Equal(area.Size.Length() / 2, guide.Radius, tolerance: 1);
        // The {key} tags are markup and do not appear in the plain text.
        Assert.Equal("Tap", Assert.Single(Shown<MaskWindow>()).Content.PlainText);
        Click(other);
        // Zero covers two touches: the early one on the target and this one on the other button.
        Assert.Equal(0, clicks);

        Click(target);
        StepSeconds(0.5f);
        Assert.Equal(1, clicks);
        Assert.Empty(Shown<Guide>());
        Assert.False(target.IsUsable || SpawnQuad.Instance.CanControl);
    }

    [Fact]
    public void ATutorialStepWaitsForItsHiddenTargetWithoutGarbageAndFindsItOnceShown()
    {
        var target = Game.MainHUD.StoreButton;
        target.Node.Active = false;
        Play("ChangeMaskPosition: { Target: StoreButton, Content: Tap }, Wait: 99");
        // These frames let the step begin its search, so that what starting it allocates stays out
        // of the measurement.
        Step(5);
        // The whole screen was searched with queries in every frame: 74,880 bytes in these frames before.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(Shown<MaskWindow>());

        target.Node.Active = true;
        StepSeconds(1.2f);
        Assert.Equal("Tap", Assert.Single(Shown<MaskWindow>()).Content.PlainText);
    }

    [Fact]
    public void TheKeysPanTheViewOnlyWhileThePlayerHasIt()
    {
        // Returns how far the view moved in the frames the key was held. The release is stepped
        // too, so no held key carries over into the next call.
        float Pan()
        {
            float before = CameraTarget.X;
            Send(InputEvent.Press(Key.Right));
            Step(10);
            Send(InputEvent.Release(Key.Right));
            Step(1);
            return CameraTarget.X - before;
        }
        StoryLock.Set(Game.MainHUD, true);
        Play("Wait: 99");
        Step(2);
        Assert.False(SpawnQuad.Instance.CanControl);
        // Exactly zero: the view may not even drift while the story holds it.
        Assert.Equal(0, Pan());

        StoryLock.Set(Game.MainHUD, false);
        SpawnQuad.Instance.CanControl = true;
        Assert.NotEqual(0, Pan());
    }

    [Fact]
    public void AnIntroPausesGlidesAndGivesControlBackAtEveryAttemptUntilTheLevelIsWon()
    {
        // The intro stops the game's time, moves the camera, speaks and lets time run again. The
        // spoken line waits for a tap, which leaves the test a moment to look at the paused state.
        WriteLevel(
            $$"""
            {{Endless}}
            UseAutoScaleScreenInEnter: false
            OnEnterEvents:
              - ShowFlowChat:
                  Flowchart:
                    Flowchart: [ControlGameTime: true, MoveCameraTo: /Spot, morty: Hello, ControlGameTime: false]
            """,
            "/Spot: { at: [20, 15.5] }"
        );
        // The first attempt is lost and the second won, and the intro must play in both.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            Game.LevelManager.StartLevel(Assets.Load<LevelDataConfig>("TestLevel"), null, SceneTypes.Normal);
            StepUntil(() => Shown<SayDialog>() is [{ Next.Active: true }] && !Game.HUD.Loading.IsInLoading);
            // The camera has arrived although the game's time stands still, so its glide cannot
            // depend on that time.
            Assert.Equal(new Vector2(20, 15.5f), CameraTarget);
            // The negated "or" demands all three: time stopped, no control for the player, and the
            // level not begun.
            Assert.False(
                TimeSystem.TimeScale > 0 || SpawnQuad.Instance.CanControl || CenterControlComponent.IsLevelStart
            );
            Click(Screen.Center);
            StepUntil(() => CenterControlComponent.IsLevelStart);
            Assert.True(TimeSystem.TimeScale == 1 && SpawnQuad.Instance.CanControl);
            if (attempt == 0)
                Game.Goal.BattleFailed("");
            else
                Game.Goal.BattleSuccess();
            Leave();
        }
        // After the win the level is started once more, and this test sends no tap to get past an
        // intro.
        Start();
    }

    [Fact]
    public void TheCameraFollowsAUnitAndTheScriptWaitsForItsCorpseToGo()
    {
        WriteLevel($"{Endless}\nUseAutoScaleScreenInEnter: false", "/Boss: { Place: A, DeployUnit: { UnitId: 0 } }");
        Start();
        var script = Play("CameraFollowEntityTarget: { TargetEntity: /Boss, Time: 0.5 }, WaitEntityDestroy: /Boss");
        // Falls within the 0.5 seconds of following, so the camera should be on the unit, give or
        // take 0.1.
        StepSeconds(0.3f);
        Assert.True(Vector2.Distance(Battle.Get<Translation>(EntityOf("Boss")).Value.XY(), CameraTarget) < 0.1f);
        Kill("Boss");
        StepSeconds(0.5f);
        // Death alone does not end the wait: half a second later the script is still there, and it
        // goes only once the entity no longer exists.
        Assert.True(script.Exists());
        StepUntil(() => !script.Exists(), 30);
        Assert.False(Battle.Exists(EntityOf("Boss")));
    }

    [Fact]
    public void TheScriptWaitsForAMissileToLand()
    {
        WriteLevel(Endless);
        Start();
        var script = Play(
            "CreateMissile: { PuppetData: { base: Missile, at: [2, 28] }, StartPoint: [2, 28], AttackPoint: [20, 10] }"
        );
        // The missile is picked up while it is in flight, because its state is read after the
        // script has gone.
        Step(5);
        var missile = Assert.Single(Shown<MissileController>());
        StepUntil(() => !script.Exists());
        Assert.True(missile.IsExplosion);
    }

    [Fact]
    public void ALoadedLevelCarriesOnTheClockAndTheStatistics()
    {
        WriteLevel(Endless);
        Start();
        StepSeconds(3);
        LevelSystem.AddSummonCount(12);
        Player.LevelEventCompleteTrigger(1, TriggerTime.OnEnter);
        Play("LoadLevel: 1");
        StepUntil(() => Game.Goal.LevelDataConfig?.Id == 1 && CenterControlComponent.IsLevelStart);
        // Three seconds were played before the load. A clock that began anew would be read below
        // 3, and the limit of 4 leaves a second for the load itself.
        Assert.InRange(Game.Goal.LevelTime, 3, 4);
        Assert.Equal(12, LevelSystem.LevelAnalyzeData.SummonCount);
    }

    [Fact]
    public void NewSkillsFillTheFreeButtonsInOrder()
    {
        // Skill 3 is given twice but may take only one button, so the result is (3, 1) and not (3,
        // 3).
        Play("GetCharacterSkill: 3, GetCharacterSkill: 3, GetCharacterSkill: 1");
        StepSeconds(0.5f);
        Assert.Equal((3, 1), (Player.EquipCharacterSkill.SkillA, Player.EquipCharacterSkill.SkillB));
        Assert.NotEmpty(Shown<NewSkillDialog>());
    }

    [Fact]
    public void AFadeCoversTheScreenAndThenLetsTouchesThroughAgain()
    {
        var script = Play("FadeScreen: { TargetAlpha: 0, Duration: 1 }");
        StepSeconds(0.5f);
        // Halfway through the one second the alpha should be near 0.5; the wide range allows for
        // the frames it takes to begin.
        Assert.InRange(Game.HUD.Screen.Alpha, 0.3f, 0.7f);
        // While the fade runs, the cover itself is the topmost thing under a touch.
        Assert.Equal(Game.HUD.Screen.Node, Pointer.HitTop(Screen.Center));
        StepUntil(() => !script.Exists());
        Assert.NotEqual(Game.HUD.Screen.Node, Pointer.HitTop(Screen.Center));
    }

    [Fact]
    public void ASentenceStaysInItsBubbleThroughThePauseBeforeTheNext()
    {
        var film = Make(
            """
            Timeline:
              Tracks:
                Words:
                  - DialoguePlayableAsset:
                      TextMesh: Words
                      Sentences: [{ Content: One, Time: 3 }, { Content: Two, Time: 4 }]
            /Bubble: SpeechBubble
            """
        );
        var words = film.GetInChildren<WorldText>()!;
        // The label keeps room for the longest sentence from the cut-scene's making, and its first showing makes nothing.
        _ = new Node("Warm").Add<WorldText>(warm => warm.Value = "Own").Size;
        long before = GC.GetAllocatedBytesForCurrentThread();
        words.Value = "Two";
        _ = words.Size;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        film.Require<Timeline>().Play();
        // The film is looked at after 3.9, 4.1 and 7.1 seconds: "One" is still up just before the
        // second sentence comes, "Two" has replaced it just after, and in the end the bubble is
        // hidden.
        StepSeconds(3.9f);
        Assert.Equal(("One", true), (words.Value.Value, words.Node.ActiveInHierarchy));
        StepSeconds(0.2f);
        Assert.Equal("Two", words.Value.Value);
        StepSeconds(3);
        Assert.False(words.Node.ActiveInHierarchy);
    }

    [Fact]
    public void APictureStaysUntilItIsClicked()
    {
        var screen = Show(
            "/Picture: { anchor: fill, Image: white, CanvasGroup: { Alpha: 0 } }\nFlowchart: [ShowImage: { Group: Picture }, Wait: 99]"
        );
        var picture = screen.GetInChildren<CanvasGroup>()!;
        // Puts the picture's canvas above the others, so that the click in the middle meets the
        // picture.
        screen.Require<Canvas>().Order = 99;
        StepSeconds(1);
        Assert.Equal(1, picture.Alpha);
        Click(Screen.Center);
        Step();
        // Being invisible is not enough: a picture that still blocked raycasts would go on
        // swallowing touches.
        Assert.Equal((0, false), (picture.Alpha, picture.BlocksRaycasts));
    }

    [Fact]
    public void AScriptTakesTheViewWithTheMovieCameraAndHandsItBack()
    {
        var rig = SpawnQuad.Instance;
        Play("SetMovieCameraActive: true, MoveCameraToPos: { Position: [14, 16] }, SetMovieCameraActive: false");
        StepSeconds(0.5f);
        // At half a second the script still has the movie camera; a second later the usual one
        // must be back, with its target at the place the script moved to.
        Assert.Equal((rig.MovieVirtualCamera, 20), (Camera.Main, Camera.Main!.Size));
        StepSeconds(1);
        Assert.Equal((rig.VirtualCamera, new Vector2(14, 16)), (Camera.Main, CameraTarget));
    }

    [Fact]
    public void AFilmFreesTheCameraAndLeavesTheTapSurfaceWhereItWas()
    {
        // Recorded because the film moves the view, and the surface that takes the player's taps
        // must not travel with it.
        var surface = SpawnQuad.Instance.Node.Position;
        Make(
                """
                at: [90, 90]
                Timeline:
                  Tracks:
                    View:
                      - SetCameraConfinerEnableAsset: { Enable: false, For: 1 }
                      - MoveCameraTargetAsset: { Pos: [14, 16], For: 0.1 }
                      - SetCameraConfinerEnableAsset: { Enable: true, For: 0.1 }
                """
            )
            .Require<Timeline>()
            .Play();
        // The clips last 1, 0.1 and 0.1 seconds, 1.2 in all. This look falls into the first, with
        // the view at the film's own place, and the next one comes after the last.
        StepSeconds(0.5f);
        Assert.Equal(new Vector2(90, 90), Camera.Main!.Center);
        StepSeconds(1);
        Assert.Equal((new Vector2(14, 16), surface), (Camera.Main.Center, SpawnQuad.Instance.Node.Position));
    }

    [Fact]
    public void TheScriptWaitsForAFigureToFinishAndThenRemovesIt()
    {
        var figure = Make(
                """
                /Figure: { active: false, Rig: zombie_shambler }
                Flowchart:
                  - SceneSkelvaAnimationControl: { AnimationInstance: Figure, AnimationName: dead, WaitUntilAnimationFinish: true }
                  - SceneSkelvaAnimationControl: { AnimationInstance: Figure, DestroyAnimGo: true }
                  - Wait: 99
                """
            )
            .GetInChildren<Rig>()!;
        Step(5);
        // The figure began inactive, so the command itself must have shown it. It has to play its
        // animation before the second command removes it.
        Assert.True(figure.Exists() && figure.IsPlaying);
        StepUntil(() => !figure.Exists(), 3);
    }

    [Fact]
    public void AScriptGivesAnItemOnceAndOpensAndClosesABuildingsWindow()
    {
        Player.ConstructionComplete(MotherBaseBuildingType.Blood);
        // The item is given twice and counted once at the end. The building's name alone opens its
        // window, and the longer form with IsShow false closes it.
        Play(
            "GetItem: 10, ControlMotherBaseShow: Blood, GetItem: 10, ControlMotherBaseShow: { BuildingType: Blood, IsShow: false }"
        );
        StepSeconds(0.2f);
        Assert.True(Windows.IsActive<BloodBuildingWindow>());
        StepSeconds(1);
        Assert.Equal((false, 1), (Windows.IsActive<BloodBuildingWindow>(), Player.GetItemCount(10)));
    }

    /// <summary>
    /// The commands are put into a list, so several can be given, parted by commas. The flowchart
    /// is returned for the caller to watch or stop.
    /// </summary>
    private Flowchart Play(string script) => Make($"Flowchart: [{script}]").Require<Flowchart>();
}
