using System.Collections;

namespace Nerovia;

/// <summary>Takes the HUD and the map from the player for the length of a story, however that ends.</summary>
public static class StoryLock
{
    /// <summary>A story is under way somewhere: one that holds the mask must not have another begin beside it.</summary>
    public static bool AnyPlaying => Scenes.AnyActive<Flowchart>();

    /// <summary>Locks the HUD until <see cref="Release"/>, whatever story ends meanwhile. The HUD keeps the holders.</summary>
    public static void Hold(Main hud, object holder)
    {
        hud.StoryHolders.Add(holder);
        hud.SetUIInteractable(false);
    }

    /// <summary>Gives the HUD back, unless something else still holds it.</summary>
    public static void Release(Main hud, object holder)
    {
        hud.StoryHolders.Remove(holder);
        hud.SetUIInteractable(hud.StoryHolders.Count == 0);
    }

    public static void Set(Main hud, bool locked, bool withMap = true)
    {
        hud.SetUIInteractable(!locked && hud.StoryHolders.Count == 0);
        if (withMap)
            SpawnQuad.Instance.CanControl = !locked;
    }

    /// <summary>Whether the HUD and the map are now the player's, for <see cref="Restore"/>.</summary>
    public static (bool Hud, bool Map) Current(Main hud) =>
        (hud.CanvasGroup.Interactable, SpawnQuad.Instance.CanControl);

    public static void Restore(Main hud, (bool Hud, bool Map) locks)
    {
        hud.SetUIInteractable(locks.Hud && hud.StoryHolders.Count == 0);
        SpawnQuad.Instance.CanControl = locks.Map;
    }

    /// <summary>Locks the HUD for the length of the story.</summary>
    public static IEnumerator During(Main hud, IEnumerator story, bool withMap = true)
    {
        Set(hud, true, withMap);
        yield return story.Start();
        Set(hud, false, withMap);
    }

    public static IEnumerator Play(Template? template)
    {
        yield return new Gone(Flowchart.Instantiate(template ?? throw new ContentException("Flowchart 为NULL")));
    }
}

/// <summary>Plays a script, given by its address or written in place.</summary>
public class ShowFlowChat : Event
{
    [MainValue]
    public Template? Flowchart;

    public override IEnumerator Invoke(EventStage stage) => StoryLock.During(stage.Main, StoryLock.Play(Flowchart));
}

/// <summary>Plays a script whose file is not read until then.</summary>
public sealed class ShowFlowChatForAsyncHandle : Event, IContentChecked
{
    [MainValue]
    public required string FlowchartHandle;

    public void Check(ContentCheck check) =>
        check.Require(Assets.Exists(FlowchartHandle), $"there is no script '{FlowchartHandle}'");

    public override IEnumerator Invoke(EventStage stage) => StoryLock.During(stage.Main, LoadAndPlay());

    private IEnumerator LoadAndPlay()
    {
        var load = Assets.LoadAsync<Template>(FlowchartHandle);
        yield return load;
        yield return StoryLock.Play(load.Result);
    }
}

/// <summary>The scripts that a scene keeps, on inactive objects, for <see cref="ShowSceneFlowChat"/>.</summary>
public sealed class SceneFlowchart : Behaviour
{
    public Dictionary<string, Flowchart?> Flowcharts = [];

    /// <summary>
    /// The scripts' faces are painted, and their lines' dialogs and their lessons' windows made, with the rest of the
    /// level, behind its loading screen: a script on an inactive object would paint them only as it is played, in
    /// mid-battle, a picture of several megabytes each, and make a dialog for its first line of each side.
    /// </summary>
    protected override void OnCreate()
    {
        foreach (var story in Flowcharts.Values)
            if (story.Exists())
            {
                story.PaintFacesAhead();
                story.ReadyAhead();
            }
    }
}

/// <summary>Plays one of the level scene's own scripts, which can name the scene's objects. The map stays the player's.</summary>
public sealed class ShowSceneFlowChat : Event
{
    [MainValue]
    public required string FlowchartKey;

    public override IEnumerator Invoke(EventStage stage) => StoryLock.During(stage.Main, Play(), withMap: false);

    private IEnumerator Play()
    {
        if (Scenes.Find<SceneFlowchart>()?.Flowcharts.TryGetValue(FlowchartKey, out var story) != true)
            yield break;
        if (!story.Exists())
            throw new ContentException($"{FlowchartKey}为NULL");
        story.Node.Active = true;
        yield return new Gone(story);
    }
}

/// <summary>Plays the building tutorial unless the blood building stands.</summary>
public sealed class CheckFirstBuildNeedGuide : ShowFlowChat
{
    public override IEnumerator Invoke(EventStage stage)
    {
        if (!stage.Player.IsBuildingConstructionComplete(MotherBaseBuildingType.Blood))
            yield return base.Invoke(stage);
    }
}

/// <summary>Plays the team tutorial while the team's second place is empty.</summary>
public sealed class CheckTeamNeedGuide : ShowFlowChat
{
    public override IEnumerator Invoke(EventStage stage)
    {
        if (stage.Main.Team.GetTeamSlot(1)?.UnitId == Team.EmptySlot)
            yield return base.Invoke(stage);
    }
}

/// <summary>Plays the market's tutorial until it has once been seen to its end.</summary>
public sealed class FirstUseBlackMarketGuide : ShowFlowChat
{
    public override IEnumerator Invoke(EventStage stage)
    {
        var market = stage.Player.UserWorld.BlackMarket;
        if (!market.IsFirstOpen)
            yield break;
        yield return StoryLock.During(stage.Main, StoryLock.Play(Flowchart), withMap: false);
        market.IsFirstOpen = false;
    }
}
