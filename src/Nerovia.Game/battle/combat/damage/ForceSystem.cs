namespace Nerovia;

/// <summary>The motion that nobody chooses: knock-back, the jitter of a hit, and the flight of thrown things.</summary>
[InStage<ActStage>(Order = 120), NeedsMap, Switchable]
public sealed class ForceSystem : BattleSystem
{
    private const float DecayPerSecond = 0.5f;
    private const float SpeedPerStrength = 30;
    private const float ShakeSpeed = 3;

    /// <summary>The launch velocity that comes down on the end point after a positive time.</summary>
    public static Vector3 CalcParabolicVelocity(Vector3 startPos, Vector3 endPos, float time) =>
        ((endPos - startPos) / time - Constant.Gravity * (time / 2)).XY().WithZ();

    /// <summary>The position after a push that slides along walls and never leaves the map.</summary>
    public Vector3 ComputePosWithBlock(Vector3 position, Vector2 push) =>
        MoveSystem.ComputePosWithBlock(Battle.PathFindingGrid, position, push, deltaTime: 1);

    [ParallelJob, Any(typeof(Dizziness), typeof(ImmuneForce))]
    private static void ClearForceJob(DynamicBuffer<ForceBuffer> forces) => forces.Clear();

    /// <summary>
    /// Each unit moves only itself, by its own pushes, and reads only the map's walls, so the pushes share the batches of
    /// the clearing before them: the threads meet once for both.
    /// </summary>
    [ParallelJob, ReadsOthers]
    private void ForceJob(DynamicBuffer<ForceBuffer> forces, ref Translation position)
    {
        if (forces.IsEmpty)
            return;
        var velocity = Vector2.Zero;
        for (int i = forces.Length - 1; i >= 0; i--)
        {
            ref var force = ref forces[i];
            velocity += force.Dir.XY() * force.Value * SpeedPerStrength;
            force.Value -= DecayPerSecond * DeltaTime;
            if (force.Value <= 0)
                forces.RemoveAt(i);
        }
        position.Value = ComputePosWithBlock(position.Value, velocity * DeltaTime);
    }

    [Job]
    private void ShakeJob(Entity entity, ref Shake shake, ref SpriteTransform sprite)
    {
        sprite.PosOffset += (
            Random.NextVector2(Vector2.Zero, Vector2.One) * shake.Value * ShakeSpeed * DeltaTime
        ).WithZ();
        shake.Time -= DeltaTime;
        if (shake.Time <= 0)
            Commands.Remove<Shake>(entity);
    }

    [Job, None(typeof(IsHit))]
    private void ParabolicJob(ref Parabolic flight, ref Translation position)
    {
        position.Value += flight.Velocity * DeltaTime;
        flight.Velocity += Constant.Gravity * DeltaTime;
    }

    [Job, None(typeof(IsHit))]
    private void HitGroundJob(Entity entity, in Parabolic flight, in Translation position, in GroundY ground)
    {
        if (position.Value.Y >= ground.Value || flight.Velocity.Y >= 0)
            return;
        Commands.Add<OnHit>(entity);
        Commands.Add<IsHit>(entity);
    }
}
