using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Traffic;

namespace Ragtown.Game.World;

/// <summary>The built city: its layout data and handles on the scene objects made from it.</summary>
public sealed class City
{
    public CityLayout Layout { get; internal set; }
    /// <summary>Parent of the static city objects (props and sea tiles are top-level objects of their own).</summary>
    public SceneObject Root { get; internal set; }
    public SceneObject MenuBench { get; internal set; }
    /// <summary>Where the seated player goes in the main menu.</summary>
    public Pose MenuSeatPose => Layout.MenuBench.SeatPose;
    public Pose MenuCameraPose => Layout.MenuCameraPose;
    /// <summary>An empty node at the centre of each spawn zone, named after it (for the zone components).</summary>
    public readonly List<SceneObject> SpawnZoneNodes = new();
    public IReadOnlyList<SpawnZonePlan> SpawnZones => Layout.SpawnZones;
    public TrafficNetwork Traffic => Layout.Traffic;
    /// <summary>Node for the traffic system object ("Traffic System").</summary>
    public SceneObject TrafficSystem { get; internal set; }
    /// <summary>Node at the centre of the kill volume ("Kill Volume"), on the trigger layer.</summary>
    public SceneObject KillVolumeNode { get; internal set; }
    public Bounds KillVolume => Layout.KillVolume;
    public readonly List<SceneObject> Buildings = new();
    public readonly List<MeshRenderer> BuildingRenderers = new();
    public readonly List<SceneObject> Props = new();
    /// <summary>The park's benches but the menu bench: loose props like <see cref="Props"/>, built from the layout's benches.</summary>
    public readonly List<SceneObject> ParkBenches = new();
    public readonly List<SceneObject> OceanTiles = new();
    public readonly List<CustomOcclusionCulling> OcclusionPairs = new();
    /// <summary>The merged static meshes (ground, markings, details).</summary>
    public readonly List<MeshRenderer> StaticRenderers = new();

    /// <summary>Triangles of the static city (ground, markings, details, buildings, sea).</summary>
    public int StaticTriangleCount { get; internal set; }
    /// <summary>Triangles of all props together.</summary>
    public int PropTriangleCount { get; internal set; }
}
