/*
 * Test buttons change the live player record, the running battle and the HUD directly. Build wires
 * them once, and each button keeps an action that runs when it is pressed. The currency locks work
 * differently: their buttons only flip switches on a helper node, whose update then refills the
 * balances. The gifts and the chapter-three state come from a preset asset, so their numbers can
 * change without touching this code.
 */
namespace Nerovia;

/// <summary>Pins currencies at the highest balance there is, for as long as their switches are on.</summary>
public sealed class DataHelper : Behaviour
{
    public bool LockEnergy;
    public bool LockBlood;
    public bool LockBrain;

    protected override void OnUpdate()
    {
        Pin(CurrencyType.Energy, LockEnergy);
        Pin(CurrencyType.Blood, LockBlood);
        Pin(CurrencyType.Brain, LockBrain);
    }

    /// <summary>
    /// Writes the balance anew on each update, so whatever was spent is back by the next one.
    /// Switching a lock off only stops the refilling: the earlier balance is not restored.
    /// </summary>
    private static void Pin(CurrencyType currency, bool isLocked)
    {
        if (isLocked)
            UserData.Instance.SetCurrencyValue(currency, int.MaxValue);
    }
}

/// <summary>The numbers of the debug panel: what its gifts are, and how strong a player is at the end of chapter three.</summary>
public sealed class DebugPresets : Asset
{
    /// <summary>By the label of the button.</summary>
    public required Dictionary<string, CurrencyReward> Gifts;
    public required Dictionary<int, int> UpgradeLevels;
    /// <summary>
    /// Kept apart from the single upgrade levels and not computed from them, so the two must be
    /// edited together. Enemy growth in battle and the player's battle power both read these
    /// totals.
    /// </summary>
    public required Dictionary<UpgradeType, int> UpgradeTotals;

    [RefersTo(typeof(CharacterSkillConfig))]
    public required List<int> Skills;
    public required Dictionary<MotherBaseBuildingType, int> BuildingLevels;
}

/// <summary>The testers' buttons on the debug console. Only a test build has them.</summary>
public static class DebugPanel
{
    private const int CampaignChapters = 5;
    private const int LevelCapStep = 10;

    /// <summary>
    /// Looked up at each use, so a button acts on the player present when it is pressed, not when
    /// the panel was built.
    /// </summary>
    private static UserData Player => UserData.Instance;
    private static DebugPresets Presets => Assets.Load<DebugPresets>(nameof(DebugPresets));

    public static void Build()
    {
        Game.Debugger.Console.TimeScaleSlider.OnChanged += speed => TimeSystem.DefaultTimeSpeed = speed;
        Add("删除存档", DeleteCloudSave);
        // Only hides the text; pressing again does not bring it back.
        Add("隐藏战斗力显示", () => Game.MainHUD.BattlePowerText.Node.Active = false);
        AddBattleButtons();
        // The buttons and the node's update must share this one instance, or flipping a switch
        // would pin nothing.
        AddCurrencyButtons(new Node(nameof(DataHelper)).Add<DataHelper>());
        AddRosterButtons();
        AddProgressButtons();
        Purchases.AddDebugButtons(Game.Debugger);
        Demo.AddDebugButton();
        foreach (var buttons in Types.CreateAll<IDebugButtons>())
            buttons.AddTo(Game.Debugger);
        // A missing or empty setting fails the pattern, and then there is no button.
        if (Host.Setting("shop-page") is { Length: > 0 } shop)
            Add("Corvale商店", () => Host.OpenUrl(shop));
    }

    private static void Add(string label, Action action) => Game.Debugger.AddDebugButton(label, action);

    private static void DeleteCloudSave() =>
        Game.CenterControl.Cloud.CorvaleCloudSave.CloudSaveDelete(
            Player.PlayerId,
            new() { OnSuccess = _ => Log.Info("删除成功"), OnFailed = _ => Log.Info("删除失败") }
        );

    private static void AddBattleButtons()
    {
        // Each pass has its own count, so the stored actions keep 100 and 1000 apart.
        foreach (int count in (int[])[100, 1000])
        {
            Add($"召唤{count}人类", () => Decrees.DebugSpawnUnit(count, Constant.HumanTeamId, 0));
            Add(
                $"召唤{count}丧尸",
                () => Decrees.DebugSpawnUnit(count, Constant.PlayerZombieTeamId, Constant.DefaultZombieUnitId)
            );
        }
        // The predicate is given a team; accepting all of them takes the player's own units too.
        Add("击杀所有人", () => Decrees.KillUnits(_ => true));
        Add("击杀所有丧尸", Decrees.KillAllZombies);
        Add("击杀所有敌人", () => Decrees.KillUnits(GameUtility.IsPlayerEnemy));
    }

    private static void AddCurrencyButtons(DataHelper locks)
    {
        // The preset's keys become the labels, so a new gift in the asset gets its button without
        // code.
        foreach (var (label, gift) in Presets.Gifts)
            Add(label, () => Player.AddCurrency(gift.Type, gift.Count));
        Add("免除能量消耗", () => CenterControlComponent.ExemptEnergyCost ^= true);
        Add("锁住能量", () => locks.LockEnergy ^= true);
        Add("锁住血液", () => locks.LockBlood ^= true);
        Add("锁住大脑", () => locks.LockBrain ^= true);
    }

    private static void AddRosterButtons()
    {
        Add(
            "解锁全部丧尸",
            () => Databases.Units.ZombieUnitDataConfigs.ForEach(unit => Player.UnlockZombie(unit.UnitId))
        );
        // Goes straight to the owned zombies' levels, one up for each press; units not yet
        // unlocked are not in the dictionary and stay out.
        Add("升级全部丧尸", () => Player.ZombieDetailDic.Values.ToList().ForEach(zombie => zombie.Level++));
        Add("解锁等级上限", () => Player.ModifyStatValue(StatType.ZombieMaxLevel, LevelCapStep));
        Add("解锁全部技能", () => Databases.Skills.Configs.ForEach(skill => Player.UnlockSkill(skill.Id)));
        Add("解锁全部道具", () => Databases.Items.ItemConfigs.ForEach(item => Player.ClaimItem(item.Id, 1)));
    }

    private static void AddProgressButtons()
    {
        Add("清除事件记录", () => Player.LevelEventTriggerRecordsDic = []);
        foreach (var (index, chapter) in Databases.Chapters.ChapterConfigs.Take(CampaignChapters).Index())
            Add($"解锁{chapter.Name}", () => UnlockChapter(index));
        Add("解锁全部漫画关卡", UnlockChallenges);
        Add("解锁全部丧尸皮肤", UnlockSkins);
        Add("刷新限时关卡", () => Game.Scene.ShowRefreshLimitLevelAd());
        Add("刷新黑市", CallTheMarket);
        Add("第三章结束战力", ApplyEndOfChapterThree);
        Add("完成所有图集", CompleteCollections);
    }

    /// <summary>
    /// Takes a zero-based index and runs the completion events of the chapter just before, not of
    /// those further back. Index 2 runs the events of story 1; index 0 looks for story -1, finds
    /// none and passes null. This relies on the stories and the chapter configs being in the same
    /// order.
    /// </summary>
    private static void UnlockChapter(int index)
    {
        Player.CurrentChapterIndex = index;
        var previous = Databases.Chapters.ChapterStories.ElementAtOrDefault(index - 1);
        Event.StartLevelEvents(previous?.OnMainStoriesComplete, Game.CenterControl.SaveGame);
    }

    /// <summary>
    /// TryAdd leaves levels that are already present alone, so pressing again does not reset their
    /// state.
    /// </summary>
    private static void UnlockChallenges()
    {
        foreach (var group in Databases.Get<ChallengeLevelDatabase>().Values)
        foreach (var challenge in group.LevelDatas)
            Player
                .UserWorld.Application<DMComics>()
                .ChallengeLevelDic.TryAdd(challenge.LevelConfig.Id, new ChallengeLevelState(group.LevelStyle));
    }

    private static void UnlockSkins()
    {
        foreach (var unit in Databases.Skins.ZombieUnitSkinDataConfigs)
        foreach (var skin in unit.UnitSkinSpriteConfigs)
            Player.UnLockZombieSkin(unit.UnitId, skin.SKinId);
    }

    private static void CallTheMarket()
    {
        // Set before the handling is called, so that the call works with the new value.
        Player.UserWorld.BlackMarket.NextProbability = 100;
        Player.UserWorld.HandleBlackMarket();
    }

    /// <summary>
    /// Lays the preset over the current record: it can lower levels as well as raise them, but
    /// takes back no skill or area already unlocked. Skill ids that the database does not know are
    /// skipped. Player.Update comes last, once all the values are in place. In a running battle the
    /// new totals also strengthen the humans: 10 levels above the last count give each 5 attack and
    /// 50 hit points.
    /// </summary>
    private static void ApplyEndOfChapterThree()
    {
        Overwrite(Player.UpgradeLevelDic, Presets.UpgradeLevels);
        Presets
            .Skills.Where(id => Databases.Skills.GetCharacterSkillConfig(id) is not null)
            .ToList()
            .ForEach(id => Player.UnlockSkill(id));
        Array.ForEach(Enum.GetValues<MotherBaseAreaSwitchType>(), Player.EnableArea);
        Overwrite(Player.MotherBaseBuildingLevelDic, Presets.BuildingLevels);
        Overwrite(Player.UpgradeTypeTotalLevel, Presets.UpgradeTotals);
        Player.Update();

        // Only keys in the preset are written. Saved levels {1: 7, 2: 4} under a preset {1: 3}
        // become {1: 3, 2: 4}.
        static void Overwrite<TKey>(Dictionary<TKey, int> saved, Dictionary<TKey, int> preset)
            where TKey : notnull
        {
            foreach (var (key, value) in preset)
                saved[key] = value;
        }
    }

    /// <summary>
    /// The ids are stored as text and must all be whole numbers: int.Parse throws at the first that
    /// is not, leaving the entries before it completed and the rest untouched.
    /// </summary>
    private static void CompleteCollections()
    {
        foreach (
            var book in (PictorialBookType[])[PictorialBookType.Level, PictorialBookType.Unit, PictorialBookType.Weapon]
        )
        foreach (string id in Databases.Get<PictorialBookDatabase>().GetRows(book).SelectMany(set => set.SubItem))
            Player.UserWorld.Application<Achievement>().CompletePictorialBook(book, int.Parse(id));
    }
}
