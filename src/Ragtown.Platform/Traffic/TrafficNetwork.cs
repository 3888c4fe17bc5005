using System.Numerics;

namespace Ragtown.Platform.Traffic;

/// <summary>
/// One drivable lane piece: an ordered list of waypoint positions on the lane centre and the
/// segments a car may continue on when it reaches the end. Lane segments run between two
/// intersections; connector segments run through an intersection from one lane to the next.
/// </summary>
public sealed partial class TrafficSegment
{
    /// <summary>Index of the segment in its network's list.</summary>
    public int Index { get; internal set; } = -1;
    public string Name;
    /// <summary>Waypoint positions in driving order.</summary>
    public readonly List<Vector3> Waypoints = new();
    /// <summary>Segments a car may take after the last waypoint.</summary>
    public readonly List<TrafficSegment> NextSegments = new();
    /// <summary>True for a piece through an intersection, false for a lane between intersections.</summary>
    public bool IsConnector;
    /// <summary>Half the lane width in metres: how far from the waypoint polyline a position still counts as on the segment.</summary>
    public float LaneHalfWidth = 2f;
    /// <summary>Vertical tolerance of the on-segment test.</summary>
    public float HeightTolerance = 2.5f;

    public TrafficSegment(string name = null) { Name = name ?? "Segment"; }

    public Vector3 Start => Waypoints.Count > 0 ? Waypoints[0] : Vector3.Zero;
    public Vector3 End => Waypoints.Count > 0 ? Waypoints[^1] : Vector3.Zero;

    /// <summary>Length of the waypoint polyline in metres.</summary>
    public float Length
    {
        get
        {
            float l = 0f;
            for (int i = 1; i < Waypoints.Count; i++) l += Vector3.Distance(Waypoints[i - 1], Waypoints[i]);
            return l;
        }
    }

    /// <summary>
    /// Whether a world position lies on this segment: within <see cref="LaneHalfWidth"/> of the
    /// waypoint polyline in the ground plane and within <see cref="HeightTolerance"/> of its height.
    /// </summary>
    public bool IsOnSegment(Vector3 position)
    {
        if (Waypoints.Count == 0) return false;
        var p = new Vector2(position.X, position.Z);
        float limit = LaneHalfWidth * LaneHalfWidth;
        if (Waypoints.Count == 1)
        {
            var w = Waypoints[0];
            return Vector2.DistanceSquared(p, new Vector2(w.X, w.Z)) <= limit && MathF.Abs(position.Y - w.Y) <= HeightTolerance;
        }
        for (int i = 1; i < Waypoints.Count; i++)
        {
            var a3 = Waypoints[i - 1]; var b3 = Waypoints[i];
            var a = new Vector2(a3.X, a3.Z); var b = new Vector2(b3.X, b3.Z);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            var closest = a + ab * t;
            if (Vector2.DistanceSquared(p, closest) > limit) continue;
            float y = a3.Y + (b3.Y - a3.Y) * t;
            if (MathF.Abs(position.Y - y) <= HeightTolerance) return true;
        }
        return false;
    }

    public override string ToString() => $"{Name} ({Waypoints.Count} waypoints, {NextSegments.Count} next)";
}

/// <summary>The traffic network: an ordered list of segments linked by their next segments.</summary>
public sealed partial class TrafficNetwork
{
    readonly List<TrafficSegment> segments = new();
    public IReadOnlyList<TrafficSegment> Segments => segments;

    public TrafficSegment Add(TrafficSegment segment)
    {
        ArgumentNullException.ThrowIfNull(segment);
        if (segment.Index >= 0) throw new InvalidOperationException($"segment '{segment.Name}' already belongs to a network");
        segment.Index = segments.Count;
        segments.Add(segment);
        return segment;
    }

    /// <summary>Lets a car continue from <paramref name="from"/> onto <paramref name="to"/> (once per pair).</summary>
    public static void Connect(TrafficSegment from, TrafficSegment to)
    {
        if (!from.NextSegments.Contains(to)) from.NextSegments.Add(to);
    }

    /// <summary>The first segment, in list order, whose on-segment test accepts the position; null if none.</summary>
    public TrafficSegment FindSegmentAt(Vector3 position)
    {
        for (int i = 0; i < segments.Count; i++)
            if (segments[i].IsOnSegment(position)) return segments[i];
        return null;
    }

    /// <summary>
    /// Checks the network for faults a driver cannot cope with: segments with fewer than two
    /// waypoints, without next segments, or whose next segment starts farther than
    /// <paramref name="maxGap"/> metres from their end. Returns one line per fault.
    /// </summary>
    public List<string> Validate(float maxGap = 0.5f)
    {
        var problems = new List<string>();
        foreach (var s in segments)
        {
            if (s.Waypoints.Count < 2) problems.Add($"{s.Name}: {s.Waypoints.Count} waypoints");
            if (s.NextSegments.Count == 0) problems.Add($"{s.Name}: no next segment");
            foreach (var n in s.NextSegments)
            {
                float gap = Vector3.Distance(s.End, n.Start);
                if (gap > maxGap) problems.Add($"{s.Name} -> {n.Name}: gap of {gap:0.00} m");
            }
        }
        return problems;
    }
}
