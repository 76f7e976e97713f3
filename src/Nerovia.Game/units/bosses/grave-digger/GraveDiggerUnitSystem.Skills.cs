/*
 * Turns a drawn skill into its shapes, animations, particles and raised zombies. GraveDiggerLogic
 * calls Begin once, in a skill's Wait step, and CallZombies in each Running frame of the call.
 * Begin leaves shape entities behind, each with a state that holds the skill's data and a timer;
 * the shape jobs, run later in OnUpdate, read what each shape touches and hurt the player's
 * zombies among it. Those jobs never look at the machine's status: only the shape's own state
 * keeps them going. Entity changes go through Commands, while the figure and the raised zombies go
 * through event queues.
 */
namespace Nerovia;

// His four skills: the opening step that the machine runs, and the shapes that then hit on timers of their own.
public sealed partial class GraveDiggerUnitSystem
{
    /// <summary>How long each kind of shape hits, in seconds from its skill's start.</summary>
    private const float SweepSeconds = 2;
    /// <summary>
    /// The three times equal those in RunningSeconds, which end the skill itself. Nothing ties the
    /// two sets together, so change them in step, or shapes stop hitting before he ends or go on
    /// after it.
    /// </summary>
    private const float ClapSeconds = 1.4f;
    private const float RoarSeconds = 2;

    /// <summary>The push of the roar at its reach and beyond; within, it grows as the root of the distance left.</summary>
    private const float LeastRoarPush = 0.1f;
    private const float RoarPushScale = 30;

    private static readonly Vector3 s_SkillParticleScale = new(1.2f, 1.2f, 1);

    /// <summary>
    /// The caller sets the status to Running straight after this, which keeps a skill from laying
    /// its shapes twice. Shapes and particles are placed from where he stands at that moment.
    /// </summary>
    private void Begin(Entity boss, ref GraveDigger digger, Vector3 at)
    {
        switch (digger.Behavior)
        {
            case GraveDiggerBehavior.ArmSweeping:
                var sweep = digger.ArmSweepingData;
                foreach (
                    var shape in (ReadOnlySpan<SkillShape2D>)
                        [sweep.SkillShape2D1, sweep.SkillShape2D2, sweep.SkillShape2D3]
                )
                    Commands.Add(CreateShape(shape, at), new ArmSweepingState(boss, sweep, SweepSeconds));
                m_GraveDiggerSkelvaAnimSwitchEvent.Enqueue(new(GraveDiggerAnimType.ArmSweeping));
                SkillParticle(SpriteSheetParticleValue.ArmSweep, at, sweep.EffectPos, sweep.EffectDelay);
                break;
            case GraveDiggerBehavior.Clap:
                var clap = digger.ClapData;
                Commands.Add(CreateShape(clap.SkillShape2DDrag, at), new ClapDragState(clap, ClapSeconds));
                Commands.Add(CreateShape(clap.SkillShape2DClap, at), new ClapHitState(clap, ClapSeconds));
                // The clap and the roar open with an In animation, and End sends the matching Out;
                // the other two skills just go back to Idle.
                m_GraveDiggerSkelvaAnimSwitchEvent.Enqueue(new(GraveDiggerAnimType.Clap_In));
                SkillParticle(SpriteSheetParticleValue.TwoHandSlap, at, clap.EffectPos, clap.EffectDelay);
                break;
            case GraveDiggerBehavior.CallZombie:
                var call = digger.CallZombieData;
                m_GraveDiggerSkelvaAnimSwitchEvent.Enqueue(new(GraveDiggerAnimType.CallZombie));
                // The call lays no shape. This event only shows it, for as long as the skill runs,
                // and CallZombies does the raising.
                m_CallZombieEffectEvent.Enqueue(
                    new(call.FrontEffectPos, call.BackEffectPos, RunningSeconds(GraveDiggerBehavior.CallZombie))
                );
                break;
            case GraveDiggerBehavior.Roar:
                Commands.Add(
                    CreateShape(digger.RoarData.SkillShape2D, at),
                    new RoarState(digger.RoarData, RoarSeconds)
                );
                m_GraveDiggerSkelvaAnimSwitchEvent.Enqueue(new(GraveDiggerAnimType.Roar_In));
                m_RoarEffectEvents.Enqueue(new());
                break;
        }
    }

    /// <summary>A hit shape at its offset from him, turned by its angles about x, then y, then z.</summary>
    private Entity CreateShape(in SkillShape2D shape, Vector3 at)
    {
        // Angles are in radians. Concatenate applies its first argument first, so swapping the
        // arguments would turn the shape differently when more than one angle is set.
        var turn = shape.Rotation;
        var rotation = Quaternion.Concatenate(
            Quaternion.Concatenate(
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, turn.X),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn.Y)
            ),
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn.Z)
        );
        return SkillColliderSystem.CreateSkillColliderEntity(
            Commands,
            shape.ColliderShape2D,
            (at + shape.Pos).XY(),
            rotation,
            Vector3.One,
            shape.EnableDelay,
            shape.Duration
        );
    }

    /// <summary>
    /// The offset's x and y count from him, but its z is used as it is, so his own depth doesn't
    /// shift the particle's.
    /// </summary>
    private void SkillParticle(SpriteSheetParticleValue id, Vector3 at, Vector3 offset, float delay)
    {
        var particle = Commands.CreateParticle(
            new(id, new Vector3(at.X + offset.X, at.Y + offset.Y, offset.Z)) { Scale = s_SkillParticleScale }
        );
        Commands.Add(particle, new ParticleDelayEnable(delay));
    }

    /// <summary>Raises one zombie for each whole one in the cache, while the cache stays above the count raised.</summary>
    private void CallZombies(ref GraveDigger digger, Vector3 at, ref Xorshift random)
    {
        var call = digger.CallZombieData;
        // What is left of the cache stays on him, so fractions add up over frames: at 3 a second
        // and 0.1 s a frame, the first zombie comes in the fourth frame from an empty cache.
        digger.ZombieGenerateCache += DeltaTime * call.CountPerSecond;
        if (digger.ZombieGenerateCache < 1)
            return;
        var grid = Battle.PathFindingGrid;
        // From 3.5 the first round leaves 2.5, above 1, and the second leaves 1.5, not above 2, so
        // two rounds run and 1.5 waits for the next frame.
        for (int i = 0; ; )
        {
            digger.ZombieGenerateCache -= 1;
            // The cache is paid before the draw, so a round whose draw fits no kind, or whose spot
            // is refused below, still costs one.
            int draw = random.NextInt(call.TotalWeight + 1);
            foreach (var kind in call.ZombieArray?.ZombieUnitIDs ?? [])
            {
                // The lower bound counts and the upper does not: weights of 0 and 3 take draws 0,
                // 1 and 2.
                if (kind.Weight.X > draw || draw >= kind.Weight.Y)
                    continue;
                // The y is never positive, so zombies rise level with him or on the lower side of
                // y.
                var direction = new Vector2(random.NextFloat(-1, 1), random.NextFloat(-1, 0));
                // Normalizing a zero vector would give NaN; a zero direction puts the spot on him
                // instead.
                direction = direction.LengthSquared() > float.Epsilon ? Vector2.Normalize(direction) : Vector2.Zero;
                float radius = call.Radius.X + random.NextFloat() * (call.Radius.Y - call.Radius.X);
                var spot = at.XY() + radius * direction;
                var cell = grid.GetXY(spot);
                // Contains comes first so that a cell off the grid is never looked up.
                if (grid.Contains(cell) && grid.GetGridObject(cell).IsWalkable)
                    m_CallZombieEvent.Enqueue(new(kind.Id, spot, call.ZombieColor));
            }
            if (!(digger.ZombieGenerateCache > ++i))
                break;
        }
    }

    /// <summary>
    /// Nothing here remembers who was hit, so a zombie is hit again in each frame that lists it as
    /// touching. His position gives the direction of the push, so once he has none the sweep hits
    /// nobody.
    /// </summary>
    [Job]
    private void ArmSweepingLogic(
        Entity shape,
        DynamicBuffer<CollisionEvent> touching,
        ref ArmSweepingState state,
        in LocalToWorld _
    )
    {
        // There is no return here, so the frame in which the timer runs out still hits. The other
        // shape jobs do the same.
        if ((state.Timer -= DeltaTime) < 0)
            Commands.Remove<ArmSweepingState>(shape);
        var sweep = state.ArmSweepingData;
        foreach (var touch in touching)
        {
            var zombie = touch.Other;
            if (!IsZombie(zombie))
                continue;
            if (!TryGet(zombie, out LocalToWorld victim) || !TryGet(state.Creator, out LocalToWorld boss))
                continue;
            // With a damage of 50, a zombie at 50 is flung and one at 51 gets the event. One
            // without hit points also gets the event.
            if (TryGet(zombie, out HPData health) && health.Hp.CurrentValue <= sweep.Damage)
                Fling(zombie, boss.Position, victim.Position);
            else
                Commands.Append(
                    zombie,
                    new DamageEvent(Entity.Null, boss.Position, sweep.Damage, RepulseForce: sweep.RepulseForce)
                );
        }
    }

    /// <summary>A zombie that the sweep would kill flies off instead, unless nothing can make it fly.</summary>
    private void Fling(Entity zombie, Vector3 from, Vector3 at)
    {
        if (Has<AntiFlying>(zombie))
            return;
        // The flight points from him to the zombie in the plane. Death is marked here directly,
        // since no DamageEvent is sent to bring it about.
        Commands.Add(zombie, new FlyingBody((at - from).XY().Normalized().WithZ(-1)));
        Commands.Add<Dead>(zombie);
        Commands.Add<DisableAnimation>(zombie);
    }

    [Job]
    private void ClapDragLogic(
        Entity shape,
        DynamicBuffer<CollisionEvent> touching,
        ref ClapDragState state,
        in LocalToWorld _,
        in Translation position
    )
    {
        if ((state.Timer -= DeltaTime) < 0)
            Commands.Remove<ClapDragState>(shape);
        foreach (var touch in touching)
        {
            var zombie = touch.Other;
            if (!IsZombie(zombie) || !TryGet(zombie, out Translation victim))
                continue;
            // Everyone inside is pulled onto the shape's middle line, in a row for the hands to meet.
            Commands.Set(zombie, new Translation(victim.Value with { X = position.Value.X }));
            Commands.Append(zombie, new DamageEvent(Entity.Null, position.Value, state.ClapData.DragDamage));
        }
    }

    /// <summary>
    /// Works beside the drag on a shape of its own, moving nobody; the blow counts as coming from
    /// the shape's middle, not from him.
    /// </summary>
    [Job]
    private void ClapHitLogic(
        Entity shape,
        DynamicBuffer<CollisionEvent> touching,
        ref ClapHitState state,
        in LocalToWorld _,
        in Translation position
    )
    {
        if ((state.Timer -= DeltaTime) < 0)
            Commands.Remove<ClapHitState>(shape);
        foreach (var touch in touching)
        {
            var zombie = touch.Other;
            if (IsZombie(zombie) && Has<Translation>(zombie))
                Commands.Append(zombie, new DamageEvent(Entity.Null, position.Value, state.ClapData.HitDamage));
        }
    }

    [Job]
    private void RoarLogic(
        Entity shape,
        DynamicBuffer<CollisionEvent> touching,
        ref RoarState state,
        in LocalToWorld place
    )
    {
        if ((state.Timer -= DeltaTime) < 0)
            Commands.Remove<RoarState>(shape);
        var roar = state.RoarData;
        foreach (var touch in touching)
        {
            var zombie = touch.Other;
            // One that the roar has just hit is passed over, and those after it are still heard.
            if (
                !IsZombie(zombie)
                || Has<GraveDiggerRoarDamagedState>(zombie)
                || !TryGet(zombie, out LocalToWorld victim)
            )
                continue;
            float distance = Vector2.Distance(place.Position.XY(), victim.Position.XY());
            // With a scaler of 30 and a force of 10, a zombie at distance 1 gets a push of 3, at 6
            // a push of 2, and from 10 on 0.1. The inner Max keeps a negative number out of the
            // root, which would give NaN.
            float push = MathF.Max(
                LeastRoarPush,
                MathF.Sqrt(roar.ForceScaler * MathF.Max(roar.Force - distance, 0) / RoarPushScale)
            );
            Commands.Append(zombie, new DamageEvent(Entity.Null, place.Position, roar.Damage, RepulseForce: push));
            // This mark spaces the hits: while the zombie carries it, RoarLogic skips it.
            Commands.Add(zombie, new GraveDiggerRoarDamagedState(roar.DamageInterval));
        }
    }

    /// <summary>
    /// Runs on the zombies rather than the shape, so marks still run out after the roar has ended.
    /// </summary>
    [Job]
    private void GraveDiggerRoarDamagedStateLogic(Entity zombie, ref GraveDiggerRoarDamagedState state)
    {
        if ((state.Timer -= DeltaTime) < 0)
            Commands.Remove<GraveDiggerRoarDamagedState>(zombie);
    }

    /// <summary>
    /// An entity without a team is no zombie, so shapes pass over it.
    /// </summary>
    private bool IsZombie(Entity entity) =>
        TryGet(entity, out TeamId team) && team.Value == Constant.PlayerZombieTeamId;
}
