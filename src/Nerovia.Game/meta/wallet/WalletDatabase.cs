namespace Nerovia;

/// <summary>The wallet app: attendance rewards, exchanges and products for real money.</summary>
public sealed class WalletDatabase : Database
{
    public const int DaysPerList = 7;

    public List<AttendanceRewardConfig> BeginnerAttendanceRewardConfigs = [];
    public List<AttendanceRewardConfig> LoopAttendanceRewardConfigs = [];
    public List<GeneralProductConfig> ExchangeCoins = [];
    public List<PurchaseConfig> PurchaseConfigs = [];
    public List<PurchaseConfig> PurchaseCvConfigs = [];

    protected internal override void Verify(ContentCheck check) =>
        check.Require(
            this,
            BeginnerAttendanceRewardConfigs.Count == DaysPerList && LoopAttendanceRewardConfigs.Count == DaysPerList,
            "both attendance lists need seven days"
        );
}

/// <summary>What one day of attendance pays.</summary>
public sealed class AttendanceRewardConfig
{
    public required Sprite Icon;
    public required LocalText Name;
    public float IconScale = 1;
    public LocalText Desc;

    /// <summary>A highlighted day, which cannot be doubled.</summary>
    public bool IsSpecial;
    public required List<GoalReward> GoalRewards;
}
