namespace Nerovia;

public enum MinerBehaviorStatus
{
    Search,
    Move,
    Dig,
}

/// <summary>A zombie that does not fight: it walks off to a spot, digs there, drops what it found and dies.</summary>
public struct MinerData
{
    /// <summary>Where it is; the row gives the first.</summary>
    public MinerBehaviorStatus BehaviorStatus;

    /// <summary>Seconds in the present status.</summary>
    public float StatusTime;

    /// <summary>Seconds to the next swing of its tool.</summary>
    public float NextDigTime;

    /// <summary>Seconds after which it digs wherever it stands.</summary>
    public float MoveTime;

    /// <summary>How many units away, at the least, the spot that it walks to lies.</summary>
    public int MinMoveCell;
    public float DigTime;

    /// <summary>How many pick-ups it drops; none once it has.</summary>
    public int MatCount;

    /// <summary>The chance of each kind of find, by weight, and the least and the most (not included) of one.</summary>
    public int MoneyWeight;
    public Int2 MoneyRangeCount;
    public int BuildingMatWeight;
    public Int2 BuildingMatRangeCount;
    public int BioMatWeight;
    public Int2 BioMatRangeCount;
    public int StarDustWeight;
    public Int2 StarDustRangeCount;

    /// <summary>Diamonds are found only while the day's allowance lasts; past it a diamond is star dust.</summary>
    public int DiamondWeight;
    public Int2 DiamondRangeCount;

    public void SwitchBehavior(MinerBehaviorStatus status) => (BehaviorStatus, StatusTime) = (status, 0);
}

public sealed class MinerLogicVariable : UnitLogicVariable<MinerData>;

/// <summary>The miner has set out: it has left the fight and asked for its way.</summary>
public struct MinerState;

/// <summary>The dig is over and the find is due.</summary>
public struct MinerDig;

[InStage<ActStage>(Order = 150), NeedsMap, Switchable]
public sealed class MinerSystem : BattleSystem, IHearsDrops
{
    /// <summary>The day's counter of diamonds found by miners, kept as they drop.</summary>
    public const string DiamondCountKey = "MinerDiamondCount";

    /// <summary>The most diamond finds in one day.</summary>
    public const int DailyDiamonds = 5;

    /// <summary>Spots tried for a walk; a miner hemmed in where none is open digs where it stands.</summary>
    private const int SpotTries = 32;
    private const float SwingSeconds = 0.5f;

    private static readonly Vector3 s_AtTheTool = new(-0.6f, 0.87f, -0.01f);

    private readonly SwarmEvent<UserDataModifySystem.OnCurrencyDropEvent> m_Finds = new();

    /// <summary>Today's diamond finds, with those of this frame that the drops have not counted yet.</summary>
    private int m_DiamondsToday;

    /// <summary>
    /// The miners that begin to dig this frame, in entity order: their digging is drawn after the miners have run side by
    /// side, so that the handles of the drawings come in the same order on any number of threads without one batch
    /// waiting for another.
    /// </summary>
    private readonly JobQueue<Entity> m_Digging = new();

    private AStartPathSystem m_Paths = null!;

    protected override void OnCreate() => m_Paths = World.GetSystem<AStartPathSystem>();

    protected override void OnUpdate()
    {
        m_DiamondsToday = UserData.HasInstance
            ? Battle.Player.UserWorld.DailyReset.GetCount(DiamondCountKey)
            : DailyDiamonds;
        Run(nameof(OnCreateMinerJob));
        // The two share their batches: a miner moves on what its own look at the answers turned.
        Run(nameof(OnPathFindingSuccess), nameof(MoveUpdateJob));
        foreach (var miner in m_Digging.Items)
            Commands.CreateParticle(new(SpriteSheetParticleValue.Miner_dig, s_AtTheTool, miner));
        m_Digging.Clear();
        Run(nameof(MinerJob));
    }

    [Job, All(typeof(MinerData)), None(typeof(MinerState), typeof(Dead))]
    private void OnCreateMinerJob(Entity miner, in MinerData data, in Translation position, ref Xorshift random)
    {
        Commands.Remove<AttackEvaluate>(miner);
        Commands.Remove<IdleEvaluate>(miner);
        Commands.Add(miner, new CustomLogicEvaluate(1));
        if (SpotAround(position.Value, data.MinMoveCell, ref random) is { } spot)
            Commands.Add(miner, PathFindingParams.Between(Battle.PathFindingGrid, position.Value, spot));
        Commands.Add<MinerState>(miner);
    }

    /// <summary>A walkable spot of the grid at the vector (M, 1 to 2M) from here, turned by a random angle.</summary>
    private Vector3? SpotAround(Vector3 position, int distance, ref Xorshift random)
    {
        var grid = Battle.PathFindingGrid;
        for (int i = 0; i < SpotTries; i++)
        {
            float angle = MathF.Tau * random.NextFloat();
            float across = 1 + random.NextFloat() * (2 * distance - 1);
            var (sin, cos) = MathF.SinCos(angle);
            var spot = position + new Vector3(distance * cos - across * sin, distance * sin + across * cos, 0);
            if (grid.IsValidate(spot) && grid.At(spot).IsWalkable)
                return spot;
        }
        return null;
    }

    /// <summary>
    /// Each miner writes only itself and reads the answers to the paths asked for, no other entity, so the miners look
    /// side by side.
    /// </summary>
    [ParallelJob(BatchSize = KindBatches.Light), ReadsOthers, All(typeof(MinerState)), None(typeof(Dead))]
    private void OnPathFindingSuccess(Entity miner, ref MinerData data)
    {
        if (data.BehaviorStatus == MinerBehaviorStatus.Search && m_Paths.WasGivenPath(miner))
            data.SwitchBehavior(MinerBehaviorStatus.Move);
    }

    /// <summary>
    /// Each miner writes only itself, and swings its tool and digs through commands, reading no other entity, so the
    /// miners run side by side.
    /// </summary>
    [
        ParallelJob(BatchSize = KindBatches.Light),
        ReadsOthers,
        All(typeof(MinerState)),
        None(typeof(Dead), typeof(MinerDig))
    ]
    private void MoveUpdateJob(
        Entity miner,
        in LinkWeaponData link,
        in Translation position,
        ref UnitData unit,
        ref MinerData data,
        ref PathFollow path
    )
    {
        data.StatusTime += DeltaTime;
        if (data.StatusTime > data.MoveTime)
            StartDigging(miner, ref data, ref path);
        switch (data.BehaviorStatus)
        {
            case MinerBehaviorStatus.Dig when data.StatusTime > data.DigTime:
                Commands.Add<MinerDig>(miner);
                break;
            case MinerBehaviorStatus.Dig:
                if ((data.NextDigTime -= DeltaTime) >= 0)
                    break;
                unit.SwitchAnim(UnitAnimType.Attack);
                Commands.Add<UseWeapon>(link.WeaponEntity);
                data.NextDigTime = SwingSeconds;
                break;
            case MinerBehaviorStatus.Move
                when position.Value.PlanarDistanceSquared(path.EndWorldPos) < Constant.ClosetDistance:
                StartDigging(miner, ref data, ref path);
                break;
            case MinerBehaviorStatus.Move:
                path.StartFollow = true;
                break;
        }
    }

    private void StartDigging(Entity miner, ref MinerData data, ref PathFollow path)
    {
        path.StartFollow = false;
        data.SwitchBehavior(MinerBehaviorStatus.Dig);
        m_Digging.Enqueue(miner);
    }

    /// <summary>Once: the find drops, and the miner falls where it dug.</summary>
    [Job, All(typeof(MinerDig)), None(typeof(Dead))]
    private void MinerJob(
        Entity miner,
        ref MinerData data,
        ref UnitData unit,
        in Translation position,
        ref Xorshift random
    )
    {
        int total = data.MoneyWeight + data.BuildingMatWeight + data.BioMatWeight + data.StarDustWeight;
        total += data.DiamondWeight;
        for (int i = 0; i < data.MatCount && total > 0; i++)
        {
            var (type, range) = Pick(data, random.NextInt(total));
            if (type == CurrencyType.Diamond && m_DiamondsToday++ >= DailyDiamonds)
                (type, range) = (CurrencyType.Stardust, data.StarDustRangeCount);
            int count = range.Y > range.X ? random.NextInt(range.X, range.Y) : range.X;
            m_Finds.Enqueue(new(type, count, position.Value));
        }
        data.MatCount = 0;
        Commands.Remove<MinerDig>(miner);
        Commands.Add(miner, new Dead());
        unit.SwitchAnim(UnitAnimType.Dead);
    }

    /// <summary>Every diamond that drops in the battle, whatever dropped it, uses up one of the day's finds.</summary>
    public void Dropped(CurrencyType currency, long count)
    {
        if (currency == CurrencyType.Diamond)
            Battle.Player.UserWorld.DailyReset.AddCount(DiamondCountKey, 1);
    }

    /// <summary>The kind of find that a draw below the weights' total falls on.</summary>
    private static (CurrencyType Type, Int2 Range) Pick(in MinerData data, int draw)
    {
        if ((draw -= data.MoneyWeight) < 0)
            return (CurrencyType.Money, data.MoneyRangeCount);
        if ((draw -= data.BuildingMatWeight) < 0)
            return (CurrencyType.BuildingMaterial, data.BuildingMatRangeCount);
        if ((draw -= data.BioMatWeight) < 0)
            return (CurrencyType.BiologicalMaterial, data.BioMatRangeCount);
        if (draw - data.StarDustWeight < 0)
            return (CurrencyType.Stardust, data.StarDustRangeCount);
        return (CurrencyType.Diamond, data.DiamondRangeCount);
    }
}
