using System.Buffers;

namespace Nerovia.Engine;

/// <summary>An on-off switch, a check box or a tab.</summary>
public class Toggle : CaptionedControl, IPointerClick
{
    private bool m_IsOn;
    private ToggleGroup? m_Group;

    /// <summary>Raised on a real change, also one made by code. In a group, off comes before on.</summary>
    public Action<bool>? OnChanged;

    /// <summary>Active only while the toggle is on.</summary>
    public Node? OnMark;

    /// <summary>Active only while the toggle is off.</summary>
    public Node? OffMark;

    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, notify: true);
    }

    /// <summary>Unless given, the nearest group above it, if there is one.</summary>
    public ToggleGroup? Group
    {
        get => m_Group;
        set
        {
            m_Group?.Members.Remove(this);
            m_Group = value;
            m_Group?.Members.Add(this);
            if (m_IsOn && IsCreated)
                m_Group?.SwitchOffAllBut(this, notify: true);
        }
    }

    public void SetWithoutNotify(bool on) => Set(on, notify: false);

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (!IsUsable || m_IsOn && Group is { AllowSwitchOff: false })
            return;
        Respond();
        IsOn = !m_IsOn;
    }

    internal void Set(bool on, bool notify)
    {
        if (on == m_IsOn)
            return;
        m_IsOn = on;
        if (on)
            Group?.SwitchOffAllBut(this, notify);
        ShowState();
        if (notify)
            OnChanged?.Invoke(on);
    }

    protected override void OnCreate()
    {
        Group ??= Node.Parent?.GetInParents<ToggleGroup>();
        ShowState();
    }

    protected override void OnDestroy() => Group = null;

    private void ShowState()
    {
        OnMark?.Active = m_IsOn;
        OffMark?.Active = !m_IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on. The toggles below its node join it by themselves.</summary>
public sealed class ToggleGroup : Behaviour
{
    /// <summary>Whether a click on the toggle that is on turns it off. Code always can.</summary>
    public bool AllowSwitchOff;

    public Toggle? Selected => Members.Find(toggle => toggle.IsOn);

    internal List<Toggle> Members { get; } = [];

    public void SwitchAllOff(bool notify = true) => SwitchOffAllBut(null, notify);

    /// <summary>
    /// Goes through the members as they were when it began, as a listener may add or remove toggles as it hears of the
    /// change; on a borrowed copy, since a tab bar switches at every tap.
    /// </summary>
    internal void SwitchOffAllBut(Toggle? kept, bool notify)
    {
        int count = Members.Count;
        var members = ArrayPool<Toggle>.Shared.Rent(count);
        Members.CopyTo(members);
        try
        {
            for (int i = 0; i < count; i++)
                if (members[i] != kept)
                    members[i].Set(false, notify);
        }
        finally
        {
            Array.Clear(members, 0, count);
            ArrayPool<Toggle>.Shared.Return(members);
        }
    }
}
