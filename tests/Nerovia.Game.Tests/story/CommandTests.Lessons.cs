/*
 * Plays tutorial steps against the real HUD and windows, and checks where the mask's hole lies,
 * which touches it passes on and what is left when a lesson ends or is cut short. A lesson comes
 * from a template, from a level's enter events or from a line of script given to Play. The tests
 * then step frames, click at screen positions and read the Guide (the hole) and the MaskWindow
 * (the hint). Endless, CameraTarget and Play are shared with the class's other tests.
 */
namespace Nerovia.Tests;

/// <summary>The lessons' steps: a hole over what the player is to touch, and what the screen is left with after.</summary>
public sealed partial class CommandTests
{
    [Fact]
    public void ALessonWhoseTargetTheGameHidesPassesOverThatStepAndEndsWithTheScreenUsable()
    {
        // Closing Mutate before the battle has begun puts the skills away, under the skill lesson's second step.
        OpenWindow<StoreWindow>();
        var lesson = Flowchart.Instantiate(Assets.Load<Template>("SkillTutorial"));
        StepSeconds(1.5f);
        // A lesson removes itself when it is over. The limit of eight taps, about 12 seconds,
        // turns a stuck lesson into a failed assertion below instead of an endless loop.
        for (int touch = 0; touch < 8 && lesson.Exists(); touch++)
        {
            Click(Screen.Center);
            StepSeconds(1.5f);
        }
        Assert.False(lesson.Exists());
        Assert.Empty(Shown<MaskWindow>());
        Assert.True(Game.MainHUD.StoreButton.IsUsable);
    }

    [Fact]
    public void ATouchStepGivesBackWhatItsStoryHadAndNoMore()
    {
        // The enter event names the key "tap", which SceneFlowchart maps to the node Tap. That
        // node starts inactive, so its script does not run before the event asks for it.
        WriteLevel(
            $$"""
            {{Endless}}
            UseAutoScaleScreenInEnter: false
            OnEnterEvents: [ShowSceneFlowChat: tap]
            """,
            """
            /Stories:
              SceneFlowchart: { Flowcharts: { tap: Tap } }
              /Tap: { active: false, Flowchart: [ChangeMaskPosition: { Target: StoreButton, Content: Tap }] }
            """
        );
        Game.LevelManager.StartLevel(Assets.Load<LevelDataConfig>("TestLevel"), null, SceneTypes.Normal);
        StepUntil(() => Shown<MaskWindow>() is [{ Content.PlainText: "Tap" }] && !Game.HUD.Loading.IsInLoading);
        // A tap that comes while the hint is still being typed does not count, so the test waits
        // before it clicks.
        StepSeconds(1.2f);
        Click(Game.MainHUD.StoreButton);
        StepUntil(() => !StoryLock.AnyPlaying);
        Step(2);
        Assert.True(SpawnQuad.Instance.CanControl && Game.MainHUD.CanvasGroup.Interactable);
    }

    [Fact]
    public void AHoleOverTheGroundStaysOnTheScreenWhileThePlayerPansAndZoomsThroughItAndATapThereGoesOn()
    {
        WriteLevel(
            $$"""
            {{Endless}}
            UseAutoScaleScreenInEnter: false
            OnEnterEvents: [ShowSceneFlowChat: tap]
            """,
            """
            /Grave: { at: [9, 15] }
            /Stories:
              SceneFlowchart: { Flowcharts: { tap: Tap } }
              /Tap:
                active: false
                Flowchart:
                  - MoveCameraTo: Grave
                  - ChangeMaskPosition: { Target: Grave, WidthAndHeight: [220, 220], Content: Tap }
            """
        );
        Game.LevelManager.StartLevel(Assets.Load<LevelDataConfig>("TestLevel"), null, SceneTypes.Normal);
        StepUntil(() => Shown<MaskWindow>() is [{ Content.PlainText: "Tap" }] && !Game.HUD.Loading.IsInLoading);
        StepSeconds(1.2f);
        var hole = Assert.Single(Shown<MaskWindow>()).Node;
        // Taken before any input, so that the pan and the zoom can be proved to have happened;
        // without them the checks on the hole would pass on a view that never moved.
        var (start, size) = (CameraTarget, Camera.Main!.Size);

        // The drag and the wheel reach the map through the hole, and would take the grave off the screen.
        Drag(hole.ScreenRect().Center, new Vector2(-900, 0), frames: 6);
        // The hole's place is read afresh, because the drag has just moved the view beneath it.
        Send(InputEvent.Move(hole.ScreenRect().Center));
        for (int notch = 0; notch < 6; notch++)
            Send(InputEvent.Wheel(new Vector2(0, 1)));
        Step(2);
        var area = hole.ScreenRect();
        Assert.True(CameraTarget.X > start.X + 1 && Camera.Main.Size < size, "the view did not pan and zoom");
        // Min leaves zero only if neither coordinate of the near corner is negative, and Max
        // leaves the screen's size only if the far corner is not beyond it. A near corner at (-5,
        // 10) gives (-5, 0) and fails.
        Assert.True(
            Vector2.Min(area.Min, Vector2.Zero) == Vector2.Zero && Vector2.Max(area.Max, Screen.Size) == Screen.Size,
            $"the hole left the screen: {area}"
        );
        // Being on the screen is not enough: the hole must still be centred, within a pixel, on
        // the grave's place in the world.
        Assert.True(Vector2.Distance(area.Center, Camera.Main!.WorldToScreen(new Vector2(9, 15))) < 1);

        Click(area.Center);
        StepUntil(() => !StoryLock.AnyPlaying);
        Assert.Empty(Shown<MaskWindow>());
    }

    [Fact]
    public void AMirroredHintPutsItsSpeakerOnTheRightAndTakesItsTextFromTheDictionaryKey()
    {
        Play(
            "ChangeMaskPosition: { WidthAndHeight: [99, 99], IsContentLeft: true, ContentGuid: BloodBuildNoviceGuide.8aad17ef0b4ab10d85c64da247023712 }, Wait: 99"
        );
        StepSeconds(1.2f);
        var window = Assert.Single(Shown<MaskWindow>());
        // The sides are compared by their centres: the portrait right of the dialog's middle, the
        // text left of it.
        var (dialog, portrait) = (window.Dialog.ScreenRect(), window.Portrait.Node.ScreenRect());
        Assert.True(portrait.Center.X > dialog.Center.X);
        Assert.True(window.Content.Node.ScreenRect().Center.X < dialog.Center.X);
        Assert.Equal(
            StoryText.Format("[BloodBuildNoviceGuide.8aad17ef0b4ab10d85c64da247023712]"),
            window.Content.Value
        );
    }

    [Fact]
    public void AClosingHoleStartsAtTheFarthestCornerOfTheScreenAndClosesOverFrames()
    {
        var target = Game.MainHUD.StoreButton.Node.Rect;
        var area = target.Node.ScreenRect();
        var corners = new[] { Vector2.Zero, Screen.Size, new(Screen.Size.X, 0), new(0, Screen.Size.Y) };
        // On a screen of 1000 by 600 with the button's centre at (900, 500), the farthest corner
        // is (0, 0), about 1030 away. A circle of that radius covers the whole screen.
        float farthest = corners.Max(corner => Vector2.Distance(corner, area.Center));

        Game.HUD.SetMaskVacancy(target, isPlayAnim: true);
        var guide = Game.HUD.CommonMask.Require<Guide>();
        // No frame has been stepped yet, so the call itself must set the starting radius.
        Assert.Equal(farthest, guide.Radius, tolerance: 0.01);
        Step();
        // After one frame the circle must have shrunk by a pixel or more, yet not have arrived.
        Assert.InRange(guide.Radius, area.Size.Length() / 2 + 1, farthest - 1);
        StepSeconds(1);
        // The final circle passes through the corners of the button: one of 80 by 60 has a
        // diagonal of 100 and so a radius of 50.
        Assert.Equal(area.Size.Length() / 2, guide.Radius, tolerance: 1);
    }

    [Fact]
    public void ALessonOutlastsAWindowLeftOnAnotherPageADialogInTheWayAndADoubleClick()
    {
        // Leaves the store on its Skill page, while the lesson's second step wants a button under
        // StoreWindow/0.
        Click(PlaceOf("Skill", OpenWindow<StoreWindow>()));
        var settings = Open<SettingDialog>();
        Play(
            "ChangeMaskPosition: { Target: StoreButton, Content: Open }, ChangeMaskPosition: { Target: StoreWindow/0/UpgradeButton, Content: Buy }"
        );
        StepSeconds(1.2f);
        // The settings lie over the HUD, so the lesson must wait without showing its hole.
        Assert.Empty(Shown<Guide>());
        Click(PlaceOf("Close", settings));
        StepSeconds(1.5f);

        Click(Game.MainHUD.StoreButton);
        // The second click follows 0.22 seconds after the first and lands where the store's exit
        // button is. The lesson must still come to its "Buy" step.
        StepSeconds(0.22f);
        Click(PlaceOf("ExitButton", Windows.Find<StoreWindow>()!));
        StepSeconds(1.5f);
        Assert.Equal("Buy", Assert.Single(Shown<MaskWindow>()).Content.PlainText);

        static Vector2 PlaceOf(string name, Behaviour owner) => owner.Node.FindDescendant(name)!.ScreenRect().Center;
    }

    /// <summary>
    /// The player may leave the settings for the observer while a lesson waits behind them, as a goal reached in the
    /// meantime begins one: the observer hides the HUD and takes its touches, so the lesson waits until the player is
    /// back, where its hole had lain over a button that the tap could not reach, and it broke at its next step.
    /// </summary>
    [Fact]
    public void ALessonWaitsForThePlayerToStopLookingAround()
    {
        WriteLevel(Endless, "");
        Game.LevelManager.StartLevel(Assets.Load<LevelDataConfig>("TestLevel"), null, SceneTypes.Normal);
        StepUntil(() => CenterControlComponent.IsLevelStart && !Game.HUD.Loading.IsInLoading);
        var settings = Open<SettingDialog>();
        Play(
            "ChangeMaskPosition: { Target: StoreButton, Content: Open }, ChangeMaskPosition: { Target: StoreWindow/0/UpgradeButton, Content: Buy }"
        );
        StepSeconds(1.2f);
        Click(settings.Observer);
        StepSeconds(1.5f);
        Assert.True(CenterControlComponent.IsInObserver);
        // Both the dialog and the observer came after the script began, and the hole must stay
        // away through both.
        Assert.Empty(Shown<Guide>());

        Click(Game.MainHUD.Observer.Exit);
        StepSeconds(1.5f);
        // "Open" shows that the first step was waiting, not skipped.
        Assert.Equal("Open", Assert.Single(Shown<MaskWindow>()).Content.PlainText);
        Click(Game.MainHUD.StoreButton);
        StepSeconds(1.5f);
        Assert.Equal("Buy", Assert.Single(Shown<MaskWindow>()).Content.PlainText);
    }

    [Fact]
    public void AWindowClosedInTheMiddleOfItsLessonLetsTheScriptGoOnAndShowsNoStaleLesson()
    {
        UserData.Instance.UnlockZombie(Rows.Unit("brute"));
        UserData.Instance.ConstructionComplete(MotherBaseBuildingType.Blood);
        var blood = OpenWindow<BloodBuildingWindow>();
        // Laps is raised only after both lessons have let the script go on, so 1 means it passed
        // them once. The long Wait keeps the flowchart in existence, as it is removed at its end
        // and the variable could no longer be read.
        var script = Make(
                "Flowchart: { Variables: { Laps: 0 }, Script: [FirstUseBlood, FirstUseTeam, SetVariable: { Name: Laps, Add: 1 }, Wait: 99] }"
            )
            .Require<Flowchart>();
        StepSeconds(0.5f);
        Click(blood.Node.Find("Close")!.ScreenRect().Center);
        StepSeconds(1.5f);
        var team = Windows.Find<EditTeamWindow>()!;
        // The team window was not opened by the test: the script did it after the first lesson's
        // window was closed.
        Assert.True(team.Node.FindDescendant(nameof(TeamNoviceGuide))!.ActiveInHierarchy);
        Click(team.ExitButton);
        StepSeconds(0.5f);
        Assert.Equal(1, script.GetVariable("Laps").Get());

        // Opened again by hand, with no lesson running, the window must not show the guide left
        // from the interrupted one.
        blood = OpenWindow<BloodBuildingWindow>();
        Assert.False(blood.Node.FindDescendant(nameof(BloodBuildNoviceGuide))!.ActiveInHierarchy);
    }

    [Fact]
    public void TheSkillLessonGivenAgainKeepsTheLevelsBoughtSince()
    {
        Play("FirstUseSkill");
        Step(3);
        // Stands for a level bought between the two lessons; a lesson that handed the skill out
        // anew would set it back.
        UserData.Instance.CharacterSkills[1].Level = 3;
        Play("FirstUseSkill");
        Step(3);
        Assert.Equal(3, UserData.Instance.GetSkillLevel(1));
    }

    [Fact]
    public void AStepThatOnlyPointsPassesNoTouchOnAndAStoppedScriptLeavesNoMask()
    {
        // A touch that reached the button would fail the test at once, while the step must still
        // move on to "Next".
        Game.MainHUD.StoreButton.OnClick = () => Assert.Fail("the touch went through");
        var script = Play(
            "ChangeMaskPosition: { Target: StoreButton, Content: Look, ClickMaskCanNext: true }, ChangeMaskPosition: { WidthAndHeight: [99, 99], Content: Next }"
        );
        StepSeconds(1.2f);
        Click(Game.MainHUD.StoreButton);
        Step(3);
        Assert.Equal("Next", Assert.Single(Shown<MaskWindow>()).Content.PlainText);
        // Stopped in the middle of its second step, the script has to take its hole away itself.
        script.Stop();
        Assert.Empty(Shown<Guide>());
    }
}
