using System.Collections;

namespace Nerovia;

// The tutorials that the first sign of its kind brings with it.
public sealed partial class LevelScene
{
    private const float TipGlideSpeed = 20;
    private const float TipHoleRadius = 111;
    private const float LimitTipDelay = 0.5f;

    public required Template FirstShowLimitLevel;
    public required Template FirstTipBaseGuardLevel;

    /// <summary>The first level in which the humans come to the horde, which the tip above announces.</summary>
    [RefersTo(typeof(LevelDataConfig))]
    public required int BaseGuardLevel;

    /// <summary>Glides to the sign and explains it, then back to where the player was looking.</summary>
    private static IEnumerator PointOut(Sign sign, float delay, Template tutorial)
    {
        var quad = SpawnQuad.Instance;
        var lookedAt = quad.CameraTarget.Position;
        quad.CanControl = false;
        yield return quad.MoveTargetToWithSpeed(sign.Node.Position, TipGlideSpeed);
        quad.CanControl = true;
        yield return Wait.Seconds(delay);
        if (!sign.Exists())
            yield break;
        Game.HUD.SetMaskVacancy(sign.Board.Bounds.Center.WithZ(), TipHoleRadius);
        yield return Game.HUD.OpenNoviceGuide(tutorial);
        if (sign.Exists())
            yield return quad.MoveTargetToWithSpeed(lookedAt, TipGlideSpeed);
    }

    /// <summary>A tip outlives the map, so that it gives the camera back even when the player leaves in between.</summary>
    private void OfferTips(Sign sign)
    {
        var level = sign.LevelDataConfig;
        if (level.LevelType == LevelType.TimeLimit && !Player.HasArisingLimitLevel)
        {
            Player.HasArisingLimitLevel = true;
            PointOut(sign, LimitTipDelay, FirstShowLimitLevel).Start();
        }
        if (level.Id == BaseGuardLevel && !Player.HasTipBaseGuardLevel)
        {
            Player.HasTipBaseGuardLevel = true;
            PointOut(sign, 0, FirstTipBaseGuardLevel).Start();
        }
    }
}
