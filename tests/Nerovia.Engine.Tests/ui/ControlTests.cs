/*
 * Controls are built from the game's own templates and worked mostly as a player would, with
 * pointer and key events sent through the input. Their callbacks write into the inherited Heard
 * list, and AssertHeard compares it with what is expected since the last check, so an empty call
 * means that nothing was raised. Some tests set properties or call handlers directly, to tell what
 * code may do from what a player may do, or to measure garbage without the input around it.
 */
namespace Nerovia.Engine.Tests;

public class ControlTests() : UiTest(withGameContent: true)
{
    [Fact]
    public void AButtonObeysItsOwnLockAndItsGroups()
    {
        Show("/Hud: { CanvasGroup:, /Ok: { base: PrimaryButton, CanvasGroup: } }");
        var button = At<Button>("Ok");
        button.OnClick += () => Heard.Add("first");
        button.OnClick += () => Heard.Add("second");
        Click("Ok");
        AssertHeard("first", "second");

        // A group's lock reaches the buttons below it, unless a nearer group ignores its parents,
        // as the button's own does next.
        At<CanvasGroup>("Hud").Interactable = false;
        Click("Ok");
        AssertHeard();
        At<CanvasGroup>("Ok").IgnoreParentGroups = true;
        Click("Ok");
        AssertHeard("first", "second");

        button.Interactable = false;
        Click("Ok");
        AssertHeard();
        // The button's own lock stops the pointer but not a click made from code.
        button.Click();
        AssertHeard("first", "second");
    }

    [Fact]
    public void AButtonLooksDifferentInEachStateAndComesBack()
    {
        Show("/Ok: PrimaryButton");
        var looks = new List<string> { Look() };
        Send(InputEvent.Move(Middle("Ok")));
        looks.Add(Look());
        Press(Middle("Ok"));
        looks.Add(Look());
        // The pointer leaves before the release, so the button goes back to its look at rest and
        // not to the one under the pointer.
        Send(InputEvent.Move(Vector2.One));
        Release();
        Assert.Equal(looks[0], Look());
        At<Button>("Ok").Interactable = false;
        looks.Add(Look());
        Assert.Distinct(looks);

        static string Look()
        {
            // Ten frames let a change of look settle before it is compared.
            Step(10);
            return string.Concat(Draw().Vertices.ToArray());
        }
    }

    [Fact]
    public void TheClickSoundGivesWayToAListenersOwn()
    {
        Show("/Ok: PrimaryButton");
        Audio.Started += Heard.Add;
        Click("Ok");
        StepSeconds(1);
        // Assigning replaces the listeners. As this one starts a sound itself, the button's own is
        // left out, and only the coins are heard from the second click.
        At<Button>("Ok").OnClick = () => Audio.Play("event:/UI/UISound_Coins");
        Click("Ok");
        // Audio outlives the test, so the listener is taken off again.
        Audio.Started -= Heard.Add;
        AssertHeard(At<Button>("Ok").Sound.Path, "event:/UI/UISound_Coins");
    }

    [Fact]
    public void AHeldButtonRepeatsWithoutAnExtraClickOnRelease()
    {
        Show("/Count: Stepper");
        int clicks = 0;
        At<Button>("Add").OnClick = () => clicks++;
        Click("Add");
        Assert.Equal(1, clicks);

        Press(Middle("Add"));
        StepSeconds(1);
        int held = clicks;
        // The count includes the single click before, so the held second raised 6 to 9 clicks by
        // itself.
        Assert.InRange(held, 7, 10);
        Release();
        StepSeconds(1);
        Assert.Equal(held, clicks);
    }

    [Fact]
    public void InAGroupOffComesBeforeOnAndOnlyRealChangesAreRaised()
    {
        Show("/Tabs: { base: TabBar, /A: { base: TabButton, Toggle: { IsOn: true } }, /B: TabButton }");
        foreach (var toggle in At("Tabs").GetAllInChildren<Toggle>())
            toggle.OnChanged = on => Heard.Add($"{toggle.Node.Name} {on}");

        Click("B");
        // The old tab goes off before the new one comes on, so a listener never sees two on at
        // once.
        AssertHeard("A False", "B True");
        Assert.Equal((false, true), (At("A/Selected").Active, At("B/Selected").Active));
        // A tab that is on stays on when clicked, and setting it to what it already is raises
        // nothing either.
        Click("B");
        At<Toggle>("B").IsOn = true;
        AssertHeard();
        At<Toggle>("A").IsOn = true;
        AssertHeard("B False", "A True");

        // The copy lands under the same parent and so joins its group. Turning it on silently has
        // to move the selection without a word from the toggle that goes off.
        var copy = At("B").Clone(At("Tabs")).Require<Toggle>();
        copy.SetWithoutNotify(true);
        AssertHeard();
        Assert.Same(copy, At<ToggleGroup>("Tabs").Selected);
    }

    /// <summary>Each switch copied the group's members: 80 bytes for these two, between two tabs.</summary>
    [Fact]
    public void TabsSwitchedAfterTheFirstTimeMakeNoGarbage()
    {
        Show("/Tabs: { base: TabBar, /A: { base: TabButton, Toggle: { IsOn: true } }, /B: TabButton }");
        var (a, b) = (At<Toggle>("A"), At<Toggle>("B"));
        // One switch each way first, so that whatever the group makes once is there before the
        // count.
        b.IsOn = true;
        a.IsOn = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        b.IsOn = true;
        a.IsOn = true;
        Assert.Equal((0, true, false), (GC.GetAllocatedBytesForCurrentThread() - before, a.IsOn, b.IsOn));
    }

    /// <summary>A button's and a toggle's first tap made the delegate of what it does, and a field's every press.</summary>
    [Fact]
    public void AControlTappedForTheFirstTimeMakesNothing()
    {
        Show(
            """
            /A: PrimaryButton
            /B: PrimaryButton
            /C: { Toggle: }
            /D: { Toggle: }
            /Name: InputField
            """
        );
        var (e, field) = (Pointer.Event, At<InputField>("Name"));
        // The first pair takes on what a kind of control makes once for all. The second pair has
        // never been tapped, so its own first tap is what gets measured.
        var (first, second) = ((At<Button>("A"), At<Toggle>("C")), (At<Button>("B"), At<Toggle>("D")));
        first.Item1.OnPointerClick(e);
        first.Item2.OnPointerClick(e);
        field.OnPointerDown(e);
        // Editing has to end here, or the measured press would find the field already being
        // edited.
        field.EndEditing();
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.Item1.OnPointerClick(e);
        second.Item2.OnPointerClick(e);
        field.OnPointerDown(e);
        Assert.Equal(
            (0, true, true),
            (GC.GetAllocatedBytesForCurrentThread() - before, second.Item2.IsOn, field.IsEditing)
        );
    }

    [Fact]
    public void ASliderFollowsThePointerWithinItsRange()
    {
        Show("/Volume: { base: Slider, Slider: { Value: 8, Max: 10, WholeNumbers: true } }");
        var slider = At<Slider>("Volume");
        Assert.Equal(8, slider.Value);
        slider.OnChanged = value => Heard.Add($"{value}");
        Drag(Middle("Volume"), new(-500, 300), frames: 1);
        slider.Value = -3;
        slider.Value = 99;
        // The press in the middle gives 5 and the drag far to the left is held at 0. Setting -3
        // gives 0 again, which is no change and not heard; 99 is held at 10.
        AssertHeard("5", "0", "10");
        Assert.Equal(1, slider.Fill!.FillAmount);
    }

    [Fact]
    public void AFieldIsEditedByWholeCharacters()
    {
        var field = ShowField("MaxLength: 6");
        // Nothing is being edited yet, so this typing has to be lost.
        Send(InputEvent.Type("lost"));
        Click("Name");
        Send(InputEvent.Type("a🧠脑"));
        Tap(Key.Left);
        Tap(Key.Backspace);
        // Left steps over one character, and Backspace then takes the whole brain, both of its
        // UTF-16 units, leaving the caret between the two that remain.
        Assert.Equal("a脑", field.Value);

        Input.Clipboard.Text = "<b>\nxyz";
        WithControl(Key.V);
        // The newline is dropped, and with two of six characters taken only "<b>x" still fits. The
        // "<b>" shows as typed, since a field's text is not read for tags.
        Assert.Equal("a<b>x脑", At<Text>("Name/Area/Text").PlainText);
        Tap(Key.Home);
        Tap(Key.Delete);
        Tap(Key.Enter);
        AssertHeard("ended <b>x脑");

        Click("Name");
        WithControl(Key.A);
        Send(InputEvent.Type("Z"));
        Assert.True(Input.IsTyping);
        // A click elsewhere ends the editing just as Enter does.
        Click(Vector2.One);
        AssertHeard("ended Z");
        Assert.False(Input.IsTyping);
    }

    [Fact]
    public void AnIntegerFieldTakesOnlyANumber()
    {
        var field = ShowField("Integer: true");
        field.OnChanged = Heard.Add;
        Click("Name");
        Send(InputEvent.Type("-1-a.2٣"));
        Tap(Key.Home);
        Send(InputEvent.Type("7"));
        field.SetWithoutNotify("5");
        field.Value = "5";
        field.Value = "6";
        // A minus counts only at the very front, and the Arabic digit is refused, which leaves
        // -12. The 7 typed before the minus is refused too, so it raises nothing; nor does setting
        // 5 when the value is already 5.
        AssertHeard("-12", "6");
    }

    [Fact]
    public void TheCaretStaysInViewInALongValue()
    {
        ShowField("MaxLength: 0");
        Click("Name");
        Send(InputEvent.Type(new string('W', 60)));
        // The caret is checked at both ends of a value wider than its area, as the text has to
        // slide a different way for each. A MaxLength of 0 sets no limit.
        Assert.True(At("Area").ScreenRect().Contains(Middle("Caret")));
        Tap(Key.Home);
        Assert.True(At("Area").ScreenRect().Contains(Middle("Caret")));
    }

    [Fact]
    public void ALongValueSlidesWhileTypedAndShrinksToShowWholeOnceItIsNot()
    {
        ShowField("MaxLength: 0");
        var text = At<Text>("Name/Area/Text");
        Click("Name");
        Send(InputEvent.Type(new string('W', 24)));
        Step();
        // While edited the text keeps its size and runs over; once Enter ends the editing it
        // shrinks to fit and its slide goes back to 0.
        Assert.True(text.Overflows);
        Tap(Key.Enter);
        Step();
        Assert.False(text.Overflows);
        Assert.Equal(0, text.Node.Rect.AnchoredPosition.X);
    }

    [Fact]
    public void AClickInALongPastedValuePutsTheCaretWhereItLands()
    {
        var field = ShowField("MaxLength: 0");
        Click("Name");
        // Each repeat is 19 UTF-16 units, so the value is 22,800 long, and the paste leaves the
        // view at its end.
        Input.Clipboard.Text = string.Concat(Enumerable.Repeat("The quick 脑 fox🧠. ", 1200));
        WithControl(Key.V);
        Step();
        Click("Name");
        Send(InputEvent.Type("|"));
        int caret = field.Value.IndexOf('|');
        // The click lands in the middle of the visible end, so the bar goes in within the last 60
        // units, but with at least one character after it.
        Assert.InRange(caret, field.Value.Length - 60, field.Value.Length - 2);
    }

    [Fact]
    public void AnIdleScreenAllocatesNothing()
    {
        Show(
            """
            /Dialog:
              base: Dialog
              /Sheet/Title: { Text: { en: Title, zh: 标题 } }
              /Sheet/Name: InputField
              /Sheet/Volume: Slider
              /Sheet/Story: { base: ScrollText, /Viewport/Content/Text: { Text: <b>脑子</b> and more } }
              /Sheet/Buy: { base: CostButton, Button: "12" }
            """
        );
        Click("Name");
        Send(InputEvent.Type("Gerald"));
        var list = new DrawList();
        long before = 0;
        for (int frame = 0; frame < 200; frame++)
        {
            // The first 100 frames let lists and layouts reach their size; only the 100 after them
            // are counted, with the name field still being edited.
            if (frame == 100)
                before = GC.GetAllocatedBytesForCurrentThread();
            Step();
            list.Clear();
            Canvas.DrawAll(list);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private InputField ShowField(string fields)
    {
        Show($"/Name: {{ base: InputField, InputField: {{ {fields} }} }}");
        var field = At<InputField>("Name");
        field.OnEndEdit = value => Heard.Add($"ended {value}");
        return field;
    }

    private static void WithControl(Key key)
    {
        // Control has to stay down for the whole tap, or the key would count as an ordinary one.
        Send(InputEvent.Press(Key.Control));
        Tap(key);
        Send(InputEvent.Release(Key.Control));
    }
}
