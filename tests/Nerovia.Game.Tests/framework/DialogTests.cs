/*
 * Opens real dialogs and windows from small layouts, clicks them, steps frames and checks the
 * order of their lifecycle calls. ProbeDialog writes its steps into the list it was opened with,
 * normally the test's Heard, while ProbeWindow keeps a list of its own. Opening and hiding take
 * effect over later frames, so a Step or StepSeconds has to stand between an action and its check.
 */
namespace Nerovia.Tests;

public sealed class DialogTests : GameTest
{
    public DialogTests()
    {
        // The layouts carry the names of the probe classes at the end and are written for each
        // test, as xUnit constructs the class anew each time.
        Write("ProbeDialog", "base: Dialog\nProbeDialog:");
        Write("ProbeWindow", "base: Window\nProbeWindow:");
    }

    [Fact]
    public void Two_openings_in_one_frame_share_a_dialog_and_a_later_one_makes_another()
    {
        Dialog.OpenDialog<ProbeDialog>(Heard, _ => Heard.Add("first"));
        // This list is dropped: the dialog was already asked for with Heard, so its "init" and
        // "open" land there. Both callbacks still run, in order of request, between the two.
        Dialog.OpenDialog<ProbeDialog>(new List<string>(), _ => Heard.Add("second"));
        Step();
        AssertHeard("init", "first", "second", "open");
        Assert.Single(Shown<ProbeDialog>());

        // The earlier request was fulfilled in the previous step, so there is nothing left to
        // share and a second dialog appears.
        Open<ProbeDialog>(Heard);
        Assert.Equal(2, Shown<ProbeDialog>().Count);
    }

    [Fact]
    public void A_dialog_closes_once_however_often_it_is_told_to_and_stops_listening()
    {
        var dialog = Open<ProbeDialog>(Heard);
        dialog.OnDisposeCallback = () => Heard.Add("callback");
        Game.Message.SendUIMessage("Ping");
        AssertHeard("init", "open", "ping");

        var close = dialog.Node.Find("Sheet/Close")!.Require<Button>();
        Click(close);
        Click(close);
        // Two clicks and a direct disposal overlap here, yet hide, callback and dispose must each
        // be heard once, and the second Ping not at all.
        dialog.Dispose();
        StepSeconds(0.5f);
        Game.Message.SendUIMessage("Ping");

        AssertHeard("hide", "callback", "dispose");
        Assert.False(dialog.Exists());
    }

    [Fact]
    public void The_backdrop_closes_a_dialog_but_not_in_the_click_that_follows_its_opening()
    {
        var corner = new Vector2(20, 20);
        Dialog.OpenDialog<ProbeDialog>(Heard);
        Step(5);
        Click(corner);
        StepSeconds(0.5f);
        Assert.Single(Shown<ProbeDialog>());

        Click(corner);
        StepSeconds(0.5f);
        Assert.Empty(Shown<ProbeDialog>());
    }

    [Fact]
    public void A_failed_opening_leaves_nothing_behind_and_can_be_tried_again()
    {
        Dialog.OpenDialog<ProbeDialog>("the wrong data");
        Step();
        // First data of the wrong type, then a layout that does not parse: neither may leave a
        // dialog or run its callback.
        Write("ProbeDialog", "base: [");
        Dialog.OpenDialog<ProbeDialog>(Heard, _ => Heard.Add("callback"));
        Step();
        Assert.Contains(TakeErrors(), error => error.Contains("the wrong data"));
        Assert.Empty(Shown<ProbeDialog>());
        AssertHeard();

        // A readable layout under the same name must open normally, which shows that the failure
        // was not remembered.
        Write("ProbeDialog", "ProbeDialog:");
        Open<ProbeDialog>(Heard);
        AssertHeard("init", "open");
    }

    [Fact]
    public void A_tip_stays_for_a_button_that_does_not_close_it()
    {
        // "More" opts out with NeedDispose: false, so it can be clicked twice; "Done" leaves the
        // default and closes the tip.
        TipDialog.Show(TipType.Tip, "Well?", new("More", () => Heard.Add("more"), NeedDispose: false), new("Done"));
        StepSeconds(0.5f);
        ClickButton("More");
        ClickButton("More");
        AssertHeard("more", "more");
        ClickButton("Done");
        Assert.Empty(Shown<TipDialog>());
    }

    [Fact]
    public void The_placement_hint_ignores_its_first_second()
    {
        var read = new IsTipReadOver();
        var dialog = Open<PlacementTipDialog>(read);
        Click(dialog.ExitBtn);
        Assert.False(read.IsOver);
        StepSeconds(0.6f);
        Click(dialog.ExitBtn);
        Assert.True(read.IsOver);
    }

    /// <summary>
    /// Steps belongs to one instance, so the list tells which one came back: "init show hide show"
    /// is the first window again, a bare "init show" is a new one.
    /// </summary>
    [Theory]
    [InlineData(false, "init show hide show")]
    [InlineData(true, "init show")]
    public void A_window_is_kept_between_openings_unless_it_asks_not_to_be(bool disposeWhenHidden, string steps)
    {
        OpenWindow<ProbeWindow>().DisposeWhenHidden = disposeWhenHidden;
        Windows.HideAll();
        // Three frames are too few for the hiding to finish, so the window still counts as active;
        // after 0.3 seconds more it must not.
        Step(3);
        Assert.True(Windows.IsActive<ProbeWindow>());
        StepSeconds(0.3f);
        Assert.False(Windows.IsActive<ProbeWindow>());
        Assert.False(Game.MainHUD.WindowsRoot.Active);
        // With nothing left to hide this must add no step, or the expected list would hold a
        // second "hide".
        Windows.HideAll();

        Assert.Equal(steps.Split(' '), OpenWindow<ProbeWindow>().Steps);
    }

    [Fact]
    public void A_message_box_has_a_button_for_each_answer_that_has_a_label()
    {
        // Three answers but two labels, so two buttons; "second" is the label of Yes.
        Game.Dialog.Show("", "", DialogButton.YesNoCancel, answer => Heard.Add($"{answer}"), "first", "second");
        Step(2);
        Assert.Equal(2, Shown<MessageBox>()[0].DialogBtn.Children.Count);
        ClickButton("second");
        AssertHeard("Yes");

        Notices.Post(new ProblemNotice("The disk is full."));
        Assert.Equal("The disk is full.", Assert.Single(Shown<MessageBox>()).Content.Value);
    }
}

public sealed class ProbeDialog : Dialog<List<string>>
{
    /// <summary>
    /// Data is already set when Init runs, so the first step can be recorded here.
    /// </summary>
    protected override void Init()
    {
        Data.Add("init");
        RegisterUIMessageReceiver("Ping", _ => Data.Add("ping"));
    }

    protected override void OnOpen() => Data.Add("open");

    protected override void OnHide() => Data.Add("hide");

    /// <summary>
    /// Data can still be null at disposal, unlike in the other steps.
    /// </summary>
    protected override void OnDispose() => Data?.Add("dispose");
}

public sealed class ProbeWindow : Windows
{
    public List<string> Steps { get; } = [];

    protected override void OnInit() => Steps.Add("init");

    protected override void OnShow(object? userData) => Steps.Add("show");

    protected override void OnHide(object? userData) => Steps.Add("hide");
}
