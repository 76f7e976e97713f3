namespace Nerovia;

/// <summary>One place of a team: a zombie's card or an empty frame. In battle it also keeps the zombie's cool-down.</summary>
public sealed partial class UnitSlot : UIObject<UnitDataConfig?>
{
    private const float SelectSeconds = 0.3f;
    private const float SelectedLift = 10;

    public required Toggle Toggle;
    public required Node Placeholder;

    /// <summary>The zombie's picture.</summary>
    public required Image Background;

    /// <summary>The same picture, darkened, which drains as the cool-down runs out.</summary>
    public required Image Fill;
    public required Image Selected;
    public required Text Cost;
    public required Image SealIcon;

    /// <summary>Seconds until the next deploy; only its sign matters once it is below 0.</summary>
    public float CurrentTime { get; set; }
    public float ColdDownTime { get; set; }
    public int UnitId { get; private set; } = Team.EmptySlot;

    public override void UpdateData(UnitDataConfig? unit, object? userData = null)
    {
        base.UpdateData(unit, userData);
        Toggle.Node.Active = unit is not null;
        Placeholder.Active = unit is null;
        SetUnitId(unit?.UnitId ?? Team.EmptySlot);
        if (unit is null)
            return;
        ColdDownTime = unit.ColdDown;
        Background.Sprite = Fill.Sprite = UserData.Instance.GetZombieUsingSkinSprite(unit.UnitId) ?? unit.Sprite;
        Cost.Value = $"{unit.EnergyCost}";
    }

    public void RemoveAllListeners() => Toggle.OnChanged = null;

    public void SetUnitExist(bool exists) => Toggle.IsOn = exists;

    public bool CanSpawn() => CurrentTime <= 0;

    public void ResetColdTime() => CurrentTime = ColdDownTime;

    public bool GetSealState() => SealIcon.Node.Active;

    public void SetSealState(bool isSeal)
    {
        Background.Color = isSeal ? Color.Black : Color.White;
        SealIcon.Node.Active = isSeal;
    }

    /// <summary>
    /// The card's lift, its sinking back and its wash, each to a place or a fill of its own: they are run again at every
    /// pick, so that a player who picks zombie after zombie in battle makes none.
    /// </summary>
    private Tween? m_Lift;
    private Tween? m_Sink;
    private Tween? m_Wash;

    /// <summary>Lifts the card and washes it white, or lets it sink back.</summary>
    public void ShowSelected(bool selected)
    {
        if (selected)
            m_Lift = m_Lift?.Rerun() ?? Lift();
        else
            m_Sink = m_Sink?.Rerun() ?? Sink();
        Selected.KillTweens();
        Selected.FillAmount = 0;
        if (selected)
            m_Wash = m_Wash?.Rerun() ?? Wash();
    }

    /// <summary>Makes the card's tweens, stopped, for a bar that is filled behind the loading screen.</summary>
    public void ReadySelection()
    {
        m_Lift ??= Lift().Stopped();
        m_Sink ??= Sink().Stopped();
        m_Wash ??= Wash().Stopped();
    }

    private Tween Lift() => Toggle.Node.Rect.TweenAnchoredY(SelectedLift, SelectSeconds / 2);

    private Tween Sink() => Toggle.Node.Rect.TweenAnchoredY(0, SelectSeconds / 2);

    private Tween Wash() => Selected.TweenFill(1, SelectSeconds).WithEase(Ease.Linear);

    /// <summary>
    /// A card's cool-down is given in seconds of play at normal speed, and keeps the battle's pace: it stands while the
    /// battle is paused, slows with it and runs at double speed with it.
    /// </summary>
    protected override void OnFixedUpdate() =>
        CurrentTime -= Time.Step * TimeSystem.GameTimeScale / TimeSystem.NormalSpeed;

    protected override void OnUpdate() => Fill.FillAmount = CurrentTime > 0 ? CurrentTime / ColdDownTime : 0;

    private void SetUnitId(int id)
    {
        UnitId = id;
        SetUnitExist(id != Team.EmptySlot);
        ShowSelected(false);
    }
}
