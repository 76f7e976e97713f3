namespace Nerovia.Engine;

/// <summary>Conversions between a UI node, the screen and the world.</summary>
public static class UiNodes
{
    /// <summary>Takes the node's own coordinates to the screen, whether it is under a canvas or in the world.</summary>
    public static Matrix3x2 ToScreenMatrix(this Node node) =>
        node.GetInParents<Canvas>() != null ? node.WorldMatrix : node.WorldMatrix * WorldToScreen;

    /// <summary>The upright box around the node's rect, on the screen.</summary>
    public static Rect ScreenRect(this Node node) => node.Rect.Bounds.Transformed(node.ToScreenMatrix());

    /// <summary>The point of the world that lies behind the node's pivot: where a pick-up flies to.</summary>
    public static Vector2 WorldPoint(this Node node) =>
        node.GetInParents<Canvas>() != null ? Untransform(node.Position.XY(), WorldToScreen) : node.Position.XY();

    /// <summary>A screen position in the node's own coordinates, whose origin is its pivot.</summary>
    public static Vector2 ScreenToLocal(this Node node, Vector2 screenPosition) =>
        Untransform(screenPosition, node.ToScreenMatrix());

    /// <summary>The main camera's view; without a camera the world is the screen.</summary>
    internal static Matrix3x2 WorldToScreen => Camera.Main?.View ?? Matrix3x2.Identity;

    /// <summary>Not a number if the matrix has no inverse, so that nothing scaled to zero contains the point.</summary>
    internal static Vector2 Untransform(Vector2 point, in Matrix3x2 matrix)
    {
        Matrix3x2.Invert(matrix, out var inverse);
        return Vector2.Transform(point, inverse);
    }

    /// <summary>An insertion sort, for lists that are sorted every frame and hardly ever change.</summary>
    internal static void SortStably<T>(this List<T> list, Func<T, float> key)
    {
        for (int i = 1; i < list.Count; i++)
        for (int j = i; j > 0 && key(list[j - 1]) > key(list[j]); j--)
            (list[j - 1], list[j]) = (list[j], list[j - 1]);
    }
}
