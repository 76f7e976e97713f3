/*
 * Drives the settings dialog and the dialogs reached from it as a player would, then reads the
 * audio buses, the clock, the stored preferences and the save folder to see what each choice did.
 * Opening the dialog stops the clock and disposing it lets the clock go on, unless a challenge has
 * yet to start. Reboot stands for a restart, so what is asserted after it has come back from
 * storage. Some tests also look at the preferences file itself, because its writes are made away
 * from the test's thread.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Nerovia.Tests;

public sealed class SettingsTests : GameTest
{
    [Fact]
    public void ASliderAtZeroMutesAndTheChoiceSurvivesARestart()
    {
        var dialog = Open<SettingDialog>();
        // The clock reads 0 because the open dialog holds the game still; 1 and 0.8 are the
        // volumes before any choice is made.
        Assert.Equal((1, 0.8f, 0), (dialog.Music.Value, dialog.Sound.Value, TimeSystem.TimeScale));
        dialog.Music.Value = dialog.Sound.Value = 0;
        Assert.True(Audio.Music.Mute && Audio.Effects.Mute);
        // Moving the effects slider off zero lifts its mute, while music stays at zero. After the
        // restart the two buses must therefore differ: music muted, effects audible at 0.3.
        dialog.Sound.Value = 0.3f;
        dialog.Dispose();
        Assert.Equal(1, TimeSystem.TimeScale);

        Reboot();
        Assert.Equal((true, false, 0.3f), (Audio.Music.Mute, Audio.Effects.Mute, Audio.Effects.Volume));
        Assert.True(Open<SettingDialog>().MusicMute.IsOn);
    }

    [Fact]
    public void UnmutingPlaysAtTheStoredVolumeAndAfterASliderAtZeroAtTheDefault()
    {
        var dialog = Open<SettingDialog>();
        dialog.Music.Value = 0.4f;
        Click(dialog.MusicMute);
        Assert.Equal((true, Color.Clear), (Audio.Music.Mute, dialog.MusicMute.Node.Require<Image>().Color));
        // Something else sets the bus meanwhile; unmuting plays the player's choice again.
        Audio.Music.Volume = 0.05f;
        // The bus was left at 0.05, so reading 0.4 afterwards shows that unmuting goes by the
        // stored choice and not by the bus.
        Click(dialog.MusicMute);
        Assert.Equal(
            (false, 0.4f, Color.White),
            (Audio.Music.Mute, Audio.Music.Volume, dialog.MusicMute.Node.Require<Image>().Color)
        );

        // A slider at zero leaves no audible volume to go back to. Unmuting then falls back to
        // 0.8, and the bus, the slider and the stored setting must all agree on it.
        dialog.Sound.Value = 0;
        Assert.True(Audio.Effects.Mute);
        Click(dialog.SoundMute);
        Assert.Equal((false, 0.8f, 0.8f), (Audio.Effects.Mute, Audio.Effects.Volume, dialog.Sound.Value));
        Assert.Equal(0.8f, Game.Setting.GetFloat(SettingKey.UISoundVolume));
    }

    [Fact]
    public void DraggingAVolumeWritesThePreferencesBehindTheFrames()
    {
        var dialog = Open<SettingDialog>();
        // A folder in the file's place fails every write, and so tells on which thread each was made.
        File.Delete(Preferences.FilePath);
        // The file has to be deleted first, since a directory cannot be created where a file of
        // that name exists.
        Directory.CreateDirectory(Preferences.FilePath);
        // The handler runs on whichever thread logs the error, so the ids are gathered in a queue
        // that takes concurrent writers.
        var failedOn = new ConcurrentQueue<int>();
        Log.Written += entry =>
        {
            if (entry.IsError)
                failedOn.Enqueue(Environment.CurrentManagedThreadId);
        };
        foreach (float volume in (float[])[0.2f, 0.5f, 0.9f])
            dialog.Music.Value = volume;
        // A write made inside the slider's setter would have failed on this thread and queued its
        // id.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, failedOn);

        // The folder goes before the dialog is disposed and the game restarted, so that a write
        // can succeed again; the last of the three volumes, 0.9, is the one that must come back.
        Directory.Delete(Preferences.FilePath);
        dialog.Dispose();
        TakeErrors();
        Reboot();
        Assert.Equal(0.9f, Audio.Music.Volume);
    }

    [Fact]
    public void AMuteReachesTheDiskWhileTheSettingsAreOpen()
    {
        var dialog = Open<SettingDialog>();
        Click(dialog.MusicMute);
        // Sound is muted by its slider and music by its button, so both ways of muting must reach
        // the file.
        dialog.Sound.Value = 0;
        // What a game cut off now would start with: the file, and not what its clean end would write.
        Assert.True(
            SpinWait.SpinUntil(
                () => IsStoredOn(SettingKey.MusicMuted) && IsStoredOn(SettingKey.SoundMuted),
                TimeSpan.FromSeconds(5)
            )
        );

        // Reads the file afresh at each poll. A file that is missing, locked or half written
        // counts as not stored yet, so the wait tries again until its five seconds run out; a
        // missing key gives null, which does not equal 1.
        static bool IsStoredOn(string key)
        {
            try
            {
                return JsonNode.Parse(File.ReadAllText(Preferences.FilePath))?[key]?.GetValue<int>() == 1;
            }
            catch (Exception error) when (error is IOException or JsonException)
            {
                return false;
            }
        }
    }

    [Fact]
    public void ClosingTheSettingsBeforeAChallengeStartsKeepsTheClockStill()
    {
        // With the start button showing, the battle has not begun, and closing the settings must
        // not set the clock going.
        Game.MainHUD.StartChallengeButton.Node.Active = true;
        Open<SettingDialog>().Dispose();
        Assert.Equal(0, TimeSystem.TimeScale);
        Game.MainHUD.StartChallengeButton.Node.Active = false;
        Open<SettingDialog>().Dispose();
        Assert.Equal(1, TimeSystem.TimeScale);
    }

    [Theory]
    [InlineData("", "隐私政策")]
    [InlineData("https://example.org/privacy", null)]
    public void APrivacyPolicyWithoutAnAddressIsTheBundledPage(string address, string? bundledTitle)
    {
        Reboot(new() { ["privacy-url"] = address });
        Game.Localization.ChangeLanguage(Language.ChineseSimplified);
        Step();
        Click(Open<SettingDialog>().PrivacyPolicyButton);
        StepSeconds(0.5f);
        // SingleOrDefault gives null when no document dialog is shown, which matches the row with
        // a null title; in that row the address must be the one page opened instead.
        Assert.Equal(bundledTitle, Shown<DocumentDialog>().SingleOrDefault()?.Title.Value);
        Assert.Equal(bundledTitle is null ? [new Uri(address)] : [], OpenedPages);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("0.0.0", false)]
    [InlineData("99.0.0", true)]
    public void OnlyANewerVersionIsOffered(string online, bool offered)
    {
        // Set before the dialog opens, because the offer is read straight after opening, with no
        // frame in between.
        Game.Server.OnlineVersion = online;
        Assert.Equal(offered, Open<SettingDialog>().NewVersion.Node.Active);
    }

    [Fact]
    public void ChoicesApplyBehindTheLoadingScreen()
    {
        Game.Server.OnlineVersion = "99.0.0";
        var settings = Open<SettingDialog>();
        ChooseTheLast(Open<GameFontDialog>().ToggleGroup);
        ChooseTheLast(Open<LanguageDialog>().ToggleGroup);
        Assert.Equal((GameFontStyle.Pixel, "zh"), (Game.GameFont.GameFont, LocalText.Language));
        Assert.Equal(FontComponent.GetFontLabel(GameFontStyle.Pixel), settings.GameFontButton.Label);
        // The offer of a new version, open behind the choice, is in the new language too.
        Assert.Equal("[SettingDialog.f4aba399483c1b9940f90170c619ac97]".Localized("99.0.0"), settings.NewVersion.Label);

        // Picks the last toggle of the group, confirms with the button found beside the group
        // under the same parent, and steps until the loading curtain is gone, as the choice is
        // applied behind it.
        static void ChooseTheLast(Node choices)
        {
            Click(choices.Children[^1].Require<Toggle>());
            Click(choices.Parent!.Find("Confirm")!.Require<Button>());
            StepUntil(() => !Game.HUD.Loading.Curtain.Active);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DeletingNeedsTheTickAndNothingSavesAfterIt(bool hasSaved)
    {
        // Covers a player with a save and one whose save folder does not exist; the check is
        // needed because deleting a missing directory throws.
        if (hasSaved)
            Game.CenterControl.SaveGame();
        else if (Directory.Exists(Game.Save.DirPath))
            Directory.Delete(Game.Save.DirPath, recursive: true);
        var dialog = Open<DeleteDataDialog>();
        // Without the tick this click must change nothing, so the folder exists exactly when there
        // was a save.
        Click(dialog.DeleteButton);
        Assert.Equal(hasSaved, Directory.Exists(Game.Save.DirPath));

        Click(dialog.AgreeToggle);
        Click(dialog.DeleteButton);
        // A save asked for after the deletion must not bring the folder back before the game
        // quits.
        Game.CenterControl.SaveGame();
        StepSeconds(0.5f);
        ClickButton(TipParaData.OkLabel);
        Assert.True(Runtime.QuitRequested);
        Assert.False(Directory.Exists(Game.Save.DirPath));
    }
}
