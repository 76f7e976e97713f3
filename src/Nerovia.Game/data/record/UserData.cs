/*
 * Defines the fields of the player's record, fills them for a new player and makes a loaded record
 * live. The constructor sets up the teams, the first zombie, the difficulties and the skins, and
 * reads the tables for it, so these must be ready before a record is created. Activate is the
 * login's path: it swaps the live Instance through Load, confines the record to the tables and
 * then rebuilds what is derived from it. The currencies are private and are reached through
 * GetCurrency.
 */
namespace Nerovia;

/// <summary>
/// The player's whole saved state. The names, types and order of these fields are the save format; a field that an
/// older file lacks is null or 0 after loading until <see cref="SaveMigration"/> fills it.
/// </summary>
[Stored]
public sealed partial class UserData : Singleton<UserData>
{
    /// <summary>
    /// The constructor makes this many teams, numbered from 1, while SelectTeamIndex counts from 0.
    /// </summary>
    public const int TeamCount = 3;
    private const int StartingInspiration = 3;
    private const int StarterZombieExp = 30;

    public string PlayerId = Utility.Random.GetGuid();
    public int PlayerAge;
    public string? PlayerName;
    public DateTime LastSaveTime;
    public AvatarData AvatarData = new();
    public UserTitle UserTitle = new();
    /// <summary>
    /// Energy, blood and brain start with a maximum of 0, which Update replaces with the one from
    /// the stats; until then FittingAmount finds no room in them.
    /// </summary>
    private Currency m_Energy = new(0, 0);
    public float EnergyIncreasePerSecond;
    private Currency m_Blood = new(0, 0);
    public float BloodIncreasePerSecond;
    private Currency m_Brain = new(0, 0);
    public float BrainIncreasePerSecond;
    private Currency m_Money = Unlimited();
    private Currency m_Inspiration = Unlimited(StartingInspiration);
    private Currency m_BiologicalMaterial = Unlimited();
    private Currency m_BuildingMaterial = Unlimited();
    private Currency m_Stardust = Unlimited();
    private Currency m_Diamond = Unlimited();
    /// <summary>
    /// Levels by upgrade id; an id that is not here counts as level 0.
    /// </summary>
    public Dictionary<int, int> UpgradeLevelDic = [];
    /// <summary>
    /// Derived from the levels above: InitData recounts it, and Upgrade raises both together so
    /// that they stay in step.
    /// </summary>
    public Dictionary<UpgradeType, int> UpgradeTypeTotalLevel = [];
    public Dictionary<int, ZombieDetailData> ZombieDetailDic = [];
    public List<int> UnlockUpgradeList = [];
    /// <summary>
    /// Derived as well: Update clears and rebuilds it, so a value written here is lost then, unless
    /// it is also kept in a field that the rebuild reads, as the cool-down cut is.
    /// </summary>
    public Dictionary<StatType, float> StatValueDic = [];
    public int SelectTeamIndex;
    public List<Team> Teams = [];
    public UserWorld UserWorld = new();
    /// <summary>
    /// Holds the levels without a time limit; limited ones go into the dictionaries by chapter.
    /// </summary>
    public List<int> UnlockLevelIds = [LevelIds.First];
    public Dictionary<int, List<int>> UnlockLimitLevelDic = [];
    /// <summary>
    /// An entry means that the level was won. The count also sets the money of an advertisement: 10
    /// entries give 50 * 10 + 100 = 600.
    /// </summary>
    public Dictionary<int, CompleteLevelDetail> CompleteLevelDetailDic = [];
    public Dictionary<int, HashSet<TriggerTime>> LevelEventTriggerRecordsDic = [];
    public List<MotherBaseAreaSwitchType> MotherBaseAreaEnableList = [];
    public List<Item> Item = [];
    public Dictionary<int, CharacterSkill> CharacterSkills = [];
    public EquipCharacterSkill EquipCharacterSkill = new();
    public HashSet<string> CompleteGoalHashSet = [];
    public int CurrentChapterIndex;
    public Dictionary<string, MainStoryDetail> MainStoryDetails = [];
    public Vector3 LevelMapCameraPos = new(-11, 5, 0);
    public float LevelMapCameraOrthographicSize = LevelScene.StartingView;
    public List<string> LevelSceneUnlockKeys = ["BlackCloudMask"];
    public List<MotherBaseBuildingType> EmptyBaseNewTip = [];
    public Dictionary<DrawIdeaPerson, int> DrawIdeaFragments = [];
    public Dictionary<DrawIdeaPerson, SoulResearchData> SoulResearchs = [];
    public DrawIdeaPerson CurrentUnLockDrawPerson;
    public AnalyzeData AnalyzeData = new();
    public bool HasSawOpening;
    /// <summary>
    /// Kept between logins, as wins set entries to 0 that the tables alone would not show.
    /// </summary>
    public Dictionary<int, int> LevelDifficultyDic = [];
    public Dictionary<MotherBaseBuildingType, int> MotherBaseBuildingLevelDic = [];
    public bool HasPlayConceptGame;
    public bool HasArisingLimitLevel;
    public Dictionary<int, MotherBaseFreePersonData> MotherBaseFreePersonChatDic = [];

    /// <summary>Advertisements were removed by purchase.</summary>
    public bool Rds;
    public List<string> AlreadyPurchaseItems = [];
    public HashSet<string> Shipped = [];

    /// <summary>The device's time at the last save.</summary>
    public DateTime CloudSaveTimes;
    public Dictionary<int, UnitSkinData> ZombiesSkinDataDic = [];
    public Dictionary<int, UnitSkinData> HumansSkinDataDic = [];
    public bool HasTipBaseGuardLevel;
    public int MaxLevelOrder;
    public bool ClaimReservationReward;
    public HashSet<string> TagList = [];
    /// <summary>
    /// In a record older than these three currencies they are null until InitAddCurrency creates
    /// them.
    /// </summary>
    private Currency m_BlindBoxCoin = Unlimited();
    private Currency m_BlindBoxCoupon = Unlimited();
    private Currency m_GlutinousRiceBall = Unlimited();
    public bool IsFirstInToHardModeLevel;
    public bool IsFirstUseSwitchGameSpeed;
    public Dictionary<int, float> LevelNormalDifficultyDic = [];
    public DateTime StartGameTime;
    public Dictionary<int, List<int>> UnlockActivityLimitLevelDic = [];
    /// <summary>
    /// Called from CheckUnlockUpgrade only; the unlocking in InitData does not reach it.
    /// </summary>
    public Action<UpgradeEffectConfig>? OnUnlockUpgrade;
    /// <summary>
    /// Gets the item's id from UnlockItem and from the ClaimItem that takes a callback; the plain
    /// ClaimItem does not call it.
    /// </summary>
    public Action<int>? OnGetItem;

    private UserData()
    {
        for (int number = 1; number <= TeamCount; number++)
            Teams.Add(NewTeam(number));
        // This creates the entry that the next line indexes, so the two cannot change places.
        UnlockZombie(Constant.DefaultZombieUnitId);
        ZombieDetailDic[Constant.DefaultZombieUnitId].CurrentExp = StarterZombieExp;
        InitDifficultyDic();
        InitUnitSkinDic();
    }

    /// <summary>Makes a record the live one; null changes nothing.</summary>
    public static void Load(UserData? record)
    {
        if (record is not null)
            Instance = record;
    }

    /// <summary>What every login does first: makes the record live and brings it up to the current tables.</summary>
    public UserData Activate()
    {
        Load(this);
        // Confining comes before the totals and stats, which are computed from the levels: an
        // upgrade stored at 12 with a top of 10 must count as 10 in both.
        KeepToTheTables();
        InitData();
        Update();
        IncrementalUpdateSkinData();
        IncrementalDifficultyData();
        InitNormalLevelDifficultyDic();
        return this;
    }

    /// <summary>Seconds since this login.</summary>
    public double GetGameLength() => (ServerComponent.NetworkTime - StartGameTime).TotalSeconds;

    /// <summary>A new player's team of this number: the first holds the first zombie.</summary>
    internal static Team NewTeam(int number)
    {
        var team = new Team { Name = TeamName(number) };
        // The same zombie that the constructor unlocks, so the first team starts with one that the
        // player owns.
        if (number == 1)
            team.UnitIds[0] = Constant.DefaultZombieUnitId;
        return team;
    }

    // A battle can run without the game's services, and still reads the player's stats.
    private static string TeamName(int number) =>
        Game.GetFrameworkComponent<LocalizationComponent>() is null
            ? number.ToString()
            : "[UserData.724fe527e77447347375dfe90eeeafe2]".Localized(number);

    /// <summary>
    /// The maximum is still a number, 2147483647: at a balance of 2147483640, FittingAmount lets
    /// only 7 more in.
    /// </summary>
    private static Currency Unlimited(double value = 0) => new(value, int.MaxValue);
}
