namespace Nerovia;

public enum MarketPlatform
{
    None,
    IOS,
    AndroidDomestic,
    Vivo,
    Oppo,
    AndroidForeign,
    OppoSuperCasual,
    Mi,
    C233,
    ForumStore,
    Haoyoukuaibao,
    BaMen,
    MEIZU,
    QH360,
    NGame,
}

/// <summary>The version, store and switches of the build. The start-up setting "build=test" chooses the test build's.</summary>
public sealed class BuildConfiguration : Asset
{
    public required string ApplicationIdentifier;
    public int MajorVer;
    public int MinorVer;
    public int PitchVer;
    public MarketPlatform MarketPlatform;
    public bool BuildForTest;
    public bool ShowLog;

    /// <summary>Blood is red; without it, blue.</summary>
    public bool R18;

    public bool ShowHealthAnnouncement;
    public bool IsUseCvIapProduct;

    /// <summary>Whether the cloud-save app and the offer of a cloud save at a first login are there; the start-up
    /// setting "cloud-save" at "on" switches them on.</summary>
    public bool SupportCloudSave;

    private bool m_IsSettingApplied;

    public static BuildConfiguration Instance
    {
        get
        {
            var build = Assets.Load<BuildConfiguration>(
                Host.Setting("build") == "test" ? "TestBuildConfiguration" : "BuildConfiguration"
            );
            if (!build.m_IsSettingApplied)
            {
                build.m_IsSettingApplied = true;
                build.SupportCloudSave |= Host.Setting("cloud-save") == "on";
            }
            return build;
        }
    }

    /// <summary>The game server's base address; the start-up setting "logic-domain" wins. Empty means no network.</summary>
    public string LogicDomain
    {
        get => Overridden("logic-domain", field);
        set;
    } = "";

    /// <summary>The cloud-save server's base address; the start-up setting "cloud-save-domain" wins.</summary>
    public string CloudSaveDomain
    {
        get => Overridden("cloud-save-domain", field);
        set;
    } = "";

    public string VersionCode => $"{MajorVer}.{MinorVer}.{PitchVer}";

    /// <summary>Whether this build is at least that version. Places that are missing or no number are not compared.</summary>
    public bool IsNewOrEqualThan(string versionCode)
    {
        foreach (var (own, part) in new[] { MajorVer, MinorVer, PitchVer }.Zip(versionCode.Split('.')))
            if (int.TryParse(part, out int other) && own != other)
                return own > other;
        return true;
    }

    private static string Overridden(string setting, string authored) =>
        Host.Setting(setting) is { Length: > 0 } given ? given : authored;
}
