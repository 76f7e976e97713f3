namespace Nerovia;

public sealed partial class QuadrantSystem
{
    /// <summary>The units, doors and goal targets of the cells strictly inside a circle; see <see cref="Battle.Within"/>.</summary>
    public ref struct CircleSearch(SpatialHash<QuadrantData> cells, Vector3 center, float radius, int? team)
    {
        private SpatialHash<QuadrantData>.Search m_Near = cells.Near(center, radius, team);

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
