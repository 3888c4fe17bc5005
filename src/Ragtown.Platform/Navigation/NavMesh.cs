using System.Numerics;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Navigation;

/// <summary>
/// A walkable surface made of triangles, each tagged with an area (0–31). Triangles that share an
/// edge in the ground plane are neighbours when their heights along that edge differ by no more than
/// the step height (a kerb is a step, a wall is not). Queries: point location, nearest point,
/// closest border, surface ray casts, routes (A* over triangles weighted by area cost, then the
/// corners pulled tight), random points and areas per area mask.
/// <para>
/// Queries share scratch buffers inside the mesh, so they are main-thread only. After the first few
/// queries have grown the buffers, a query allocates nothing.
/// </para>
/// </summary>
public sealed partial class NavMesh
{
    public const int AreaCount = 32;
    /// <summary>Area mask with every area.</summary>
    public const int AllAreas = -1;

    // ---- geometry ----
    readonly Vector3[] vertices;
    readonly int[] indices;        // 3 per triangle, wound counter-clockwise seen from above (x right, z up on the page)
    readonly byte[] areas;
    readonly int[] neighbours;     // 3 per triangle: across edge k (from corner k to corner k+1), or -1
    readonly float[] triangleAreas;
    readonly Vector3[] normals;
    readonly float[] areaTotals = new float[AreaCount];
    // random points: per area, the triangles of that area and their running area sums
    readonly int[][] areaTriangles = new int[AreaCount][];
    readonly float[][] areaCumulative = new float[AreaCount][];

    // ---- point location grid ----
    readonly float gridMinX, gridMinZ, cellSize;
    readonly int gridW, gridH;
    readonly int[] cellStart;
    readonly int[] cellItems;
    readonly Vector3 boundsMin, boundsMax;

    // ---- area table ----
    readonly string[] areaNames = new string[AreaCount];
    readonly float[] areaCosts = new float[AreaCount];

    /// <summary>Height tolerance of point location: a point this far above or below a triangle still lies on it.</summary>
    public float VerticalTolerance { get; set; } = 2f;
    /// <summary>How far from the mesh the start and end of a route may lie and still be snapped onto it.</summary>
    public float PathEndpointSearchRadius { get; set; } = 2f;
    public float MaxStepHeight { get; }

    /// <summary>
    /// Builds a mesh from triangles. Corners closer than <paramref name="weldTolerance"/> in the ground
    /// plane count as the same corner for adjacency; neighbours may differ in height by up to <paramref name="maxStepHeight"/>.
    /// Degenerate triangles (no area) and triangles with an area index outside 0–31 are dropped with a warning.
    /// </summary>
    public NavMesh(IReadOnlyList<Vector3> triangleVertices, IReadOnlyList<int> triangleIndices, IReadOnlyList<int> triangleAreaIndices,
        float maxStepHeight = 0.5f, float weldTolerance = 1e-3f)
    {
        MaxStepHeight = maxStepHeight;
        for (int i = 0; i < AreaCount; i++) { areaCosts[i] = 1f; areaNames[i] = ""; }
        areaNames[0] = "Walkable"; areaNames[1] = "Not Walkable"; areaNames[2] = "Jump";

        int inTris = triangleIndices.Count / 3;
        var keep = new List<int>(inTris);
        int degenerate = 0, badArea = 0, badIndex = 0;
        for (int t = 0; t < inTris; t++)
        {
            int a = triangleIndices[t * 3], b = triangleIndices[t * 3 + 1], c = triangleIndices[t * 3 + 2];
            if ((uint)a >= (uint)triangleVertices.Count || (uint)b >= (uint)triangleVertices.Count || (uint)c >= (uint)triangleVertices.Count) { badIndex++; continue; }
            int ar = t < triangleAreaIndices.Count ? triangleAreaIndices[t] : 0;
            if ((uint)ar >= AreaCount) { badArea++; continue; }
            if (MathF.Abs(Cross2(triangleVertices[a], triangleVertices[b], triangleVertices[c])) < 1e-9f) { degenerate++; continue; }
            keep.Add(t);
        }
        if (degenerate > 0) Log.Warning($"NavMesh: dropped {degenerate} degenerate triangle(s) without area");
        if (badArea > 0) Log.Warning($"NavMesh: dropped {badArea} triangle(s) with an area index outside 0-31");
        if (badIndex > 0) Log.Warning($"NavMesh: dropped {badIndex} triangle(s) with vertex indices out of range");

        int n = keep.Count;
        vertices = new Vector3[triangleVertices.Count];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = triangleVertices[i];
        indices = new int[n * 3];
        areas = new byte[n];
        neighbours = new int[n * 3];
        triangleAreas = new float[n];
        normals = new Vector3[n];
        for (int k = 0; k < n; k++)
        {
            int t = keep[k];
            int a = triangleIndices[t * 3], b = triangleIndices[t * 3 + 1], c = triangleIndices[t * 3 + 2];
            if (Cross2(vertices[a], vertices[b], vertices[c]) < 0f) (b, c) = (c, b);
            indices[k * 3] = a; indices[k * 3 + 1] = b; indices[k * 3 + 2] = c;
            areas[k] = (byte)(t < triangleAreaIndices.Count ? triangleAreaIndices[t] : 0);
            triangleAreas[k] = 0.5f * Cross2(vertices[a], vertices[b], vertices[c]);
            var nrm = Vector3.Cross(vertices[c] - vertices[a], vertices[b] - vertices[a]);
            normals[k] = nrm.LengthSquared() > 0f ? Vector3.Normalize(nrm) : Vector3.UnitY;
            if (normals[k].Y < 0f) normals[k] = -normals[k];
            areaTotals[areas[k]] += triangleAreas[k];
        }

        BuildAdjacency(weldTolerance);

        // random point tables
        var counts = new int[AreaCount];
        for (int t = 0; t < n; t++) counts[areas[t]]++;
        for (int a = 0; a < AreaCount; a++) { areaTriangles[a] = new int[counts[a]]; areaCumulative[a] = new float[counts[a]]; counts[a] = 0; }
        var sums = new float[AreaCount];
        for (int t = 0; t < n; t++)
        {
            int a = areas[t];
            sums[a] += triangleAreas[t];
            areaTriangles[a][counts[a]] = t;
            areaCumulative[a][counts[a]++] = sums[a];
        }

        // bounds and grid
        if (n == 0) { boundsMin = boundsMax = Vector3.Zero; }
        else
        {
            boundsMin = new Vector3(float.MaxValue); boundsMax = new Vector3(float.MinValue);
            for (int i = 0; i < indices.Length; i++) { boundsMin = Vector3.Min(boundsMin, vertices[indices[i]]); boundsMax = Vector3.Max(boundsMax, vertices[indices[i]]); }
        }
        float w = MathF.Max(boundsMax.X - boundsMin.X, 1e-3f), h = MathF.Max(boundsMax.Z - boundsMin.Z, 1e-3f);
        // about two triangles per cell on average, at least 1 m, at most 1024 cells a side
        cellSize = MathF.Max(1f, MathF.Sqrt(w * h / MathF.Max(1, n) * 2f));
        cellSize = MathF.Max(cellSize, MathF.Max(w, h) / 1024f);
        gridMinX = boundsMin.X; gridMinZ = boundsMin.Z;
        gridW = Math.Max(1, (int)MathF.Ceiling(w / cellSize));
        gridH = Math.Max(1, (int)MathF.Ceiling(h / cellSize));
        cellStart = new int[gridW * gridH + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            var fill = pass == 1 ? new int[gridW * gridH] : null;
            for (int t = 0; t < n; t++)
            {
                TriangleBounds2D(t, out var mn, out var mx);
                CellRange(mn.X, mn.Y, mx.X, mx.Y, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int cidx = z * gridW + x;
                        if (!TriangleOverlapsCell(t, x, z)) continue;
                        if (pass == 0) cellStart[cidx + 1]++;
                        else cellItemsTemp[cellStart[cidx] + fill[cidx]++] = t;
                    }
            }
            if (pass == 0)
            {
                for (int c = 0; c < gridW * gridH; c++) cellStart[c + 1] += cellStart[c];
                cellItemsTemp = new int[cellStart[gridW * gridH]];
            }
        }
        cellItems = cellItemsTemp;
        cellItemsTemp = null;

        AllocateScratch(n);
    }

    int[] cellItemsTemp;

    void BuildAdjacency(float weldTolerance)
    {
        int n = areas.Length;
        Array.Fill(neighbours, -1);
        float inv = 1f / MathF.Max(weldTolerance, 1e-6f);
        var columns = new Dictionary<(long, long), int>();
        var column = new int[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var key = ((long)MathF.Round(vertices[i].X * inv), (long)MathF.Round(vertices[i].Z * inv));
            if (!columns.TryGetValue(key, out int id)) { id = columns.Count; columns.Add(key, id); }
            column[i] = id;
        }
        var open = new Dictionary<(int, int), List<int>>(n * 2);
        for (int t = 0; t < n; t++)
            for (int k = 0; k < 3; k++)
            {
                int ca = column[indices[t * 3 + k]], cb = column[indices[t * 3 + (k + 1) % 3]];
                if (ca == cb) continue;
                var key = ca < cb ? (ca, cb) : (cb, ca);
                if (!open.TryGetValue(key, out var list)) open.Add(key, list = new List<int>(2));
                list.Add(t * 3 + k);
            }
        foreach (var list in open.Values)
        {
            if (list.Count < 2) continue;
            // pair each edge with the closest-in-height unpaired edge within the step height
            for (int i = 0; i < list.Count; i++)
            {
                int ei = list[i];
                if (neighbours[ei] >= 0) continue;
                int best = -1; float bestDy = float.MaxValue;
                for (int j = 0; j < list.Count; j++)
                {
                    int ej = list[j];
                    if (j == i || ej / 3 == ei / 3 || neighbours[ej] >= 0) continue;
                    float dy = EdgeHeightGap(ei, ej);
                    if (dy <= MaxStepHeight + 1e-4f && dy < bestDy) { bestDy = dy; best = ej; }
                }
                if (best < 0) continue;
                neighbours[ei] = best / 3;
                neighbours[best] = ei / 3;
            }
        }
    }

    float EdgeHeightGap(int e1, int e2)
    {
        Vector3 a1 = EdgeStart(e1), b1 = EdgeEnd(e1), a2 = EdgeStart(e2), b2 = EdgeEnd(e2);
        // opposite direction when they face each other: a1 ~ b2, b1 ~ a2
        if (Vector2.DistanceSquared(Xz(a1), Xz(b2)) > Vector2.DistanceSquared(Xz(a1), Xz(a2))) (a2, b2) = (b2, a2);
        return MathF.Max(MathF.Abs(a1.Y - b2.Y), MathF.Abs(b1.Y - a2.Y));
    }

    Vector3 EdgeStart(int e) => vertices[indices[e]];
    Vector3 EdgeEnd(int e) => vertices[indices[(e / 3) * 3 + (e % 3 + 1) % 3]];

    // ------------------------------------------------------------------ public data

    public int TriangleCount => areas.Length;
    public int VertexCount => vertices.Length;
    public Vector3 BoundsMin => boundsMin;
    public Vector3 BoundsMax => boundsMax;
    public Vector3 GetVertex(int i) => vertices[i];
    public ReadOnlySpan<Vector3> Vertices => vertices;
    public ReadOnlySpan<int> Indices => indices;
    public int GetTriangleArea(int triangle) => areas[triangle];
    /// <summary>Neighbour of <paramref name="triangle"/> across edge <paramref name="edge"/> (corner edge to corner edge + 1), or -1.</summary>
    public int GetNeighbour(int triangle, int edge) => neighbours[triangle * 3 + edge];
    public void GetTriangle(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = vertices[indices[triangle * 3]]; b = vertices[indices[triangle * 3 + 1]]; c = vertices[indices[triangle * 3 + 2]];
    }
    public Vector3 GetCentroid(int triangle)
    {
        GetTriangle(triangle, out var a, out var b, out var c);
        return (a + b + c) / 3f;
    }
    /// <summary>Ground-plane area of a triangle in square metres.</summary>
    public float GetTriangleSurface(int triangle) => triangleAreas[triangle];

    // ------------------------------------------------------------------ areas and costs

    /// <summary>Index of a named area, or -1.</summary>
    public int GetAreaFromName(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < AreaCount; i++) if (areaNames[i] == name) return i;
        return -1;
    }

    public string GetAreaName(int area) => (uint)area < AreaCount ? areaNames[area] : "";

    public void SetAreaName(int area, string name)
    {
        if ((uint)area >= AreaCount) { Log.Warning($"NavMesh: area index {area} is outside 0-31; name \"{name}\" ignored"); return; }
        areaNames[area] = name ?? "";
    }

    /// <summary>Bit of an area in an area mask (1 shifted by the index modulo 32).</summary>
    public static int AreaBit(int area) => 1 << (area & 31);

    public float GetAreaCost(int area) => (uint)area < AreaCount ? areaCosts[area] : 1f;

    /// <summary>Cost multiplier per metre walked on the area (default 1). Values below 0.01 or not finite are refused with a warning.</summary>
    public void SetAreaCost(int area, float cost)
    {
        if ((uint)area >= AreaCount) { Log.Warning($"NavMesh: area index {area} is outside 0-31; cost ignored"); return; }
        if (!float.IsFinite(cost) || cost < 0.01f) { Log.Warning($"NavMesh: cost {cost} for area {area} refused (must be at least 0.01)"); return; }
        areaCosts[area] = cost;
    }

    internal float[] AreaCosts => areaCosts;

    /// <summary>Ground-plane surface of all triangles whose area is in the mask, in square metres.</summary>
    public float GetSurfaceArea(int areaMask)
    {
        float s = 0f;
        for (int a = 0; a < AreaCount; a++) if ((areaMask & (1 << a)) != 0) s += areaTotals[a];
        return s;
    }

    // ------------------------------------------------------------------ geometry helpers

    internal static float Cross2(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
    internal static Vector2 Xz(Vector3 v) => new(v.X, v.Z);

    void TriangleBounds2D(int t, out Vector2 mn, out Vector2 mx)
    {
        GetTriangle(t, out var a, out var b, out var c);
        mn = Vector2.Min(Xz(a), Vector2.Min(Xz(b), Xz(c)));
        mx = Vector2.Max(Xz(a), Vector2.Max(Xz(b), Xz(c)));
    }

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
                    mesh.visit[t] = stamp;
                    if ((areaMask & (1 << mesh.areas[t])) == 0) continue;
                    Current = t;
                    return true;
                }
                if (++x > x1) { x = x0; z++; }
                if (z > z1) return false;
                int cell = z * mesh.gridW + x;
                i = mesh.cellStart[cell];
                end = mesh.cellStart[cell + 1];
            }
        }
    }

    /// <summary>Separating-axis test of a triangle against a grid cell (slightly enlarged) in the ground plane.</summary>
    bool TriangleOverlapsCell(int t, int cx, int cz)
    {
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

    static bool PointInTriangle2D(Vector3 p, Vector3 a, Vector3 b, Vector3 c, float eps)
    {
        return Cross2(a, b, p) >= -eps && Cross2(b, c, p) >= -eps && Cross2(c, a, p) >= -eps;
    }

    /// <summary>Height of the triangle's plane at the ground-plane position of <paramref name="p"/>.</summary>
    float HeightOn(int t, float x, float z)
    {
        GetTriangle(t, out var a, out var b, out var c);
        float d = Cross2(a, b, c);
        if (MathF.Abs(d) < 1e-12f) return a.Y;
        var p = new Vector3(x, 0f, z);
        float wa = Cross2(b, c, p) / d, wb = Cross2(c, a, p) / d, wc = 1f - wa - wb;
        return wa * a.Y + wb * b.Y + wc * c.Y;
    }

    static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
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
        if (l2 < 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
    }

    Vector3 ClosestPointOnTriangle(int t, Vector3 p)
    {
        GetTriangle(t, out var a, out var b, out var c);
        return ClosestPointOnTriangle(p, a, b, c);
    }

    // ------------------------------------------------------------------ point queries

    /// <summary>
    /// The triangle under (or over) a point: the ground-plane position lies in it and its surface is within
    /// <see cref="VerticalTolerance"/> of the point's height; of several, the nearest in height. -1 if none.
    /// </summary>
    public int FindTriangle(Vector3 point, int areaMask = AllAreas)
    {
        if (areas.Length == 0 || !float.IsFinite(point.X) || !float.IsFinite(point.Z)) return -1;
        if (point.X < boundsMin.X - 1e-3f || point.X > boundsMax.X + 1e-3f || point.Z < boundsMin.Z - 1e-3f || point.Z > boundsMax.Z + 1e-3f) return -1;
        int cx = Math.Clamp((int)((point.X - gridMinX) / cellSize), 0, gridW - 1);
        int cz = Math.Clamp((int)((point.Z - gridMinZ) / cellSize), 0, gridH - 1);
        int cell = cz * gridW + cx;
        int best = -1; float bestDy = float.MaxValue;
        for (int i = cellStart[cell]; i < cellStart[cell + 1]; i++)
        {
            int t = cellItems[i];
            if ((areaMask & (1 << areas[t])) == 0) continue;
            GetTriangle(t, out var a, out var b, out var c);
            if (!PointInTriangle2D(point, a, b, c, 1e-5f * (1f + MathF.Abs(triangleAreas[t])))) continue;
            float dy = MathF.Abs(HeightOn(t, point.X, point.Z) - point.Y);
            if (dy <= VerticalTolerance && dy < bestDy) { bestDy = dy; best = t; }
        }
        return best;
    }

    /// <summary>
    /// The nearest point of the mesh (restricted to the area mask) within <paramref name="maxDistance"/> of
    /// <paramref name="point"/>, measured in 3D. False (and <c>hit.Hit</c> false) when there is none.
    /// </summary>
    public bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas) =>
        Sample(point, out hit, maxDistance, areaMask, 1f);

    /// <summary>
    /// Like <see cref="SamplePosition"/> but for ground positions: the nearest point in the ground plane wins, height
    /// differences count a tenth (a body at kerb height beside a crosswalk snaps onto the crosswalk, not the kerb).
    /// </summary>
    public bool SampleGround(Vector3 point, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas) =>
        Sample(point, out hit, maxDistance, areaMask, 0.1f);

    bool Sample(Vector3 point, out NavMeshHit hit, float maxDistance, int areaMask, float verticalWeight)
    {
        hit = new NavMeshHit { Triangle = -1, Position = point, Distance = float.PositiveInfinity };
        if (areas.Length == 0 || !(maxDistance >= 0f) || !float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return false;
        // a point standing on a triangle is its own answer
        int on = FindTriangle(point, areaMask);
        if (on >= 0)
        {
            var s = new Vector3(point.X, HeightOn(on, point.X, point.Z), point.Z);
            float d = MathF.Abs(s.Y - point.Y) * MathF.Min(verticalWeight, 1f);
            if (d <= maxDistance) { Fill(ref hit, on, s, d); }
        }
        float r = MathF.Min(maxDistance, (boundsMax - boundsMin).Length() + 1f + MathF.Abs(point.Y - boundsMin.Y));
        if (hit.Hit && hit.Distance < 1e-4f) return true;
        float bestD2 = hit.Hit ? hit.Distance * hit.Distance : r * r;
        // search outward ring by ring so near hits end the search early
        float ringR = cellSize;
        int stamp = NextStamp();
        while (true)
        {
            float rr = MathF.Min(ringR, r);
            foreach (int t in TrianglesUnder(point.X - rr, point.Z - rr, point.X + rr, point.Z + rr, stamp, areaMask))
            {
                Vector3 q; float d2;
                if (verticalWeight >= 1f) { q = ClosestPointOnTriangle(t, point); d2 = Vector3.DistanceSquared(q, point); }
                else
                {
                    GetTriangle(t, out var ta, out var tb, out var tc);
                    var q2 = ClosestPointOnTriangle(new Vector3(point.X, 0f, point.Z), new Vector3(ta.X, 0f, ta.Z), new Vector3(tb.X, 0f, tb.Z), new Vector3(tc.X, 0f, tc.Z));
                    q = new Vector3(q2.X, HeightOn(t, q2.X, q2.Z), q2.Z);
                    float dy = (q.Y - point.Y) * verticalWeight;
                    d2 = (q.X - point.X) * (q.X - point.X) + (q.Z - point.Z) * (q.Z - point.Z) + dy * dy;
                }
                if (d2 <= bestD2) { bestD2 = d2; Fill(ref hit, t, q, MathF.Sqrt(d2)); }
            }
            // anything outside the searched square is at least rr away horizontally
            if (hit.Hit && hit.Distance <= rr) break;
            if (rr >= r) break;
            ringR *= 2f;
        }
        return hit.Hit;
    }

    void Fill(ref NavMeshHit hit, int t, Vector3 p, float d)
    {
        hit.Hit = true; hit.Triangle = t; hit.Position = p; hit.Distance = d; hit.Mask = 1 << areas[t]; hit.Normal = normals[t];
    }

    bool IsBorder(int t, int k, int areaMask)
    {
        int nb = neighbours[t * 3 + k];
        return nb < 0 || (areaMask & (1 << areas[nb])) == 0;
    }

    /// <summary>
    /// The nearest border of the mesh (an edge without a neighbour inside the area mask) from a point on the
    /// mesh. The point is first snapped onto the mesh within <see cref="PathEndpointSearchRadius"/>.
    /// </summary>
    public bool FindClosestEdge(Vector3 point, out NavMeshHit hit, int areaMask = AllAreas)
    {
        hit = new NavMeshHit { Triangle = -1, Position = point, Distance = float.PositiveInfinity };
        if (!SamplePosition(point, out var on, PathEndpointSearchRadius, areaMask)) return false;
        var p = on.Position;
        float maxR = (boundsMax - boundsMin).Length() + 1f;
        float ringR = cellSize;
        float bestD2 = float.MaxValue;
        Vector3 bestPoint = default, bestNormal = default; int bestTri = -1;
        int stamp = NextStamp();
        while (true)
        {
            foreach (int t in TrianglesUnder(p.X - ringR, p.Z - ringR, p.X + ringR, p.Z + ringR, stamp, areaMask))
            {
                for (int k = 0; k < 3; k++)
                {
                    if (!IsBorder(t, k, areaMask)) continue;
                    Vector3 a = vertices[indices[t * 3 + k]], b = vertices[indices[t * 3 + (k + 1) % 3]];
                    var q = ClosestPointOnSegment(p, a, b);
                    float d2 = Vector3.DistanceSquared(p, q);
                    if (d2 < bestD2)
                    {
                        bestD2 = d2; bestPoint = q; bestTri = t;
                        // inward normal: left of a→b in the ground plane
                        var e = Vector2.Normalize(Xz(b) - Xz(a));
                        bestNormal = new Vector3(-e.Y, 0f, e.X);
                    }
                }
            }
            if (bestTri >= 0 && MathF.Sqrt(bestD2) <= ringR) break;
            if (ringR >= maxR) break;
            ringR *= 2f;
        }
        if (bestTri < 0) return false;
        hit = new NavMeshHit { Hit = true, Position = bestPoint, Distance = MathF.Sqrt(bestD2), Normal = bestNormal, Triangle = bestTri, Mask = 1 << areas[bestTri] };
        return true;
    }

    /// <summary>
    /// Traces a straight line over the mesh surface from <paramref name="from"/> towards <paramref name="to"/>
    /// (in the ground plane). Returns true if a border (or an area outside the mask) stops it first; then
    /// <c>hit</c> holds the stopping point. Returns false when the end is reached; <c>hit.Position</c> is the end on the surface.
    /// A start off the mesh counts as blocked at the start.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavMeshHit hit, int areaMask = AllAreas)
    {
        hit = new NavMeshHit { Triangle = -1, Position = from };
        int cur = FindTriangle(from, areaMask);
        if (cur < 0)
        {
            if (!SampleGround(from, out var s, PathEndpointSearchRadius, areaMask)) { hit.Hit = true; return true; }
            cur = s.Triangle; from = s.Position;
        }
        var d = new Vector2(to.X - from.X, to.Z - from.Z);
        float len = d.Length();
        int prev = -1;
        float tEnter = 0f;
        for (int guard = 0; guard <= areas.Length; guard++)
        {
            float tExit = 1f; int exitEdge = -1;
            for (int k = 0; k < 3; k++)
            {
                int nb = neighbours[cur * 3 + k];
                if (nb == prev && prev >= 0) continue;
                Vector3 a = vertices[indices[cur * 3 + k]], b = vertices[indices[cur * 3 + (k + 1) % 3]];
                // outward normal of a CCW edge: right of a→b
                var e = new Vector2(b.X - a.X, b.Z - a.Z);
                var n = new Vector2(e.Y, -e.X);
                float d0 = n.X * (from.X - a.X) + n.Y * (from.Z - a.Z);
                float dd = n.X * d.X + n.Y * d.Y;
                if (dd <= 1e-12f) continue;
                float te = -d0 / dd;
                if (te < tExit) { tExit = te; exitEdge = k; }
            }
            if (exitEdge < 0 || tExit >= 1f)
            {
                hit.Position = new Vector3(to.X, HeightOn(cur, to.X, to.Z), to.Z);
                hit.Triangle = cur; hit.Mask = 1 << areas[cur]; hit.Distance = len; hit.Normal = normals[cur]; hit.Hit = false;
                return false;
            }
            tExit = MathF.Max(tExit, tEnter);
            int next = neighbours[cur * 3 + exitEdge];
            if (next < 0 || (areaMask & (1 << areas[next])) == 0)
            {
                float x = from.X + d.X * tExit, z = from.Z + d.Y * tExit;
                Vector3 a = vertices[indices[cur * 3 + exitEdge]], b = vertices[indices[cur * 3 + (exitEdge + 1) % 3]];
                var e = Vector2.Normalize(Xz(b) - Xz(a));
                hit.Position = new Vector3(x, HeightOn(cur, x, z), z);
                hit.Normal = new Vector3(-e.Y, 0f, e.X);
                hit.Distance = tExit * len; hit.Triangle = cur; hit.Mask = 1 << areas[cur]; hit.Hit = true;
                return true;
            }
            prev = cur; cur = next; tEnter = tExit;
        }
        hit.Hit = true;
        return true;
    }

    /// <summary>Moves from a point on the mesh towards a target, sliding to a stop at the border; returns the reached point on the surface.</summary>
    public Vector3 MoveAlongSurface(Vector3 from, Vector3 to, int areaMask = AllAreas)
    {
        if (!Raycast(from, to, out var hit, areaMask)) return hit.Position;
        if (hit.Triangle < 0) return from;
        // slide along the border by what is left of the move, stepping back a hair from the edge
        var rest = to - hit.Position;
        var n = hit.Normal;
        var slide = rest - n * Vector3.Dot(rest, n);
        slide.Y = 0f;
        var start = hit.Position + n * 1e-3f;
        if (Raycast(start, start + slide, out var hit2, areaMask)) return hit2.Position + hit2.Normal * 1e-3f;
        return hit2.Position;
    }
}
