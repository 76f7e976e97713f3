/*
 * Checks the audio engine by playing small sound banks and listening to the result. AudioTests
 * writes two banks, renders their recipes and gives Audio a Mixer as its output; its tests start
 * events, move the game on with Step or StepSeconds, and pull sound through Peak, which moves the
 * mix on as well, so the order of the calls matters. Several tests read the thread's allocated
 * bytes around a call to show that it makes no garbage. GameSoundTests renders the game's own
 * recipes and checks their samples.
 */
namespace Nerovia.Engine.Tests;

public class AudioTests : EngineTest
{
    private const string Hum = "event:/Sound/Hum";
    private const string Theme = "event:/BGM/Theme";
    private const string List = "event:/BGM/List";

    private readonly Mixer m_Mixer = new();
    private readonly List<string> m_Started = [];

    public AudioTests()
    {
        Audio.Output = m_Mixer;
        // Hum is steady, with Vary, Gap and Fall at 0, so its peaks can be compared, and it lasts
        // two seconds, which the tests of lapsing count on. Roar is far louder, to press the mix
        // against its ceiling.
        Write(
            "audio/Effects",
            """
            type: SoundBank
            Folder: Sound
            Effects:
              Hum: { Volume: 0.5, Voices: 2, Vary: 0, Gap: 0, Tones: { Pitch: 441, Length: 2, Fall: 0 } }
              Roar: { Voices: 99, Volume: 9, Gap: 0, Tones: { Wave: Saw, Pitch: 200, Length: 1 } }
            """
        );
        Write(
            "audio/Music",
            """
            type: SoundBank
            Folder: BGM
            Instruments: { flute: { Tones: { Wave: Sine } } }
            Playlists: { List: { First: Theme, Then: [Quiet, Theme] } }
            Tunes:
              Theme: { Tempo: 240, Chords: C, Lines: { Play: flute, Notes: C5 }, Parameters: { State: { Dead: Quiet } } }
              Quiet: { Tempo: 240, Chords: C, Volume: 0.1, Lines: { Play: flute, Notes: 1 } }
            """
        );
        Audio.Started += m_Started.Add;
        foreach (var recipe in Audio.Library.Recipes.Values)
            recipe.RenderInBackground().Wait();
    }

    public override void Dispose()
    {
        Audio.Output = null;
        base.Dispose();
    }

    [Fact]
    public void AHordeOnManyThreadsStartsOneVoiceAFrameWithoutAllocating()
    {
        Parallel.For(0, 10_000, _ => Audio.Play(Hum));
        Step(2);
        Assert.Equal([Hum], m_Started);

        // The count is of this thread alone, and no step follows, so it measures the request and
        // not the start of a voice.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Audio.Play(Hum);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>A sound first heard after others made its request then, which a battle's rare punch did in mid-battle.</summary>
    [Fact]
    public void ASoundFirstHeardAfterOthersMakesNoGarbage()
    {
        var (hum, roar) = (new Sound(Hum), new Sound("event:/Sound/Roar"));
        hum.Play();

        long before = GC.GetAllocatedBytesForCurrentThread();
        roar.Play();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Step(1);
        Assert.Contains("event:/Sound/Roar", m_Started);
    }

    /// <summary>
    /// A battle names its sounds as it is made and readies them: each one's first playing, deep in the battle, made its
    /// request then, and now makes nothing.
    /// </summary>
    [Fact]
    public void SoundsReadiedOnceNamedAreFirstPlayedWithNoGarbage()
    {
        Sound[] named = [new(Hum), new("event:/Sound/Roar")];
        // Must follow the naming, since it readies the sounds that have been named by then.
        Sound.ReadyRequests();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var sound in named)
            sound.Play();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Step(2);
        Assert.Equal(named.Select(sound => sound.Path).Order(), m_Started.Order());
    }

    /// <summary>
    /// A sound named for the first time copied the whole table of paths, which a thousand new names made into megabytes;
    /// each still finds its own path.
    /// </summary>
    [Fact]
    public void NewSoundsDoNotCopyThePathsTable()
    {
        var names = Enumerable.Range(0, 1000).Select(i => $"event:/Sound/Named{i}_{Guid.NewGuid():N}").ToArray();
        var sounds = new Sound[names.Length];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < names.Length; i++)
            sounds[i] = new Sound(names[i]);
        // 512 << 10 is 524,288 bytes, about 524 for each sound. Copying just 8 bytes for each
        // earlier name would take 499,500 * 8, nearly 4 MB.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 512 << 10);
        Assert.Equal(names, sounds.Select(sound => sound.Path));
        Assert.Equal(names.Length, sounds.Distinct().Count());
    }

    [Fact]
    public void VoicesAreLimitedPerEventAndTheMixNeverClips()
    {
        Audio.Start(Hum);
        float one = Peak(0.1f);
        for (int i = 0; i < 9; i++)
            Audio.Start(Hum);
        Peak(1);
        // Ten starts leave the two voices that Hum allows, so the peak is twice that of one. The
        // second mixed before is thrown away, and the whole still fits in the two seconds of the
        // tone.
        Assert.Equal(2 * one, Peak(0.1f), 0.01f);

        for (int i = 0; i < 200; i++)
            Audio.Start("event:/Sound/Roar");
        Assert.InRange(Peak(0.5f), 0.9f, 1);
    }

    [Fact]
    public void BusesMuteAndFadeOutApart()
    {
        var music = Audio.Start(Theme);
        float full = Peak(3);
        (Audio.Music.Volume, Audio.Music.Mute) = (0.5f, true);
        Peak(0.05f);
        Assert.Equal(0, Peak(0.1f));
        Audio.Music.Mute = false;
        Assert.Equal(full / 2, Peak(1), 0.01f);

        var effect = Audio.Start(Hum);
        Audio.FindBus("bus:/BGM")!.Stop();
        Assert.Equal((false, true), (music.IsPlaying, effect.IsPlaying));
        effect.Stop(fade: false);
        Peak(0.05f);
        // The music counts as stopped at once but is still fading. The effect was cut without a
        // fade and the mixing just before took up its end, so what sounds here is the music.
        Assert.True(Peak(1) > 0);
        Assert.Equal(0, Peak(0.1f));
    }

    [Fact]
    public void MusicPlaysOneAtATimeTakesTurnsAndFollowsItsParameter()
    {
        var theme = Audio.Start(Theme);
        Assert.Equal(theme, Audio.Start(Theme));
        float loud = Peak(1);
        theme.SetParameter("State", "Dead");
        Peak(1);
        Assert.Equal(loud / 10, Peak(1), 0.005f);

        List<bool> wasLoud = [];
        for (int i = 0; i < 4; i++)
        {
            var turn = Audio.Start(List);
            Peak(1);
            wasLoud.Add(Peak(1) > loud / 2);
            turn.Stop();
        }
        // The list opens with Theme and then goes round Quiet and Theme, so four starts give
        // Theme, Quiet, Theme, Quiet.
        Assert.Equal([true, false, true, false], wasLoud);
        Assert.False(theme.IsPlaying);
    }

    [Fact]
    public void InstancesEndAndLapseWithoutADeviceAndUnknownPathsOnlyLog()
    {
        Audio.Output = null;
        var (released, forgotten, music) = (Audio.Start(Hum), Audio.Start(Hum), Audio.Start(Theme));
        released.Release();
        music.Release();
        StepSeconds(1);
        // Hum lasts two seconds: after one, the released instance is still valid; after three it
        // has gone, while the one never released is kept; after thirteen that has lapsed too, but
        // the music, though released, has not.
        Assert.True(released.IsValid);
        StepSeconds(2);
        Assert.Equal((false, true), (released.IsValid, forgotten.IsValid));
        StepSeconds(10);
        Assert.Equal((false, true), (forgotten.IsValid, music.IsValid));

        // The next playing may reuse the lapsed one's playback, which its old instance must leave alone.
        var next = Audio.Start(Hum);
        released.Stop();
        forgotten.Stop();
        Assert.Equal((false, true), (released.IsValid || forgotten.IsValid, next.IsPlaying));

        Assert.False(Audio.Start("event:/Nothing").IsValid);
        Audio.Play("event:/Nothing");
        Audio.Play("");
        Step();
        Assert.Equal(2, TakeErrors().Length);
    }

    /// <summary>On the old playbacks, a crowd of 64 made 4,184 bytes, and their instances held for five seconds more.</summary>
    [Fact]
    public void ACrowdsEffectsStartWithoutGarbageAndLapseAsTheyEnd()
    {
        var crowd = new SoundInstance[Mixer.MaxVoices];
        // Room for all the starts is made beforehand, as the list would otherwise grow inside the
        // count.
        m_Started.Capacity = crowd.Length;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < crowd.Length; i++)
            crowd[i] = Audio.StartIfHeard(Hum);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        crowd[0].Stop(fade: false);
        Step();
        Assert.Equal((false, true), (crowd[0].IsValid, crowd[1].IsPlaying));
        StepSeconds(2.1f);
        Assert.DoesNotContain(crowd, instance => instance.IsValid);
    }

    [Fact]
    public void TheCheckNamesBadNotesAndDeadNames()
    {
        Write(
            "audio/Bad",
            """
            type: SoundBank
            Tunes:
              Bad:
                Tempo: 100
                Chords: Am
                Lines:
                  - { Play: kazoo, Notes: A4 }
                  - { Play: flute, Notes: H4 }
                  - { Play: flute, Notes: A4, Bars: 1-2 }
            """
        );
        // Lines count from the top of the bank: 7 plays an instrument that no bank here has, 8 has
        // the note H4, and 9 asks for bars 1-2 where Chords gives one chord. The flute comes from
        // the constructor's bank.
        Assert.Equal([7, 8, 9], ContentCheck.Run().Select(fault => fault.Location.Line));
    }

    /// <summary>
    /// Mixes the next stretch of sound and returns its largest sample, whatever the sign; a later
    /// call goes on from where this one ended. The array holds two floats a frame, and there must
    /// be at least one frame, since Max throws on an empty array.
    /// </summary>
    private float Peak(float seconds)
    {
        var stereo = new float[2 * (int)(seconds * Mixer.SampleRate)];
        m_Mixer.Mix(stereo);
        return stereo.Max(MathF.Abs);
    }
}

/// <summary>
/// Without a device and without rendering ahead: an effect's first start worked out its length then, with an enumerator
/// for each of its tones, and each start of the music that plays already made a closure.
/// </summary>
public class AudioStartTests : EngineTest
{
    [Fact]
    public void AnEffectsFirstStartAndTheMusicStartedAgainMakeNoGarbage()
    {
        // Roar is built like Hum, from a plain tone and a run of notes, so starting it first goes
        // through the same steps while Hum itself stays unstarted.
        Write(
            "audio/Sounds",
            """
            type: SoundBank
            Folder: Sound
            Effects:
              Hum: { Tones: [{ Pitch: 441, Length: 1 }, { Notes: C4 E4, Every: 0.1, Length: 0.5 }] }
              Roar: { Tones: [{ Pitch: 200, Length: 1 }, { Notes: G3 C4, Every: 0.1, Length: 0.5 }] }
            """
        );
        Write(
            "audio/Music",
            """
            type: SoundBank
            Folder: BGM
            Instruments: { flute: { Tones: { Wave: Sine } } }
            Tunes: { Theme: { Tempo: 240, Chords: C, Lines: { Play: flute, Notes: C5 } } }
            """
        );
        // The same steps once, for what any first start of the process makes.
        Audio.Start("event:/Sound/Roar");
        Audio.Start("event:/BGM/Theme");
        Audio.Start("event:/BGM/Theme");

        long before = GC.GetAllocatedBytesForCurrentThread();
        var (hum, theme) = (Audio.Start("event:/Sound/Hum"), Audio.Start("event:/BGM/Theme"));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(hum.IsPlaying && theme.IsPlaying);
    }
}

public class GameSoundTests() : EngineTest(withGameContent: true)
{
    [Fact]
    public void EverySoundIsAudibleUnclippedAndWithoutAClickAtItsEndOrSeam()
    {
        var rendered = Audio
            .Library.Recipes.AsParallel()
            .Select(entry => (Path: entry.Key, Wave: entry.Value.Render()));
        Assert.All(
            [.. rendered],
            sound =>
            {
                var (samples, channels, loops) = sound.Wave;
                // The cast to int comes first because Math.Abs throws on short.MinValue. The
                // bounds are about 983 and 29,818 out of 32,767.
                Assert.InRange(samples.Max(sample => Math.Abs((int)sample)) / (float)short.MaxValue, 0.03f, 0.91f);
                // The jump from the sample before in the same channel. At i = samples.Length the
                // index wraps to 0: with 1,000 stereo samples it compares samples 0 and 998, the
                // two sides of the seam.
                int StepAt(int i) => Math.Abs(samples[i % samples.Length] - samples[i - channels]);
                // The seam of a loop may jump at most twice as far as the widest step in its last
                // 400 samples; other sounds must end within 50 of silence.
                if (loops)
                    Assert.InRange(
                        StepAt(samples.Length),
                        0,
                        2 * Enumerable.Range(samples.Length - 400, 400).Max(StepAt)
                    );
                else
                    Assert.InRange(samples[^1], -50, 50);
            }
        );
    }
}
