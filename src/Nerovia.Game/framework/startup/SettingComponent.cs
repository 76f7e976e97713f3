/*
 * Holds the engine's time scale and gives typed access to the player's settings, through one
 * service. Pausing sets the speed to 0 and keeps the former speed for resuming; the calls do not
 * nest, so one resume ends any number of pauses. Settings go to Preferences as ints, floats and
 * strings, with bools stored as ints, and enums and objects as strings. The setters do not save by
 * themselves: a caller that needs the value written at once follows with Save or SaveBehind.
 */
namespace Nerovia;

public sealed partial class Game
{
    public static SettingComponent Setting => Service<SettingComponent>();

    public static void Pause() => Setting.PauseGame();

    public static void Resume() => Setting.ResumeGame();
}

/// <summary>The names under which the player's settings are stored.</summary>
public static class SettingKey
{
    /// <summary>
    /// Values are found by these exact strings, so changing one leaves the stored value behind and
    /// the default is read instead.
    /// </summary>
    public const string Language = "Setting.Language";
    public const string GameFont = "Setting.GameFont";
    public const string MusicVolume = "Setting.MusicVolume";
    public const string SoundVolume = "Setting.SoundVolume";
    public const string UISoundVolume = "Setting.UISoundVolume";
    public const string MusicMuted = "Setting.MusicMuted";
    public const string SoundMuted = "Setting.SoundMuted";
    public const string UISoundMuted = "Setting.UISoundMuted";
    public const string Vibration = "Setting.Vibration";
    public const string IsFirstActivate = "Setting.IsFirstActivate";
    public const string IsAgreeUserInstruction = "Setting.IsAgreeUserInstruction";
    public const string IsAuthenticationSuccess = "Setting.IsAuthenticationSuccess";
}

/// <summary>The speed of the engine's clock, and the player's settings, which belong to the device and not to a save.</summary>
public sealed class SettingComponent : CorvaleFrameworkComponent
{
    private const float DefaultSoundVolume = 0.8f;

    private float m_GameSpeed = 1;
    /// <summary>
    /// The speed that ResumeGame returns to, written only by PauseGame and 1 until the first pause.
    /// </summary>
    private float m_GameSpeedBeforePause = 1;

    public float GameSpeed
    {
        get => m_GameSpeed;
        // The field and the engine get the same clamped value: -2 becomes 0, which counts as
        // paused.
        set => Time.Scale = m_GameSpeed = Math.Max(value, 0);
    }

    public bool IsGamePaused => m_GameSpeed <= 0;
    public bool IsNormalGameSpeed => m_GameSpeed == 1;

    /// <summary>
    /// Clamped on reading, since SetFloat takes any number: a stored 1.5 gives 1.
    /// </summary>
    public float MusicVolume => Maths.Clamp01(GetFloat(SettingKey.MusicVolume, 1));
    public float SoundVolume => Maths.Clamp01(GetFloat(SettingKey.SoundVolume, DefaultSoundVolume));

    public void PauseGame()
    {
        // Without this test a second pause would keep 0 as the speed to return to. The right side
        // is read before either assignment, so speed 2 is kept before it becomes 0.
        if (!IsGamePaused)
            (m_GameSpeedBeforePause, GameSpeed) = (m_GameSpeed, 0);
    }

    public void ResumeGame()
    {
        if (IsGamePaused)
            GameSpeed = m_GameSpeedBeforePause;
    }

    public void ResetNormalGameSpeed()
    {
        if (!IsNormalGameSpeed)
            GameSpeed = 1;
    }

    public bool HasSetting(string settingName) => Preferences.Has(settingName);

    public void RemoveSetting(string settingName) => Preferences.Remove(settingName);

    public void RemoveAllSettings() => Preferences.Clear();

    /// <summary>Writes the settings now rather than when the game ends; false when they could not be written.</summary>
    public bool Save() => Preferences.Save();

    /// <summary>Writes the settings on another thread, for a change made in every frame of a drag.</summary>
    public void SaveBehind() => Preferences.SaveBehind();

    public bool GetBool(string settingName, bool defaultValue = false) =>
        GetInt(settingName, defaultValue ? 1 : 0) != 0;

    public void SetBool(string settingName, bool value) => SetInt(settingName, value ? 1 : 0);

    public int GetInt(string settingName, int defaultValue = 0) => Preferences.GetInt(settingName, defaultValue);

    public void SetInt(string settingName, int value) => Preferences.Set(settingName, value);

    public float GetFloat(string settingName, float defaultValue = 0) =>
        Preferences.GetFloat(settingName, defaultValue);

    public void SetFloat(string settingName, float value) => Preferences.Set(settingName, value);

    public string GetString(string settingName, string defaultValue = "") =>
        Preferences.GetString(settingName, defaultValue);

    public void SetString(string settingName, string value) => Preferences.Set(settingName, value);

    /// <summary>
    /// The default is for a missing setting only; the JSON reader is then not called.
    /// </summary>
    public T? GetObject<T>(string settingName, T? defaultObj = default) =>
        HasSetting(settingName) ? Utility.Json.ToObject<T>(GetString(settingName)) : defaultObj;

    public void SetObject<T>(string settingName, T obj) => SetString(settingName, Utility.Json.ToJson(obj));

    /// <summary>The value stored by its name. A name that the enumeration lacks is logged and reads as value 0.</summary>
    public T GetEnum<T>(string settingName)
        where T : struct, Enum
    {
        // A missing setting reads as the name of value 0. The check below matches names exactly,
        // case included, so a renamed member turns values stored under its old name into the
        // default.
        string name = GetString(settingName, default(T).ToString());
        if (Enum.IsDefined(typeof(T), name))
            return Enum.Parse<T>(name);
        Log.Warning($"The setting '{settingName}' holds '{name}', which is no {typeof(T).Name}.");
        return default;
    }

    public void SetEnum<T>(string settingName, T value)
        where T : struct, Enum => SetString(settingName, value.ToString());
}
