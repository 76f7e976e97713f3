/*
 * Strength is summed in two separate ways. While the system is enabled, each update clears a
 * shared total, lets a job add every living enemy to it and then writes the result to the HUD. The
 * player's number is static and works without the system running: it adds upgrades, skills and the
 * selected team from the saved record, rating each unit by its stats at its owned level.
 */
namespace Nerovia;

/// <summary>Sums up strength as one number: live for the enemies on the field, which test builds show, and for the player.</summary>
[AlwaysUpdate, Before<DataPreSystemGroup>]
public sealed class EntityBattlePowerSystem : BattleSystem
{
    private const int LevelOfUnknownPower = 4004;
    private const float BasePower = 50;
    private const float PowerPerUpgrade = 150;
    private const float PowerPerSkillLevel = 500;

    private double m_Power;

    /// <summary>
    /// Missing upgrade types count as 0. Ability 3, Physique 2 and one skill at level 4 give 50 + 5
    /// * 150 + 4 * 500 = 2800 before the units. A team id adds nothing unless the database knows
    /// the unit and the player has details of it.
    /// </summary>
    public static float GetPlayerBattlePower()
    {
        var player = UserData.Instance;
        int upgrades =
            player.UpgradeTypeTotalLevel.GetValueOrDefault(UpgradeType.Ability)
            + player.UpgradeTypeTotalLevel.GetValueOrDefault(UpgradeType.Physique);
        float power = BasePower + upgrades * PowerPerUpgrade;
        // The HUD asks on every frame between battles, so this makes no garbage.
        foreach (var skill in player.CharacterSkills.Values)
            power += skill.Level * PowerPerSkillLevel;
        foreach (int id in player.GetSelectTeam().UnitIds)
            if (Databases.Units.FindUnit(id) is { } unit && player.GetZombieDetailData(id) is { } owned)
                power += PowerOf(unit, owned.Level);
        return power;
    }

    /// <summary>
    /// Starts switched off, so no enemy is summed until other code sets Enabled.
    /// </summary>
    protected override void OnCreate() => Enabled = false;

    protected override void OnUpdate()
    {
        m_Power = 0;
        RunJobs();
        if (Game.MainHUD.Exists())
            Game.MainHUD.BattlePowerText.Value =
                Game.Goal.LevelDataConfig?.Id == LevelOfUnknownPower ? "战斗力: ???" : $"战斗力:{m_Power:F}";
    }

    /// <summary>
    /// Adds to a shared field without a lock, so it must not become a parallel job as it stands.
    /// </summary>
    [Job, All(typeof(UnitData)), None(typeof(Dead))]
    private void AddEnemy(in AttackData attack, in HPData data, in TeamId team)
    {
        if (GameUtility.IsPlayerEnemy(team.Value))
            m_Power += NumericalSetup.GetBattleCalcPower(attack.Atk, attack.AttackInterval, data.Hp.OriginalValue);
    }

    /// <summary>
    /// Only the attack term is multiplied by the spawn count. Range 2, speed 3, hp 100, attack 10,
    /// 2 strikes, one spawned and cost 4 give (500 + 100 + 20) / 2 / 2 = 155.
    /// </summary>
    private static float PowerOf(UnitDataConfig unit, int level)
    {
        const float PowerPerUnitOfReach = 100;
        var stage = unit.GetUpgradeConfig(level) ?? new UpgradeConfig();
        // Bare hands stand in when the stage names no weapon; the unit's own distance counts only
        // if the weapon is not found.
        float range =
            Databases.Weapons.FindWeapon(stage.EquipWeapon?.DefaultWeaponId ?? WeaponDatabase.BareHands)?.AttackDistance
            ?? unit.AttackDistance;
        float speed = unit.Speed + NumericalSetup.CalcZombieSpeedTotalUpgrade(unit.Speed, level);
        float hp = unit.Hp + NumericalSetup.CalcZombieHpTotalUpgrade(unit.Hp, level);
        float attack = unit.Atk + NumericalSetup.CalcZombieAtkTotalUpgrade(unit.Atk, level);
        float strikes = 1 / unit.AttackInterval;
        strikes += NumericalSetup.CalcZombieAtkSpeedTotalUpgrade(strikes, level);
        return ((range + speed) * PowerPerUnitOfReach + hp + attack * strikes * stage.SpawnCount)
            / MathF.Sqrt(unit.EnergyCost)
            / 2;
    }
}
