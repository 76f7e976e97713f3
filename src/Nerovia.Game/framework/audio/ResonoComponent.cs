namespace Nerovia;

public sealed partial class Game
{
    public static ResonoComponent Resono => Service<ResonoComponent>();
}

/// <summary>Starts sound events by path and steers the two buses. A bus path that names no bus changes nothing.</summary>
public sealed class ResonoComponent : CorvaleFrameworkComponent
{
    public const string MusicBusPath = "BGM";
    public const string SoundBusPath = "SFX";

    /// <summary>Starts an event; an unknown path is logged and gives an invalid instance.</summary>
    /// <param name="autoRelease">False for a caller that keeps the instance in order to stop it.</param>
    public SoundInstance StartEvent(string path, bool autoRelease = true)
    {
        var instance = Audio.Start(path);
        if (autoRelease)
            instance.Release();
        return instance;
    }

    public void SetBusVolume(string busPath, float volume) => Bus(busPath)?.Volume = volume;

    public void SetBusMute(string busPath, bool mute) => Bus(busPath)?.Mute = mute;

    /// <summary>Fades out everything that plays on the bus.</summary>
    public void Stop(string busPath) => Bus(busPath)?.Stop();

    private static AudioBus? Bus(string busPath) => Audio.FindBus("bus:/" + busPath);
}

/// <summary>The interface sounds that code plays most.</summary>
public static class UISound
{
    public static readonly Sound IronBtn = "event:/UI/UISound_IronBtn";
    public static readonly Sound PaperBtn = "event:/UI/UISound_PaperBtn";
    public static readonly Sound UpgradeBtn = "event:/UI/UISound_UpgradeBtn";
    public static readonly Sound Denied = "event:/UI/UISound_Denied";
    public static readonly Sound Stamp = "event:/UI/UISound_Stamp";

    /// <summary>
    /// The sounds of gaining a currency. A battle readies the sounds named before it is made, so it names these, with the
    /// others, as it is made (<see cref="NameSounds"/>): named at its first drop, they made room for themselves in
    /// mid-battle.
    /// </summary>
    private static readonly Sound s_Material = "event:/UI/UISound_BiologicalMaterial";
    private static readonly Sound s_Coins = "event:/UI/UISound_Coins";
    private static readonly Sound s_Inspiration = "event:/UI/UISound_Inspiration";
    private static readonly Sound s_BuildingMaterial = "event:/UI/UISound_BuildingMaterial";
    private static readonly Sound s_Stardust = "event:/UI/UISound_Stardust";

    /// <summary>Names every interface sound, as a battle whose drops play them is made.</summary>
    public static bool NameSounds() => s_Coins.IsValid;

    /// <summary>The sound of gaining a currency; silence for those that have none.</summary>
    public static Sound Of(CurrencyType currencyType) =>
        currencyType switch
        {
            CurrencyType.Blood or CurrencyType.Brain or CurrencyType.BiologicalMaterial => s_Material,
            CurrencyType.Money => s_Coins,
            CurrencyType.Inspiration => s_Inspiration,
            CurrencyType.BuildingMaterial => s_BuildingMaterial,
            CurrencyType.Stardust => s_Stardust,
            _ => default,
        };
}
