using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Traffic;

namespace Ragtown.Game.Traffic;

/// <summary>
/// One waypoint node of the traffic network. Waypoints do not move at run time, so the node's
/// world position is cached when the waypoint is created and drivers read <see cref="Position"/>.
/// </summary>
public class Waypoint : Component
{
    public const string WaypointTag = "Waypoint";
    public const string NamePrefix = "Waypoint-";

    /// <summary>The first traffic system of an engine, kept while it lives.</summary>
    sealed class Network { public TrafficSystem system; }

    /// <summary>The calling engine's network system object, looked up once for drawing.</summary>
    public static TrafficSystem trafficSystem
    {
        get => EngineContext.Current.Get<Network>().system;
        set => EngineContext.Current.Get<Network>().system = value;
    }

    /// <summary>Index of the waypoint within its segment.</summary>
    public int id;
    /// <summary>The segment the waypoint belongs to.</summary>
    public TrafficSegment segment;

    public Vector3 Position { get; set; }

    protected override void OnCreate() => Position = Transform.Position;

    /// <summary>Renumbers the waypoint (and moves it to another segment when one is given): name, tag and sibling index follow.</summary>
    public void Refresh(int newId, TrafficSegment newSegment)
    {
        id = newId;
        if (newSegment != null) segment = newSegment;
        SceneObject.Name = NamePrefix + newId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SceneObject.Tag = WaypointTag;
        Transform.SiblingIndex = newId;
        RemoveCollider();
    }

    /// <summary>Destroys the sphere collider that editing tools leave on a waypoint node, if any.</summary>
    public void RemoveCollider()
    {
        if (SceneObject.TryGetComponent(out SphereCollider sphere)) Destroy(sphere);
    }
}
