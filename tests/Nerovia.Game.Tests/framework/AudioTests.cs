/*
 * Checks audio by starting sounds and stepping game time by hand. Events are judged by the
 * returned instance, the logged errors or the names that Audio.Started adds to Heard; clips are
 * judged by the agent that plays them and its volume. AssertHeard covers only what was added since
 * the previous AssertHeard, so its place among the steps matters.
 */
namespace Nerovia.Tests;

public sealed class AudioTests : GameTest
{
    [Fact]
    public void An_unknown_path_is_only_logged()
    {
        Assert.False(Game.Resono.StartEvent("event:/UI/Nothing").IsValid);
        Assert.Single(TakeErrors());
    }

    /// <summary>A currency's sound, named as its first drop played it, made room for its name in mid-battle.</summary>
    [Fact]
    public void A_currency_sound_is_named_with_the_interface_sounds()
    {
        // Touching the class first keeps what its initialisation allocates out of the count below.
        _ = UISound.IronBtn;
        var currencies = Enum.GetValues<CurrencyType>();
        int named = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var currency in currencies)
            named += UISound.Of(currency).IsValid ? 1 : 0;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(7, named);
    }

    [Fact]
    public void There_is_one_boss_music_at_a_time()
    {
        Audio.Started += Heard.Add;
        Game.Resource.PlayBossResonoEvent("event:/BGM/Music_Boss");
        // Refused while the first music still holds the place, so only the first name is heard
        // until StopBossResonoEvent.
        Game.Resource.PlayBossResonoEvent("event:/BGM/Music_Tense");
        AssertHeard("event:/BGM/Music_Boss");

        Game.Resource.StopBossResonoEvent();
        Game.Resource.PlayBossResonoEvent("event:/BGM/Music_Tense");
        AssertHeard("event:/BGM/Music_Tense");
    }

    [Fact]
    public void Clips_take_a_free_agent_and_music_fades_on_its_only_one()
    {
        var sounds = Game.Audio.GetSoundGroupHelper(SoundModuleType.Sound);
        var punch = sounds.Play(AudioEnum.Sound_Punch3);
        Assert.NotSame(punch, sounds.Play(AudioEnum.Sound_Moans_1));
        StepUntil(() => !punch.IsPlaying);
        Assert.Same(punch, sounds.Play(AudioEnum.Sound_GunShot));

        var music = Game.Audio.GetSoundGroupHelper(SoundModuleType.Music);
        music.Volume = 0.5f;
        var agent = music.Play(AudioEnum.Music_MotherBase);
        Assert.Same(agent, music.Play(AudioEnum.Music_Boss, fadeInSeconds: 1));
        StepSeconds(0.5f);
        // Halfway through a one-second fade towards the group's volume of 0.5, so 0.5 * 0.5 =
        // 0.25.
        Assert.Equal(0.25f, agent.Volume, 0.01f);
        music.Stop(fadeOutSeconds: 1);
        StepSeconds(0.9f);
        Assert.True(agent.IsPlaying);
        StepSeconds(0.2f);
        Assert.False(agent.IsPlaying);
    }
}
