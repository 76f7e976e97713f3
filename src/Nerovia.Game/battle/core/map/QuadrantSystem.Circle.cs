namespace Nerovia;

public sealed partial class QuadrantSystem
{
    /// <summary>The units, doors and goal targets strictly inside a circle, ring of cells by ring, of all teams or of one.</summary>
    public static CircleSearch Within(Vector3 center, float radius, int? team = null) => new(center, radius, team);

    public ref struct CircleSearch(Vector3 center, float radius, int? team)
    {
        private SpatialHash<QuadrantData>.Search m_Near = Cells.Near(center, radius, team);

        public readonly ref readonly QuadrantData Current => ref m_Near.Current;

        public readonly CircleSearch GetEnumerator() => this;

        public bool MoveNext()
        {
            while (m_Near.MoveNext())
            {
                if (Current.Pos.PlanarDistanceSquared(center) < radius * radius)
                    return true;
            }
            return false;
        }
    }
}
