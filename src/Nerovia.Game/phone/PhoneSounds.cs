namespace Nerovia;

/// <summary>The sounds that the phone's apps share: a tap on an entry, and the way back from one.</summary>
public static class PhoneSounds
{
    public static readonly Sound Tap = "event:/UI/UISound_TapPhone";
    public static readonly Sound Return = "event:/UI/UISound_OpenTrend";
}
