using System.Numerics;

namespace Ragtown.Platform.Navigation;

public sealed partial class NavMesh
{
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
