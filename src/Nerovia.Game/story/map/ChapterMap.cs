namespace Nerovia;

/// <summary>Holds the chapter map from the moment that the game is entered, and shows or hides it.</summary>
public sealed class ChapterMap : Behaviour
{
    /// <summary>The chapter map, from the moment that the game is entered.</summary>
    public LevelScene LevelScene { get; private set; } = null!;

    /// <summary>Makes the map; the game is entered once.</summary>
    public void Open() => LevelScene = Assets.Load<Template>("Scene/Level/LevelMap").Instantiate<LevelScene>();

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
