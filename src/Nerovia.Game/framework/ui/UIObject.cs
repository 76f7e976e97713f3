using System.Collections;

namespace Nerovia;

/// <summary>A view that can show, hide, play its own life and remove itself.</summary>
public abstract class UIObjectBase : CorvaleMonoBehavior
{
    public virtual void Dispose()
    {
        Node.Destroy();
        Release();
    }

    public virtual void Show() { }

    public virtual void Hide() { }

    /// <summary>The view's whole life on the <see cref="TopTip"/> queue, which waits until it has disposed itself.</summary>
    public virtual IEnumerator RunFlowchart()
    {
        yield break;
    }
}

/// <summary>A view bound to one row of data.</summary>
public abstract class UIObject<T> : UIObjectBase
{
    public T Value { get; private set; } = default!;

    public virtual void Init(T value, object? userData = null) => Value = value;

    public virtual void UpdateData(T value, object? userData = null) => Value = value;
}

/// <summary>A place in a HUD column. Showing or hiding it twice in a row counts once.</summary>
public abstract class UISlotBase : Behaviour
{
    public Action? OnHideCallBack;

    public bool IsShow { get; private set; }
    public bool IsHide { get; private set; }

    /// <summary>
    /// Whether a column that frees its place keeps it there, switched off, for whoever takes the place next to use
    /// again (<see cref="Renew"/>), in place of removing it.
    /// </summary>
    public virtual bool StaysOnItsPlace => false;

    /// <summary>Switches a slot that was kept on its place on again, neither shown nor hidden, as a new one starts.</summary>
    protected void Renew()
    {
        (IsShow, IsHide) = (false, false);
        Enabled = true;
    }

    public virtual void Show()
    {
        if (IsShow)
            return;
        (IsShow, IsHide) = (true, false);
        OnShow();
    }

    public virtual void Hide()
    {
        if (IsHide)
            return;
        (IsShow, IsHide) = (false, true);
        OnHideCallBack?.Invoke();
        OnHide();
    }

    protected virtual void OnShow() { }

    protected virtual void OnHide() { }
}

/// <summary>A slot with the view that it carries, set by whoever makes the slot.</summary>
public abstract class UISlot<T> : UISlotBase
{
    public T Value = default!;
}

/// <summary>A template, and the instance of it once that has been made.</summary>
public sealed class UIPuppet
{
    [MainValue]
    public required Template AssetReference;

    public Node? Value { get; private set; }

    /// <summary><see cref="Value"/> is set when the callback runs. Releasing the handle destroys the instance.</summary>
    public AssetHandle<Node> InstantiateAsync(Node parent, Action<Node>? onComplete = null) =>
        new AssetHandle<Node>(
            () => parent.Exists() ? Value = AssetReference.Instantiate(parent) : null,
            node => node.Destroy()
        ).Then(node => onComplete?.Invoke(node));
}
