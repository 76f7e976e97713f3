namespace Nerovia;

public readonly record struct PictorialBookPara(PictorialBookType Type, int Id);

public sealed partial class GoalComponent
{
    /// <summary>The enemies and weapons met in this level; a win may add one of them to the collection.</summary>
    public HashSet<PictorialBookPara> PictorialBookParas { get; } = [];

    /// <summary>Writes a reward into the save record. True when there is a gain to show, which experience and skins are not.</summary>
    public static bool InvokeReward(GoalReward goalReward)
    {
        switch (goalReward.Type, goalReward.Para)
        {
            case (GoalRewardType.Currency, CurrencyReward currency):
                Player.AddCurrency(currency.Type, currency.Count);
                return true;
            case (GoalRewardType.UnlockZombie, int id):
                return Player.UnlockZombie(id);
            case (GoalRewardType.Skill, int id):
                return Player.UnlockSkill(id);
            case (GoalRewardType.Item, int id)
                when !Player.HasItem(id) && Databases.Items.FindItemConfig(id) is not null:
                Player.ClaimItem(new Item(id, 1), onContinue: null);
                return true;
            case (GoalRewardType.SoulFragment, SoulFragmentReward soul):
                Player.AddSoulFragments(soul.Type, (int)soul.Count);
                return true;
            case (GoalRewardType.ZombieExp, ZombieExpReward exp):
                Player.GetZombieDetailData(exp.ZombieId)?.AddExp(exp.Value);
                return false;
            case (GoalRewardType.ZombieSkin, ZombieSkinReward skin):
                Player.UnLockZombieSkin(skin.ZombieId, skin.SkinId);
                return false;
            default:
                return false;
        }
    }

    public void AddToPictorialBookParas(PictorialBookPara para) => PictorialBookParas.Add(para);
}

/// <summary>What one win pays and records.</summary>
internal sealed class Spoils
{
    private const int CollectionChancePercent = 35;
    private const int MaxExpForTaps = 10;

    private readonly UserData m_Player = UserData.Instance;
    private readonly GoalComponent m_Battle;
    private readonly LevelDataConfig m_Level;

    private Spoils(GoalComponent battle) => (m_Battle, m_Level) = (battle, battle.LevelDataConfig!);

    /// <summary>Everything that was paid, in order, for the result dialog.</summary>
    public List<GoalReward> Rewards { get; } = [];
    public List<int> ExpFullZombies { get; } = [];

    private bool IsHard => m_Battle.SceneType == SceneTypes.Hard;

    /// <param name="onFirstWin">Runs right after the first win's rewards, before the win is recorded.</param>
    public static Spoils Pay(GoalComponent battle, Action onFirstWin)
    {
        var spoils = new Spoils(battle);
        spoils.PayStages(LevelSystem.LevelAnalyzeData);
        spoils.PayLevel(onFirstWin);
        spoils.PayGoals();
        spoils.m_Player.CompleteLevel(
            spoils.m_Level,
            LevelSystem.LevelAnalyzeData.TotalTime,
            LevelSystem.LevelAnalyzeData.BestStageIndex
        );
        spoils.DrawCollectionEntry();
        spoils.GiveExperience();
        return spoils;
    }

    /// <summary>
    /// A zombie, skill or item that the player has already gives nothing, as a limited-time level's at its next win, so
    /// it is not shown as won either.
    /// </summary>
    private void Pay(IEnumerable<GoalReward> rewards)
    {
        foreach (var reward in rewards)
        {
            bool gained = GoalComponent.InvokeReward(reward);
            if (
                gained
                || reward.Type is not (GoalRewardType.UnlockZombie or GoalRewardType.Skill or GoalRewardType.Item)
            )
                Rewards.Add(reward);
        }
    }

    /// <summary>Every stage that was met pays. A lower index is better, and hard mode's lie below all others.</summary>
    private void PayStages(LevelSystem.AnalyzeData result)
    {
        result.BestStageIndex = LevelStage.None;
        for (int index = LevelDataConfig.StageCount - 1; index >= 0; index--)
        {
            if (m_Level.Stage(index) is not { } stage || stage.Time <= result.TotalTime)
                continue;
            (result.BestStage, result.BestStageIndex) = (stage, IsHard ? index - LevelDataConfig.StageCount : index);
            if (index == LevelStage.Gold)
                m_Player.AnalyzeData.EventKey(Counters.LevelGoldComplete, 1);
            Pay(stage.GoalRewards);
        }
    }

    private void PayLevel(Action onFirstWin)
    {
        if (m_Player.GetCompleteLevelDetail(m_Level.Id) is not { } earlierWin)
        {
            Pay(m_Level.GoalRewards);
            onFirstWin();
        }
        else if (IsHard && earlierWin.Stage >= LevelStage.Gold)
            Pay(m_Level.HardGoalRewards);
    }

    private void PayGoals()
    {
        foreach (var running in m_Battle.FinishGoalDataList.Concat(m_Battle.CurrentGoalDataList))
        {
            if (running.GoalStatus != GoalStatus.Complete || m_Player.HasCompleteGoal(running.Goal.Id))
                continue;
            Pay(running.Goal.SuccessfulResult.Select(result => result.Para).OfType<GoalReward>());
            m_Player.CompleteGoal(running.Goal.Id);
        }
    }

    private void DrawCollectionEntry()
    {
        var collection = m_Player.UserWorld.Application<Achievement>();
        foreach (var (type, id) in m_Battle.PictorialBookParas)
        {
            if (collection.HasCompletePictorialBook(type, id))
                continue;
            Log.Debug($"添加图鉴{type} {id}");
            if (!Utility.Random.Probability(CollectionChancePercent) || !collection.CompletePictorialBook(type, id))
                continue;
            Log.Debug($"完成图鉴{type} {id}");
            return;
        }
    }

    /// <summary>A zombie learns from being deployed, and from being in the team at all.</summary>
    private void GiveExperience()
    {
        var earned = new OrderedDictionary<int, int>();
        foreach (var (id, taps) in m_Battle.SpawnCount)
            earned[id] = Math.Min(taps, MaxExpForTaps);
        foreach (int id in m_Player.GetSelectTeam().UnitIds)
            earned[id] = earned.GetValueOrDefault(id) + NumericalSetup.CompleteLevelExpReward;

        foreach (var (id, amount) in earned)
        {
            if (m_Player.GetZombieDetailData(id) is not { TakesExp: true } zombie)
                continue;
            int before = zombie.CurrentExp;
            int cap = zombie.NeededExp;
            if (before >= cap)
                continue;
            zombie.AddExp(amount);
            Rewards.Add(GoalReward.GetGoalReward(id, zombie.CurrentExp - before));
            if (zombie.CurrentExp == cap)
                ExpFullZombies.Add(id);
        }
    }
}
