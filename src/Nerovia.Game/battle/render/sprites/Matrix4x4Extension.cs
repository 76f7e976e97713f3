namespace Nerovia;

public static class Matrix4x4Extension
{
    /// <summary>Whether the matrix mirrors.</summary>
    public static bool IsNegative(this Matrix4x4 matrix) => matrix.GetDeterminant() < 0;

    /// <summary>
    /// Splits a world matrix without shear. A mirror shows as all three scales being negative, whichever axis it was on,
    /// so the sign of the x scale is the facing.
    /// </summary>
    public static (Vector3 Translation, Quaternion Rotation, Vector3 Scale) Decompose(this Matrix4x4 matrix)
    {
        var scale =
            new Vector3(matrix.X.Length(), matrix.Y.Length(), matrix.Z.Length()) * (matrix.IsNegative() ? -1 : 1);
        var rotation = Quaternion.CreateFromRotationMatrix(SwarmMath.Scale(matrix, Vector3.One / scale));
        return (matrix.Translation, rotation, scale);
    }
}
