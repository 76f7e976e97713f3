namespace Nerovia;

/// <summary>
/// The object through which a skill is cast. It lives from the press of the skill's button until the button releases
/// it, and meanwhile takes the clicks on the map; a <see cref="PanSurface"/> beside it keeps the camera working.
/// </summary>
public abstract class SkillLogicBase : Behaviour, IPointerClick
{
    public required PointerCollider HitArea;

    /// <summary>Follows the pointer. It is drawn with a radius of 1.</summary>
    public required Node Aim;

    /// <summary>What shows where the skill takes effect, drawn with a radius of 1.</summary>
    public Template? Blast;

    private CharacterSkillButton m_Button = null!;
    private bool m_IsSpent;

    /// <summary>The skill has had its last click, and the map takes the next.</summary>
    protected bool IsHasClick { get; private set; }

    /// <summary>The player is still choosing where it goes, and nothing of it has gone off yet.</summary>
    public bool IsAiming => !IsHasClick;

    protected CharacterSkillPara SkillPara { get; private set; } = null!;
    protected World World { get; private set; } = null!;

    protected virtual float AimRadius => 1;

    /// <summary>A skill that has taken effect is paid for, even if it is cancelled before it has said so.</summary>
    protected virtual bool IsOwed => false;

    public void Begin(World world, CharacterSkillPara para, CharacterSkillButton button) =>
        (World, SkillPara, m_Button) = (world, para, button);

    public void OnPointerClick(PointerEvent e) => Click(Camera.Main!.ScreenToWorld(e.Position).WithZ());

    public void Click(Vector3 point)
    {
        if (!IsHasClick && this.Exists() && CanUse())
            OnClick(point);
    }

    /// <summary>Ends the object, whether the skill was cast or not.</summary>
    public void Release()
    {
        if (m_Button is not null && !World.IsDisposed)
            OnRelease();
        if (IsOwed)
            OnSkillUse();
        Node.Active = false;
        Node.Destroy();
    }

    protected abstract void OnClick(Vector3 point);

    protected virtual bool CanUse() => CenterControlComponent.IsInLevel && !World.IsDisposed;

    /// <summary>Takes back what only lasts while the player is choosing.</summary>
    protected virtual void OnRelease() { }

    /// <summary>Ends the aiming and shows the skill going off.</summary>
    protected void Cast(Vector3 point)
    {
        (IsHasClick, HitArea.Enabled, Aim.Active) = (true, false, false);
        Node.Position = point;
        ShowBlast(point);
    }

    protected void ShowBlast(Vector3 point)
    {
        if (Blast is not null)
            SkillBlast.Show(Blast, point, AimRadius);
    }

    /// <summary>Starts the cool-down, once.</summary>
    protected void OnSkillUse()
    {
        if (m_IsSpent)
            return;
        m_IsSpent = true;
        m_Button.OnSkillUse();
        Counters.Report(Counters.UseSkill);
        UISound.PaperBtn.Play();
    }

    protected void Dispose() => m_Button.Refresh();

    protected void Finish()
    {
        OnSkillUse();
        Dispose();
    }

    protected override void OnLateUpdate()
    {
        Aim.Active = m_Button is not null && !IsHasClick && AimRadius > 0 && !Pointer.IsOverUi;
        if (!Aim.Active)
            return;
        Aim.Position = Camera.Main!.ScreenToWorld(Input.Pointer).WithZ();
        Aim.Scale = new Vector2(AimRadius);
    }
}

public abstract class SkillLogic<T> : SkillLogicBase
    where T : CharacterSkillPara
{
    protected T Para => (T)SkillPara;

    /// <summary>The player's zombies, and what else stands on their side, within the skill's reach of a point.</summary>
    protected List<QuadrantData> ZombiesWithin(Vector3 center, float radius) =>
        CharacterSkillSystem.GetEntityInRange(World.Resource<Battle>(), center, radius, Constant.PlayerZombieTeamId);
}

/// <summary>A skill that acts at once on a circle, whose marker then swells to show how far it reached.</summary>
public abstract class CircleSkill<T> : SkillLogic<T>
    where T : CharacterSkillPara
{
    private const float SwellSeconds = 0.3f;

    /// <summary>Drawn with a radius of 1.</summary>
    public required SpriteRenderer Range;

    protected abstract void Apply(Vector3 center);

    protected virtual void OnSwollen() => Dispose();

    protected sealed override void OnClick(Vector3 point)
    {
        Cast(point);
        Apply(point);
        OnSkillUse();
        Range.Node.TweenScale(AimRadius, SwellSeconds).OnComplete(OnSwollen);
    }
}

/// <summary>The sight, sound and jolt of something going off. It outlives the skill's own object.</summary>
public sealed class SkillBlast : Behaviour
{
    public List<Sound> Sounds = [];
    public ShakeCameraConfig? Shake;

    public static void Show(Template blast, Vector3 point, float radius)
    {
        var node = blast.Instantiate(null);
        (node.Position, node.Scale) = (point, new Vector2(radius));
    }

    protected override void OnCreate()
    {
        Sounds.ForEach(sound => sound.Play());
        if (Shake is not null)
            Camera.Main?.Node.GetOrAdd<CameraShake>().DoShake(Shake);
    }
}
