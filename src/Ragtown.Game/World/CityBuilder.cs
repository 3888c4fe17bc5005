/*
 * Entry point that turns a layout into a populated scene, with the palette and helpers the other
 * builder methods share. Build creates the City record first, because each step reads its Layout
 * and adds objects and triangle counts to it. Fixed scenery is parented to the "City" root, while
 * sea tiles, props, park benches and the kill volume are top-level objects of the scene. Removing
 * the root alone therefore does not remove the whole city.
 */
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Game.Common;

namespace Ragtown.Game.World;

/// <summary>Turns a <see cref="CityLayout"/> into scene objects: merged static meshes, buildings, sea tiles and props.</summary>
public static partial class CityBuilder
{
    public const string PropTag = "Prop";
    /// <summary>Size of the square cells the static detail meshes are merged in.</summary>
    public const float ChunkSize = 160f;

    static readonly Color Asphalt = Color.FromHex("#55585d");
    static readonly Color Quay = Color.FromHex("#8d8576");
    static readonly Color SidewalkTop = Color.FromHex("#aaa59b");
    static readonly Color KerbSide = Color.FromHex("#9c978d");
    static readonly Color PlotTop = Color.FromHex("#9a958a");
    static readonly Color Grass = Color.FromHex("#5a9442");
    static readonly Color ShoreGrass = Color.FromHex("#679c48");
    static readonly Color Sand = Color.FromHex("#c9b47e");
    static readonly Color PathColor = Color.FromHex("#bfae84");
    static readonly Color Marking = Color.FromHex("#f1f0e6");
    static readonly Color CentreLine = Color.FromHex("#f0cf4a");
    static readonly Color Trunk = Color.FromHex("#7a5a3c");
    static readonly Color LampPole = Color.FromHex("#3e4449");
    static readonly Color LampHead = Color.FromHex("#fff2c4");
    static readonly Color BenchWood = Color.FromHex("#9a6a3f");
    static readonly Color BenchIron = Color.FromHex("#3a3d40");

    /// <summary>
    /// Equal seeds give equal layouts, so a city can be rebuilt from its seed alone.
    /// </summary>
    public static City Build(Scene scene, int seed = 1234) => Build(scene, CityLayout.Generate(seed));

    public static City Build(Scene scene, CityLayout layout)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        var city = new City { Layout = layout };
        // Disposed when the method returns, so everything created below falls inside the batch.
        using var batch = scene.BeginBatch();
        var root = new SceneObject("City", null, scene);
        city.Root = root;

        BuildGround(city, root);
        BuildMarkings(city, root);
        BuildDetails(city, root);
        StreetClutter.Build(city, root);
        BuildBuildings(city, root);
        BuildOcean(city, scene);
        BuildProps(city, scene);
        BuildParkBenches(city, scene);

        var traffic = new SceneObject("Traffic System", root);
        city.TrafficSystem = traffic;
        var zones = new SceneObject("Spawn Zones", root);
        // Each zone becomes an empty marker node at its centre, added in layout order, so
        // SpawnZoneNodes and SpawnZones match by index if the list starts empty.
        foreach (var z in layout.SpawnZones)
        {
            var node = new SceneObject(z.Name, zones);
            node.Transform.Position = z.Center;
            city.SpawnZoneNodes.Add(node);
        }
        var kill = new SceneObject("Kill Volume", null, scene) { Layer = GameLayers.Trigger };
        // The layout centres this box at y −30 with a height of 20, so it fills −40 to −20, well
        // below the sea at −0.6, and reaches 100 m past the outer tiles on each side.
        kill.Transform.Position = layout.KillVolume.Center;
        var trigger = kill.AddComponent<BoxCollider>();
        trigger.Size = layout.KillVolume.Size;
        trigger.IsTrigger = true;
        kill.AddComponent<PhysicsKillTrigger>();
        city.KillVolumeNode = kill;
        return city;
    }

    /// <summary>
    /// Bakes the builder's geometry into a new static object and records it in the city's renderer
    /// list and triangle total. Callers that need colliders or a different pose add them through
    /// the returned renderer.
    /// </summary>
    static MeshRenderer AddStatic(City city, SceneObject parent, string name, MeshBuilder mb, Material material, int layer, bool castShadows = true)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh(name);
        r.Material = material;
        r.IsStatic = true;
        r.CastShadows = castShadows;
        city.StaticRenderers.Add(r);
        city.StaticTriangleCount += mb.TriangleCount;
        return r;
    }

    /// <summary>
    /// White, since the surface colours are given to the MeshBuilder; each call makes a new
    /// material, so callers wanting to share one must keep it.
    /// </summary>
    static Material Plain(string name) => new(name, Color.White);
}
