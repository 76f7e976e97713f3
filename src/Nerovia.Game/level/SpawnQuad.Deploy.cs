/*
 * SpawnZombie turns a screen position into a world point, and RefusalOf checks it against the
 * battle's rules in a fixed order. A refusal becomes a tip; otherwise Deploy pays, picks the unit,
 * summons it, updates the counts and may drop a reward. Game.Goal.SpawnCount ties the taps
 * together: it counts deploying taps by the selected unit's id, and both the spawn limit and the
 * switch to another kind read it. A held pointer calls SpawnZombie every frame, so each check must
 * bear being repeated.
 */
namespace Nerovia;

// Turning a tap into zombies.
public sealed partial class SpawnQuad
{
    private const float Scatter = 0.1f;
    /// <summary>
    /// The count must exceed this, so the eleventh death is the first that allows a reward.
    /// </summary>
    private const int KillsBeforeTapReward = 10;
    private const int MostTapRewards = 2;
    private const int TapRewardPercent = 10;

    /// <summary>Deploys the selected zombie at a screen position, or shows there why not.</summary>
    public void SpawnZombie(Vector2 mousePosition)
    {
        if (!CanControl || !CenterControlComponent.IsLevelStart || CenterControlComponent.IsInObserver)
            return;
        if (Game.CenterControl.SelectUnitSlot is not { } slot)
            return;
        var point = VirtualCamera.ScreenToWorld(mousePosition).WithZ();
        var unit = Databases.Units.FindUnit(slot.UnitId);
        // A zombie without a record for the player counts as level 1.
        int level = UserData.Instance.GetZombieDetailData(slot.UnitId)?.Level ?? 1;
        var stage = unit?.GetUpgradeConfig(level);
        // The pattern matches only a non-null refusal. A missing unit or stage gives no refusal
        // either, so the branch below tests for both and such a tap does nothing.
        if (RefusalOf(slot, point, unit, stage) is var (key, color))
            Game.SpawnTip.Show(mousePosition, key.Localized(), color);
        else if (unit is not null && stage is not null)
        {
            Deploy(unit, level, point);
            // Reached only after a deployment, so a refused tap does not restart the slot's wait.
            slot.ResetColdTime();
        }
    }

    /// <summary>The tip of the first rule that the tap breaks.</summary>
    private static (string Key, Color Color)? RefusalOf(
        UnitSlot slot,
        Vector3 point,
        UnitDataConfig? unit,
        UpgradeConfig? stage
    )
    {
        var grid = Battle.Current!.PathFindingGrid;
        var buildings = World.Default!.GetSystem<QuadrantSystem>();
        if (slot.GetSealState())
            return ("[SpawnQuad.efe2f230e11fd31791834499a4ccb26f]", Constant.ColdDownTipColor);
        if (LevelSystem.PlayerEntityCount > LevelSystem.MaxZombies)
            return ("[SpawnQuad.MoreThanMaxZombieLimit]", Constant.ColdDownTipColor);
        // Comes before the walkable test, which looks up the cell at this point.
        if (!grid.IsValidate(point))
            return ("[SpawnQuad.0bbb663ce48799ac8c0621976e5515b7]", Constant.ColdDownTipColor);
        if (!grid.At(point).IsWalkable || !buildings.IsBuildCanSpawnZombie(point))
            return ("[SpawnQuad.633e0ba6c9afa37ad55bd4383074ab8f]", Constant.ColdDownTipColor);
        if (!buildings.IsBuildingCanDeployUnit(point))
            return ("[SpawnQuad.8b7b62b28332e7890b05799396c68f77]", Constant.HasEnemyTipColor);
        if (unit is null || stage is null)
            return null;
        // Zero or less means no limit. With a limit of 3, taps with 0, 1 or 2 earlier ones pass
        // and the fourth is refused.
        if (stage.MaxSpawnCount > 0 && Game.Goal.SpawnCount.GetValueOrDefault(unit.UnitId) >= stage.MaxSpawnCount)
            return ("[SpawnQuad.OverstepMaxSpawnCount]", Constant.HasEnemyTipColor);
        if (!slot.CanSpawn())
            return ("[SpawnQuad.4c675c79bd723c9c82ffb9583e797243]", Constant.ColdDownTipColor);
        // The full cost must be affordable even though Deploy may then waive it by luck.
        if (
            !CenterControlComponent.ExemptEnergyCost
            && !UserData.Instance.CanAfford(CurrencyType.Energy, unit.EnergyCost)
        )
            return ("[SpawnQuad.64e19a726488f4af91f2869c575a4856]", Constant.NoEnergyTipColor);
        return null;
    }

    private static void Deploy(UnitDataConfig selected, int level, Vector3 point)
    {
        var (player, battle) = (UserData.Instance, Battle.Current!);
        // A lucky tap skips both the payment and its entry in the level's energy total.
        if (!Lucky(StatType.SummonNoCost))
        {
            player.Afford(CurrencyType.Energy, selected.EnergyCost);
            LevelSystem.AddEnergyCost(selected.EnergyCost);
        }

        // Read before anything is summoned: UnitOfTap needs the number of earlier taps, and the
        // same value plus one is stored below.
        int earlierTaps = Game.Goal.SpawnCount.GetValueOrDefault(selected.UnitId);
        var (unitId, stage) = UnitOfTap(selected, level, earlierTaps);
        // Luck repeats the whole batch: a SpawnCount of 3 gives 6 zombies, with the sound and the
        // smoke twice.
        int summons = Lucky(StatType.AdditionalSummon) ? 2 : 1;
        for (int i = 0; i < summons; i++)
        {
            Summon(battle, unitId, stage.SpawnCount, point);
            selected.AudioEventPath.Play();
        }

        // Counts one tap, however many zombies came, under the selected id even if another kind
        // was brought.
        Game.Goal.SpawnCount[selected.UnitId] = earlierTaps + 1;
        // Counts batches, not zombies, so a lucky tap adds 2 whatever the stage's SpawnCount.
        LevelSystem.AddSummonCount(summons);
        Counters.Report(Counters.ZombieSpawn, summons);
        RollTapReward(battle, point);

        bool Lucky(StatType chance) => battle.Random.Probability((double)player.GetStatValue(chance));
    }

    /// <summary>Some zombies bring another kind instead on every so-manyth tap, but never on the first.</summary>
    private static (int UnitId, UpgradeConfig Stage) UnitOfTap(UnitDataConfig selected, int level, int earlierTaps)
    {
        // Cannot be null here, as SpawnZombie found this stage for the same unit and level before
        // deploying.
        var stage = selected.GetUpgradeConfig(level)!;
        // With a value of 2, the third and sixth taps switch: 2 earlier taps give 3 % 3 = 0. With
        // 0 every tap from the second on does, and a negative value turns it off.
        bool switches =
            stage.SummonCountBeforeSwitch >= 0
            && earlierTaps > 0
            && (earlierTaps + 1) % (stage.SummonCountBeforeSwitch + 1) == 0;
        // The other kind is taken at the selected zombie's level; if it has no such stage, the
        // selected zombie comes after all.
        return switches && Databases.Units.FindUnit(stage.SwitchUnitId)?.GetUpgradeConfig(level) is { } other
            ? (stage.SwitchUnitId, other)
            : (selected.UnitId, stage);
    }

    private static void Summon(Battle battle, int unitId, int count, Vector3 point)
    {
        var grid = battle.PathFindingGrid;
        for (int i = 0; i < count; i++)
        {
            var offset = new Vector3(
                battle.Random.GetRandom(-Scatter, Scatter),
                battle.Random.GetRandom(-Scatter, Scatter),
                0
            );
            // The cell is that of the tap itself, which RefusalOf tested, and not one that the
            // scattered point may have strayed into.
            CenterControlComponent.SpawnUnitEntity(
                battle.World,
                Constant.PlayerZombieTeamId,
                unitId,
                grid.MakePosInCell(point + offset, grid.GetXY(point))
            );
        }
        Game.Effect.TrySpawnDeploySmoke(point);
    }

    private static void RollTapReward(Battle battle, Vector3 point)
    {
        // The chance is tested last, so the battle's random source is drawn from only when a
        // reward is still possible.
        if (
            LevelSystem.DeadCount <= KillsBeforeTapReward
            || Game.Goal.AlreadyGet >= MostTapRewards
            || !battle.Random.Probability(TapRewardPercent)
        )
            return;
        Game.Goal.AlreadyGet++;
        // From the battle's spare drops, as the fallen's loot is: one made from its template here would be made in the
        // middle of the fight.
        var spares = battle.World.GetSystem<UserDataModifySystem>().Pickups;
        CurrencyDrop.Spawn(CurrencyType.Inspiration, 1, point.XY().WithDepth(), spares);
    }
}
