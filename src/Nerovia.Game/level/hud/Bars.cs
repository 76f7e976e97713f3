namespace Nerovia;

/// <summary>Hit points, with a trailing bar that shows for a moment what was lost. The user data is the name.</summary>
public sealed class HpBar : UIObject<HPData>
{
    private const float TrailSeconds = 0.5f;

    public required Text Name;
    public required Image Fill;
    public required Image DelayFill;

    public override void Init(HPData value, object? userData = null)
    {
        base.Init(value, userData);
        Name.Value = userData is LocalText name ? name : userData as string ?? "";
        Refresh();
    }

    public override void UpdateData(HPData value, object? userData = null)
    {
        bool changed =
            (value.Hp.CurrentValue, value.Hp.OriginalValue) != (Value.Hp.CurrentValue, Value.Hp.OriginalValue);
        base.UpdateData(value, userData);
        if (changed)
            Refresh();
    }

    private void Refresh()
    {
        // A unit without maximum hit points has nothing to fill.
        float share = Value.Hp.CurrentValue / Value.Hp.OriginalValue;
        Fill.FillAmount = float.IsFinite(share) ? share : 0;
        DelayFill.KillTweens();
        DelayFill.TweenFill(Fill.FillAmount, TrailSeconds).WithDelay(TrailSeconds);
    }
}

/// <summary>
/// Keeps a bar in step with a hero of the battle, and goes with the hero. The name over the top bar takes a tap, which
/// brings the heroes into the part of the screen that the HUD leaves free in turn (<see cref="Main.BringBossIntoView"/>);
/// the bars themselves, which reach down over the ground, leave their taps to the horde.
/// </summary>
public sealed class EntityHpBar : UIObject<Entity>, IPointerClick
{
    public required HpBar HpBar;

    /// <summary>What takes the tap while it is the top bar: the hero's name over it.</summary>
    public required Graphic Catch;

    public override void Init(Entity value, object? userData = null)
    {
        base.Init(value, userData);
        HpBar.Init(World.Default!.GetOrDefault<HPData>(value), userData);
    }

    public void OnPointerClick(PointerEvent e) => Game.MainHUD.BringBossIntoView();

    /// <summary>Brings the hero into view and keeps him there, until he is gone or the player pans.</summary>
    public void Follow() => SpawnQuad.Instance.Follow(Hero, Game.MainHUD.FreeArea);

    /// <summary>Where the hero stands while the bar is there.</summary>
    private Vector2? Hero() =>
        this.Exists() && World.Default is { } world && world.TryGet(Value, out LocalToWorld hero)
            ? hero.Position.XY()
            : null;

    protected override void OnUpdate()
    {
        if (Value.IsNull)
            return;
        Catch.RaycastTarget = Node.Parent?.Children.FirstOrDefault(bar => bar.ActiveInHierarchy) == Node;
        if (World.Default is { } world && world.TryGet(Value, out HPData hp))
            HpBar.UpdateData(hp);
        else
            Dispose();
    }
}

/// <summary>How alarmed the humans are: one siren lit for each level that has been begun, and nothing below level 1.</summary>
public sealed class AlertIndicator : UIObject<float>
{
    public required List<Image> Indicator;
    public required Sprite Lit;
    public required Sprite Unlit;

    public override void UpdateData(float value, object? userData = null)
    {
        base.UpdateData(value, userData);
        Node.Active = value >= 1;
        for (int i = 0; i < Indicator.Count; i++)
            Indicator[i].Sprite = value > i ? Lit : Unlit;
    }
}

/// <summary>The power of the humans' resistance, in colours that warm as it grows.</summary>
public sealed class LighthouseOrganizationPowerBar : UIObject<LighthouseOrganization>
{
    public required Image Fill;
    public required Image Center;

    /// <summary>In ascending order.</summary>
    public required List<Band> Bands;

    protected override void OnUpdate()
    {
        var power = Value.Power;
        Fill.FillAmount = Center.FillAmount = power.CurrentValue / power.OriginalValue;
        foreach (var band in Bands)
            if (power.CurrentValue >= band.From)
                (Fill.Color, Center.Color) = (band.Bar, band.Center);
    }

    public sealed class Band
    {
        public float From;
        public required Color Bar;
        public required Color Center;
    }
}
