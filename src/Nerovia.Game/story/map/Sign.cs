using System.Collections;

namespace Nerovia;

/// <summary>A level on the chapter map: its kind, its name and its best medal. A tap opens its dialog.</summary>
public sealed class Sign : Behaviour, IPointerClick
{
    private const float PlateMargin = 0.36f;

    /// <summary>The heights of the middle of the name plate under the board, and over it.</summary>
    private const float BelowY = -0.42f;
    private const float AboveY = 1.78f;

    /// <summary>The height of the middle of the board, beside which a name may stand, and the gap it keeps.</summary>
    private const float BesideY = 0.42f;
    private const float BesideGap = 0.08f;

    /// <summary>How wide a name may run on two lines or more, where it would run over a neighbour on one.</summary>
    private const float NarrowName = 1.8f;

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

    /// <summary>How wide the name may run as the template has it, and how high its plate is then.</summary>
    private float m_WideName;
    private Vector2 m_WidePlate;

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
        NameBackground.Size = PlateSize;
        (m_WideName, m_WidePlate) = (Label.MaxWidth, PlateSize);
        if (level.IsLimitedTime)
        {
            CurrencyType.Sprite = Game.Resource.GetLimitLevelIcon(level.LimitLevelType);
            CurrencyType.Node.Active = true;
        }
        else if (UserData.Instance.GetCompleteLevelDetail(level.Id) is { } win)
            ShowMedal(win.Stage);
    }

    /// <summary>Where the board stands on the map.</summary>
    public Rect BodyRect => BodyAt(Node.Position);

    /// <summary>Where the board of a sign at that position stands on the map.</summary>
    public static Rect BodyAt(Vector3 position) => s_Body with { X = position.X + s_Body.X, Y = position.Y + s_Body.Y };

    /// <summary>
    /// How wide the name may run, from the best: as far as the template lets it, and then, for a name that this makes
    /// wider than a board, on more lines about as wide as the board.
    /// </summary>
    public IEnumerable<float> NameWidths()
    {
        yield return m_WideName;
        SetNameWidth(NarrowName);
        bool narrower = PlateSize.X < m_WidePlate.X;
        SetNameWidth(m_WideName);
        if (narrower)
            yield return NarrowName;
    }

    /// <summary>Lets the name run as wide as that, and fits its plate round it.</summary>
    public void SetNameWidth(float width)
    {
        Label.MaxWidth = width;
        NameBackground.Size = PlateSize;
    }

    /// <summary>
    /// Where the middle of the name plate may stand, about the sign's position, from the best: under the board, where it
    /// belongs, then over it, beside it on either side, under or over it pushed half its width to either side, beside
    /// its foot, and a plate's height further down or up. A plate higher than the template's stands as far off the
    /// board as a low one, under it and over it.
    /// </summary>
    public IEnumerable<Vector2> NamePlaces()
    {
        var plate = PlateSize;
        float beside = s_Body.Width / 2 + BesideGap + plate.X / 2;
        float taller = (plate.Y - m_WidePlate.Y) / 2;
        var (below, above) = (BelowY - taller, AboveY + taller);
        yield return new(0, below);
        yield return new(0, above);
        yield return new(beside, BesideY);
        yield return new(-beside, BesideY);
        yield return new(plate.X / 2, below);
        yield return new(-plate.X / 2, below);
        yield return new(plate.X / 2, above);
        yield return new(-plate.X / 2, above);
        yield return new(beside, below);
        yield return new(-beside, below);
        yield return new(0, below - plate.Y);
        yield return new(0, above + plate.Y);
    }

    /// <summary>Where the name plate would lie on the map with its middle at that place.</summary>
    public Rect PlateRect(Vector2 place) => Rect.Around(Node.Position.XY() + place, PlateSize);

    /// <summary>Where the name plate lies on the map now.</summary>
    public Rect Plate => PlateRect(Label.Node.LocalPosition.XY());

    /// <summary>Moves the name and its plate to one of <see cref="NamePlaces"/>.</summary>
    public void PlaceName(Vector2 place)
    {
        Label.Node.LocalPosition = Label.Node.LocalPosition with { X = place.X, Y = place.Y };
        NameBackground.Node.LocalPosition = NameBackground.Node.LocalPosition with { X = place.X, Y = place.Y };
    }

    private Vector2 PlateSize => Label.Size + new Vector2(PlateMargin, PlateMargin / 2);

    public void OnPointerClick(PointerEvent e)
    {
        var (player, quad) = (UserData.Instance, SpawnQuad.Instance);
        player.LevelMapCameraOrthographicSize = quad.VirtualCamera.Size;
        player.LevelMapCameraPos = quad.CameraTarget.Position;
        if (
            HasClick
            || LevelInfo is { LevelStatus: not LevelStatus.None }
            || Node.GetInParents<LevelScene>()?.TipHasTheView == true
        )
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
        // A tap on another sign cuts the glide short, and that sign's dialog is the one to open. A player who left the
        // map meanwhile, as for the base, has the curtain closing over it: the dialog would stand in the next place.
        HasClick = glide.IsComplete && Node.ActiveInHierarchy && !Game.HUD.Loading.IsInLoading;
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
