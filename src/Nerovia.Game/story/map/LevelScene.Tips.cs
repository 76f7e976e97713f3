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

    /// <summary>The tips that have the view, from their glide to the sign until they have been read.</summary>
    private readonly List<Routine> m_Guiding = [];

    /// <summary>
    /// A tip has the view: a sign takes no tap meanwhile, as its own glide would take the view from under the tip's hole
    /// and open its dialog beside the tip.
    /// </summary>
    public bool TipHasTheView
    {
        get
        {
            m_Guiding.RemoveAll(tip => tip.IsDone);
            return m_Guiding.Count > 0;
        }
    }

    /// <summary>Glides to the sign and explains it, then back to where the player was looking.</summary>
    private IEnumerator PointOut(Sign sign, float delay, Template tutorial)
    {
        var lookedAt = SpawnQuad.Instance.CameraTarget.Position;
        var guide = Explain(sign, delay, tutorial).Start();
        m_Guiding.Add(guide);
        yield return guide;
        if (sign.Exists())
            yield return SpawnQuad.Instance.MoveTargetToWithSpeed(lookedAt, TipGlideSpeed);
    }

    /// <summary>
    /// Keeps the view still over the sign until the tip has been read, so that its hole stays over the sign. A player
    /// who left the map meanwhile, as for the base, has the curtain close over it: the tip is not for the next place.
    /// </summary>
    private static IEnumerator Explain(Sign sign, float delay, Template tutorial)
    {
        var quad = SpawnQuad.Instance;
        quad.CanControl = false;
        yield return quad.MoveTargetToWithSpeed(sign.Node.Position, TipGlideSpeed);
        yield return Wait.Seconds(delay);
        yield return Wait.While(() => Game.HUD.Loading.IsInLoading && sign.Exists());
        if (sign.Exists() && sign.Node.ActiveInHierarchy)
        {
            Game.HUD.SetMaskVacancy(sign.Board.Bounds.Center.WithZ(), TipHoleRadius);
            yield return Game.HUD.OpenNoviceGuide(tutorial);
        }
        quad.CanControl = true;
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
