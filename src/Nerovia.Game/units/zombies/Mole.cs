namespace Nerovia;

/// <summary>A range that a burrow draws from, and what it drew last.</summary>
public record struct MoleRange(float MinValue, float MaxValue, float RandomValue = 0)
{
    public void Draw(ref Xorshift random) => RandomValue = MinValue + (MaxValue - MinValue) * random.NextFloat();
}

/// <summary>A zombie that does not walk: it burrows, travels unseen and unharmed, and leaps at what it finds.</summary>
public struct MoleData
{
    /// <summary>How far one burrow goes, and in how many seconds.</summary>
    public MoleRange MoveRange;
    public MoleRange MoveNeedTimeRange;

    /// <summary>Seconds on the surface before the next burrow.</summary>
    public MoleRange MoveIntervalRange;

    /// <summary>How near a target must be for the leap.</summary>
    public int CheckRadius;
    public int SpecialAtkNumberOfTimes;
    public float SlowDownProportion;
    public float SlowDownContinueTime;

    /// <summary>Seconds to win back one strike of the leap.</summary>
    public float SpecialAtkColdDown;
    public float CurrentTime;
    public float CurrentWaitTime;
    public int CurrentSpecialAtkNumberOfTimes;

    /// <summary>How much faster a strike comes back while the mole fights in reach.</summary>
    public float ColdDownRestoreSpeedAddProportion;
}

public sealed class MoleLogicVariable : UnitLogicVariable<MoleData>;

public struct MoleInitState;

/// <summary>A burrow is to begin.</summary>
public struct MoleInitMoveState;

/// <summary>A burrow under way. While <see cref="IsReadyState"/> the mole is still sinking, in sight.</summary>
/// <param name="EscapeMaxValue">How far this burrow goes.</param>
/// <param name="CurrentAccumulateMove">How far it has gone.</param>
public record struct MoleMoveState(
    float CurrentBurrowTime,
    float ReadyTime,
    bool IsReadyState,
    float EscapeMaxValue,
    Vector3 OldPos,
    float CurrentAccumulateMove,
    float Speed,
    float SpeedTime
);

/// <summary>The mole has landed on its target and strikes once a frame while it has strikes.</summary>
public struct MoleSpecialAtkState;

[InStage<ActStage>(Order = 170), NeedsMap]
public sealed class MoleSystem : BattleSystem
{
    private const float SinkSeconds = 0.6f;

    /// <summary>A burrow takes at least this long, so that a range that allows no time gives no endless speed.</summary>
    private const float ShortestBurrow = 0.1f;

    private static readonly Vector4 s_Unseen = Vector4.Zero;
    private static readonly Vector3 s_AboveGround = new(0, 0, 1);

    [Job, All(typeof(MoleData)), None(typeof(Dead), typeof(MoleInitState))]
    private void MoleInitJob(Entity mole, ref SpeedData speed)
    {
        speed.BasicValue.CurrentValue = 0;
        Commands.Add<MoleInitMoveState>(mole);
        Commands.Add<MoleInitState>(mole);
    }

    /// <summary>Each mole counts only its own time and asks for its burrow through a command, so the moles wait side by side.</summary>
    [ParallelJob(BatchSize = KindBatches.Light), None(typeof(Dead), typeof(MoleInitMoveState), typeof(MoleMoveState))]
    private void MoleCheckIntervalJob(Entity mole, ref MoleData data)
    {
        if (!World.IsIdling(mole) && !Has<AttackAction>(mole))
            return;
        data.CurrentTime += DeltaTime;
        if (data.CurrentTime <= data.MoveIntervalRange.RandomValue)
            return;
        data.CurrentTime = 0;
        if (TryGet(mole, out AttackAction action) && action.AttackStatus == AttackStatus.MoveToTarget)
            Commands.Add<MoleInitMoveState>(mole);
    }

    [Job, All(typeof(MoleInitMoveState)), None(typeof(Dead))]
    private void MoleInitMoveJob(Entity mole, ref MoleData data, in Translation position, ref Xorshift random)
    {
        data.MoveRange.Draw(ref random);
        data.MoveNeedTimeRange.Draw(ref random);
        data.MoveIntervalRange.Draw(ref random);
        float distance = data.MoveRange.RandomValue;
        float time = MathF.Max(ShortestBurrow, data.MoveNeedTimeRange.RandomValue);
        Commands.Add(mole, new MoleMoveState(0, SinkSeconds, true, distance, position.Value, 0, distance / time, time));
        Commands.Remove<MoleInitMoveState>(mole);
        Commands.CreateParticle(new(SpriteSheetParticleValue.Mole_burrow, position.Value + s_AboveGround));
    }

    /// <summary>A mole whose prey is gone comes up at once, rather than wait unseen and unharmed for another.</summary>
    [Job, None(typeof(Dead))]
    private void MoleMovingJob(
        Entity mole,
        ref MoleMoveState burrow,
        ref SpeedData speed,
        ref SpriteColor color,
        in Translation position
    )
    {
        if (burrow.IsReadyState)
        {
            burrow.CurrentBurrowTime += DeltaTime;
            color.Value = new Vector4(1 - burrow.CurrentBurrowTime / burrow.ReadyTime);
            if (burrow.CurrentBurrowTime < burrow.ReadyTime)
                return;
            color.Value = s_Unseen;
            speed.BasicValue.CurrentValue = burrow.Speed;
            burrow.IsReadyState = false;
            World.RequestParticle(
                new CreateParticleEvent(SpriteSheetParticleValue.Mole_mound, default, mole)
                {
                    LifeTime = burrow.SpeedTime,
                }
            );
            Commands.Add(mole, new LockHp(Entity.Null, SwarmMath.Infinity));
            Commands.Remove<ForceBuffer>(mole);
            return;
        }

        burrow.CurrentAccumulateMove += Vector3.Distance(burrow.OldPos, position.Value);
        burrow.OldPos = position.Value;
        bool surfaces = false;
        if (burrow.CurrentAccumulateMove >= burrow.EscapeMaxValue)
        {
            Commands.CreateParticle(new(SpriteSheetParticleValue.Mole_drillOut, position.Value + s_AboveGround));
            surfaces = true;
        }
        if (!TryGet(mole, out AttackAction action) || action.AttackStatus == AttackStatus.AttackTarget)
        {
            Commands.CreateParticle(new(SpriteSheetParticleValue.Mole_drillOut, s_AboveGround, mole));
            surfaces = true;
        }
        if (!surfaces)
            return;
        speed.BasicValue.CurrentValue = 0;
        color.Value = Vector4.One;
        Commands.Remove<LockHp>(mole);
        Commands.Remove<MoleMoveState>(mole);
        Commands.AddBuffer<ForceBuffer>(mole);
    }

    [Job, All(typeof(MoleData)), None(typeof(Dead), typeof(MoleSpecialAtkState), typeof(MoleMoveState))]
    private void MoleEncounterEnemyJob(
        Entity mole,
        in MoleData data,
        in AttackAction action,
        ref SpeedData speed,
        ref Translation position
    )
    {
        if (
            action.AttackStatus != AttackStatus.MoveToTarget
            || !TryGet(action.Target, out Translation target)
            || Has<Dead>(action.Target)
        )
            return;
        speed.BasicValue.CurrentValue = 0;
        if (
            data.CurrentSpecialAtkNumberOfTimes < 1
            || Vector3.Distance(position.Value, target.Value) > data.CheckRadius
        )
            return;
        Commands.Add<MoleSpecialAtkState>(mole);
        position.Value = target.Value;
    }

    [Job, All(typeof(MoleSpecialAtkState)), None(typeof(Dead))]
    private void MoleSpecialAtkJob(Entity mole, in AttackAction action, ref AttackData attack, ref MoleData data)
    {
        attack.CurrentAttackTime = 0;
        if (data.CurrentSpecialAtkNumberOfTimes <= 0)
        {
            Commands.Remove<MoleSpecialAtkState>(mole);
            return;
        }
        data.CurrentSpecialAtkNumberOfTimes--;
        var target = action.Target;
        if (!TryGet(target, out Translation at) || Has<Dead>(target))
            return;
        Commands.Append(target, new DamageEvent(mole, at.Value, attack.Atk));
        Commands.Add(target, new SlowDown(mole, data.SlowDownContinueTime, new FixValue(data.SlowDownProportion, 0)));
        Commands.CreateParticle(new(SpriteSheetParticleValue.Mole_scratch, default, target));
    }

    /// <summary>Each mole writes only its own strikes, so the moles get them back side by side.</summary>
    [ParallelJob(BatchSize = KindBatches.Light), All(typeof(MoleInitState), typeof(AttackAction)), None(typeof(Dead))]
    private void MoleCheckSpecialAtkRestoreJob(Entity mole, ref MoleData data)
    {
        if (data.CurrentSpecialAtkNumberOfTimes > 0)
            return;
        float step = DeltaTime;
        if (Get<AttackAction>(mole).AttackStatus == AttackStatus.AttackTarget)
            step *= data.ColdDownRestoreSpeedAddProportion;
        data.CurrentWaitTime += step;
        if (data.CurrentWaitTime < data.SpecialAtkColdDown)
            return;
        data.CurrentWaitTime = 0;
        data.CurrentSpecialAtkNumberOfTimes = Math.Min(
            data.CurrentSpecialAtkNumberOfTimes + 1,
            data.SpecialAtkNumberOfTimes
        );
    }
}
