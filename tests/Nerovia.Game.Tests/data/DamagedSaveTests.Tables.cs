/*
 * Pairs edits of a stored record with checks on the player that the login makes of it. The theory
 * takes an entry by its key, writes the edited record to disk, starts the game again, logs in, and
 * then runs the entry's check. Edits receive a copy of the record, while checks take no argument
 * and read the live player, so a check means something only after the login. A new entry in the
 * dictionary is a new test case with no further wiring.
 */
namespace Nerovia.Tests;

// Values in range that only the tables give a meaning to, as an editor may set them, through the real login screen.
public sealed partial class DamagedSaveTests
{
    /// <summary>
    /// Passes on the keys alone, as the delegates in the entries cannot be serialized for the test
    /// runner. The test looks its entry up again by key.
    /// </summary>
    public static TheoryData<string> Untabled() => [.. s_Untabled.Keys];

    private static CharacterSkillConfig Skill => Databases.Skills.Configs[0];

    /// <summary>
    /// Takes the record as an argument because edits need the copy about to be written and checks
    /// need the player who logged in.
    /// </summary>
    private static ZombieDetailData Shambler(UserData record) => record.ZombieDetailDic[Constant.DefaultZombieUnitId];

    /// <summary>Values in range that the tables give no meaning to, and what the login makes of them.</summary>
    private static readonly Dictionary<string, (Action<UserData> Edit, Func<bool> MadeGood)> s_Untabled = new()
    {
        ["a skill past its top level"] = (
            record => record.CharacterSkills[Skill.Id] = new CharacterSkill { Id = Skill.Id, Level = int.MaxValue },
            () => Player.GetSkillLevel(Skill.Id) == Skill.MaxLevel && Skill.GetUpgradeDesc(Skill.MaxLevel).Length > 0
        ),
        ["an upgrade past its top level"] = (
            record => record.UpgradeLevelDic[0] = int.MaxValue,
            () => Player.GetUpgradeLevel(0) == Databases.Upgrades.FindUpgrade(0)!.MaxLevel
        ),
        ["a zombie past its top level"] = (
            record => Shambler(record).Level = int.MaxValue,
            () =>
                Shambler(Player).Level == NumericalSetup.ZombieMaxLevel
                && EntityBattlePowerSystem.GetPlayerBattlePower() is > 0 and < 1e6f
        ),
        ["a zombie below its first level, fed past the next"] = (
            record => (Shambler(record).Level, Shambler(record).CurrentExp) = (-5, int.MaxValue),
            () => (Shambler(Player).Level, Shambler(Player).CurrentExp) == (0, Shambler(Player).NeededExp)
        ),
        ["a building past its top level"] = (
            record => record.MotherBaseBuildingLevelDic[MotherBaseBuildingType.Blood] = int.MaxValue,
            () =>
                Player.MotherBaseBuildingLevelDic[MotherBaseBuildingType.Blood]
                    == Databases.Buildings.Tables[MotherBaseBuildingType.Blood].UpgradeConfigs[^1].Level
                && BuildingWindow.Offers(Player, MotherBaseBuildingType.Blood).All(offer => offer.Cap >= 0)
        ),
        ["a building below its first level"] = (
            record => record.MotherBaseBuildingLevelDic[MotherBaseBuildingType.Brain] = -3,
            () => Player.MotherBaseBuildingLevelDic[MotherBaseBuildingType.Brain] == 1
        ),
        ["a title's word past its list"] = (
            record => record.UserTitle.SecondNameIndex = -1,
            () => Player.UserTitle.SecondNameIndex == 0 && Player.UserTitle.GetValue().Length > 0
        ),
        ["a chapter past the last"] = (
            record => record.CurrentChapterIndex = 65_536,
            () => Player.CurrentChapterIndex == Databases.Chapters.ChapterStories.Count - 1
        ),
        ["an opened part of the base closed"] = (
            record =>
            {
                record.AnalyzeData.Enable = true;
                record.AnalyzeData.EventKey(Counters.HasMotherBase, true);
                // Replaces the whole list by one value, 65,536, so BloodBuilding can be in the
                // player's list afterwards only if the login puts it back.
                record.MotherBaseAreaEnableList = [(MotherBaseAreaSwitchType)65_536];
            },
            () => Player.MotherBaseAreaEnableList.Contains(MotherBaseAreaSwitchType.BloodBuilding)
        ),
        ["a founded base unmarked"] = (
            record =>
            {
                // This edit does not set HasMotherBase itself. The finished warehouse is what the
                // record has to show for a base, and the check wants the mark to be true after the
                // login.
                record.ConstructionComplete(MotherBaseBuildingType.WareHouse);
                record.AnalyzeData.Enable = false;
            },
            () => Player.AnalyzeData.GetBool(Counters.HasMotherBase)
        ),
        ["a skin that the zombie lacks"] = (
            record => record.ZombiesSkinDataDic[Constant.DefaultZombieUnitId].UsingSkinId = 99_999,
            () => Player.GetZombieSkinSpriteConfig(Constant.DefaultZombieUnitId) is not null
        ),
    };

    [Theory]
    [MemberData(nameof(Untabled))]
    public void WhatTheTablesLackIsMadeGoodAtLogin(string edit)
    {
        SaveChanged(s_Untabled[edit].Edit);

        var logged = Logged(StartAgainAndLogIn);

        // Player is looked up anew inside the check, so this reads the record loaded by the login
        // and not the one that was edited.
        Assert.True(s_Untabled[edit].MadeGood());
        // The correction must also be reported: a login that mends the value without a log line
        // containing this text fails here.
        Assert.Contains(logged, line => line.Contains(", now "));
    }
}
