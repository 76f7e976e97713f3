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

    /// <summary>
    /// Locks the HUD for the length of the story, which runs on a routine of its own, so that the HUD is given back
    /// however the story ends. What does it is a spare of an earlier story's, as is that routine.
    /// </summary>
    public static IEnumerator During(Main hud, IEnumerator story, bool withMap = true) =>
        LockedStory.Take(hud).Begin(hud, story, withMap);

    /// <summary>Plays one of the level scene's own scripts, by its key, as <see cref="During"/> does; the map stays the player's.</summary>
    public static IEnumerator DuringSceneStory(Main hud, string key)
    {
        var locked = LockedStory.Take(hud);
        return locked.Begin(hud, locked.SceneStory.Begin(key), withMap: false);
    }

    /// <summary>Plays a script to its end; under <paramref name="level"/>, if given, and only while that is there.</summary>
    public static IEnumerator Play(Template? template, Node? level = null)
    {
        if (template is null)
            throw new ContentException("Flowchart 为NULL");
        if (level is not null && !level.Exists())
            yield break;
        yield return new Gone(Flowchart.Instantiate(template, level));
    }
}

/// <summary>
/// The steps of <see cref="StoryLock.During"/>, which the HUD keeps once they are over for its next story: the routine
/// that runs them pops them as they end, and nothing else holds them.
/// </summary>
internal sealed class LockedStory : IEnumerator
{
    private Main? m_Hud;
    private IEnumerator? m_Story;
    private bool m_WithMap;
    private bool m_Begun;

    /// <summary>The routine that the story ran on, which only these steps wait for, begun again for the next story.</summary>
    private Routine? m_Routine;

    /// <summary>The steps of a scene's own script, kept with these for the next.</summary>
    public readonly SceneStoryRun SceneStory = new();

    public object? Current => m_Routine;

    public static LockedStory Take(Main hud) => hud.SpareStoryLocks.TryPop(out var spare) ? spare : new();

    public LockedStory Begin(Main hud, IEnumerator story, bool withMap)
    {
        (m_Hud, m_Story, m_WithMap, m_Begun) = (hud, story, withMap, false);
        return this;
    }

    public bool MoveNext()
    {
        if (m_Hud is not { } hud)
            return false;
        if (!m_Begun)
        {
            m_Begun = true;
            StoryLock.Set(hud, true, m_WithMap);
            m_Routine = Utility.Coroutine.Run("", m_Story!, m_Routine);
            return true;
        }
        StoryLock.Set(hud, false, m_WithMap);
        (m_Hud, m_Story) = (null, null);
        hud.SpareStoryLocks.Push(this);
        return false;
    }

    public void Reset() => throw new NotSupportedException();
}

/// <summary>
/// Plays one of the level scene's scripts by its key and waits until it is over, as it destroys itself; a missing key
/// plays nothing.
/// </summary>
internal sealed class SceneStoryRun : IEnumerator
{
    private readonly Over m_Over = new();
    private string m_Key = "";
    private bool m_Begun;

    /// <summary>What the routine waits on: not these steps, which it would run in place.</summary>
    public object? Current => m_Over;

    public SceneStoryRun Begin(string key)
    {
        (m_Key, m_Begun, m_Over.Story) = (key, false, null);
        return this;
    }

    public bool MoveNext()
    {
        if (m_Begun)
        {
            m_Over.Story = null;
            return false;
        }
        m_Begun = true;
        if (Scenes.Find<SceneFlowchart>()?.Flowcharts.TryGetValue(m_Key, out var story) != true)
            return false;
        if (!story.Exists())
            throw new ContentException($"{m_Key}为NULL");
        story.Node.Active = true;
        m_Over.Story = story;
        return true;
    }

    public void Reset() => throw new NotSupportedException();

    /// <summary>Done once the script has destroyed itself.</summary>
    private sealed class Over : IPending
    {
        public Flowchart? Story;

        public bool IsDone => !Story.Exists();
    }
}

/// <summary>Plays a script, given by its address or written in place.</summary>
public class ShowFlowChat : Event
{
    [MainValue]
    public Template? Flowchart;

    public override IEnumerator Invoke(EventStage stage) =>
        StoryLock.During(stage.Main, StoryLock.Play(Flowchart, stage.Level));
}

/// <summary>Plays a script whose file is not read until then.</summary>
public sealed class ShowFlowChatForAsyncHandle : Event, IContentChecked
{
    [MainValue]
    public required string FlowchartHandle;

    public void Check(ContentCheck check) =>
        check.Require(Assets.Exists(FlowchartHandle), $"there is no script '{FlowchartHandle}'");

    public override IEnumerator Invoke(EventStage stage) => StoryLock.During(stage.Main, LoadAndPlay(stage.Level));

    private IEnumerator LoadAndPlay(Node? level)
    {
        var load = Assets.LoadAsync<Template>(FlowchartHandle);
        yield return load;
        yield return StoryLock.Play(load.Result, level);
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

    public override IEnumerator Invoke(EventStage stage) => StoryLock.DuringSceneStory(stage.Main, FlowchartKey);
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

/// <summary>Plays the team tutorial while the team's second place is empty and a zombie waits to be put there.</summary>
public sealed class CheckTeamNeedGuide : ShowFlowChat
{
    public override IEnumerator Invoke(EventStage stage)
    {
        if (stage.Main.Team.GetTeamSlot(1)?.UnitId == Team.EmptySlot && TeamNoviceGuide.CanBeFollowed(stage.Player))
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
