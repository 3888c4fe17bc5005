using System.Numerics;

namespace Ragtown.Platform.Navigation;

public sealed partial class NavMesh
{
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
}
