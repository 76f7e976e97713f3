namespace Nerovia.Engine;

/// <summary>A tree of UI that stands in the world, such as a sign over a building. Its scale sets its size.</summary>
public sealed class WorldCanvas : Renderer
{
    internal static readonly List<WorldCanvas> Shown = [];

    public override void Draw(DrawList list) => UiPainter.Paint(list, Node);

    protected override void OnEnable()
    {
        base.OnEnable();
        Shown.Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Shown.Remove(this);
    }
}
