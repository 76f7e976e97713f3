/*
 * Boots the whole game inside a test and checks the state it comes up in: launch order, store
 * credentials, language, sound, game speed, splash, server address, version and channel. Most
 * tests go through Boot, which restarts the runtime on a changed host and steps frames until the
 * game reports itself launched. What a test stores before that call, as preferences or sound
 * settings, is therefore what the new start reads. The two services at the end exist for the
 * launch order and registration tests, which put them on nodes.
 */
namespace Nerovia.Tests;

public sealed class StartupTests() : EngineTest(withGameContent: true)
{
    /// <summary>
    /// The settings given replace the host's own rather than adding to them, so a call without any
    /// starts with none. A name given twice throws in ToDictionary.
    /// </summary>
    private void Boot(string systemLanguage = "en", params (string Name, string Value)[] settings)
    {
        var host = Host.Info with
        {
            SystemLanguage = systemLanguage,
            Settings = settings.ToDictionary(setting => setting.Name, setting => setting.Value),
        };
        Runtime.Stop();
        Runtime.Start(host);
        Scenes.Load("Boot");
        StepUntil(() => Game.IsLaunched);
    }

    [Fact]
    public void Services_launch_in_order_and_a_slow_one_holds_up_the_rest()
    {
        // The scene extends Boot with two services, the slow one written before the late one, so
        // the late one has to wait for it.
        Write("SlowBoot", "base: Boot\n/Framework/Slow: { SlowService: {} }\n/Framework/Late: { LateService: {} }");
        Scenes.Load("SlowBoot");
        // Half a second falls inside the slow service's wait of one second. The effects volume is
        // still 1 here and reaches 0.8 only once the launch is through.
        StepSeconds(0.5f);
        Assert.False(Game.GetFrameworkComponent<LateService>()!.Launched);
        Assert.Equal(1, Audio.Effects.Volume);

        StepUntil(() => Game.IsLaunched);
        Assert.True(Game.GetFrameworkComponent<LateService>()!.Launched);
        Assert.Equal(0.8f, Audio.Effects.Volume);
    }

    [Fact]
    public void Each_store_kit_starts_with_its_own_id_and_only_the_kits_there_are_start()
    {
        // Only three kits get an id. NGame still starts, with a null id, while C233 and None have
        // no credentials at all.
        Boot("en", ("vivo-app-id", "v1"), ("oppo-app-id", "o2"), ("meizu-app-id", "m3"));
        Assert.Equal(("v1", " "), CorvaleMarketsManager.StartingCredentials(MarketPlatform.Vivo));
        Assert.Equal(("o2", " "), CorvaleMarketsManager.StartingCredentials(MarketPlatform.Oppo));
        Assert.Equal(("m3", " "), CorvaleMarketsManager.StartingCredentials(MarketPlatform.MEIZU));
        Assert.Equal((null, " "), CorvaleMarketsManager.StartingCredentials(MarketPlatform.NGame));
        Assert.Null(CorvaleMarketsManager.StartingCredentials(MarketPlatform.C233));
        Assert.Null(CorvaleMarketsManager.StartingCredentials(MarketPlatform.None));
    }

    [Fact]
    public void The_first_service_of_a_class_stays_registered()
    {
        // The second registration is refused with exactly one error, and the lookup goes on giving
        // the first.
        var first = new Node("First").Add<LateService>();
        new Node("Second").Add<LateService>();

        Assert.Contains("Nerovia.Tests.LateService' is already exist", Assert.Single(TakeErrors()));
        Assert.Same(first, Game.GetFrameworkComponent<LateService>());
    }

    /// <summary>
    /// A stored language beats the system's, as English over zh. One that cannot be used, as
    /// Klingon or Afrikaans, gives way to the system's, and a system language without a match, as
    /// fr, ends at English.
    /// </summary>
    [Theory]
    [InlineData("zh", null, Language.ChineseSimplified, "确定")]
    [InlineData("fr", null, Language.English, "OK")]
    [InlineData("zh", "English", Language.English, "OK")]
    [InlineData("zh", "Klingon", Language.ChineseSimplified, "确定")]
    [InlineData("zh", "Afrikaans", Language.ChineseSimplified, "确定")]
    [InlineData("en", "30", Language.English, "OK")]
    public void The_language_is_the_stored_one_or_the_systems_or_English(
        string system,
        string? stored,
        Language expected,
        string ok
    )
    {
        // A null row leaves the preference unset, as on a first start.
        if (stored is not null)
            Preferences.Set(SettingKey.Language, stored);
        Preferences.Set(SettingKey.GameFont, "Gothic");
        Boot(system);

        Assert.Equal((expected, ok), (Game.Localization.Language, TipParaData.OkLabel));
        // The language settled on is written back, so a stored Klingon has become
        // ChineseSimplified after the start.
        Assert.Equal(expected.ToString(), Preferences.GetString(SettingKey.Language));
        Assert.Equal(GameFontStyle.Normal, Game.GameFont.GameFont);
    }

    [Fact]
    public void Stored_volumes_and_mutes_reach_the_buses()
    {
        Boot();
        Game.Setting.SetFloat(SettingKey.MusicVolume, 0.25f);
        Game.Setting.SetBool(SettingKey.SoundMuted, true);
        // The second start has only the stored values to go by. Muting brings the gain to 0 but
        // keeps the volume, so lifting the mute gives 0.8 again.
        Boot();

        Assert.Equal((0.25f, 0), (Audio.Music.Gain, Audio.Effects.Gain));
        Game.Resono.SetBusMute(ResonoComponent.SoundBusPath, false);
        Assert.Equal(0.8f, Audio.Effects.Gain);
    }

    [Fact]
    public void Pausing_twice_still_resumes_at_the_earlier_speed()
    {
        Boot();
        Game.Setting.GameSpeed = 2;
        Game.Pause();
        // Were the second pause to remember the current speed, it would remember 0 and the resume
        // would leave the game standing. One resume undoes both.
        Game.Pause();
        Assert.Equal(0, Time.Scale);
        Game.Resume();
        Assert.Equal(2, Time.Scale);
    }

    [Theory]
    [InlineData("", 2.5)]
    [InlineData("test", 1)]
    public void The_splash_plays_to_its_end_however_early_it_is_asked_to_go(string build, double seconds)
    {
        Boot("en", ("build", build));
        int calls = 0;
        Game.Splash.AddHideEvent(() => calls++);
        // Asked to hide right after launch, the splash still runs its time: 1 second in a test
        // build, 2.5 otherwise.
        Game.Splash.HideSplash();
        StepUntil(() => Game.Splash.IsHide);
        Assert.Equal(seconds, Time.Now, tolerance: 0.1);

        // Hiding again does not call the first handler a second time, and a handler added after
        // the end is called at once: 1 + 10 = 11.
        Game.Splash.HideSplash();
        Game.Splash.AddHideEvent(() => calls += 10);
        Assert.Equal(11, calls);
        Assert.Equal(build == "test", BuildConfiguration.Instance.BuildForTest);
    }

    [Theory]
    [InlineData("logic-domain")]
    [InlineData("logicdomain")]
    public void A_server_address_given_at_start_wins_over_the_builds(string setting)
    {
        Restart(new() { [setting] = "https://example.org" });
        Assert.Equal("https://example.org", BuildConfiguration.Instance.LogicDomain);
    }

    [Theory]
    [InlineData("1.4.9", true)]
    [InlineData("1.5.0", true)]
    [InlineData("1.5.1", false)]
    [InlineData("2.0", false)]
    [InlineData("1.x.9", false)]
    [InlineData("1.5.0.7", true)]
    public void Versions_compare_place_by_place(string other, bool expected) =>
        Assert.Equal(
            expected,
            new BuildConfiguration
            {
                ApplicationIdentifier = "",
                MajorVer = 1,
                MinorVer = 5,
            }.IsNewOrEqualThan(other)
        );

    /// <summary>
    /// Being domestic does not bring purchases with it: CorvaleIos is the one without. A null build
    /// setting answers false to both instead of failing.
    /// </summary>
    [Theory]
    [InlineData("{ ChannelName: CorvaleAndroid }", true, true)]
    [InlineData("{ ChannelName: CorvaleIos }", true, false)]
    [InlineData("{ ChannelName: Oppo }", false, false)]
    [InlineData("null", false, false)]
    public void The_channel_decides_what_is_sold(string setting, bool domestic, bool purchases)
    {
        Write("config/ChannelSetting", $"type: ChannelSetting\nBuildSetting: {setting}");
        Assert.Equal((domestic, purchases), (Channel.IsDomestic(), Channel.HasIap()));
    }
}

public sealed class SlowService : CorvaleFrameworkComponent
{
    public override async Task Launcher() => await Wait.Seconds(1);
}

public sealed class LateService : CorvaleFrameworkComponent
{
    public bool Launched { get; private set; }

    /// <summary>
    /// The flag is set as the launcher is called, with no wait, so it tells whether the launch has
    /// reached this service.
    /// </summary>
    public override Task Launcher() => Task.FromResult(Launched = true);
}
