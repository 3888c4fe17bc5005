using System.Numerics;

namespace Ragtown.Platform.Traffic;

public sealed partial class TrafficSegment
{
    /// <summary>
    /// The connectors whose paths come so close to this connector's that two cars on them at the same
    /// time could touch (filled by <see cref="TrafficNetwork.FindConflicts"/>; empty for lanes).
    /// </summary>
    public readonly List<TrafficSegment> Conflicts = new();
}

public sealed partial class TrafficNetwork
{
    /// <summary>
    /// Finds, for every connector, the connectors it conflicts with: those whose waypoint polylines come
    /// within <paramref name="clearance"/> metres of its own in the ground plane. Connectors leaving the
    /// same lane do not conflict (cars from one lane follow each other in line); connectors meeting the
    /// same lane do. Replaces earlier results.
    /// </summary>
    public void FindConflicts(float clearance)
    {
        var connectors = new List<TrafficSegment>();
        foreach (var s in segments)
        {
            s.Conflicts.Clear();
            if (s.IsConnector && s.Waypoints.Count >= 2) connectors.Add(s);
        }
        var boxes = new (Vector2 min, Vector2 max)[connectors.Count];
        for (int i = 0; i < connectors.Count; i++) boxes[i] = Bounds(connectors[i], clearance * 0.5f);
        for (int i = 0; i < connectors.Count; i++)
            for (int j = i + 1; j < connectors.Count; j++)
            {
                var a = connectors[i]; var b = connectors[j];
                if (!Overlap(boxes[i], boxes[j])) continue;
                if (Ground(a.Start - b.Start).LengthSquared() < 0.25f) continue;
                if (PolylineDistance(a, b) >= clearance) continue;
                a.Conflicts.Add(b);
                b.Conflicts.Add(a);
            }
    }

    static Vector2 Ground(Vector3 v) => new(v.X, v.Z);

    static (Vector2 min, Vector2 max) Bounds(TrafficSegment s, float pad)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var w in s.Waypoints) { var p = Ground(w); min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return (min - new Vector2(pad), max + new Vector2(pad));
    }

    static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X <= b.max.X && b.min.X <= a.max.X && a.min.Y <= b.max.Y && b.min.Y <= a.max.Y;

    /// <summary>Smallest ground-plane distance between the two waypoint polylines.</summary>
    public static float PolylineDistance(TrafficSegment a, TrafficSegment b)
    {
        float best = float.MaxValue;
        for (int i = 1; i < a.Waypoints.Count; i++)
            for (int j = 1; j < b.Waypoints.Count; j++)
                best = MathF.Min(best, SegmentDistance(Ground(a.Waypoints[i - 1]), Ground(a.Waypoints[i]), Ground(b.Waypoints[j - 1]), Ground(b.Waypoints[j])));
        return best;
    }

    static float SegmentDistance(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        if (Cross(p2 - p1, q1 - p1) * Cross(p2 - p1, q2 - p1) < 0f && Cross(q2 - q1, p1 - q1) * Cross(q2 - q1, p2 - q1) < 0f) return 0f;
        return MathF.Min(MathF.Min(PointDistance(p1, q1, q2), PointDistance(p2, q1, q2)), MathF.Min(PointDistance(q1, p1, p2), PointDistance(q2, p1, p2)));
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static float PointDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
