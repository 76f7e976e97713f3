using System.Collections;

namespace Nerovia;

/// <summary>A variable that holds the object from which a unit or vehicle was deployed.</summary>
public sealed class EntityVariable : Variable<Node>;

/// <summary>A unit or vehicle of the battle, named by its object in the scene or by an <see cref="EntityVariable"/>.</summary>
public sealed class EntityData
{
    [MainValue]
    public required Operand<Node> EntityRef;

    /// <summary>Null while the object has not been deployed.</summary>
    public Entity Value => EntityPool.Instance.GetEntity(EntityRef.Value.Id);
}

/// <summary>Pauses the battle's clock or lets it run. Scripts, cameras and timelines run on.</summary>
public sealed class ControlGameTime : InstantCommand
{
    [MainValue]
    public required bool IsGamePause;

    protected override void Run() => TimeSystem.TimeScale = IsGamePause ? 0 : 1;
}

public sealed class ControlTimeSystem : InstantCommand
{
    [MainValue]
    public required Operand<float> TimeScale;

    protected override void Run() => TimeSystem.TimeScale = TimeScale;
}

/// <summary>Ends the running level and starts another, which carries on its clock and its statistics.</summary>
public sealed class LoadLevel : Command
{
    [MainValue]
    public required Operand<int> LevelId;

    protected override void OnEnter()
    {
        if (Databases.Chapters.FindLevelDataConfig(LevelId) is not { Scene: not "" } level)
            throw new ContentException($"there is no level {LevelId.Value} to load");
        var (statistics, levelTime, sceneType) = (
            LevelSystem.LevelAnalyzeData,
            Game.Goal.LevelTime,
            CenterControlComponent.SceneType
        );
        var carryOver = new StartLevelEvent
        {
            OnBeforeStart = () => (LevelSystem.LevelAnalyzeData, Game.Goal.LevelTime) = (statistics, levelTime),
        };
        Game.Goal.EndLevel(() =>
        {
            Game.CenterControl.Map.SetLevelMapVisible(false);
            Game.LevelManager.StartLevel(level, carryOver, sceneType);
            Continue();
        });
    }
}

/// <summary>Waits until a unit is gone, corpse and all.</summary>
public sealed class WaitEntityDestroy : RoutineCommand
{
    [MainValue]
    public required EntityData TargetEntity;

    protected override IEnumerator Run()
    {
        while (World.Default?.Exists(TargetEntity.Value) == true)
            yield return null;
    }
}

/// <summary>Goes straight on, and changes the boss's music when the boss dies, though the script be over by then.</summary>
public sealed class WaitEntityDestroyAndSetBGMDead : InstantCommand
{
    public required EntityData TargetEntity;
    public required Operand<string> ParaName;
    public required Operand<string> Label;

    protected override void Run()
    {
        var (boss, name, label) = (TargetEntity.Value, ParaName.Value, Label.Value);
        Wait.Until(() => GoalComponent.CheckDestroy(boss))
            .Then(() => Game.Resource.SetBossResonoEventParam(name, label))
            .Start();
    }
}

/// <summary>Lays an item down for the player to pick up, or hands it over if it has no object. The script goes on.</summary>
public sealed class GetItem : InstantCommand, IContentChecked
{
    [MainValue]
    public required int Id;
    public Operand<Vector3> Position;

    public void Check(ContentCheck check) => check.RequireItem(this, Id);

    protected override void Run()
    {
        var player = UserData.Instance;
        if (Databases.Items.FindItemConfig(Id) is not { } row || player.HasItem(Id))
            return;
        if (row.Prefab is null)
            Event.StartLevelEvents(row.OnPickUpEvents, () => player.ClaimItem(new Item(Id, 1), null));
        else
            Props.Drop(row, Position);
    }
}

/// <summary>Grants a skill, announces it, and equips it if a button is free.</summary>
public sealed class GetCharacterSkill : InstantCommand, IContentChecked
{
    [MainValue]
    [RefersTo(typeof(CharacterSkillConfig))]
    public required int Id;

    private bool IsKnown => Databases.Skills.GetCharacterSkillConfig(Id) is not null;

    public void Check(ContentCheck check) => check.Require(IsKnown, $"there is no skill {Id}");

    protected override void Run()
    {
        // The notice is an event, played on the same player and HUD.
        var stage = new EventStage(UserData.Instance, Game.GetFrameworkComponent<HUDComponent>());
        var player = stage.Player;
        if (!IsKnown)
            throw new ContentException($"there is no skill {Id}");
        if (!player.UnlockSkill(Id))
            return;
        new UnlockSkill { SkillId = Id }
            .Invoke(stage)
            .Start();
        if (player.CheckEquipHasSameSkill(Id))
            return;
        var equipped = player.EquipCharacterSkill;
        if (equipped.SkillA == EquipCharacterSkill.None)
            equipped.SkillA = Id;
        else if (equipped.SkillB == EquipCharacterSkill.None)
            equipped.SkillB = Id;
        stage.Main.Skills.RefreshSkill();
    }
}

/// <summary>Launches a missile from where its template stands, on the course between the points, and waits for its blast.</summary>
public sealed class CreateMissile : RoutineCommand
{
    public required Template PuppetData;
    public required Vector3 StartPoint;
    public required Vector3 AttackPoint;

    protected override IEnumerator Run()
    {
        var missile = PuppetData.Instantiate<MissileController>(null);
        (missile.StartPoint, missile.AttackPoint) = (StartPoint, AttackPoint);
        yield return Wait.While(() => missile.Exists() && !missile.IsExplosion);
    }
}
