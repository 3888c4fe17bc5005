using System.Numerics;

namespace Ragtown.Platform.Navigation;

public sealed partial class NavMesh
{
    // ---- shared scratch (main thread only) ----
    int[] visit;          // stamp per triangle for "seen in this query"
    int stampCounter;
    int[] openStamp, closedStamp;
    float[] gCost;
    int[] parent;
    Vector3[] entry;
    // binary heap of (f, triangle) with lazy deletion
    float[] heapKey;
    int[] heapTri;
    int heapCount;
    int[] corridor;
    Vector3[] portalLeft, portalRight;
    readonly List<int> regionTris = new();
    readonly List<float> regionCumulative = new();
    readonly Vector2[] clipA = new Vector2[16], clipB = new Vector2[16];

    /// <summary>Number of triangles the last path query expanded (for tuning and benchmarks).</summary>
    public int LastSearchNodeCount { get; private set; }

    void AllocateScratch(int n)
    {
        visit = new int[n]; openStamp = new int[n]; closedStamp = new int[n];
        gCost = new float[n]; parent = new int[n]; entry = new Vector3[n];
        heapKey = new float[Math.Max(16, n)]; heapTri = new int[Math.Max(16, n)];
        corridor = new int[Math.Max(16, n)];
        portalLeft = new Vector3[Math.Max(16, n + 1)]; portalRight = new Vector3[Math.Max(16, n + 1)];
    }

    int NextStamp()
    {
        if (++stampCounter == int.MaxValue)
        {
            Array.Clear(visit); Array.Clear(openStamp); Array.Clear(closedStamp);
            stampCounter = 1;
        }
        return stampCounter;
    }

    void HeapPush(float key, int tri)
    {
        if (heapCount == heapKey.Length) { Array.Resize(ref heapKey, heapCount * 2); Array.Resize(ref heapTri, heapCount * 2); }
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapKey[p] <= key) break;
            heapKey[i] = heapKey[p]; heapTri[i] = heapTri[p]; i = p;
        }
        heapKey[i] = key; heapTri[i] = tri;
    }

    int HeapPop()
    {
        int top = heapTri[0];
        heapCount--;
        if (heapCount > 0)
        {
            float key = heapKey[heapCount]; int tri = heapTri[heapCount];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= heapCount) break;
                int r = l + 1;
                int m = r < heapCount && heapKey[r] < heapKey[l] ? r : l;
                if (heapKey[m] >= key) break;
                heapKey[i] = heapKey[m]; heapTri[i] = heapTri[m]; i = m;
            }
            heapKey[i] = key; heapTri[i] = tri;
        }
        return top;
    }

    // ------------------------------------------------------------------ paths

    /// <summary>Route over the areas of the mask with the mesh's own area costs. See <see cref="CalculatePath(Vector3, Vector3, NavMeshQueryFilter, NavMeshPath)"/>.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path) =>
        CalculatePath(from, to, new NavMeshQueryFilter(areaMask), path);

    /// <summary>
    /// Computes a route from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>.
    /// Both ends are snapped onto the mesh (nearest in the ground plane, see <see cref="SampleGround"/>) within <see cref="PathEndpointSearchRadius"/>. The route is
    /// <see cref="NavMeshPathStatus.Complete"/> when it reaches the end, <see cref="NavMeshPathStatus.Partial"/>
    /// (ending at the reachable point closest to the end) when the end is off the mesh or cut off, and
    /// <see cref="NavMeshPathStatus.Invalid"/> (no corners) when the start is not on the mesh.
    /// Returns whether a route (complete or partial) was found.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshQueryFilter filter, NavMeshPath path)
    {
        if (path is null) return false;
        path.Reset();
        path.Status = NavMeshPathStatus.Invalid;
        int mask = filter.AreaMask;
        var costs = filter.Costs is { Length: >= AreaCount } ? filter.Costs : areaCosts;
        if (!SampleGround(from, out var startHit, PathEndpointSearchRadius, mask)) return false;
        int startTri = startHit.Triangle;
        var start = startHit.Position;
        bool endOnMesh = SampleGround(to, out var endHit, PathEndpointSearchRadius, mask);
        int endTri = endOnMesh ? endHit.Triangle : -1;
        var goal = endOnMesh ? endHit.Position : to;

        float minCost = float.MaxValue;
        for (int a = 0; a < AreaCount; a++)
            if ((mask & (1 << a)) != 0 && areaTotals[a] > 0f) minCost = MathF.Min(minCost, MathF.Max(0.01f, costs[a]));
        if (minCost == float.MaxValue) minCost = 1f;

        int stamp = NextStamp();
        heapCount = 0;
        gCost[startTri] = 0f; parent[startTri] = -1; entry[startTri] = start; openStamp[startTri] = stamp;
        HeapPush(Vector3.Distance(start, goal) * minCost, startTri);
        int best = startTri;
        float bestDist = Vector3.DistanceSquared(ClosestPointOnTriangle(startTri, goal), goal);
        int reached = -1;
        int expanded = 0;
        while (heapCount > 0)
        {
            int cur = HeapPop();
            if (closedStamp[cur] == stamp) continue;
            closedStamp[cur] = stamp;
            expanded++;
            if (cur == endTri) { reached = cur; break; }
            // the closest triangle to the goal so far, for a partial route if the goal is cut off
            float dg = Vector3.DistanceSquared(ClosestPointOnTriangle(cur, goal), goal);
            if (dg < bestDist) { bestDist = dg; best = cur; }
            var p = entry[cur];
            float cc = MathF.Max(0.01f, costs[areas[cur]]);
            for (int k = 0; k < 3; k++)
            {
                int nb = neighbours[cur * 3 + k];
                if (nb < 0 || closedStamp[nb] == stamp || (mask & (1 << areas[nb])) == 0) continue;
                Vector3 a = vertices[indices[cur * 3 + k]], b = vertices[indices[cur * 3 + (k + 1) % 3]];
                var x = PortalPoint(p, goal, a, b);
                float g = gCost[cur] + Vector3.Distance(p, x) * cc;
                if (openStamp[nb] == stamp && gCost[nb] <= g) continue;
                openStamp[nb] = stamp;
                gCost[nb] = g; parent[nb] = cur; entry[nb] = x;
                HeapPush(g + Vector3.Distance(x, goal) * minCost, nb);
            }
        }
        LastSearchNodeCount = expanded;

        int last = reached >= 0 ? reached : best;
        Vector3 end = reached >= 0 ? goal : ClosestPointOnTriangle(last, goal);
        // corridor, start → end
        int n = 0;
        for (int t = last; t >= 0; t = parent[t])
        {
            corridor[n++] = t;
            if (t == startTri) break;
        }
        Array.Reverse(corridor, 0, n);
        StringPull(start, end, n, path);
        path.Status = reached >= 0 ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial;
        return true;
    }

    /// <summary>A point on the portal a–b for the search: where the straight line towards the goal crosses it, else the better end.</summary>
    static Vector3 PortalPoint(Vector3 p, Vector3 goal, Vector3 a, Vector3 b)
    {
        // keep a little inside the portal so that corners do not sit exactly on vertices
        var ab = b - a;
        float inset = MathF.Min(0.1f, 0.5f * ab.Length()) / MathF.Max(ab.Length(), 1e-6f);
        var a2 = a + ab * inset; var b2 = b - ab * inset;
        float d1 = Cross2(p, goal, a2), d2 = Cross2(p, goal, b2);
        if (d1 * d2 < 0f)
        {
            float t = d1 / (d1 - d2);
            return a2 + (b2 - a2) * t;
        }
        float ca = Vector3.Distance(p, a2) + Vector3.Distance(a2, goal);
        float cb = Vector3.Distance(p, b2) + Vector3.Distance(b2, goal);
        return ca <= cb ? a2 : b2;
    }

    /// <summary>Pulls the route tight through the corridor's portals (funnel), writing the corners.</summary>
    void StringPull(Vector3 start, Vector3 end, int n, NavMeshPath path)
    {
        int np = 0;
        portalLeft[np] = start; portalRight[np] = start; np++;
        for (int i = 0; i + 1 < n; i++)
        {
            int t = corridor[i], next = corridor[i + 1];
            int k = 0;
            for (; k < 3; k++) if (neighbours[t * 3 + k] == next) break;
            if (k == 3) continue;
            // leaving a counter-clockwise triangle through edge k: corner k is on the right, corner k+1 on the left
            portalRight[np] = vertices[indices[t * 3 + k]];
            portalLeft[np] = vertices[indices[t * 3 + (k + 1) % 3]];
            np++;
        }
        portalLeft[np] = end; portalRight[np] = end; np++;

        path.Add(start);
        Vector3 apex = start, left = start, right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < np; i++)
        {
            var l = portalLeft[i]; var r = portalRight[i];
            // tighten the right side (the right boundary may only move left)
            if (Cross2(apex, right, r) >= 0f)
            {
                if (Near(apex, right) || Cross2(apex, left, r) < 0f) { right = r; rightIndex = i; }
                else
                {
                    path.Add(left);
                    apex = left; apexIndex = leftIndex;
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            // tighten the left side (the left boundary may only move right)
            if (Cross2(apex, left, l) <= 0f)
            {
                if (Near(apex, left) || Cross2(apex, right, l) > 0f) { left = l; leftIndex = i; }
                else
                {
                    path.Add(right);
                    apex = right; apexIndex = rightIndex;
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        path.Add(end);
    }

    static bool Near(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z) < 1e-10f;

    // ------------------------------------------------------------------ random points

    /// <summary>A random point on the triangles of the mask, uniform over their ground-plane surface. False if the mask has no surface.</summary>
    public bool RandomPoint(int areaMask, Random rng, out Vector3 point)
    {
        point = default;
        rng ??= Random.Shared;
        float total = GetSurfaceArea(areaMask);
        if (!(total > 0f)) return false;
        float pick = (float)rng.NextDouble() * total;
        int area = -1;
        for (int a = 0; a < AreaCount; a++)
        {
            if ((areaMask & (1 << a)) == 0 || areaTotals[a] <= 0f) continue;
            area = a;
            if (pick < areaTotals[a]) break;
            pick -= areaTotals[a];
        }
        if (area < 0) return false;
        var cum = areaCumulative[area];
        pick = MathF.Min(pick, cum[^1]);
        int idx = Array.BinarySearch(cum, pick);
        if (idx < 0) idx = ~idx;
        idx = Math.Min(idx, cum.Length - 1);
        GetTriangle(areaTriangles[area][idx], out var ta, out var tb, out var tc);
        point = UniformInTriangle(ta, tb, tc, rng);
        return true;
    }

    static Vector3 UniformInTriangle(Vector3 a, Vector3 b, Vector3 c, Random rng)
    {
        float u = (float)rng.NextDouble(), v = (float)rng.NextDouble();
        if (u + v > 1f) { u = 1f - u; v = 1f - v; }
        return a + (b - a) * u + (c - a) * v;
    }

    /// <summary>
    /// Ground-plane surface of the mask's triangles inside the axis-aligned rectangle [min, max] (x, z), in square metres.
    /// </summary>
    public float GetSurfaceAreaInRect(Vector2 min, Vector2 max, int areaMask = AllAreas)
    {
        CollectRegion(min, max, areaMask);
        return regionCumulative.Count == 0 ? 0f : regionCumulative[^1];
    }

    /// <summary>A random point on the mask's triangles inside the rectangle [min, max] (x, z), uniform over that surface.</summary>
    public bool RandomPointInRect(Vector2 min, Vector2 max, int areaMask, Random rng, out Vector3 point)
    {
        point = default;
        rng ??= Random.Shared;
        CollectRegion(min, max, areaMask);
        if (regionCumulative.Count == 0 || !(regionCumulative[^1] > 0f)) return false;
        float pick = (float)rng.NextDouble() * regionCumulative[^1];
        int i = regionCumulative.BinarySearch(pick);
        if (i < 0) i = ~i;
        i = Math.Min(i, regionTris.Count - 1);
        int t = regionTris[i];
        int m = ClipTriangle(t, min, max);
        // fan triangles of the clipped polygon, picked by area
        float total = 0f;
        for (int k = 1; k + 1 < m; k++) total += MathF.Abs(Cross2V(clipA[0], clipA[k], clipA[k + 1]));
        float r = (float)rng.NextDouble() * total;
        int f = 1;
        for (; f + 1 < m - 1; f++)
        {
            float s = MathF.Abs(Cross2V(clipA[0], clipA[f], clipA[f + 1]));
            if (r < s) break;
            r -= s;
        }
        float u = (float)rng.NextDouble(), v = (float)rng.NextDouble();
        if (u + v > 1f) { u = 1f - u; v = 1f - v; }
        var p2 = clipA[0] + (clipA[f] - clipA[0]) * u + (clipA[f + 1] - clipA[0]) * v;
        point = new Vector3(p2.X, HeightOn(t, p2.X, p2.Y), p2.Y);
        return true;
    }

    static float Cross2V(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    void CollectRegion(Vector2 min, Vector2 max, int areaMask)
    {
        regionTris.Clear(); regionCumulative.Clear();
        if (areas.Length == 0 || !(max.X > min.X) || !(max.Y > min.Y)) return;
        if (max.X < boundsMin.X || min.X > boundsMax.X || max.Y < boundsMin.Z || min.Y > boundsMax.Z) return;
        int stamp = NextStamp();
        float sum = 0f;
        foreach (int t in TrianglesUnder(min.X, min.Y, max.X, max.Y, stamp, areaMask))
        {
            int m = ClipTriangle(t, min, max);
            if (m < 3) continue;
            float s = 0f;
            for (int k = 1; k + 1 < m; k++) s += Cross2V(clipA[0], clipA[k], clipA[k + 1]);
            s = MathF.Abs(s) * 0.5f;
            if (s <= 0f) continue;
            sum += s;
            regionTris.Add(t); regionCumulative.Add(sum);
        }
    }

    /// <summary>Clips a triangle (ground plane) to a rectangle; the polygon is left in <see cref="clipA"/>, its corner count returned.</summary>
    int ClipTriangle(int t, Vector2 min, Vector2 max)
    {
        GetTriangle(t, out var a, out var b, out var c);
        clipA[0] = Xz(a); clipA[1] = Xz(b); clipA[2] = Xz(c);
        int m = 3;
        m = ClipAxis(clipA, m, clipB, 0, min.X, true);
        m = ClipAxis(clipB, m, clipA, 0, max.X, false);
        m = ClipAxis(clipA, m, clipB, 1, min.Y, true);
        m = ClipAxis(clipB, m, clipA, 1, max.Y, false);
        return m;
    }

    static int ClipAxis(Vector2[] src, int n, Vector2[] dst, int axis, float bound, bool keepAbove)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = src[i]; var q = src[(i + 1) % n];
            float pv = axis == 0 ? p.X : p.Y, qv = axis == 0 ? q.X : q.Y;
            bool pin = keepAbove ? pv >= bound : pv <= bound;
            bool qin = keepAbove ? qv >= bound : qv <= bound;
            if (pin) dst[m++] = p;
            if (pin != qin)
            {
                float s = (bound - pv) / (qv - pv);
                dst[m++] = p + (q - p) * s;
            }
        }
        return m;
    }
}
