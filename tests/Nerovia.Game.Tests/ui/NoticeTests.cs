/*
 * Tests the dialogs and toasts that tell the player of something new: a building, an item, a
 * bulletin, a trophy, a quest. The dialog tests check what a click finishes and which callbacks
 * wait for it. The toast tests post notices and watch the children of the TopTip node, where a
 * toast on screen has a negative Y and a waiting one does not. They begin with
 * TrophiesAndQuestsWithNoToast, so that toasts raised by the setup do not mix with their own.
 */
namespace Nerovia.Tests;

public sealed class NoticeTests : GameTest
{
    private static UserData Player => UserData.Instance;

    [Fact]
    public void ABuildingRunsItsCompletionEventsWithoutHavingClickEvents()
    {
        // Only the completion events are set; the row has no click events, and the completion must
        // run all the same.
        var completion = new CountedEvent();
        var building = new MotherBaseBuildingConfig
        {
            Icon = Sprite.White,
            Name = "Shed",
            OnConstructCompleteEvents = [completion],
        };
        var dialog = Open<NewBuildingDialog>(building);
        Click(dialog.Continue);
        // The first click must not close the dialog; only the click two seconds later lets it go
        // on to the events.
        Assert.True(dialog.Exists());
        StepSeconds(2);
        Click(dialog.Continue);
        Step(5);
        Assert.Equal(1, completion.Runs);
        // The completion must also have led to a save that can be loaded.
        Assert.NotNull(Game.Save.LoadUserData(Player.PlayerId));
    }

    [Fact]
    public void AnItemsCallbackWaitsForItsDialog()
    {
        bool continued = false;
        Player.ClaimItem(new Item(Constant.ExpBottleId, 1), () => continued = true);
        StepSeconds(2);
        // Two seconds with the dialog open must not be enough: only the click on Continue may run
        // the callback.
        Assert.False(continued);
        Click(Assert.Single(Shown<NewItemDialog>()).Continue);
        Assert.True(continued);
    }

    [Fact]
    public void ATapFinishesTheWholeBulletin()
    {
        // The tag decides who reads the news: with it, Announcer2 is hidden and Announcer3 takes
        // the place.
        Player.TagList.Add("Announcer2Dead");
        var news = new NewsConfig
        {
            Title = "Title",
            Type = "Weather",
            Content = "Grey with a chance of groaning.",
        };
        var dialog = Open<NewsDialog>(new NewsDialogData(news, null));
        Click(dialog.Headline);
        Assert.True(dialog.Confirm.Node.Active);
        // The content is 31 characters long, so the whole of it is visible either with no limit (a
        // negative count) or with a limit of 31 or more.
        Assert.True(dialog.Content.VisibleCharacters is < 0 or >= 31);
        Assert.Equal((false, true), (dialog.Announcer2.Active, dialog.Announcer3.Active));
    }

    [Fact]
    public void ToastsOfEveryKindNameTheirThingAndTakeTurns()
    {
        var world = TrophiesAndQuestsWithNoToast();
        var row = Databases.Get<AchievementDatabase>().AchievementConfigBases[0];
        var quest = world.Application<DailyQuest>().Quests[0];
        var entry = world.Application<Achievement>().GetEntries(PictorialBookType.Unit).Values.First();
        var set = world.Application<Achievement>().GetSets(PictorialBookType.Weapon).First();
        Notices.Post(new AchievementNotice(row.Convert(AchievementType.MemorialDay)));
        Notices.Post(new DailyQuestNotice(quest));
        Notices.Post(new PictorialBookNotice(PictorialBookType.Unit, entry));
        Notices.Post(new PictorialBookCollectionNotice(PictorialBookType.Weapon, set));

        string[] names =
        [
            row.Title,
            Databases.Get<QuestDatabase>().FindQuestConfigBase(quest)!.Title,
            entry.GetName(),
            set.GetName(),
        ];
        // The toasts must come in the order they were posted, since each turn expects the next
        // name in this list.
        foreach (string name in names)
        {
            // A second to drop in, two and a half to stay and one of the slow way back: 3.5 s a toast.
            StepSeconds(1);
            // Single also proves that toasts do not overlap: the others still in the queue must
            // not have dropped below zero.
            var toast = Assert.Single(Game.MainHUD.TopTip.Node.Children, child => child.Rect.AnchoredPosition.Y < 0);
            Assert.Contains(name, toast.Find("Content")!.Require<Text>().Value);
            double shown = Time.RealTime;
            // A toast that has finished leaves the queue node, so its change of parent marks the
            // end of its turn.
            StepUntil(() => toast.Parent != Game.MainHUD.TopTip.Node);
            // The second already stepped plus about 2.5 here makes the 3.5 seconds of one turn.
            Assert.InRange(Time.RealTime - shown, 2.45, 2.6);
        }
    }

    /// <summary>
    /// A toast was made from its template each time, with its words and a receiver of the language more: 9,344 bytes in
    /// the frames of a trophy won in mid-battle. It now plays again where it waited, and follows the language once.
    /// </summary>
    [Fact]
    public void AToastShownAgainIsTheOneKeptAndMakesNoGarbage()
    {
        TrophiesAndQuestsWithNoToast();
        var row = Databases.Get<AchievementDatabase>().AchievementConfigBases[0];
        var notice = new AchievementNotice(row.Convert(AchievementType.MemorialDay));
        var queue = Game.MainHUD.TopTip.Node;
        Notices.Post(notice);
        StepSeconds(1);
        var toast = Assert.Single(queue.Children);
        StepSeconds(3);
        Assert.Empty(queue.Children);
        // The place where the toast rests once it has left the queue, compared at the end to show
        // that a second showing puts it back exactly there.
        float waiting = toast.Rect.AnchoredPosition.Y;
        Assert.True(waiting > 0);

        // Nothing of the test's own may allocate between the two readings. That is why plain loops
        // of Step are used instead of StepUntil with its lambda, and why the state halfway is kept
        // in a local and asserted only afterwards.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Notices.Post(notice);
        for (int frame = 0; frame < Time.FramesPerSecond; frame++)
            Step();
        bool again = toast.Parent == queue && toast.Rect.AnchoredPosition.Y < 0;
        // With the second before, this makes four seconds, enough for the 3.5 of a whole turn.
        for (int frame = 0; frame < 3 * Time.FramesPerSecond; frame++)
            Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(again);
        Assert.Empty(queue.Children);
        Assert.Equal(waiting, toast.Rect.AnchoredPosition.Y);

        // Kept, it still speaks the language of the moment when it comes again.
        Game.Localization.ChangeLanguage(Language.ChineseSimplified);
        Notices.Post(notice);
        StepSeconds(1);
        Assert.Same(toast, Assert.Single(queue.Children));
        Assert.Equal(
            "[AchievementTip.9dce3270bb92556233f60982c74ca467]".Localized(row.Title),
            toast.Find("Content")!.Require<Text>().Value
        );
    }

    [Fact]
    public void ToastsOnScreenAndInTheQueueFollowTheLanguage()
    {
        var world = TrophiesAndQuestsWithNoToast();
        var row = Databases.Get<AchievementDatabase>().AchievementConfigBases[0];
        var quest = world.Application<DailyQuest>().Quests[0];
        var questRow = Databases.Get<QuestDatabase>().FindQuestConfigBase(quest)!;
        Notices.Post(new AchievementNotice(row.Convert(AchievementType.MemorialDay)));
        Notices.Post(new DailyQuestNotice(quest));
        StepSeconds(1);
        var toasts = Game.MainHUD.TopTip.Node.Children.ToList();
        // Both toasts are made as soon as they are posted, in that order; the second only waits.
        // That lets the test read the words of a toast not yet shown.
        Assert.Equal(2, toasts.Count);
        string english = Words(toasts[0]);
        Assert.Contains(row.Title, english);

        Game.Localization.ChangeLanguage(Language.ChineseSimplified);
        Step();
        // The one on screen and the one still waiting its turn both speak the new language.
        Assert.NotEqual(english, Words(toasts[0]));
        Assert.Equal("[AchievementTip.9dce3270bb92556233f60982c74ca467]".Localized(row.Title), Words(toasts[0]));
        Assert.Equal("[DailyQuestTip.a843b08cdc78ed752f832077147bb117]".Localized(questRow.Title), Words(toasts[1]));
        Assert.Equal("获得奖杯", toasts[0].Find("Title")!.Require<Text>().Value);

        static string Words(Node toast) => toast.Find("Content")!.Require<Text>().Value;
    }

    /// <summary>The player's trophies and daily quests made, and the toasts that making them raised gone.</summary>
    private static UserWorld TrophiesAndQuestsWithNoToast()
    {
        var world = Player.UserWorld;
        world.Application<Achievement>().GenerateData();
        world.Application<DailyQuest>().Refresh();
        // The toasts of those come up once their templates have loaded, a frame or more later.
        Step(3);
        // The steps before this are needed: the queue is still empty until the templates load, so
        // the wait would end at once and the toasts would turn up later in the test.
        StepUntil(() => Game.MainHUD.TopTip.Node.Children.Count == 0);
        return world;
    }
}
