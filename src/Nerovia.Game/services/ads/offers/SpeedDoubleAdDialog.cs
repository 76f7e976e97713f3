/*
 * Adds 900 seconds to TimeSystem's double-speed time, either at once through the Free button or
 * from the callback handed to RewardAdOffer.Show. Init picks the mode from
 * Player.IsFirstUseSwitchGameSpeed, which the free grant sets, so later openings show Play and
 * Refuse instead.
 */
namespace Nerovia;

/// <summary>Fifteen minutes of double speed: free the first time, and after that for a video.</summary>
public sealed class SpeedDoubleAdDialog : RewardAdDialog
{
    public const float GrantedSeconds = 900;
    private const int Placement = 2;
    private static readonly AdPosition s_Position = new("养成_游戏双倍速", "养成");

    public required Button Free;

    /// <summary>Runs after each grant.</summary>
    public Action? OnCallBack;

    protected override void Init(object? userData)
    {
        bool paid = Player.IsFirstUseSwitchGameSpeed;
        Refuse.Node.Active = Play.Node.Active = paid;
        Free.Node.Active = !paid;
        Refuse.OnClick = Dispose;
        Play.OnClick = OnPlay;
        Free.OnClick = () =>
        {
            // Added to what remains: with 100 seconds left, the total becomes 1000.
            TimeSystem.TimeDoubleTimeRemaining += GrantedSeconds;
            Player.IsFirstUseSwitchGameSpeed = true;
            OnCallBack?.Invoke();
            Dispose();
        };
        RewardVideoIndex = Placement;
        // The free first use sells nothing.
        RemoveAdsButton.Bind(NoAdBtn, offered: paid);
    }

    protected override void OnPlay()
    {
        // Read now, as the dialog is disposed below and the grant may come later.
        var done = OnCallBack;
        RewardAdOffer.Show(
            s_Position,
            RewardVideoIndex,
            _ =>
            {
                TimeSystem.TimeDoubleTimeRemaining += GrantedSeconds;
                done?.Invoke();
            }
        );
        Dispose();
    }
}
