namespace Nerovia;

/// <summary>
/// A nucleus of the horde that wanders from spot to spot, rests at each, and pays the player energy in four stages; the
/// last may pay double or drop stardust instead. After the last it rests once more and dies. It never attacks.
/// </summary>
public struct EnergyNucleationData
{
    /// <summary>A walk goes at least this many cells.</summary>
    public int MinMoveCell;

    /// <summary>Seconds of rest after each walk and each payment.</summary>
    public float PathFindingSuccessWaitTime;
    public float CurrentWaitingTime;
    public float CurrentWaitingProduceTime;

    /// <summary>Percent chances that a walk is at double or at three quarters speed; the rest is at its own.</summary>
    public int DoubleSpeedWeight;
    public int ThreeFourthsSpeedWeight;

    /// <summary>The stage to pay next, 1 to 4; past 4 it dies after its next rest.</summary>
    public int ProduceStage;

    /// <summary>Whether the time to the next payment counts: from the end of a rest to the payment.</summary>
    public bool IsCanCheckProduceTime;
    public float FirstAddWaitTime;
    public float FirstAddEnergy;
    public float SecondAddWaitTime;
    public float SecondAddEnergy;
    public float ThirdAddWaitTime;
    public float ThirdAddEnergy;
    public float LastAddWaitTime;
    public float LastAddEnergy;

    /// <summary>Percent chances that the last stage pays double, or stardust in place of energy.</summary>
    public int EnergyDoubleWeight;
    public int GetStarDustWeight;

    /// <summary>The stardust of the last stage, from X up to but not including Y.</summary>
    public Int2 StarDustRange;

    public readonly float GetAddWaitTime() =>
        ProduceStage switch
        {
            2 => SecondAddWaitTime,
            3 => ThirdAddWaitTime,
            4 => LastAddWaitTime,
            _ => FirstAddWaitTime,
        };

    public readonly float GetAddEnergy() =>
        ProduceStage switch
        {
            2 => SecondAddEnergy,
            3 => ThirdAddEnergy,
            4 => LastAddEnergy,
            _ => FirstAddEnergy,
        };
}

public sealed class EnergyNucleationLogicVariable : UnitLogicVariable<EnergyNucleationData>;

/// <summary>A walk has been asked for.</summary>
public struct EnergyNucleationInitMoveState;

/// <summary>Resting where it stands.</summary>
public struct EnergyNucleationWaitingState;

[InStage<ActStage>(Order = 100), NeedsMap]
public sealed class EnergyNucleationSystem : BattleSystem
{
    public const int LastStage = 4;

    /// <summary>Draws of a spot to walk to before the nucleus gives up and rests where it is, as in a small pen.</summary>
    public const int MostSpotDraws = 24;

    private static readonly Vector3 s_Burst = new(-0.6f, 0.87f, -0.01f);

    private readonly SwarmEvent<AddEnergy> m_AddEnergyEvents = new();
    private readonly SwarmEvent<UserDataModifySystem.OnCurrencyDropEvent> m_OnCurrencyDropEvents = new();

    [Job, All(typeof(EnergyNucleationData)), None(typeof(Dead), typeof(EnergyNucleationInitMoveState))]
    private void EnergyNucleationInitMoveJob(
        Entity nucleus,
        in EnergyNucleationData data,
        in Translation position,
        ref SpeedData speed,
        ref Xorshift random
    )
    {
        int roll = random.NextInt(0, 100);
        speed.BasicValue.CurrentValue =
            speed.BasicValue.OriginalValue
            * (
                roll < data.DoubleSpeedWeight ? 2
                : roll < data.DoubleSpeedWeight + data.ThreeFourthsSpeedWeight ? 0.75f
                : 1
            );
        Commands.Remove<AttackEvaluate>(nucleus);
        Commands.Remove<IdleEvaluate>(nucleus);
        Commands.Add(nucleus, new CustomLogicEvaluate(1));
        Commands.Add<EnergyNucleationInitMoveState>(nucleus);
        if (FindSpot(data.MinMoveCell, position.Value, ref random) is { } spot)
            Commands.Add(nucleus, PathFindingParams.Between(Battle.PathFindingGrid, position.Value, spot));
    }

    /// <summary>A walkable spot at least the walk's length away, or none after <see cref="MostSpotDraws"/> draws.</summary>
    public Vector3? FindSpot(int minMoveCell, Vector3 from, ref Xorshift random)
    {
        var grid = Battle.PathFindingGrid;
        for (int draw = 0; draw < MostSpotDraws; draw++)
        {
            float angle = random.NextFloat() * MathF.Tau;
            float offset = random.NextFloat(1, 2 * minMoveCell);
            var (sin, cos) = MathF.SinCos(angle);
            var spot = from + new Vector3(minMoveCell * cos - offset * sin, minMoveCell * sin + offset * cos, 0);
            if (grid.At(spot).IsWalkable)
                return spot;
        }
        return null;
    }

    /// <summary>
    /// A walk is over once it follows no path: it arrived, found no way, or a payment stopped it. The nuclei's three jobs
    /// read no other entity, so they share one set of batches, and with the jobs after them that read none of them.
    /// </summary>
    [
        ParallelJob(BatchSize = KindBatches.Light),
        ReadsOthers,
        All(typeof(EnergyNucleationData), typeof(EnergyNucleationInitMoveState))
    ]
    [None(typeof(Dead), typeof(Dizziness))]
    private void OnPathFindingSuccessJob(Entity nucleus, ref PathFollow follow)
    {
        if (follow.PathNodeIndex != PathFollow.NoNode && follow.StartFollow)
            return;
        follow.StartFollow = true;
        Commands.Add(nucleus, new Dizziness(SwarmMath.Infinity, nucleus));
        Commands.Add<EnergyNucleationWaitingState>(nucleus);
    }

    [
        ParallelJob(BatchSize = KindBatches.Light),
        ReadsOthers,
        All(typeof(EnergyNucleationWaitingState)),
        None(typeof(Dead))
    ]
    private void WaitingJob(Entity nucleus, ref EnergyNucleationData data, ref UnitData unit)
    {
        data.CurrentWaitingTime += DeltaTime;
        if (data.CurrentWaitingTime < data.PathFindingSuccessWaitTime)
            return;
        data.CurrentWaitingTime = 0;
        data.IsCanCheckProduceTime = true;
        Commands.Remove<EnergyNucleationWaitingState>(nucleus);
        Commands.Remove<Dizziness>(nucleus);
        Commands.Remove<EnergyNucleationInitMoveState>(nucleus);
        if (data.ProduceStage <= LastStage)
            return;
        Commands.Remove<EnergyNucleationData>(nucleus);
        Commands.Add<Dead>(nucleus);
        unit.SwitchAnim(UnitAnimType.Dead);
    }

    /// <summary>Each nucleus writes only itself, and pays through the event queues, so the nuclei run side by side.</summary>
    [ParallelJob(BatchSize = KindBatches.Light), ReadsOthers, None(typeof(Dead))]
    private void CheckAddEnergyJob(
        Entity nucleus,
        ref EnergyNucleationData data,
        ref PathFollow follow,
        in Translation position,
        ref Xorshift random
    )
    {
        if (data.IsCanCheckProduceTime)
            data.CurrentWaitingProduceTime += DeltaTime;
        if (data.CurrentWaitingProduceTime < data.GetAddWaitTime())
            return;
        follow.StartFollow = false;
        World.RequestParticle(
            new CreateParticleEvent(SpriteSheetParticleValue.Inspiration, s_Burst, nucleus) { LifeTime = 1.5f }
        );
        if (data.ProduceStage == LastStage)
        {
            int roll = random.NextInt(0, 100);
            if (roll < data.EnergyDoubleWeight)
                m_AddEnergyEvents.Enqueue(new AddEnergy(2 * data.LastAddEnergy));
            else if (roll < data.EnergyDoubleWeight + data.GetStarDustWeight)
                m_OnCurrencyDropEvents.Enqueue(
                    new(
                        CurrencyType.Stardust,
                        random.NextInt(data.StarDustRange.X, data.StarDustRange.Y),
                        position.Value
                    )
                );
            else
                m_AddEnergyEvents.Enqueue(new AddEnergy(data.LastAddEnergy));
        }
        else
            m_AddEnergyEvents.Enqueue(new AddEnergy(data.GetAddEnergy()));
        data.CurrentWaitingProduceTime = 0;
        data.IsCanCheckProduceTime = false;
        data.ProduceStage++;
    }
}
