using System.Collections;

namespace Nerovia;

/// <summary>One of the HUD's two skill buttons: a press arms the skill, its use starts the cool-down, another press disarms it.</summary>
public sealed class CharacterSkillButton : UIObject<CharacterSkill?>
{
    /// <summary>The pause after changing one's mind.</summary>
    public const float ShortColdDown = 1;

    private const float ShineSeconds = 1.5f;
    private const float EffectSeconds = 0.7f;

    private static readonly Color s_ArmedIcon = Color.FromBytes(100, 100, 101);
    private static readonly Vector3 s_BeforeTheMap = new(0, 0, -1);

    public required Image Icon;
    public required Button Button;
    public required Node Active;
    public required Node LockMask;
    public required Image ColdDown;

    /// <summary>Shown over the button when a skill that needs no aiming is used.</summary>
    public required Template EffectPrefab;

    private readonly WaveMaterial m_Shine = new();
    private SkillLogicBase? m_SkillObject;
    private CharacterSkillConfig? m_Config;
    private SkillUpgradeConfig? m_Row;
    private float m_ColdDownTotal;

    /// <summary>Whether the skill is armed.</summary>
    public bool IsOn { get; private set; }

    /// <summary>Seconds of battle time until the button can be pressed again.</summary>
    public float ColdDownLeft { get; private set; }

    public override void Init(CharacterSkill? value, object? userData = null) => UpdateData(value, userData);

    public override void UpdateData(CharacterSkill? value, object? userData = null)
    {
        base.UpdateData(value, userData);
        Refresh();
    }

    /// <summary>Disarms the button and redraws it.</summary>
    public void Refresh()
    {
        Disarm();
        m_Config = Value is null ? null : Databases.Skills.GetCharacterSkillConfig(Value.Id);
        m_Row = m_Config?.GetUpgradeConfig(UserData.Instance.GetSkillLevel(m_Config.Id));
        Icon.Sprite = m_Config?.Icon;
        Button.OnClick = m_Config is null ? null : OnClick;
    }

    public void OnSkillUse() => ShowColdDown(m_Row?.ColdDown ?? 0);

    public void OnSkillCancel()
    {
        Disarm();
        ShowColdDown(ShortColdDown);
    }

    /// <summary>Blocks the button for a time, scaled by the player's stat. This never shortens a cool-down that is running.</summary>
    public void ShowColdDown(float time)
    {
        float total = time * UserData.Instance.GetStatValue(StatType.SkillColdDown);
        if (total <= ColdDownLeft)
            return;
        bool isRunning = ColdDownLeft > 0;
        ColdDownLeft = m_ColdDownTotal = total;
        ShowState();
        // It has no owner, for it runs on while the button is hidden.
        if (!isRunning)
            Routine.Start(CoolDown());
    }

    /// <summary>A seal also disarms a skill that is still being aimed: a sealed button casts nothing.</summary>
    public void SetSealState(bool isSeal)
    {
        if (isSeal && IsOn && m_SkillObject?.IsAiming != false)
            OnSkillCancel();
        LockMask.Active = isSeal;
        ShowState();
    }

    protected override void OnCreate() => Icon.Material = m_Shine;

    protected override void OnDisable() => Disarm();

    private void OnClick()
    {
        if (IsOn)
            OnSkillCancel();
        else if (CenterControlComponent.IsInLevel && World.Default is { } world)
            Arm(world, m_Config!);
    }

    private void Arm(World world, CharacterSkillConfig config)
    {
        Game.MainHUD.Skills.ReSetSkillBtnWhenIsOn(this);
        SetOn(true);
        UISound.PaperBtn.Play();
        if (m_Row is null)
            return;
        m_SkillObject = config.SkillLogicReference.Instantiate<SkillLogicBase>(null);
        m_SkillObject.Node.Position = s_BeforeTheMap;
        m_SkillObject.Begin(world, m_Row.Para, this);
        if (config.IsPromptUse)
            m_SkillObject.StartRoutine(UseAtOnce(m_SkillObject));
    }

    private IEnumerator UseAtOnce(SkillLogicBase skill)
    {
        yield return null;
        ShowEffect(EffectSeconds);
        skill.Click(default);
    }

    private void Disarm()
    {
        SetOn(false);
        ReleaseSkillObject();
    }

    private void ReleaseSkillObject()
    {
        (var skill, m_SkillObject) = (m_SkillObject, null);
        if (skill.Exists())
            skill.Release();
    }

    private void ShowEffect(float lifeTime) => EffectPrefab.Instantiate(Node).Add<DelayDestroy>().Timer = lifeTime;

    private void SetOn(bool isOn)
    {
        IsOn = Active.Active = isOn;
        Icon.Color = isOn ? s_ArmedIcon : Color.White;
    }

    private IEnumerator CoolDown()
    {
        while (ColdDownLeft > 0)
        {
            yield return null;
            if (!this.Exists())
                yield break;
            ColdDownLeft = MathF.Max(0, ColdDownLeft - TimeSystem.DeltaTime);
            ShowState();
        }
        Tweens.Number(Icon, 0, 1, ShineSeconds, progress => m_Shine.Progress = progress);
    }

    private void ShowState()
    {
        ColdDown.Enabled = ColdDownLeft > 0;
        ColdDown.FillAmount = ColdDown.Enabled ? ColdDownLeft / m_ColdDownTotal : 0;
        Button.Interactable = !ColdDown.Enabled && !LockMask.Active;
    }
}
