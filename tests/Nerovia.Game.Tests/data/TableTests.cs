/*
 * Checks how YAML tables are validated, read and swapped with the language. A test writes small
 * tables of its own beside the game's, then either gathers the faults of ContentCheck.Run, which
 * reports them as a list, or asks Databases, Assets or Game.Config for the rows. The expected line
 * numbers count from the first line of the written text, so adding or moving a line in a table
 * means changing them too. Tests that provoke a logged error collect it with TakeErrors.
 */
namespace Nerovia.Tests;

public sealed class TableTests : GameTest
{
    [Fact]
    public void TheCheckBlamesTheLineOfEachBrokenRule()
    {
        (string File, int Line, string Fault)[] expected =
        [
            ("BadLevel", 1, "stage times must rise"),
            ("BadLevel", 1, "leads back to it"),
            ("BadLevel", 1, "there is no level 998"),
            ("BadLevel", 8, "names nothing in the tables"),
            ("BadLevel", 9, "is not a reward"),
            ("BadUnits", 3, "must ascend from 0"),
            ("BadUnits", 4, "is used twice"),
            ("BadUnits", 4, "there is no weapon 9999"),
            ("MisnamedGoal", 1, "the goal 'test-misnamed' is called \"Stop the race\" (en)"),
            ("MisnamedGoal", 1, "goal line \"Eat your fill\" (en) differs from its one goal, \"Stop the race\""),
        ];
        Write(
            "BadLevel",
            """
            type: LevelDataConfig
            Id: 999
            Name: Bad
            GoldStage: 90
            SliverStage: 60
            NextLineLevel: [999, 998]
            GoalRewards:
              - Item 9999
              - 5 Bananas
            """
        );
        Write(
            "BadUnits",
            """
            type: UnitDatabase
            Units:
              - { UnitId: 9999, Name: A, Hp: 1, Skins: human_guard, UpgradeConfigs: { Level: 1 } }
              - { UnitId: 9999, Name: B, Hp: 1, Skins: human_guard, UpgradeConfigs: { EquipWeapon: 9999 } }
            """
        );

        // One goal, called one thing in Chinese and three things in English.
        Write(
            "MisnamedGoal",
            """
            type: LevelDataConfig
            Id: 997
            Name: Misnamed
            MainGoalDesc: { en: Eat your fill, zh: 尝遍宾客 }
            Goals:
              - Id: test-misnamed
                Name: { en: Stop the race, zh: 尝遍宾客 }
                SubGoals: [{ Id: guests, KillAll, Name: { en: Sample the guests, zh: 尝遍宾客 } }]
            """
        );

        string[] faults = [.. ContentCheck.Run().Select(fault => fault.ToString())];

        foreach (var (file, line, fault) in expected)
            Assert.Contains(faults, found => found.Contains($"{file}.yaml:{line}: ") && found.Contains(fault));
        // The Chinese text is the same in all three places, so only the English may be blamed.
        Assert.DoesNotContain(faults, found => found.Contains("MisnamedGoal.yaml") && found.Contains("(zh)"));
    }

    [Fact]
    public void AKeyStandsForItsRowsNumberWhereverAnIdIsWrittenAndOnlyForItsKind()
    {
        // The first row keeps the key test_ghoul, and the second is blamed for repeating it. A key
        // made of digits is refused, as it could be taken for a row's number.
        Write(
            "KeyedUnits",
            """
            type: UnitDatabase
            Units:
              - { UnitId: 10990, Key: test_ghoul, Name: A, Hp: 1, Skins: zombie_spitter, UpgradeConfigs: { SwitchUnitId: shambler } }
              - { UnitId: 10991, Key: test_ghoul, Name: B, Hp: 1, Skins: zombie_spitter }
              - { UnitId: 10992, Key: "12", Name: C, Hp: 1, Skins: zombie_spitter }
            """
        );
        Write(
            "KeyedLevel",
            """
            type: LevelDataConfig
            Id: 998
            Key: test_level
            Name: Keyed
            EnemyInfoConfigs: [test_ghoul, { UnitId: 0, WeaponId: test_ghoul }, { UnitId: ghost }]
            UnlockLevel: [test_level, 4]
            NeedsWinOf: nothing_to_see_here
            GoalRewards: [Zombie test_ghoul, Exp witch 50, Skill bone_ward, Skill witch]
            """
        );

        string[] faults = [.. ContentCheck.Run().Select(fault => fault.ToString())];

        (string Where, string Fault)[] expected =
        [
            ("KeyedUnits.yaml:4: ", "the key 'test_ghoul' is already given at"),
            ("KeyedUnits.yaml:5: ", "the key '12' is a number"),
            ("KeyedLevel.yaml:5: ", "'test_ghoul' is a unit, not a weapon"),
            ("KeyedLevel.yaml:5: ", "there is no unit 'ghost'"),
            ("KeyedLevel.yaml:8: ", "'witch' is a unit, not a skill"),
        ];
        foreach (var (where, fault) in expected)
            Assert.Contains(faults, found => found.Contains(where) && found.Contains(fault));
        Assert.DoesNotContain(
            faults,
            found => found.Contains("KeyedLevel.yaml:6") || found.Contains("KeyedLevel.yaml:7")
        );

        // The level still loads despite its faults. Take(2) leaves out the enemy whose key is
        // unknown, and 0 passes through as a plain number.
        var level = Assets.Load<LevelDataConfig>("KeyedLevel");
        Assert.Equal([10990, 0], level.EnemyInfoConfigs.Take(2).Select(enemy => enemy.UnitId));
        Assert.Equal([998, 4], level.UnlockLevel);
        Assert.Equal(10, level.NeedsWinOf);
        // Three rewards come from four entries: the one that asks for a skill by a unit's key is
        // left out.
        Assert.Equal(
            ["UnlockZombie 10990", "ZombieExp ZombieExpReward { ZombieId = 10003, Value = 50 }", "Skill 7"],
            level.GoalRewards.Select(reward => $"{reward.Type} {reward.Para}")
        );
        Assert.Equal(10000, Databases.Units.FindUnit(10990)!.UpgradeConfigs[0].SwitchUnitId);
    }

    [Fact]
    public void ATableThatCannotBeReadStopsTheStartWithAMessage()
    {
        // The list and the row are never closed, so the file cannot be parsed at all, unlike a
        // table that merely breaks a rule.
        Write("MoreItems", "type: ItemDatabase\nItemConfigs: [{ Id: 1");
        Restart();
        Scenes.Load("Boot");
        StepUntil(() => Shown<MessageBox>().Count > 0);

        Assert.False(Game.Config.IsLoaded);
        Assert.Contains("MoreItems.yaml", Shown<MessageBox>()[0].Content.Value.Value);
        Assert.NotEmpty(TakeErrors());
    }

    [Fact]
    public void ALanguagesOwnTableStandsInForTheCommonOneWhileThatLanguageIsChosen()
    {
        Write(
            "ChineseItems",
            "type: ItemDatabase\nlabels: [ChineseSimplified]\nItemConfigs: [{ Id: 900, Icon: white, Name: A }]"
        );
        // Two tables with the same label must be joined into one, giving rows 900 and 901.
        Write(
            "MoreChineseItems",
            "type: ItemDatabase\nlabels: [ChineseSimplified]\nItemConfigs: [{ Id: 901, Icon: white, Name: B }]"
        );
        Reboot();
        var common = Databases.Items;
        int rows = common.ItemConfigs.Count;
        List<ItemDatabase> loaded = [];
        Game.Config.AddConfigLoadCallback<ItemDatabase>(loaded.Add);
        // Rows of a labelled table must not leak into the common one.
        Assert.Null(common.FindItemConfig(900));

        // The second round shows that switching works again after a return. As loaded[1] must be
        // the Chinese table too, the callback may not be given the common one on registration or
        // on the way back to English.
        for (int round = 0; round < 2; round++)
        {
            Game.Localization.ChangeLanguage(Language.ChineseSimplified);
            Assert.Equal([900, 901], Databases.Items.ItemConfigs.Select(item => item.Id));
            Assert.Same(loaded[round], Game.Config.Get<ItemDatabase>());
            Game.Localization.ChangeLanguage(Language.English);
            Assert.Equal((common, rows), (Databases.Items, Databases.Items.ItemConfigs.Count));
        }
    }

    [Fact]
    public void RowsAndLabelsFollowTheLanguageWithoutReloading()
    {
        // The same reward object is asked before and after the change, so its text must be worked
        // out when asked for and not kept from the first time.
        var reward = new RewardPreview
        {
            GoalReward = GoalReward.GetGoalReward(CurrencyType.Blood, 50),
            OnlyOnce = true,
        };
        var names = Databases.Users;
        Assert.Equal("First clear: 50 Blood", reward.GetDesc());
        Assert.NotEmpty(new GoalReward(GoalRewardType.ZombieSkin, new ZombieSkinReward(10000, 1)).GetRewardDesc());
        // Skin 99 has no row, and its description is empty where a known skin's is not.
        Assert.Empty(new GoalReward(GoalRewardType.ZombieSkin, new ZombieSkinReward(10000, 99)).GetRewardDesc());
        Assert.Equal("Peckish Graveyard Baron", new UserTitle().GetValue());
        Assert.Equal("Horde 2", UserData.Instance.Teams[1].Name);

        Game.Localization.ChangeLanguage(Language.ChineseSimplified);
        Step(3);
        Assert.Equal("首通50血液", reward.GetDesc());
        Assert.Equal("饥饿的墓地男爵", new UserTitle().GetValue());
        // The users' table must be the very same object, so a change of language may not read it
        // again.
        Assert.Same(names, Game.Config.Get<UserDatabase>());

        // An index past the end of the names gives an empty title and exactly one logged error,
        // not an exception.
        Assert.Equal("", new UserTitle { ThirdNameIndex = 999 }.GetValue());
        Assert.Single(TakeErrors());
    }

    [Fact]
    public void TablesReadAheadOnAnotherThreadAreTheOnesAskedForAndABrokenOneIsStillRefusedWhenAsked()
    {
        Write(
            "ExtraWeapons",
            "type: WeaponDatabase\nConfigs: [{ Id: 9990, Name: Spade, Sprite: weapon_baton, AttackInterval: 1, AttackDistance: 1 }]"
        );
        WeaponDatabase? ahead = null;
        OnAnotherThread(() =>
        {
            Databases.LoadAhead();
            ahead = Databases.Weapons;
        });
        // The test's own thread must get the object that the other thread read, not a second
        // reading of the files.
        Assert.Same(ahead, Databases.Weapons);
        Assert.Contains(Databases.Weapons.Configs, weapon => weapon.Id == 9990);

        // The broken file is logged while reading ahead and must not throw there, since an
        // exception that leaves a thread ends the process. It is thrown when the table is asked
        // for.
        Write("ExtraWeapons", "type: WeaponDatabase\nConfigs: [");
        OnAnotherThread(Databases.LoadAhead);
        Assert.Contains(TakeErrors(), error => error.Contains("ExtraWeapons.yaml"));
        Assert.Throws<ContentException>(() => Databases.Weapons);
    }

    /// <summary>As the game reads its tables while its window opens.</summary>
    private static void OnAnotherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        // Waiting here means the two threads never run the test's code at once, and what the
        // action assigned can be read afterwards.
        thread.Join();
    }
}
