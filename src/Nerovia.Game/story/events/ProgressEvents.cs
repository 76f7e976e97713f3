namespace Nerovia;

/// <summary>An event that acts on one level of the campaign.</summary>
public abstract class LevelEvent : InstantEvent, IContentChecked
{
    [MainValue]
    [RefersTo(typeof(LevelDataConfig))]
    public required int LevelId;

    public void Check(ContentCheck check) => check.RequireLevel(this, LevelId);
}

public sealed class UnlockLevel : LevelEvent
{
    protected override void Run(EventStage stage) => stage.Player.UnlockLevelIds.AddOnce(LevelId);
}

/// <summary>Records a win of the level, with the time and medal of the last battle.</summary>
public sealed class ForceLevelComplete : LevelEvent
{
    protected override void Run(EventStage stage)
    {
        var battle = LevelSystem.LevelAnalyzeData;
        if (Databases.Chapters.FindLevelDataConfig(LevelId) is { } level)
            stage.Player.CompleteLevel(level, battle.TotalTime, battle.BestStageIndex);
    }
}

public sealed class AdjustLevelDifficulty : LevelEvent
{
    public int LevelDifficulty;

    protected override void Run(EventStage stage)
    {
        if (stage.Player.LevelDifficultyDic.ContainsKey(LevelId))
            stage.Player.LevelDifficultyDic[LevelId] = LevelDifficulty;
    }
}

/// <summary>An event that changes one of a chapter's aims, and the panel that lists them.</summary>
public abstract class MainStoryEvent : InstantEvent, IContentChecked
{
    [MainValue]
    public required string MainStoryId;

    private bool IsKnown => Databases.Chapters.FindMainStory(MainStoryId) is not null;

    public void Check(ContentCheck check) => check.Require(IsKnown, $"there is no story '{MainStoryId}'");

    protected abstract void Change(EventStage stage);

    protected sealed override void Run(EventStage stage)
    {
        if (!IsKnown)
            return;
        Change(stage);
        // A record may be changed before the game is entered, when there is no panel yet.
        if (stage.Main.Exists())
            stage.Main.RefreshChapterStory();
    }
}

public sealed class UnlockMainStory : MainStoryEvent
{
    protected override void Change(EventStage stage) => stage.Player.UnlockMainStory(MainStoryId);
}

/// <summary>An aim that is met before the player was told of it stays locked, and does not count until it is unlocked.</summary>
public sealed class CompleteMainStory : MainStoryEvent
{
    protected override void Change(EventStage stage)
    {
        stage.Player.MainStoryDetails.TryAdd(
            MainStoryId,
            new MainStoryDetail { StoryId = MainStoryId, NotUnlock = true }
        );
        stage.Player.MainStoryDetails[MainStoryId].IsComplete = true;
    }
}

public sealed class AddTag : InstantEvent
{
    [MainValue]
    public required string Tag;

    protected override void Run(EventStage stage) => stage.Player.TagList.Add(Tag);
}

/// <summary>Shows the chapter map's objects that have this key.</summary>
public sealed class AddLevelSceneKey : InstantEvent
{
    [MainValue]
    public required string Key;

    protected override void Run(EventStage stage) => stage.Player.AddLevelSceneKey(Key);
}

public sealed class RemoveLevelSceneKey : InstantEvent
{
    [MainValue]
    public required string Key;

    protected override void Run(EventStage stage) => stage.Player.RemoveLevelSceneKey(Key);
}

/// <summary>Lends the new player a strong horde for the escape.</summary>
public sealed class FirstChapterConfig : InstantEvent
{
    private const int Brute = 10007;
    private const float ExtraStrength = 0.5f;
    private const float ExtraSummons = 1;
    private const float ExtraInfection = 0.65f;
    private const float MaxEnergy = 100;
    private const float EnergyPerSecond = 5;
    private const float StartingEnergy = 10;

    internal static void FieldTeam(EventStage stage, params int[] unitIds)
    {
        var team = stage.Player.GetSelectTeam();
        team.UnitIds = [.. unitIds, .. Enumerable.Repeat(Team.EmptySlot, Team.SlotCount - unitIds.Length)];
        stage.Main.Team.RefreshTeam(team);
    }

    protected override void Run(EventStage stage)
    {
        stage.Player.ModifyStatValue(StatType.ZombieBasicAttributesTimes, ExtraStrength);
        stage.Player.ModifyStatValue(StatType.AdditionalSummon, ExtraSummons);
        stage.Player.ModifyStatValue(StatType.ProbabilityOfInfection, ExtraInfection);
        stage.Player.SetCurrencyMaxValue(CurrencyType.Energy, MaxEnergy);
        stage.Player.EnergyIncreasePerSecond = EnergyPerSecond;
        stage.Player.AddCurrency(CurrencyType.Energy, StartingEnergy);
        stage.Main.SetStoreBtnUseState(false);
        FieldTeam(stage, Brute, UnitDatabase.FirstZombieId);
    }
}

/// <summary>Takes back what <see cref="FirstChapterConfig"/> lent.</summary>
public sealed class FirstChapterConfigReset : InstantEvent
{
    protected override void Run(EventStage stage)
    {
        stage.Player.Update();
        stage.Main.SetStoreBtnUseState(true);
        FirstChapterConfig.FieldTeam(stage, UnitDatabase.FirstZombieId);
    }
}
