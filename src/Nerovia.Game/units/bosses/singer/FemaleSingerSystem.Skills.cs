namespace Nerovia;

// What her skills and props do while they run: the dance that stuns, the rings that hurt and push, the microphone that
// flies out and back, the finale's beam, and the speakers and spurters of her stage with their stars.
public sealed partial class FemaleSingerSystem
{
    private const float MicFlightSeconds = 1.5f;
    private const float SpurtLength = 3;
    private const float StarSpeed = 2;

    /// <summary>The rings grow by a step of the wave's radius this large, and sink and recede as they grow.</summary>
    private const float RingStep = 2.4f;
    private const float RingSink = 1.8f;
    private const float RingRecede = 2;

    private static readonly ColliderData s_ProjectileBox = new(new Vector2(0, 0.5f), new Vector2(2, 1));
    private static readonly Vector3 s_BeamScale = new(1 / 1.5f, 1 / 1.5f, 1 / 1.5f);
    private static readonly Vector3 s_SpurtOffset = new(0, 0, -10);
    private static readonly Vector3 s_SpeakerLineScale = new(1, 0.5f, 1);

    /// <summary>The speakers' lines start from their cones, half a unit to the side and one up.</summary>
    private const float ConeSide = 0.5f;
    private const float ConeHeight = 1;

    private static readonly Sound s_StarSound = new("event:/Sound/Sound_SingerStar");

    /// <summary>In the frame in which a skill is chosen in her low stage, her spurters and speakers start.</summary>
    [Job, All(typeof(FemaleSingerLowBlood))]
    private void AtkHelpCreateJob(
        ref FemaleSinger state,
        in TeamId team,
        DynamicBuffer<SingerSound> sounds,
        DynamicBuffer<SpurtFire> fires
    )
    {
        if (state.LogicStatus != LogicStatus.Wait)
            return;
        if (state.Behavior != FemaleSingerBehavior.NormalAttack && !state.IsSpurtFireAtk)
        {
            foreach (var fire in fires)
            {
                Commands.Add(
                    fire.entity,
                    new HeroHelpAttack(
                        SpurtLength,
                        fire.Direction,
                        fire.Atk,
                        team.Value,
                        true,
                        fire.FireStarNumber,
                        false,
                        0,
                        0
                    )
                );
                var flame = Commands.CreateParticle(
                    new(SpriteSheetParticleValue.IdolStageFire, s_SpurtOffset, fire.entity)
                );
                Commands.Add(flame, new Rotation(SwarmMath.ToQuaternion(fire.Direction.XY())));
            }
            state.IsSpurtFireAtk = true;
        }
        if (!state.IsSoundAtk)
        {
            foreach (var sound in sounds)
                Commands.Add(
                    sound.entity,
                    new HeroHelpAttack(
                        sound.Distance,
                        sound.Direction,
                        sound.Atk,
                        team.Value,
                        false,
                        0,
                        true,
                        0,
                        SpriteSheetParticleValue.IdolUltimate
                    )
                );
            state.IsSoundAtk = true;
        }
    }

    /// <summary>A prop's line hurts whatever stands on it, her own side too; a spurter throws its stars at the first it finds.</summary>
    [Job]
    private void HelpAttackingJob(Entity prop, ref HeroHelpAttack help, in Translation position)
    {
        var at = position.Value;
        var d = help.Direction;
        var shift = help.HasEffect ? new Vector2(d.X < 0 ? -ConeSide : ConeSide, ConeHeight) : Vector2.Zero;
        if (help.HasEffect)
        {
            if (help.NowEffectIndex < help.Distance)
            {
                var place = at + shift.WithZ() + new Vector3(0, 0, -10) + d * help.NowEffectIndex;
                var wave = Commands.CreateParticle(new(help.EffectId, place) { Scale = s_SpeakerLineScale });
                Commands.Add(wave, new Rotation(SwarmMath.ToQuaternion(d.XY())));
                help.NowEffectIndex++;
            }
            else
                help.NowEffectIndex = 0;
        }
        for (int i = 1; i <= MathF.Ceiling(help.Distance); i++)
        {
            var cell = Battle.Cells.CellOf(at.XY() + shift + d.XY() * i);
            foreach (ref readonly var other in Battle.Cells[cell])
            {
                if (help.CanCreateFire && help.FireStarNumber >= 1)
                {
                    help.FireStarNumber--;
                    CreateFireStar(m_MicBoomerangEntityArchetype, help.Atk, at, help.TeamId, other.Entity, Commands);
                }
                Commands.Append(other.Entity, new DamageEvent(prop, at, help.Atk * DeltaTime));
            }
        }
    }

    /// <summary>A star that homes on its target and hits it once, for twice its prop's heat.</summary>
    public static void CreateFireStar(
        Archetype archetype,
        float atk,
        Vector3 position,
        int teamId,
        Entity atkTarget,
        CommandBuffer commands
    )
    {
        var star = commands.Create(archetype);
        commands.Set(star, new Translation(position));
        commands.Set(star, new TeamId(teamId));
        commands.Set(star, new SpeedData(StarSpeed, position));
        commands.Add(star, s_ProjectileBox);
        commands.Add(star, new FireStar(atkTarget, 2 * atk));
        commands.Add(star, new PathFollow());
        commands.AddBuffer<PathPos>(star);
        commands.Add<IgnoreCollision>(star);
        commands.CreateParticle(new(SpriteSheetParticleValue.IdolFireStar, Vector3.Zero, star));
        s_StarSound.Play();
    }

    [Job]
    private void FireStarTrackJob(Entity star, in FireStar fire, ref PathFollow follow, in Translation position) =>
        Home(star, fire.AttackEntity, ref follow, position.Value);

    [Job, All(typeof(FireStar))]
    private void FireStarFailedResult(Entity star)
    {
        if (World.GetSystem<AStartPathSystem>().FoundNoWay(star))
            NextFrame.Destroy(star);
    }

    /// <summary>The props stop when her skill is over or she has no hit points left.</summary>
    [Job, All(typeof(FemaleSingerLowBlood))]
    private void AtkHelpFinishJob(
        ref FemaleSinger state,
        in HPData health,
        DynamicBuffer<SingerSound> sounds,
        DynamicBuffer<SpurtFire> fires
    )
    {
        if (state.LogicStatus != LogicStatus.Finish && health.Hp.CurrentValue > 0)
            return;
        (state.IsSoundAtk, state.IsSpurtFireAtk) = (false, false);
        foreach (var sound in sounds)
            Commands.Remove<HeroHelpAttack>(sound.entity);
        foreach (var fire in fires)
            Commands.Remove<HeroHelpAttack>(fire.entity);
    }

    /// <summary>Everyone near her but herself stands dizzy, of either side, again as soon as their stun runs out.</summary>
    [Job, None(typeof(Dead))]
    private void StartDancingJob(in FemaleSingerDancing dance, in Translation position)
    {
        foreach (ref readonly var other in Battle.Within(position.Value, dance.Radius))
        {
            if (other.Entity != dance.Creator && !Has<Dizziness>(other.Entity))
                Commands.Add(other.Entity, new Dizziness(SkillSeconds, dance.Creator));
        }
    }

    [Job, None(typeof(Dead))]
    private void SoundWaveJob(ref FemaleSingerSoundWave wave, in Translation position, in TeamId team)
    {
        var at = position.Value;
        if (wave.NowFrequency > wave.MaxFrequency)
        {
            Ring(ref wave, at);
            wave.NowFrequency = 0;
        }
        else
            wave.NowFrequency++;
        float rings = MathF.Ceiling(wave.Radius);
        foreach (ref readonly var other in Battle.Within(at, wave.Radius))
        {
            if (other.Entity == wave.Creator || other.TeamId == team.Value)
                continue;
            Commands.Append(other.Entity, new DamageEvent(wave.Creator, at, wave.Atk * DeltaTime));
            if (!Has<ForceBuffer>(other.Entity) || !TryGet(other.Entity, out Translation them))
                continue;
            float push = DeltaTime * wave.Value * (1 - Vector2.Distance(at.XY(), other.Pos.XY()) / rings);
            Commands.Append(other.Entity, new ForceBuffer(push, (them.Value - at).Normalized()));
        }
    }

    /// <summary>The next ring, larger than the last, until the wave's edge; then they start small again.</summary>
    private void Ring(ref FemaleSingerSoundWave wave, Vector3 at)
    {
        float i = wave.NowEffectIndex;
        if (i > wave.Radius)
        {
            wave.NowEffectIndex = 0;
            return;
        }
        float size = i / RingStep;
        World.RequestParticle(
            new CreateParticleEvent(
                SpriteSheetParticleValue.IdolCircularSoundWave,
                at + new Vector3(0, -RingSink * size, RingRecede * size)
            )
            {
                Scale = new(size, size, size),
            }
        );
        wave.NowEffectIndex++;
    }

    /// <summary>
    /// The microphone leaves for where its target stands. A target that has gone before the throw leaves nothing to aim
    /// at, and a microphone that never left would never be caught, so it goes too.
    /// </summary>
    [Job, None(typeof(MicBoomerangMove))]
    private void MicBoomerangCreateJob(Entity mic, in MicBoomerang boomerang)
    {
        if (!TryGet(boomerang.AttackTarget, out LocalToWorld target))
        {
            NextFrame.Destroy(mic);
            return;
        }
        var heading = (target.Position - boomerang.CreatorPos).Normalized();
        Commands.Add(mic, new MicBoomerangMove(MicFlightSeconds, heading));
        Commands.Add(mic, s_ProjectileBox);
    }

    [Job, None(typeof(PathFollow))]
    private void MicBoomerangMoveJob(
        Entity mic,
        ref MicBoomerang boomerang,
        ref MicBoomerangMove move,
        ref Translation position,
        in SpeedData speed
    )
    {
        move.TargetTime -= DeltaTime;
        if (move.TargetTime > 0)
        {
            position.Value += (move.Direction.XY() * speed.Value * DeltaTime).WithZ();
            return;
        }
        Commands.Add(mic, new PathFollow());
        Commands.AddBuffer<PathPos>(mic);
        Commands.Add<IgnoreCollision>(mic);
        boomerang.CanRecovery = true;
    }

    [Job]
    private void MicBoomerangTrackJob(
        Entity mic,
        in MicBoomerang boomerang,
        ref PathFollow follow,
        in Translation position
    ) => Home(mic, boomerang.TrackTarget, ref follow, position.Value);

    [Job, All(typeof(MicBoomerang))]
    private void MicBoomerangFailedResult(Entity mic)
    {
        if (World.GetSystem<AStartPathSystem>().FoundNoWay(mic))
            NextFrame.Destroy(mic);
    }

    /// <summary>Follows the target along paths, and straight at it in its own cell; a gone or dead target ends the flight.</summary>
    private void Home(Entity projectile, Entity target, ref PathFollow follow, Vector3 position)
    {
        if (!Has<Translation>(target) || Has<Dead>(target))
        {
            NextFrame.Destroy(projectile);
            return;
        }
        follow.StartFollow = true;
        if (!TryGet(target, out LocalToWorld place))
            return;
        var grid = Battle.PathFindingGrid;
        var goal = grid.GetXY(place.Position);
        var cell = grid.ValidateGridPosition(grid.GetXY(position));
        if (goal == cell)
        {
            follow.EndWorldPos = place.Position;
            return;
        }
        if (follow.PathNodeIndex > AttackSystem.ReaimNode)
            return;
        if (goal == grid.GetXY(follow.EndWorldPos) && follow.PathNodeIndex != PathFollow.NoNode)
            return;
        Commands.Add(
            projectile,
            new PathFindingParams
            {
                StartPos = cell,
                EndPos = goal,
                EndWorldPos = place.Position,
            }
        );
    }

    /// <summary>A beam at her target, drawn one step further out in each frame; it hurts her enemies along its length.</summary>
    [Job, None(typeof(Dead))]
    private void FinalesFunkelnJob(
        Entity singer,
        ref FemaleSingerFinalesFunkeln beam,
        in AttackAction attack,
        in Translation position,
        in TeamId team
    )
    {
        if (!TryGet(attack.Target, out LocalToWorld target))
            return;
        var at = position.Value;
        var d = (target.Position - at).Normalized();
        if (beam.NowEffectIndex <= beam.Distance)
        {
            var spark = Commands.CreateParticle(
                new(SpriteSheetParticleValue.IdolUltimate, at + d * beam.NowEffectIndex) { Scale = s_BeamScale }
            );
            Commands.Add(spark, new Rotation(SwarmMath.ToQuaternion((target.Position - at).XY())));
            beam.NowEffectIndex++;
        }
        else
            beam.NowEffectIndex = 0;
        for (int i = 1; i <= MathF.Ceiling(beam.Distance); i++)
        {
            foreach (ref readonly var other in Battle.Cells[Battle.Cells.CellOf(at.XY() + d.XY() * i)])
            {
                if (other.Entity != beam.Creator && other.TeamId != team.Value)
                    Commands.Append(other.Entity, new DamageEvent(singer, at, beam.Atk * DeltaTime));
            }
        }
    }
}
