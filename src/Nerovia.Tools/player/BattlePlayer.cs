namespace Nerovia.Tools;

/// <summary>
/// A plain player of one battle. It sees the field and the mission list, but acts only through the pointer: it saves up
/// energy, drags the view to whatever the goals are about, and taps its zombies in beside it.
/// </summary>
internal sealed class BattlePlayer
{
    private const float LongestBattleSeconds = 900;
    private const float SecondsBetweenTaps = 0.15f;

    /// <summary>How far from its prey the horde is raised.</summary>
    private const float StandOff = 2.5f;

    /// <summary>A wave is sent when the energy has reached this share of its limit, or this much.</summary>
    private const float WaveShare = 0.6f;
    private const float WaveEnergy = 60;

    /// <summary>The part of the screen that the HUD leaves free.</summary>
    private static readonly Rect s_Clear = new(140, 620, 800, 760);

    private readonly LevelDataConfig m_Level =
        Game.Goal.LevelDataConfig ?? throw new DriveFailure("no level is loaded");
    private readonly World m_World = World.Default!;
    private readonly Target m_SpeedButton = new(nameof(Main.SwitchGameSpeedBtn));
    private readonly LevelSystem.AnalyzeData m_Statistics = LevelSystem.LevelAnalyzeData;
    private int m_NextSlot;
    private int m_PeakHorde;
    private bool? m_Won;

    /// <summary>
    /// A boss's entry may put the level's clock back to the start of its stage; the report gives the whole length.
    /// </summary>
    private float m_SecondsBeforeBoss;
    private float m_Clock;

    private static readonly RuntimeLocal<BattleReport?> s_Last = new(() => null);

    /// <summary>How the last battle that a drive played went.</summary>
    public static BattleReport? Last
    {
        get => s_Last.Value;
        private set => s_Last.Value = value;
    }

    private static double Energy => UserData.Instance.GetCurrencyValue(CurrencyType.Energy);

    private bool IsOver => m_Won is not null || m_World.IsDisposed;

    private float BattleSeconds => m_SecondsBeforeBoss + m_Statistics.TotalTime;

    [Verb("play the battle")]
    [Verb("play the battle for {seconds}")]
    public static void Play(float seconds = LongestBattleSeconds) => Console.WriteLine(PlayQuietly(seconds));

    public static BattleReport PlayQuietly(float seconds) => new BattlePlayer().Run(act: true, seconds);

    /// <summary>
    /// Plays at double speed, as a player in a hurry sets it with the HUD's button, but for as long as something must be
    /// guarded. The battle is given no more time on the battle clock than at normal speed.
    /// </summary>
    public static void PlayInAHurry() =>
        Console.WriteLine(new BattlePlayer().Run(act: true, LongestBattleSeconds, hurry: true));

    /// <summary>Only the dialogue is clicked on, for as long as the battle lasts or that many seconds.</summary>
    [Verb("watch the battle for {seconds}")]
    public static void Watch(float seconds) => Console.WriteLine(new BattlePlayer().Run(act: false, seconds));

    [Condition("the battle was won")]
    private static bool WasWon() => Last is { Won: true };

    private BattleReport Run(bool act, float seconds, bool hurry = false)
    {
        Game.Goal.OnLevelComplete += () => m_Won = true;
        Game.Goal.OnLevelFailed += () => m_Won = false;
        float longest = hurry ? LongestBattleSeconds * TimeSystem.NormalSpeed : float.PositiveInfinity;
        for (
            double end = Time.RealTime + seconds;
            !IsOver && Time.RealTime < end && BattleSeconds < longest;
            Pass(SecondsBetweenTaps)
        )
        {
            if (Interruptions.Answer() || !act || !CenterControlComponent.IsLevelStart)
                continue;
            // Whatever must not be lost is guarded at normal speed.
            if (hurry && TimeSystem.GameSpeed != (Wards().Any() ? 1 : 2) && m_SpeedButton.Reach() is { } button)
                Hand.Click(button.Position);
            if (HasSavedUp())
                SendWave();
        }
        return Last = new BattleReport(m_Level, m_Won == true, BattleSeconds, m_Statistics.BestStageIndex, m_PeakHorde);
    }

    private void Pass(float seconds)
    {
        Drive.Wait(seconds);
        m_PeakHorde = Math.Max(m_PeakHorde, LevelSystem.PlayerEntityCount);
        if (m_Statistics.TotalTime < m_Clock)
            m_SecondsBeforeBoss += m_Clock - StageStart(m_Statistics.TotalTime);
        m_Clock = m_Statistics.TotalTime;
    }

    /// <summary>Where the clock was put back to: the start of the stage that it now stands in.</summary>
    private float StageStart(float clock)
    {
        float start = 0;
        for (int stage = 0; stage < LevelDataConfig.StageCount; stage++)
            if (m_Level.Stage(stage) is { } met && met.Time <= clock)
                start = met.Time;
        return start;
    }

    private static bool HasSavedUp() =>
        Energy >= Math.Min(UserData.Instance.GetCurrencyMaxValue(CurrencyType.Energy) * WaveShare, WaveEnergy);

    private void SendWave()
    {
        if (FindObjective() is not { } objective || FindSpot(objective) is not { } spot)
            return;
        LookAt(spot);
        while (
            !IsOver
            && Interruptions.IsClear
            && ChooseSlot()
            && Camera.Main!.WorldToScreen(spot) is var position
            && IsOpenGround(position)
        )
        {
            double before = LevelSystem.LevelAnalyzeData.SummonCount;
            Hand.Click(position);
            Pass(SecondsBetweenTaps);
            if (LevelSystem.LevelAnalyzeData.SummonCount == before)
                return;
        }
    }

    private static bool IsOpenGround(Vector2 screenPosition) =>
        Pointer.HitTop(screenPosition) == SpawnQuad.Instance.Node;

    /// <summary>Takes the team's cards in turn, passing over those that are not ready.</summary>
    private bool ChooseSlot()
    {
        for (int tried = 0; tried < Team.SlotCount; tried++)
        {
            var slot = Game.MainHUD.Team.GetTeamSlot(m_NextSlot++ % Team.SlotCount)!;
            if (
                Databases.Units.FindUnit(slot.UnitId) is not { } unit
                || unit.EnergyCost > Energy
                || !slot.CanSpawn()
                || IsUsedUp(unit)
            )
                continue;
            if (Game.CenterControl.SelectUnitSlot != slot)
                Hand.Click(slot.Node.ScreenRect().Center);
            return true;
        }
        return false;
    }

    private static bool IsUsedUp(UnitDataConfig unit) =>
        unit.GetUpgradeConfig(UserData.Instance.GetZombieDetailData(unit.UnitId)?.Level ?? 0)
            is { MaxSpawnCount: > 0 } stage
        && Game.Goal.SpawnCount.GetValueOrDefault(unit.UnitId) >= stage.MaxSpawnCount;

    private static List<RunTimeGoal> RunningGoals() =>
        Game.Goal.CurrentGoalDataList.Where(goal => !goal.IsFinish).OrderBy(goal => goal.Goal.LevelGoalType).ToList();

    /// <summary>Where the things stand that a running goal must not lose.</summary>
    private IEnumerable<Vector2> Wards() => Living(RunningGoals().SelectMany(goal => goal.FailedCondition));

    /// <summary>What a running goal is about, or else an enemy; of several, the nearest to where the view is.</summary>
    private Vector2? FindObjective()
    {
        var running = RunningGoals();
        var enemies = Listed(
            m_World
                .Query()
                .All(typeof(UnitData), typeof(TeamId))
                .None(typeof(Dead))
                .ToArray()
                .Where(unit => GameUtility.IsPlayerEnemy(m_World.Get<TeamId>(unit).Value))
                .Select(PositionOf)
        );

        // Whatever must not be lost is defended against the enemy that is closest to it.
        var wards = Listed(Wards());
        if (wards.Count > 0 && enemies.Count > 0)
            return enemies.MinBy(enemy => wards.Min(ward => Vector2.Distance(ward, enemy)));
        var targets =
            running.Select(goal => Listed(Living(goal.SuccessCondition))).FirstOrDefault(found => found.Count > 0)
            ?? enemies;
        return targets.Count == 0 ? null : targets.MinBy(target => Vector2.Distance(target, Camera.Main!.Center));
    }

    /// <summary>
    /// The points in a list filled one by one: a query's own list of an unknown length borrows its room from the runtime's
    /// shared pool of points, which the game never makes, and the pool's trim after a collection then allocates in the
    /// battle's frames, charged to the game.
    /// </summary>
    private static List<Vector2> Listed(IEnumerable<Vector2> points) => new(points);

    private IEnumerable<Vector2> Living(IEnumerable<GoalBindData> bindings) =>
        bindings
            .Where(binding => binding.GoalStatus == GoalStatus.Executing)
            .SelectMany(binding => binding.EntityGoals)
            .Where(bound => !bound.IsDestroy)
            .Select(bound => PositionOf(bound.Entity));

    private Vector2 PositionOf(Entity entity) => m_World.Get<Translation>(entity).Value.XY();

    /// <summary>Walks outwards from the objective, through doors, to the first cell at a safe distance that takes a tap.</summary>
    private Vector2? FindSpot(Vector2 objective)
    {
        var grid = Battle.Current!.PathFindingGrid;
        var buildings = m_World.GetSystem<QuadrantSystem>();
        var covers = Scenes.FindAll<DeployAreaSlice>().Where(cover => cover.Collider.IsActiveAndEnabled).ToList();
        var start = grid.ValidateGridPosition(grid.GetXY(objective));
        var (pending, seen) = (new Queue<Int2>([start]), new HashSet<Int2> { start });
        while (pending.TryDequeue(out var cell))
        {
            var point = grid.GetCenter(cell);
            if (Vector2.Distance(point, objective) >= StandOff && TakesTap(point))
                return point;
            foreach (var step in Walk.Neighbors)
                if (
                    grid.Contains(cell + step)
                    && grid.GetGridObject(cell + step).IsOpenToPaths
                    && seen.Add(cell + step)
                )
                    pending.Enqueue(cell + step);
        }
        return null;

        bool TakesTap(Vector2 point) =>
            grid.At(point).IsWalkable
            && buildings.IsBuildingCanDeployUnit(point.WithZ())
            && !covers.Exists(cover => cover.Collider.Contains(point))
            && CanBeShown(point);
    }

    /// <summary>The rim of the map stays under the HUD however the view is dragged.</summary>
    private static bool CanBeShown(Vector2 point)
    {
        var map = Battle.Current!.PathFindingGrid.Area;
        float unitsPerPixel = Camera.Main!.Size / Screen.Center.Y;
        return point.Y > map.Y + s_Clear.Y * unitsPerPixel
            && point.Y < map.YMax - (Screen.Height - s_Clear.YMax) * unitsPerPixel;
    }

    private void LookAt(Vector2 point)
    {
        const int MostDrags = 8;
        for (int i = 0; i < MostDrags && !IsOver && Interruptions.IsClear; i++)
        {
            var position = Camera.Main!.WorldToScreen(point);
            if (s_Clear.Contains(position))
                return;
            var before = Camera.Main.Center;
            var pull = Vector2.Clamp(s_Clear.Center - position, -s_Clear.Size, s_Clear.Size);
            Hand.Flick(s_Clear.Center - pull / 2, s_Clear.Center + pull / 2);
            if (Camera.Main.Center == before)
                return;
        }
    }
}

internal sealed record BattleReport(LevelDataConfig Level, bool Won, float Seconds, int Stage, int PeakHorde)
{
    private string Medal =>
        (Won, Stage) switch
        {
            (false, _) => "not won",
            (_, LevelStage.Gold or LevelStage.HardGold) => "gold",
            (_, LevelStage.Silver or LevelStage.HardSilver) => "silver",
            (_, LevelStage.Copper or LevelStage.HardCopper) => "copper",
            _ => "won",
        };

    public override string ToString() =>
        $"level {Level.Id, 4}  {Level.Name, -28} {Seconds, 4:F0} s  {Medal, -8} peak horde {PeakHorde}";
}
