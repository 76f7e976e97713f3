using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Nerovia.Desktop;

/// <summary>Plays the engine's mixer through the speakers. A machine without any is normal: the game goes on in silence.</summary>
public sealed unsafe class SoundDevice : IDisposable
{
    private const int Channels = 2;
    private const int BitsPerSample = 32;

    private static readonly Mixer s_Mixer = new();

    private readonly Task<AudioStream?> m_Opening;

    /// <summary>Opens the device in the background, which can take a good part of a second; sounds wait in the mixer.</summary>
    public SoundDevice()
    {
        Audio.Preload();
        Audio.Output = s_Mixer;
        m_Opening = Task.Run(Open);
    }

    public void Dispose()
    {
        Audio.Output = null;
        if (m_Opening.Result is not { } stream)
            return;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    private static AudioStream? Open()
    {
        HushAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Audio.Output = null;
            return null;
        }
        var stream = Raylib.LoadAudioStream(Mixer.SampleRate, BitsPerSample, Channels);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        return stream;
    }

    /// <summary>Without a sound card, Linux's sound library would fill the terminal with complaints.</summary>
    private static void HushAlsa()
    {
        if (
            NativeLibrary.TryLoad("libasound.so.2", out nint alsa)
            && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out nint setHandler)
        )
            ((delegate* unmanaged<delegate* unmanaged<void>, int>)setHandler)(&Ignore);
    }

    [UnmanagedCallersOnly]
    private static void Ignore() { }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames) => s_Mixer.Mix(new Span<float>(buffer, (int)frames * Channels));
}
