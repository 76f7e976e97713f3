/*
 * Runs the boss's televisions: a triggered screen unlocks one of his skills, draws him over to
 * watch and leaves him vulnerable, while too long without a show upgrades his weapon and then
 * throws him into chaos. NoTVTimer joins the two sides, as a show sets it to 0 and NoTVWatchLogic
 * counts it up. States added to him through Commands carry a show or a chaos on into later frames.
 * UpdateFlashBoyByTvLogic has to run before UpdateFlashBoyTvLogic, which takes a triggered screen
 * out of CanActivate and would hide it from him.
 */
namespace Nerovia;

// His televisions: a show draws him there, and a long time without one makes him dangerous.
public sealed partial class FlashBoyUnitSystem
{
    private const float WeaponUpgradeAfter = 60;
    private const float ChaosAfter = 120;

    /// <summary>How near a television he stands still to watch, squared.</summary>
    private const float WatchingDistanceSquared = 4;
    private const float WatchScore = 6;
    private const float ChaosScore = 4;

    /// <summary>Each point of his chaos is given up after this long, reached or not.</summary>
    private const float ChaosStepSeconds = 1;

    /// <summary>Half the side of the square around the arena's middle in which he strays in his chaos.</summary>
    private const float ChaosReach = 2;

    private static readonly Vector3 s_ShowOffset = new(0, 0.28f, -0.01f);

    /// <summary>The programme of each skill, by its place among his skills.</summary>
    private static readonly SpriteSheetParticleValue[] s_Shows =
    [
        SpriteSheetParticleValue.FlashTV_CrazyRider,
        SpriteSheetParticleValue.FlashTV_OldSoldier,
        SpriteSheetParticleValue.FlashTV_CatHat,
        SpriteSheetParticleValue.FlashTV_IdolGirl,
        SpriteSheetParticleValue.FlashTV_ProhibitionLady,
    ];

    [Job, All(typeof(FlashBoy))]
    private void UpdateFlashBoyByTvLogic(
        Entity boss,
        in FlashBoyFusionState state,
        DynamicBuffer<FlashBoySkill> skills,
        DynamicBuffer<FlashBoyTvData> tvs,
        ref HPData health,
        ref Xorshift random
    )
    {
        Entity tv = Entity.Null;
        FlashBoyTv screen = default;
        // The first triggered screen in buffer order wins, so a frame gives him one show at most.
        // The break also keeps screen in step with tv, as a further TryGet would overwrite it.
        foreach (var candidate in tvs)
        {
            if (
                Has<TriggerFlashBoyTv>(candidate.TVEntity)
                && TryGet(candidate.TVEntity, out screen)
                && screen.FlashBoyTvState == FlashBoyTvState.CanActivate
            )
            {
                tv = candidate.TVEntity;
                break;
            }
        }
        if (tv.IsNull)
            return;

        ref var flash = ref Get<FlashBoy>(boss);
        flash.TvShowTimes++;
        // The draw does not look at UnLock, so a show may land on a skill that he already has.
        int chosen = random.NextInt(skills.Length - 1);
        // The third, sixth and ninth shows prefer a locked skill. The loop runs on to the end, so
        // the last locked one is taken: with places 1 and 3 locked, 3 is chosen. With none locked
        // the draw stands.
        if (flash.TvShowTimes is 3 or 6 or 9)
        {
            for (int i = 0; i < skills.Length; i++)
            {
                if (!skills[i].UnLock)
                    chosen = i;
            }
        }
        Show(tv, chosen, state.TvDuration);
        Commands.Set(tv, screen with { FlashBoyTvState = FlashBoyTvState.Activated, StateTimer = state.TvDuration });
        flash.NoTVTimer = 0;
        skills[chosen] = skills[chosen] with { UnLock = true };

        // Without a place the show still unlocks its skill and resets the timer, but he does not
        // walk there, keeps his shield and is not made vulnerable.
        if (!TryGet(tv, out LocalToWorld place))
            return;
        Commands.Add(boss, new FlashBoyWatchTvState(place.Position, state.TvDuration));
        health.Shield = 0;
        Commands.Add(boss, new Vulnerable(Entity.Null, state.TvDuration, flash.VulnerableRatio));
    }

    /// <summary>A television past the programmes shows nothing of its own.</summary>
    private void Show(Entity tv, int programme, float seconds)
    {
        // Chaos passes a television's index as the programme, so a sixth television, index 5,
        // would otherwise read past the array.
        if (programme < s_Shows.Length)
            Commands.CreateParticle(new(s_Shows[programme], s_ShowOffset, tv) { LifeTime = seconds });
    }

    [Job, All(typeof(FlashBoyFusionState), typeof(FlashBoySkill), typeof(FlashBoyTvData), typeof(HPData))]
    private void NoTVWatchLogic(Entity boss, ref FlashBoy flash, in LinkWeaponData weapons)
    {
        flash.NoTVTimer += DeltaTime;
        // Each flag bars a repeat of its step. The upgrade is tested first, so at 121 seconds
        // without one, this frame upgrades the weapon and the chaos waits for the next.
        if (flash.NoTVTimer > WeaponUpgradeAfter && !flash.WeaponUpgraded)
        {
            flash.WeaponUpgraded = true;
            var upgrade = flash.FlashBoyUpgradeWeaponData;
            Commands.Add(
                weapons.WeaponEntity,
                new WeaponRandomMultiShoot(
                    Entity.Null,
                    SwarmMath.Infinity,
                    upgrade.SpecialShootProbability,
                    upgrade.CountRange,
                    false
                )
            );
        }
        else if (flash.NoTVTimer > ChaosAfter && !flash.Chaos)
        {
            flash.Chaos = true;
            var chaos = flash.FlashBoyChaosData;
            Commands.Add(boss, new FlashBoyChaosState(chaos.Duration));
            Commands.Add(boss, new Vulnerable(Entity.Null, chaos.Duration, chaos.VulnerableRatio));
            float show = Get<FlashBoyFusionState>(boss).TvDuration;
            var tvs = GetBuffer<FlashBoyTvData>(boss);
            // No trigger or open window is needed here. The picture lasts the current stage's
            // TvDuration, while the screen stays Activated for the chaos's own duration.
            for (int i = 0; i < tvs.Length; i++)
            {
                var tv = tvs[i].TVEntity;
                Show(tv, i, show);
                if (TryGet(tv, out FlashBoyTv screen))
                    Commands.Set(
                        tv,
                        screen with
                        {
                            FlashBoyTvState = FlashBoyTvState.Activated,
                            StateTimer = chaos.Duration,
                        }
                    );
            }
            foreach (ref var skill in GetBuffer<FlashBoySkill>(boss))
                skill.UnLock = true;
        }
    }

    /// <summary>
    /// The FlashBoyChaosFinish marker ends this job's turn and hands him to
    /// FlashBoyChaosFinishLogic.
    /// </summary>
    [Job, None(typeof(FlashBoyChaosFinish))]
    private void FlashBoyInChaos(Entity boss, ref FlashBoyChaosState chaos, ref ObeyEvaluate obey, ref Xorshift random)
    {
        if ((chaos.Timer -= DeltaTime) < 0)
        {
            obey.Score = 0;
            Commands.Remove<FlashBoyChaosState>(boss);
            Commands.Add<FlashBoyChaosFinish>(boss);
        }
        Commands.Remove<AttackAction>(boss);
        // While he is already obeying, his goal stands; otherwise a new random point would replace
        // it in every frame.
        if (Has<ObeyActionState>(boss))
            return;
        obey.Score = ChaosScore;
        var corner = new Vector2(-ChaosReach);
        // Around a middle of (5, 2.5), a reach of 2 gives x from 3 to 7 and y from 0.5 to 4.5.
        var point = MiddleOfTheMap() + random.NextVector2(corner, -corner);
        Commands.Add(boss, new ActionTrend(point.WithZ(), ChaosStepSeconds));
    }

    /// <summary>
    /// Our maps begin at the origin, so the square that his chaos strays in stands around the map's middle, where a knight
    /// charges too, and never runs off the map.
    /// </summary>
    internal Vector2 MiddleOfTheMap()
    {
        var grid = Battle.PathFindingGrid;
        // Half the grid's size in world units, added to its corner: 20 by 10 cells of 0.5 from the
        // origin give (5, 2.5).
        return grid.OriginalPos.XY() + new Vector2(grid.Width, grid.Height) * grid.CellSize / 2;
    }

    [Job, All(typeof(FlashBoyChaosFinish))]
    private void FlashBoyChaosFinishLogic(Entity boss, in FlashBoy flash, ref FlashBoyFusionState state)
    {
        // Max lifts the meter but never lowers it: with a configured 0.8, 0.4 becomes 0.8 and 0.9
        // stays. FusionLogic climbs one stage a run, so two marks passed at once take two frames.
        state.FusionRatio = MathF.Max(state.FusionRatio, flash.FlashBoyChaosData.FusionRatio);
        Commands.Remove<FlashBoyChaosFinish>(boss);
    }

    [Job]
    private void FlashBoyWatchTvLogic(Entity boss, ref FlashBoyWatchTvState watch, in LocalToWorld place)
    {
        if ((watch.Timer -= DeltaTime) < 0)
            Commands.Remove<FlashBoyWatchTvState>(boss);
        bool there = place.Position.PlanarDistanceSquared(watch.Pos) < WatchingDistanceSquared;
        // Standing there he gives up the walk but keeps the wish to obey, which his dashes and chaos need.
        Commands.Add(boss, new ObeyEvaluate(there ? 0 : WatchScore));
        // Renewed in each frame with the time left, and held at 0 because the timer is already
        // negative in the last one.
        Commands.Add(boss, new ActionTrend(watch.Pos, MathF.Max(watch.Timer, 0)));
        if (there)
            Commands.Add(boss, new Dizziness(watch.Timer));
    }

    [Job]
    private void UpdateFlashBoyTvLogic(Entity tv, ref FlashBoyTv screen)
    {
        screen.StateTimer -= DeltaTime;
        // A screen goes from Disable to CanActivate and back, with Activated between them if it is
        // triggered. A Disable or Activated screen whose timer has not fallen below 0 matches no
        // case and just counts down.
        switch (screen.FlashBoyTvState)
        {
            case FlashBoyTvState.Disable when screen.StateTimer < 0:
                (screen.FlashBoyTvState, screen.StateTimer) = (FlashBoyTvState.CanActivate, screen.CanActivateDuration);
                break;
            case FlashBoyTvState.CanActivate:
                // Only the state changes, so the screen stays on for the rest of its window; the
                // full show length comes from UpdateFlashBoyByTvLogic.
                if (Has<TriggerFlashBoyTv>(tv))
                    screen.FlashBoyTvState = FlashBoyTvState.Activated;
                // Tested after the trigger, so a window that runs out in the same frame turns
                // Activated into Disable here.
                if (screen.StateTimer < 0)
                    (screen.FlashBoyTvState, screen.StateTimer) = (FlashBoyTvState.Disable, screen.DisableInterval);
                break;
            case FlashBoyTvState.Activated when screen.StateTimer < 0:
                (screen.FlashBoyTvState, screen.StateTimer) = (FlashBoyTvState.Disable, screen.DisableInterval);
                break;
        }
    }
}
