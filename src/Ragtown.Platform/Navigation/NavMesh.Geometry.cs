/*
 * Holds the ground-plane geometry and grid lookup behind the mesh's point, path and edge queries.
 * Most tests work on X and Z and rest on the sign of Cross2, with triangles wound
 * counter-clockwise. For an area search, TrianglesUnder turns a rectangle into a cell range and
 * returns an enumerator that walks the cells' triangle lists. That enumerator marks triangles in
 * the mesh's shared visit array, so each new search needs a fresh stamp.
 */
using System.Numerics;

namespace Ragtown.Platform.Navigation;

public sealed partial class NavMesh
{
    /// <summary>
    /// Twice the signed ground area of a, b, c, positive when c lies left of a→b. In (X, Z), (0,0),
    /// (2,0), (0,3) gives 6 for an area of 3.
    /// </summary>
    internal static float Cross2(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
    internal static Vector2 Xz(Vector3 v) => new(v.X, v.Z);

    void TriangleBounds2D(int t, out Vector2 mn, out Vector2 mx)
    {
        GetTriangle(t, out var a, out var b, out var c);
        mn = Vector2.Min(Xz(a), Vector2.Min(Xz(b), Xz(c)));
        mx = Vector2.Max(Xz(a), Vector2.Max(Xz(b), Xz(c)));
    }

    /// <summary>
    /// Floor comes before the cast because a cast alone would round negative quotients up towards
    /// zero. The clamp turns a rectangle wholly off the grid into border cells, not an empty range.
    /// With cells of 2 from 0, X from 3 to 7 gives cells 1 to 3, if the grid is that wide.
    /// </summary>
    void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((minX - gridMinX) / cellSize), 0, gridW - 1);
        z0 = Math.Clamp((int)MathF.Floor((minZ - gridMinZ) / cellSize), 0, gridH - 1);
        x1 = Math.Clamp((int)MathF.Floor((maxX - gridMinX) / cellSize), 0, gridW - 1);
        z1 = Math.Clamp((int)MathF.Floor((maxZ - gridMinZ) / cellSize), 0, gridH - 1);
    }

    /// <summary>
    /// The triangles filed under the grid cells of a ground rectangle, each once per query <paramref name="stamp"/>
    /// (a triangle already seen under the stamp is skipped, also across calls) and only those in the area mask.
    /// Walks cell rows in order; allocates nothing.
    /// </summary>
    CellTriangles TrianglesUnder(float minX, float minZ, float maxX, float maxZ, int stamp, int areaMask)
    {
        CellRange(minX, minZ, maxX, maxZ, out int x0, out int z0, out int x1, out int z1);
        return new CellTriangles(this, x0, z0, x1, z1, stamp, areaMask);
    }

    ref struct CellTriangles
    {
        readonly NavMesh mesh;
        readonly int x0, x1, z1, stamp, areaMask;
        int x, z, i, end;

        internal CellTriangles(NavMesh mesh, int x0, int z0, int x1, int z1, int stamp, int areaMask)
        {
            this.mesh = mesh; this.x0 = x0; this.x1 = x1; this.z1 = z1; this.stamp = stamp; this.areaMask = areaMask;
            // Starting one column early with an empty item range makes the first MoveNext step
            // onto x0. An inverted column range starts past the last row, so it yields nothing.
            x = x0 - 1; z = x0 <= x1 ? z0 : z1 + 1; i = end = 0;
            Current = -1;
        }

        public int Current { get; private set; }
        public readonly CellTriangles GetEnumerator() => this;

        public bool MoveNext()
        {
            while (true)
            {
                while (i < end)
                {
                    int t = mesh.cellItems[i++];
                    if (mesh.visit[t] == stamp) continue;
                    // Marked before the mask test, so a triangle refused by the mask is also
                    // skipped in later cells; one stamp must therefore keep one mask.
                    mesh.visit[t] = stamp;
                    if ((areaMask & (1 << mesh.areas[t])) == 0) continue;
                    Current = t;
                    return true;
                }
                if (++x > x1) { x = x0; z++; }
                if (z > z1) return false;
                int cell = z * mesh.gridW + x;
                i = mesh.cellStart[cell];
                // The next cell's start is this cell's end, so cellStart needs one entry more than
                // there are cells. An empty cell gives i == end and the loop moves on.
                end = mesh.cellStart[cell + 1];
            }
        }
    }

    /// <summary>Separating-axis test of a triangle against a grid cell (slightly enlarged) in the ground plane.</summary>
    bool TriangleOverlapsCell(int t, int cx, int cz)
    {
        // The padding lets a triangle that only touches the cell's border count as overlapping
        // despite rounding. Only triangle edges serve as axes, so the answer is meaningful just
        // for cells within the triangle's bounding rectangle.
        const float pad = 1e-3f;
        float x0 = gridMinX + cx * cellSize - pad, z0 = gridMinZ + cz * cellSize - pad;
        float x1 = x0 + cellSize + 2 * pad, z1 = z0 + cellSize + 2 * pad;
        GetTriangle(t, out var a, out var b, out var c);
        // triangle edges as separating axes (triangle is counter-clockwise: inside is left of each edge)
        for (int k = 0; k < 3; k++)
        {
            Vector3 p = k == 0 ? a : k == 1 ? b : c;
            Vector3 q = k == 0 ? b : k == 1 ? c : a;
            float ex = q.X - p.X, ez = q.Z - p.Z;
            // max over the box corners of cross((q-p),(corner-p)); if all are negative the box is outside
            float m = MathF.Max(MathF.Max(ex * (z0 - p.Z) - ez * (x0 - p.X), ex * (z1 - p.Z) - ez * (x0 - p.X)),
                                MathF.Max(ex * (z0 - p.Z) - ez * (x1 - p.X), ex * (z1 - p.Z) - ez * (x1 - p.X)));
            if (m < 0f) return false;
        }
        return true;
    }

    /// <summary>
    /// Needs counter-clockwise corners. eps is compared with cross products, so it is an area
    /// tolerance, not a distance.
    /// </summary>
    static bool PointInTriangle2D(Vector3 p, Vector3 a, Vector3 b, Vector3 c, float eps)
    {
        return Cross2(a, b, p) >= -eps && Cross2(b, c, p) >= -eps && Cross2(c, a, p) >= -eps;
    }

    /// <summary>Height of the triangle's plane at the ground-plane position of <paramref name="p"/>.</summary>
    float HeightOn(int t, float x, float z)
    {
        GetTriangle(t, out var a, out var b, out var c);
        float d = Cross2(a, b, c);
        // A triangle with no ground area, such as a vertical one, would divide by zero below.
        if (MathF.Abs(d) < 1e-12f) return a.Y;
        var p = new Vector3(x, 0f, z);
        // Corner weights are sub-areas over the whole; outside the triangle they go negative and
        // extend the plane. Halfway between a at height 0 and b at height 1, the weights 0.5, 0.5,
        // 0 give 0.5.
        float wa = Cross2(b, c, p) / d, wb = Cross2(c, a, p) / d, wc = 1f - wa - wb;
        return wa * a.Y + wb * b.Y + wc * c.Y;
    }

    /// <summary>
    /// Tests the corner and edge regions in turn by dot products and returns at the first match;
    /// only a point over the interior reaches the final weighted sum.
    /// </summary>
    static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // d1 - d3 equals the squared length of ab, so the quotient is the projection's fraction
        // along the edge.
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && (d4 - d3) >= 0f && (d5 - d6) >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        // A segment of almost no length has no usable direction, and dividing by l2 could give
        // NaN.
        if (l2 < 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
    }

    Vector3 ClosestPointOnTriangle(int t, Vector3 p)
    {
        GetTriangle(t, out var a, out var b, out var c);
        return ClosestPointOnTriangle(p, a, b, c);
    }
}
