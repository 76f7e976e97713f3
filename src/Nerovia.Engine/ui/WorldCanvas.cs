using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>A tree of UI that stands in the world, such as a sign over a building. Its scale sets its size.</summary>
public sealed class WorldCanvas : Renderer
{
    private static readonly RuntimeLocal<List<WorldCanvas>> s_Shown = new(() => []);

    internal static List<WorldCanvas> Shown => s_Shown.Value;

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
