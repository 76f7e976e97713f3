/*
 * Drives the main HUD and the screens around it, without a level, and checks what they show: the
 * loading curtain, currency counters, hit point bars, tips, alert sirens, chapter stories, team
 * name and battle power. Most tests change the player's data or call a HUD method, step some
 * frames and read the nodes, because many changes are drawn only with the next frame. Heard
 * collects the names of callbacks that have run, and AssertHeard checks them and empties the list.
 * Tests about garbage run the code once before they measure, so that only repeated work is
 * counted.
 */
using System.Runtime.CompilerServices;

namespace Nerovia.Tests;

public sealed class HudTests : GameTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts with a HUD that has just been
    /// given the user's data.
    /// </summary>
    public HudTests() => Hud.OnUserDataLoad();

    private static Main Hud => Game.MainHUD;
    private static UserData Player => UserData.Instance;

    /// <summary>The HUD finds the buttons that apps keep on it for between levels, wires them and bars them in a level.</summary>
    [Fact]
    public void AnAppsButtonsForBetweenLevelsGoForALevelAndComeBack()
    {
        var shops = Assert.Single(Hud.Node.GetAllInChildren<ShopButtons>());
        Assert.True(shops.OpenBlindBoxBtn.Node.Active);

        Hud.SetOutOfBattleControls(false);
        Assert.False(shops.OpenBlindBoxBtn.Node.Active);

        Hud.SetOutOfBattleControls(true);
        Assert.True(shops.OpenBlindBoxBtn.Node.Active);
        // A click shows that the button still works after it was hidden and brought back, not just
        // that it can be seen.
        Click(shops.OpenBlindBoxBtn);
        StepUntil(() => Shown<BlindBoxPanel>() is [_], 5);
    }

    [Fact]
    public void TheLoadingScreenRunsEachCallbackOnceAndStaysUpWhenShownAgainWhileItOpens()
    {
        var loading = Game.HUD.Loading;
        loading.Show(LoadingStageType.Map, () => Heard.Add("covered"));
        var mapPicture = loading.MaskImage.Sprite;
        // Nothing has been heard yet: the callback waits until the curtain has closed.
        AssertHeard();
        StepSeconds(1);
        AssertHeard("covered");

        // A stage given as the bare number 9 leaves the picture of the stage before it in place.
        loading.Hide((LoadingStageType)9, () => Heard.Add("opened"));
        Assert.Same(mapPicture, loading.MaskImage.Sprite);
        // Five frames are too few for the curtain to open fully, so the next call to Show comes
        // while it is still moving.
        Step(5);
        loading.Show(LoadingStageType.Game, () => loading.DelayHide(LoadingStageType.Game, 2, () => Heard.Add("over")));
        StepSeconds(1);
        // The first hide's callback has run once, even though the screen was shown again before it
        // was done.
        AssertHeard("opened");
        // The curtain is still what a press in the middle of the screen would hit.
        Assert.True(Pointer.HitTop(Screen.Center)!.IsWithin(loading.Curtain));

        // The two seconds of the delayed hide begin with the callback of the second Show, so they
        // have passed by now, along with the opening.
        StepSeconds(2.5f);
        AssertHeard("over");
        Assert.False(loading.Curtain.Active);
    }

    /// <summary>What a load let go is collected, and its finalizers have run, by the time the curtain opens.</summary>
    [Fact]
    public void TheLoadsGarbageIsCollectedBeforeTheCurtainOpens()
    {
        var loading = Game.HUD.Loading;
        loading.Show(LoadingStageType.Map);
        StepSeconds(1);
        // The object is made and dropped in a method of its own, so that no variable of this test
        // keeps it alive.
        var finalized = LetGo();
        loading.Hide(LoadingStageType.Map);
        // No frame is stepped after Hide, so the collection and the finalizers must be done before
        // that call returns.
        Assert.True(finalized.IsSet);
    }

    /// <summary>
    /// The collection also let go of what the runtime keeps for making a file's handle, which the next file opened made
    /// again: a purchase's save in mid-battle made 288 bytes where its handle is 64.
    /// </summary>
    [Fact]
    public void AFileWrittenOnceTheCurtainOpensMakesOnlyItsHandle()
    {
        var file = new SafeFile.Target(Path.Combine(Host.DataDirectory, "curtain/kept.bin"));
        // The first write makes the file and runs the code once, which leaves only the cost of a
        // repeated write to be measured.
        file.Write("1"u8);
        var loading = Game.HUD.Loading;
        loading.Show(LoadingStageType.Map);
        StepSeconds(1);
        loading.Hide(LoadingStageType.Map);

        long before = GC.GetAllocatedBytesForCurrentThread();
        file.Write("22"u8);
        // Up to 64 bytes are allowed, the size of the file's handle.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64);
    }

    /// <summary>
    /// Were this inlined, the caller's frame could hold on to the object and keep the collector
    /// from taking it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ManualResetEventSlim LetGo()
    {
        var finalized = new ManualResetEventSlim();
        _ = new Finalized(finalized);
        return finalized;
    }

    /// <summary>
    /// Reports its own collection: the finalizer sets the event that the test looks at.
    /// </summary>
    private sealed class Finalized(ManualResetEventSlim finalized)
    {
        ~Finalized() => finalized.Set();
    }

    [Fact]
    public void APlayersLoadingScreenGoesOnDrawingFramesUntilTheArtBehindItIsPainted()
    {
        Reboot(waitsForArtOverFrames: true);
        var loading = Game.HUD.Loading;
        loading.Show(LoadingStageType.Map, () => Heard.Add("covered"));
        StepSeconds(1);
        AssertHeard("covered");
        using var painting = new ManualResetEventSlim();
        // Painting this texture blocks until the event is set, which lets the test decide how long
        // the art takes.
        var texture = new Texture(2, 2, paint: _ => painting.Wait());
        // Art is painted ahead only once frames are being drawn, so one is drawn before the
        // texture asks for it.
        Frame.Draw(new DrawList());
        texture.PaintAhead();

        // The hide returns at once, and the curtain stays shut, frame after frame, while the painting goes on.
        loading.Hide(LoadingStageType.Map, () => Heard.Add("opened"));
        StepSeconds(1);
        Assert.True(loading.IsInLoading);
        Assert.True(Pointer.HitTop(Screen.Center)!.IsWithin(loading.Curtain));
        // Shown again meanwhile, it gives up that hide, whose callback still comes once this cover ends.
        loading.Show(LoadingStageType.Map);
        loading.Hide(LoadingStageType.Map, () => Heard.Add("opened again"));
        StepSeconds(1);
        // The hide that was given up has had its callback, while the second one's is still to
        // come, as the painting goes on.
        AssertHeard("opened");
        Assert.True(loading.IsInLoading);

        painting.Set();
        // The game's own art is painted ahead too now that frames are drawn: each frame waits for what is under way.
        StepUntil(() =>
        {
            // Waits for the painting on other threads, so the number of steps does not depend on
            // how fast they are.
            Texture.FinishPaintingAhead();
            return !loading.Curtain.Active;
        });
        Assert.True(texture.HasPixels);
        AssertHeard("opened again");
    }

    [Fact]
    public void APlayersLoadingScreenShowsItsPairOnlyOnceTheirArtIsPainted()
    {
        Reboot(waitsForArtOverFrames: true);
        Frame.Draw(new DrawList());
        var loading = Game.HUD.Loading;
        using var painting = new ManualResetEventSlim();
        var texture = new Texture(2, 2, paint: _ => painting.Wait());
        // Both lists get this one flipbook, so whichever picture is picked for the pair, its art
        // is not ready.
        Flipbook held = new("held", [new Sprite("held", texture)], 10, true);
        (loading.Zombies, loading.Humans) = ([held], [held]);

        // The curtain closes and moves meanwhile, without the two whose art is still being painted.
        loading.Show(LoadingStageType.Map);
        Step(5);
        Assert.True(loading.Curtain.Active);
        // Neither of the two may show yet, although the curtain already does.
        Assert.False(loading.Zombie.Node.Active || loading.Human.Node.Active);

        painting.Set();
        // Painting runs on another thread in real time, which stepping frames does not move on, so
        // the test waits for it, for at most 30 seconds.
        Assert.True(SpinWait.SpinUntil(() => texture.IsPainted, TimeSpan.FromSeconds(30)));
        Step();
        Assert.True(loading.Zombie.Node.Active && loading.Human.Node.Active);
    }

    [Fact]
    public void CountersAreDrawnWhenBoundAndMarkAFullStore()
    {
        var counter = Hud.CurrencyUis[0];
        var energy = new Currency(9.26, 60);
        // Init draws the counter at once, without a step, and 9.26 is rounded to 9.3.
        counter.Init(energy);
        Assert.Equal(("9.3 / 60", false), (counter.Label.PlainText, counter.Max.Enabled));

        // Goes far past the maximum of 60. The value is held there, which is why taking 1 away
        // below is enough for the store to be no longer full.
        energy.Modify(100);
        Step();
        Assert.Equal(
            (true, counter.FullColor, 1f),
            (counter.Max.Enabled, counter.Progress.Color, counter.Progress.FillAmount)
        );
        energy.Modify(-1);
        Step();
        Assert.Equal((false, counter.FillingColor), (counter.Max.Enabled, counter.Progress.Color));
    }

    [Fact]
    public void AHerosBarTrailsItsLossesAndGoesWithTheHero()
    {
        var world = BattleWorld.Create();
        var hero = world.Create(Transforms.Archetype);
        world.Add(hero, new HPData(200));
        var bar = Assets.Instantiate("UI/HeroHpHUDItem", Hud.HeroHpHUDRoot).Require<EntityHpBar>();
        bar.Init(hero, "Warden");
        // Lets the bar finish filling up before the loss, so that the trailing part starts from 1.
        StepSeconds(1.1f);

        world.Get<HPData>(hero).Hp.CurrentValue = 100;
        StepSeconds(0.4f);
        // 0.4 seconds after the loss the main fill is already at 100 of 200, or 0.5, and the
        // trailing one has not moved.
        Assert.Equal(
            ("Warden", 0.5f, 1f),
            (bar.HpBar.Name.PlainText, bar.HpBar.Fill.FillAmount, bar.HpBar.DelayFill.FillAmount)
        );
        // 1.1 seconds after the loss the trailing fill has caught up.
        StepSeconds(0.7f);
        Assert.Equal(0.5f, bar.HpBar.DelayFill.FillAmount);

        // The hero goes together with his world, and the bar has to notice that by itself within
        // two frames.
        world.Dispose();
        Step(2);
        Assert.False(bar.Exists());
    }

    [Fact]
    public void ATipStandsAboveTheFingerUnlessItWouldCoverABossBar()
    {
        var bar = Assets.Instantiate("UI/HeroHpHUDItem", Hud.HeroHpHUDRoot);
        Step(2);
        var bars = bar.ScreenRect();
        // A finger 10 below the bar's lower edge would put the tip over the bar, so it has to go
        // underneath. From the middle of the screen there is room, and it stands above the finger.
        foreach (var (finger, below) in new[] { (bars.Y - 10, true), (Screen.Center.Y, false) })
        {
            Game.SpawnTip.Show(new Vector2(Screen.Center.X, finger), "Still digging out", Constant.ColdDownTipColor);
            // The tip shown last is the last child, which is also the one drawn on top.
            var tip = Game.SpawnTip.Node.Children[^1].ScreenRect();
            Assert.True(
                below ? tip.YMax <= bars.Y : tip.Y > finger,
                $"the tip {tip}, the finger at {finger}, the bar {bars}"
            );
        }
    }

    [Fact]
    public void AFadedTipServesTheNextTap_WhichIsDrawnAboveATipStillShowing()
    {
        var tips = Game.SpawnTip.Node;
        Game.SpawnTip.Show(Screen.Center, "Still digging out", Constant.ColdDownTipColor);
        StepSeconds(1);
        // A faded tip is kept as an inactive child for the next use.
        var first = Assert.Single(tips.Children);
        Assert.False(first.Active);

        Game.SpawnTip.Show(Screen.Center, "Not enough energy", Constant.NoEnergyTipColor);
        Assert.Same(first, Assert.Single(tips.Children));
        Assert.True(first.Active);
        // The fade left it transparent, so using it again has to bring the alpha back.
        Assert.Equal(1, first.Require<Text>().Alpha);
        // The first tip is still showing and cannot be used again, so a second one is made and
        // placed after it.
        Game.SpawnTip.Show(Screen.Center, "Too close", Constant.HasEnemyTipColor);
        Assert.Equal(
            ["Not enough energy", "Too close"],
            tips.Children.Select(tip => tip.Require<Text>().Value.ToString())
        );
        StepSeconds(1);
        Game.SpawnTip.Show(Screen.Center, "Again", Constant.ColdDownTipColor);
        Assert.Equal(2, tips.Children.Count);
        // Both have faded and one of them is used again; it moves to the end, so that it is drawn
        // above the other.
        Assert.Equal("Again", tips.Children[^1].Require<Text>().Value.ToString());
        Assert.Single(tips.Children, tip => tip.Active);
    }

    [Fact]
    public void ATapHeldWithoutEnergyShowsItsTipFrameAfterFrameWithoutGarbage()
    {
        // The first second makes as many tips as overlap while they fade, and the next second has
        // to manage with those.
        Hold(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Hold(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        StepSeconds(1);
        Assert.DoesNotContain(Game.SpawnTip.Node.Children, tip => tip.Active);

        static void Hold(float seconds)
        {
            for (int frame = 0; frame < seconds * Time.FramesPerSecond; frame++)
            {
                Game.SpawnTip.Show(Screen.Center, "Not enough energy", Constant.NoEnergyTipColor);
                Step();
            }
        }
    }

    /// <summary>The first tap held through a whole fade takes the tips readied with the level, and makes none.</summary>
    [Fact]
    public void ATapHeldInALevelsFirstSecondsTakesTheTipsReadiedWithIt()
    {
        Game.SpawnTip.Ready();
        // One of them, shown and faded, runs the code and draws the letters once.
        Game.SpawnTip.Show(Screen.Center, "Still digging out", Constant.ColdDownTipColor);
        StepSeconds(1);
        // Counts the tips before the measured second, so that the check below also catches any
        // that were added.
        int readied = Game.SpawnTip.Node.Children.Count;
        Assert.DoesNotContain(Game.SpawnTip.Node.Children, tip => tip.Active);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // One second of frames, as long as a whole fade in the steps above, so the greatest number
        // of tips is in use at once.
        for (int frame = 0; frame < Time.FramesPerSecond; frame++)
        {
            Game.SpawnTip.Show(Screen.Center, "Still digging out", Constant.ColdDownTipColor);
            Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(readied, Game.SpawnTip.Node.Children.Count);
        Assert.Equal("Still digging out", Game.SpawnTip.Node.Children[^1].Require<Text>().Value.ToString());
        StepSeconds(1);
        Assert.DoesNotContain(Game.SpawnTip.Node.Children, tip => tip.Active);
    }

    [Fact]
    public void AHeroWithoutMaximumHitPointsHasAnEmptyBar()
    {
        var bar = Assets.Instantiate("UI/HeroHpHUDItem", Hud.HeroHpHUDRoot).Require<HpBar>();
        // A maximum of 0 would make the share 0 / 0, which is not a number; the bar has to show 0
        // instead.
        bar.Init(new HPData(0));
        StepSeconds(1.1f);
        Assert.Equal((0f, 0f), (bar.Fill.FillAmount, bar.DelayFill.FillAmount));
    }

    /// <summary>
    /// Below 1 no siren is lit. From 1 on, a level that has begun counts as a whole one, so 2.5
    /// lights three. A value that is not a number lights none.
    /// </summary>
    [Theory]
    [InlineData(0.99f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(1, 1)]
    [InlineData(2.5f, 3)]
    public void ASirenIsLitForEachAlertLevelBegun(float level, int lit)
    {
        var alert = Hud.AlertIndicator;
        alert.UpdateData(level);
        // A siren counts only if it is visible and has the lit picture, as unlit ones may be on
        // show too.
        Assert.Equal(lit, alert.Indicator.Count(siren => siren.Node.ActiveInHierarchy && siren.Sprite == alert.Lit));
    }

    [Fact]
    public void TheResistanceBarIsThereOnlyWhileTheResistanceIs()
    {
        var lighthouse = Player.UserWorld.LighthouseOrganization;
        Hud.ChapterStoryUi.Node.Active = lighthouse.Active = true;
        // 150 fills the bar to 0.75, so it is full at 200, and it takes the colour of the third
        // band.
        lighthouse.Power.CurrentValue = 150;
        Hud.CheckLightHousePowerBar();
        // The second call must find the bar that the first one made and not add another.
        Hud.CheckLightHousePowerBar();
        Step(2);
        var bar = Assert.Single(Shown<LighthouseOrganizationPowerBar>());
        Assert.Equal((0.75f, bar.Bands[2].Bar), (bar.Fill.FillAmount, bar.Fill.Color));

        lighthouse.Active = false;
        Hud.CheckLightHousePowerBar();
        Step();
        Assert.Empty(Shown<LighthouseOrganizationPowerBar>());
    }

    [Fact]
    public void TheLastStoryAloneEndsAChapterAndThePanelPutsOpenStoriesFirst()
    {
        var stories = Databases.Chapters.ChapterStories;
        stories[0].MainStories = [Story("done"), Story("side", isMain: false), Story("locked"), Story("last")];
        // Emptied so that completing the chapter sets off nothing besides what is checked here.
        stories[0].OnMainStoriesComplete = [];
        stories[1].MainStories = [Story("next")];
        stories[1].Enable = false;
        // The story "locked" gets no details, which keeps it off the panel. Of the others only
        // "done" is complete.
        foreach (string id in (string[])["done", "side", "last", "next"])
            Player.MainStoryDetails[id] = new MainStoryDetail { StoryId = id, IsComplete = id == "done" };
        Hud.RefreshChapterStory();
        Assert.Equal(["last", "side", "done"], ListedStories());
        Assert.False(Game.Scene.GetCurrentChapterIsFinish());

        // Completes the last main story, while "side" is still open and "locked" has not begun;
        // neither holds the chapter back.
        Player.MainStoryDetails["last"].IsComplete = true;
        Game.Scene.OnEnterMap();
        // The chapter is finished, but the next one is not enabled yet, so the player stays in
        // this one.
        Assert.Equal(0, Player.CurrentChapterIndex);

        stories[1].Enable = Player.AnalyzeData.Enable = true;
        Game.Scene.OnEnterMap();
        Step();
        Assert.Equal(["next"], ListedStories());
        Assert.True(Player.AnalyzeData.GetBool("CompleteChapter1"));
        // Reads the save back to show that the move to the next chapter was stored and not just
        // made in memory.
        Assert.Equal(1, Game.Save.LoadUserData(Player.PlayerId)!.CurrentChapterIndex);
        // The index counts from 0 and the title from 1, so index 1 reads as chapter 2.
        Assert.Equal("Chapter 2", Hud.ChapterStoryUi.ChapterIndex.Value);

        Game.Localization.ChangeLanguage(Language.ChineseSimplified);
        Step();
        Assert.Equal("第2章", Hud.ChapterStoryUi.ChapterIndex.Value);

        static MainStory Story(string id, bool isMain = true) =>
            new()
            {
                Id = id,
                Content = id,
                IsMainStory = isMain,
            };
        static IEnumerable<string> ListedStories() =>
            Hud.ChapterStoryUi.MainStoryRoot.Children.Select(row => row.Require<MainStoryItem>().Value.StoryId);
    }

    [Fact]
    public void ATeamKeepsTheNameGivenItAndAFirstNameFollowsTheLanguage()
    {
        Hud.Team.RefreshTeam(Player.GetSelectTeam());
        Assert.Equal("Horde 1", Hud.Team.TeamName.PlainText);
        Game.Localization.ChangeLanguage(Language.ChineseSimplified);
        Step();
        Assert.Equal("尸群1", Hud.Team.TeamName.PlainText);
        // Begins like the generated name but goes on, so it counts as the player's own and is not
        // translated, although the language is still Chinese.
        Player.GetSelectTeam().Name = "Horde 1 of Bob";
        Hud.Team.RefreshTeam(Player.GetSelectTeam());
        Assert.Equal("Horde 1 of Bob", Hud.Team.TeamName.PlainText);
    }

    [Fact]
    public void ThePowerFollowsAGiftBetweenBattlesAtOnce()
    {
        Hud.RefreshPlayerBattlePower();
        string before = Hud.PlayerBattlePowerText.PlainText;
        Player.UnlockSkill(1);
        // Only a frame is stepped and no refresh is called, so the text has to follow the new
        // skill by itself.
        Step();
        Assert.NotEqual(before, Hud.PlayerBattlePowerText.PlainText);
        Assert.Equal(
            "[Main.PlayerBattlePower]".Localized(EntityBattlePowerSystem.GetPlayerBattlePower()),
            Hud.PlayerBattlePowerText.Value.Value
        );
    }

    [Fact]
    public void ATutorialLocksTheHudUntilItsScriptEnds()
    {
        Write("Lesson", "Flowchart: [Wait: 1]");
        Game.HUD.StartFlowchart(Assets.Load<Template>("Lesson"));
        // Half a second falls within the script's wait of 1, so the menu is locked; 1.5 seconds in
        // all are past its end.
        StepSeconds(0.5f);
        Assert.False(Hud.MenuButton.IsUsable);
        StepSeconds(1);
        Assert.True(Hud.MenuButton.IsUsable);
    }
}
