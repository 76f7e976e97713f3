namespace Nerovia;

/// <summary>Holds the chapter map from the moment that the game is entered, and shows or hides it.</summary>
public sealed class ChapterMap : Behaviour
{
    /// <summary>The chapter map, from the moment that the game is entered.</summary>
    public LevelScene LevelScene { get; private set; } = null!;

    private LevelInfoPreview? m_LevelInfoPreview;

    /// <summary>The levels whose on-select events have been started and are not over; they outlive the level's dialog.</summary>
    internal HashSet<int> Introducing { get; } = [];

    /// <summary>Names the chosen level while it loads. It has a canvas of its own, to stand in front of the loading screen.</summary>
    public LevelInfoPreview LevelInfoPreview =>
        m_LevelInfoPreview ??= Assets.Load<Template>("UI/LevelInfoPreview").Instantiate<LevelInfoPreview>();

    /// <summary>Makes the map of a game that is being entered; its preview of a level is made when first needed.</summary>
    public void Open()
    {
        LevelScene = Assets.Load<Template>("Scene/Level/LevelMap").Instantiate<LevelScene>();
        m_LevelInfoPreview = null;
    }

    public void SetLevelMapVisible(bool visible)
    {
        if (!LevelScene.Exists())
            return;
        LevelScene.Node.Active = visible;
        if (visible)
            LevelScene.OnEnter();
        else
            (SpawnQuad.Instance.ZoomLimit, SpawnQuad.Instance.BottomCover, SpawnQuad.Instance.LowestSight) = (
                null,
                0,
                float.PositiveInfinity
            );
    }
}
