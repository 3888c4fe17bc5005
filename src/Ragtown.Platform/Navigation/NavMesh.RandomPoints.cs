/*
 * Draws random points on the navigation mesh, over all triangles of an area mask or only their
 * parts inside a rectangle, with equal chance for equal ground surface. Both draws scale a random
 * number to the total surface and binary-search running area sums for the triangle it lands in.
 * Whole-mesh draws use tables built by the constructor; rectangle queries refill regionTris and
 * regionCumulative through CollectRegion and clip into clipA and clipB, so each query overwrites
 * the results of the one before.
 */
using System.Numerics;

namespace Ragtown.Platform.Navigation;

public sealed partial class NavMesh
{
    /// <summary>A random point on the triangles of the mask, uniform over their ground-plane surface. False if the mask has no surface.</summary>
    public bool RandomPoint(int areaMask, Random rng, out Vector3 point)
    {
        point = default;
        rng ??= Random.Shared;
        float total = GetSurfaceArea(areaMask);
        if (!(total > 0f)) return false;
        float pick = (float)rng.NextDouble() * total;
        int area = -1;
        // Spends pick area by area; what is left at the break is the offset into that area's own
        // sums. With totals 4 and 6, pick 7 skips the first and leaves 3. Should rounding run past
        // the end, the last area with surface stays chosen.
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
        // A miss returns the complement of the first larger sum's index: with sums 2, 5, 10, pick
        // 6 gives ~2, so index 2, which owns the span from 5 to 10.
        if (idx < 0) idx = ~idx;
        idx = Math.Min(idx, cum.Length - 1);
        GetTriangle(areaTriangles[area][idx], out var ta, out var tb, out var tc);
        point = UniformInTriangle(ta, tb, tc, rng);
        return true;
    }

    static Vector3 UniformInTriangle(Vector3 a, Vector3 b, Vector3 c, Random rng)
    {
        float u = (float)rng.NextDouble(), v = (float)rng.NextDouble();
        // Folds the far half of the parallelogram back onto the triangle: 0.8, 0.6 becomes 0.2,
        // 0.4. Clamping instead would crowd points along the edge.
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
        // CollectRegion leaves clipA holding the last triangle it visited, so the chosen one is
        // clipped again.
        int m = ClipTriangle(t, min, max);
        // fan triangles of the clipped polygon, picked by area
        float total = 0f;
        for (int k = 1; k + 1 < m; k++) total += MathF.Abs(Cross2V(clipA[0], clipA[k], clipA[k + 1]));
        float r = (float)rng.NextDouble() * total;
        int f = 1;
        // Stops at the last fan triangle even if rounding leaves r too large, so f + 1 stays
        // within the m corners. Both total and s are doubled areas, so the missing half cancels.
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
        // Negated comparisons turn away NaN bounds along with empty rectangles; the lists, already
        // cleared, then read as zero surface.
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
        // Four passes swap buffers, so the result ends in clipA, where callers read it. Each pass
        // can add one corner, so seven is the most.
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
                // The ends lie on different sides of the bound, so qv - pv is not zero. From 1 to
                // 5 with bound 2, s is 0.25.
                float s = (bound - pv) / (qv - pv);
                dst[m++] = p + (q - p) * s;
            }
        }
        return m;
    }
}
