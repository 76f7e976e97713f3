/*
 * Checks what the channel's consent settings make the game ask of a player: nothing while they are
 * off, an age within bounds, or a real name with an identity number. Each test that expects a
 * question switches a flag on the shared channel setting, calls AskAgeAndName and steps frames
 * until the dialog is among those shown. Dispose switches the flags off again.
 */
using System.Text;

namespace Nerovia.Tests;

public sealed class ConsentDialogTests : GameTest
{
    private static NeroviaSetting Channel => ChannelSetting.Instance.BuildSetting!;

    /// <summary>
    /// The setting is reached through a static instance, so a flag left on would follow into later
    /// tests.
    /// </summary>
    public override void Dispose()
    {
        (Channel.AskConsent, Channel.AskAge, Channel.AskRealName) = (false, false, false);
        base.Dispose();
    }

    [Fact]
    public void TheDefaultChannelAsksNothing()
    {
        CenterControlComponent.AskAgeAndName(UserData.Instance);
        Step(30);

        Assert.Empty(Shown<Dialog>());
        Assert.False(PlayerDataGetRequestDialog.IsNeeded());
    }

    [Fact]
    public void AnAgeIsKeptOnlyOnceItIsOne()
    {
        Channel.AskAge = true;
        CenterControlComponent.AskAgeAndName(UserData.Instance);
        StepSeconds(0.5f);
        var dialog = Assert.Single(Shown<InputAgeDialog>());

        // 200 is just past the last age taken: the tip appears, the age stays 0 and the same
        // dialog stays open for the second try.
        dialog.AgeInputField.Value = "200";
        Click(dialog.Confirm);
        StepSeconds(0.5f);
        Assert.Equal(
            "[InputAgeDialog.InputAge.NotInRange]".Localized(),
            Assert.Single(Shown<TipDialog>()).Data.Content
        );
        Assert.Equal(0, UserData.Instance.PlayerAge);
        Shown<TipDialog>()[0].Dispose();

        dialog.AgeInputField.Value = "30";
        Click(dialog.Confirm);
        StepSeconds(0.5f);
        Assert.Equal(30, UserData.Instance.PlayerAge);
        Assert.Empty(Shown<InputAgeDialog>());
    }

    [Fact]
    public void AnIdentityNumberIsCheckedAndKeptNowhere()
    {
        const string Number = "110101199001011237";
        Channel.AskRealName = true;
        var logged = Logged(() =>
        {
            CenterControlComponent.AskAgeAndName(UserData.Instance);
            StepSeconds(0.5f);
            var dialog = Assert.Single(Shown<AuthenticationDialog>());
            dialog.NameInput.Value = "Zhang San";
            Click(dialog.IdCardInput);
            // Typed as input events rather than set, so that the field's own limits apply: the
            // exclamation mark after the 18 characters is dropped.
            Send(InputEvent.Type(Number + "!"));
            Step();
            Assert.Equal(Number, dialog.IdCardInput.Value);
            Click(dialog.EnterBtn);
            StepSeconds(0.5f);
        });

        Assert.Equal("[AuthenticationDialog.Adult]".Localized(), Assert.Single(Shown<TipDialog>()).Data.Content);
        Assert.DoesNotContain(logged, line => line.Contains(Number, StringComparison.Ordinal));
        Assert.DoesNotContain(Number, Encoding.UTF8.GetString(RecordWriter.Write(UserData.Instance)));
    }
}
