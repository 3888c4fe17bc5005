using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Traffic;

namespace Ragtown.Game.Traffic;

/// <summary>
/// The traffic network's system object: the network's segments and, for every segment, its
/// waypoint nodes. Only segments with at least two waypoints take part in driving and spawning
/// (a car needs a waypoint ahead and the direction to the next one).
/// </summary>
public class TrafficSystem : Component
{
    public float waypointSize = 0.6f;
    public bool hideGuides = true;

    TrafficNetwork network;
    readonly List<TrafficSegment> segments = new();
    Waypoint[][] waypointsBySegment = Array.Empty<Waypoint[]>();

    public TrafficNetwork Network => network;

    /// <summary>Who may drive through the crossings now.</summary>
    public CrossingRightOfWay RightOfWay { get; private set; } = new(null);

    /// <summary>The segments cars may drive and spawn on, in the network's order.</summary>
    public IReadOnlyList<TrafficSegment> Segments => segments;

    /// <summary>The waypoints of a segment in driving order (empty for a segment that is not driven).</summary>
    public IReadOnlyList<Waypoint> WaypointsOf(TrafficSegment segment)
    {
        if (segment == null || segment.Index < 0 || segment.Index >= waypointsBySegment.Length) return Array.Empty<Waypoint>();
        return waypointsBySegment[segment.Index] ?? Array.Empty<Waypoint>();
    }

    /// <summary>Whether cars may drive this segment.</summary>
    public bool IsDriven(TrafficSegment segment) => WaypointsOf(segment).Count >= 2;

    /// <summary>
    /// Builds the system on <paramref name="node"/>: one child per driven segment, one "Waypoint-N"
    /// child per waypoint with its <see cref="Waypoint"/>. Segments with fewer than two waypoints are
    /// left out with a warning.
    /// </summary>
    public static TrafficSystem Create(SceneObject node, TrafficNetwork network)
    {
        ArgumentNullException.ThrowIfNull(node);
        var system = node.AddComponent<TrafficSystem>();
        system.Load(network);
        return system;
    }

    void Load(TrafficNetwork source)
    {
        network = source;
        segments.Clear();
        RightOfWay = new CrossingRightOfWay(source);
        int count = source?.Segments.Count ?? 0;
        waypointsBySegment = new Waypoint[count][];
        if (count == 0)
        {
            Log.Warning("Traffic system has no segments; no car can drive.");
            return;
        }
        int skipped = 0;
        foreach (var seg in source.Segments)
        {
            if (seg.Waypoints.Count < 2) { skipped++; continue; }
            var segNode = new SceneObject(seg.Name, SceneObject);
            var list = new Waypoint[seg.Waypoints.Count];
            for (int i = 0; i < list.Length; i++)
            {
                var wpNode = new SceneObject(Waypoint.NamePrefix + i, segNode) { Tag = Waypoint.WaypointTag };
                wpNode.Transform.Position = seg.Waypoints[i];
                var wp = wpNode.AddComponent<Waypoint>();
                wp.id = i;
                wp.segment = seg;
                wp.Position = seg.Waypoints[i];
                list[i] = wp;
            }
            waypointsBySegment[seg.Index] = list;
            segments.Add(seg);
        }
        if (skipped > 0) Log.Warning($"Traffic system: {skipped} segment(s) with fewer than 2 waypoints are left out of driving and spawning.");
    }

    protected override void OnCreate() => Waypoint.trafficSystem ??= this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Waypoint.trafficSystem, this)) Waypoint.trafficSystem = null;
    }
}
