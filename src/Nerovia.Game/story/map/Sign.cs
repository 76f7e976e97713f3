using System.Collections;

namespace Nerovia;

/// <summary>A level on the chapter map: its kind, its name and its best medal. A tap opens its dialog.</summary>
public sealed class Sign : Behaviour, IPointerClick
{
    private const float PlateMargin = 0.36f;

    /// <summary>The heights of the middle of the name plate under the board, and over it.</summary>
    private const float BelowY = -0.42f;
    private const float AboveY = 1.78f;

    /// <summary>What the board and its post take of the map, about the sign's position.</summary>
    private static readonly Rect s_Body = new(-0.8f, -0.6f, 1.6f, 2.05f);

    private static readonly Sound s_Tap = "event:/UI/UISound_ClickMapPoint";

    public required SpriteRenderer Board;

    /// <summary>The reward of a limited-time level.</summary>
    public required SpriteRenderer CurrencyType;

    /// <summary>What the medal hangs on.</summary>
    public required SpriteRenderer LevelStage;
    public required SpriteRenderer Medal;
    public required WorldText Label;
    public required SpriteRenderer NameBackground;

    /// <summary>A kind of level that is not listed takes the board of a main level.</summary>
    public required Dictionary<LevelType, Sprite> Boards;
    public required Sprite NewYearBoard;
    public required Sprite HardRosette;

    public LevelDataConfig LevelDataConfig { get; private set; } = null!;

    /// <summary>The record of the limited-time level that it stands for, if it does.</summary>
    public LevelInfo? LevelInfo { get; private set; }

    /// <summary>True from a tap until the dialog has closed.</summary>
    public bool HasClick { get; private set; }

    public void Show(LevelDataConfig level, LevelInfo? offer)
    {
        (LevelDataConfig, LevelInfo) = (level, offer);
        Board.Sprite =
            level.LevelType == LevelType.Activity && TimeSystem.IsInNewYearActivity(false)
                ? NewYearBoard
                : Boards.GetValueOrDefault(level.LevelType) ?? Boards[LevelType.Main];
        Label.Value = level.Name;
        NameBackground.Size = Label.Size + new Vector2(PlateMargin, PlateMargin / 2);
        if (level.IsLimitedTime)
        {
            CurrencyType.Sprite = Game.Resource.GetLimitLevelIcon(level.LimitLevelType);
            CurrencyType.Node.Active = true;
        }
        else if (UserData.Instance.GetCompleteLevelDetail(level.Id) is { } win)
            ShowMedal(win.Stage);
    }

    /// <summary>Where the board stands on the map.</summary>
    public Rect BodyRect => s_Body with { X = Node.Position.X + s_Body.X, Y = Node.Position.Y + s_Body.Y };

    /// <summary>Where the name plate would lie on the map, under the board or over it.</summary>
    public Rect PlateRect(bool above) =>
        Rect.Around(
            Node.Position.XY() + new Vector2(0, above ? AboveY : BelowY),
            Label.Size + new Vector2(PlateMargin, PlateMargin / 2)
        );

    /// <summary>Puts the name under the board, where it belongs, or over it when something lies below.</summary>
    public void PlaceName(bool above)
    {
        float y = above ? AboveY : BelowY;
        Label.Node.LocalPosition = Label.Node.LocalPosition with { Y = y };
        NameBackground.Node.LocalPosition = NameBackground.Node.LocalPosition with { Y = y };
    }

    public void OnPointerClick(PointerEvent e)
    {
        var (player, quad) = (UserData.Instance, SpawnQuad.Instance);
        player.LevelMapCameraOrthographicSize = quad.VirtualCamera.Size;
        player.LevelMapCameraPos = quad.CameraTarget.Position;
        if (HasClick || LevelInfo is { LevelStatus: not LevelStatus.None })
            return;
        HasClick = true;
        s_Tap.Play();
        StartRoutine(Approach());
    }

    private void ShowMedal(int stage)
    {
        bool hard = stage < 0;
        Medal.Sprite = Game.Resource.GetStageSprite(hard ? stage + LevelDataConfig.StageCount : stage, true);
        LevelStage.Node.Active = Medal.Sprite is not null;
        if (hard)
            LevelStage.Sprite = HardRosette;
    }

    private IEnumerator Approach()
    {
        SpawnQuad.Instance.CameraTarget.KillTweens();
        var glide = SpawnQuad.Instance.MoveTargetTo(Node.Position);
        yield return glide;
        // A tap on another sign cuts the glide short, and that sign's dialog is the one to open.
        HasClick = glide.IsComplete;
        if (HasClick)
            Dialog.OpenDialog<LevelDialog>(LevelDataConfig, Follow);
    }

    private void Follow(LevelDialog dialog)
    {
        dialog.OnDisposeCallback += () => HasClick = false;
        if (!LevelDataConfig.IsLimitedTime || LevelInfo is not { } offer)
            return;
        dialog.LevelLoadAction += () => offer.LevelStatus = LevelStatus.Playing;
        dialog.LevelCompleteAction += () => offer.LevelStatus = LevelStatus.Complete;
        dialog.LevelFailedAction += () => offer.LevelStatus = LevelStatus.Failed;
    }
}
