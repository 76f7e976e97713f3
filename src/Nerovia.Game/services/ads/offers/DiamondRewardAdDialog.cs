/*
 * Checks the reward it is opened with, lets the base class wire the buttons, then fills the card.
 * A press on Play reaches OnPlay, which hands PlayAndClose a grant working on player data and a
 * captured callback.
 */
namespace Nerovia;

/// <summary>Ten diamonds for a video, five times a day.</summary>
public sealed class DiamondRewardAdDialog : RewardAdDialog
{
    /// <summary>What every opener offers; the grant pays this, whatever the dialog was shown.</summary>
    public const int Diamonds = 10;

    public required Image Icon;
    public required Text RewardText;
    public required RewardItemSlot RewardItemSlot;
    public required Text Times;

    /// <summary>Runs after each grant, also when the dialog has long gone.</summary>
    public Action? OnReward;

    public static GoalReward Reward => GoalReward.GetGoalReward(CurrencyType.Diamond, Diamonds);

    protected override void Init(object? userData)
    {
        // Tested before the base wires anything, so a null or non-currency reward only logs and
        // disposes.
        if (userData is not GoalReward { Para: CurrencyReward reward } row)
        {
            Log.Error($"{nameof(DiamondRewardAdDialog)} needs a currency reward, not '{userData}'.");
            Dispose();
            return;
        }
        base.Init(userData);
        Icon.Sprite = Game.Resource.GetCurrencyTypeRewardIcon(reward.Type);
        Icon.SetNativeSize();
        RewardText.Value = "[DiamondRewardAdDialog.e971ac1ecca4a035e8749c4e98543f65]".Localized(
            EnumLabel.GetCurrencyTypeLabel(reward.Type),
            reward.Count
        );
        RewardItemSlot.Init(row);
        Times.Value = $"{Daily.RemainFreeDiamondClaimCount}/{Daily.MaxPopAdsCount}";
    }

    protected override void OnPlay()
    {
        // Read again at the press; at zero the dialog stays open and no video is requested.
        if (Daily.RemainFreeDiamondClaimCount <= 0)
        {
            TipDialog.Show(TipType.Warning, "[DiamondRewardAdDialog.2de1abaac2aab4406daa870cc17b4e34]".Localized());
            return;
        }
        // Copied now, so the grant runs the callback set at the press.
        var onReward = OnReward;
        PlayAndClose(
            new AdPosition("货币_免费钻石", "货币"),
            _ =>
            {
                // Balance and count both change before the save, so it holds both. The callback
                // comes last: the HUD's refresh then reads the lowered count, 3 becoming "x2".
                Player.AddCurrency(CurrencyType.Diamond, Diamonds);
                Daily.RemainFreeDiamondClaimCount--;
                Game.CenterControl.SaveGame();
                Game.CenterControl.Cloud.UploadSave();
                onReward?.Invoke();
            }
        );
    }
}
