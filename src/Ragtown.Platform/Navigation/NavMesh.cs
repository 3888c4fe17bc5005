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
}
