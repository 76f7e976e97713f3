using System.Collections;

namespace Nerovia;

public sealed class KillAllZombies : InstantEvent
{
    protected override void Run(EventStage stage) => Decrees.KillAllZombies();
}

/// <summary>Seals the team's cards and the skills, or lifts every seal, whoever set it.</summary>
public sealed class DisableUseZombieAndSkill : InstantEvent
{
    [MainValue]
    public required bool IsDisable;

    protected override void Run(EventStage stage)
    {
        stage.Main.Skills.SetSkillInteractable(!IsDisable);
        foreach (var slot in stage.Main.Team.TeamSlots)
            slot.SetSealState(IsDisable && (slot.UnitId != Team.EmptySlot || slot.GetSealState()));
    }
}

/// <summary>Picks up something that was dropped, as a tap on it would, and waits until it is gone.</summary>
public sealed class ClaimItem : Event
{
    public required Props Props;

    /// <summary>One for everything that lies about now.</summary>
    public static IEnumerable<Event> ForLooseProps() =>
        Scenes.FindAll<Props>().Select(prop => new ClaimItem { Props = prop });

    public override IEnumerator Invoke(EventStage stage)
    {
        if (Props.Exists())
            Props.PickUp();
        yield return new Gone(Props);
    }
}

/// <summary>Switches an object of the level's scene on or off.</summary>
public sealed class SetActive : InstantEvent
{
    [MainValue]
    public required SceneObjectPath Path;
    public bool Active = true;

    protected override void Run(EventStage stage)
    {
        if (Path.GetSceneObject() is not { } target)
            return;
        // The trace names the state only: a story switches its scene's objects in mid-battle, where a line with the
        // object's path made about a kilobyte each time.
        Log.Debug(Active ? "set puppet active True" : "set puppet active False");
        target.Active = Active;
    }
}

public sealed class WaitFrame : Event
{
    [MainValue]
    public required int FrameCount;

    public override IEnumerator Invoke(EventStage stage)
    {
        for (int frame = 0; frame < FrameCount; frame++)
            yield return Wait.EndOfFrame;
    }
}

public sealed class DebugLog : InstantEvent
{
    [MainValue]
    public required string Content;

    protected override void Run(EventStage stage) => Log.Debug(Content);
}
