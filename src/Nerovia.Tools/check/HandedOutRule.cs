namespace Nerovia.Tools;

/// <summary>
/// A zombie that can be deployed reaches the player only as a reward, and research pays in rewards too; one that no
/// reward names and that a new save does not start with is a card that nobody can ever hold.
/// </summary>
public sealed class HandedOutRule : ContentRule
{
    public override void Check(ContentCheck check)
    {
        HashSet<int> given =
        [
            Constant.DefaultZombieUnitId,
            .. check
                .All<GoalReward>()
                .Where(reward => reward.Type == GoalRewardType.UnlockZombie)
                .Select(reward => (int)reward.Para!),
        ];
        // A zombie that only comes of another's deployments, or that is not deployed at all, is not a card.
        var units = Databases.Units;
        given.UnionWith(units.Units.SelectMany(unit => unit.UpgradeConfigs).Select(stage => stage.SwitchUnitId));
        foreach (var zombie in units.ZombieUnitDataConfigs.Where(unit => unit.EnergyCost > 0))
            check.Require(
                zombie,
                given.Contains(zombie.UnitId),
                $"no reward, unlock or research hands out zombie {zombie.UnitId}"
            );
    }
}
