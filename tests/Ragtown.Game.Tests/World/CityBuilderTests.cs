/*
 * Checks that the scene built from a generated city layout agrees with that layout. Each test
 * opens its own headless host, builds a city into it and compares the returned city object
 * (renderers, nodes, triangle counts) with the layout the city carries. The comparisons go by
 * index: building renderer i is held against layout building i, and prop i against layout prop i.
 * The occlusion test also steps the host, because the culling flags it reads depend on where the
 * camera stands.
 */
using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Rendering;
using Ragtown.Game.Common;

namespace Ragtown.Game.Tests;

public class CityBuilderTests
{
    /// <summary>
    /// The city is assigned inside the load callback and handed out once LoadScene has returned.
    /// The caller owns the host and has to keep it open for as long as it reads the scene.
    /// </summary>
    static (City city, Scene scene) BuildCity(HeadlessHost host, int seed = 1234)
    {
        City city = null;
        var scene = host.LoadScene(s => city = CityBuilder.Build(s, seed));
        return (city, scene);
    }

    [Fact]
    public void Build_makes_merged_static_geometry_buildings_sea_tiles_and_props_on_their_layers()
    {
        using var host = new HeadlessHost();
        var (city, scene) = BuildCity(host);
        var L = city.Layout;

        // The upper limit is what shows the merging: a renderer for each slab or kerb would soon
        // pass 20. Colours must come one per vertex, so the two arrays have to be equally long.
        Assert.InRange(city.StaticRenderers.Count, 3, 20);
        Assert.All(city.StaticRenderers, r => { Assert.True(r.IsStatic); Assert.Equal(PrimitiveShape.Custom, r.Mesh.Shape); Assert.Equal(r.Mesh.Vertices.Length, r.Mesh.Colors.Length); });
        Assert.Contains(city.StaticRenderers, r => r.SceneObject.Layer == GameLayers.Ground);

        Assert.Equal(L.Buildings.Count, city.Buildings.Count);
        // The layout's pairs name buildings by index, so this set can be asked directly with the
        // loop's i.
        var occludees = L.OcclusionPairs.Select(p => p.Occludee).ToHashSet();
        for (int i = 0; i < city.Buildings.Count; i++)
        {
            var r = city.BuildingRenderers[i];
            Assert.Equal(GameLayers.Building, r.SceneObject.Layer);
            Assert.Equal(SurfacePattern.Windows, r.Material.Pattern);
            // A building that some pair may hide has to stay out of the static renderers; every
            // other building must be static.
            Assert.Equal(!occludees.Contains(i), r.IsStatic);
            // the drawn walls match the collider box; only awnings reach out and the parapet and rooftop structure rise above it
            var wb = r.WorldBounds; var box = L.Buildings[i].Bounds;
            Assert.Equal(box.Min.Y, wb.Min.Y, 3);
            // Each difference is how far the drawn bounds reach past the box on that side: a wall
            // at x = 10 with an awning out to 9.4 gives 0.6, within the limit of 0.75. The small
            // negative limit only allows for rounding.
            Assert.InRange(box.Min.X - wb.Min.X, -1e-3f, 0.75f);
            Assert.InRange(wb.Max.X - box.Max.X, -1e-3f, 0.75f);
            Assert.InRange(box.Min.Z - wb.Min.Z, -1e-3f, 0.75f);
            Assert.InRange(wb.Max.Z - box.Max.Z, -1e-3f, 0.75f);
            Assert.InRange(wb.Max.Y - box.Max.Y, 0.5f, 3.5f);
            // an occluder's drawn box is solid up to its parapet: its rooftop structure is a renderer of its own
            if (L.OcclusionPairs.Any(p => p.Occluder == i)) Assert.Equal(box.Max.Y + 0.6f, wb.Max.Y, 3);
        }

        Assert.Equal(L.OceanTiles.Count, city.OceanTiles.Count);
        foreach (var t in city.OceanTiles)
        {
            Assert.Null(t.Parent); // the debug option removes top-level tiles by name
            Assert.StartsWith("SM_Env_Ocean_Tile_", t.Name);
            Assert.Equal(GameLayers.Water, t.Layer);
            Assert.Equal(SurfacePattern.Water, t.GetComponent<MeshRenderer>().Material.Pattern);
        }

        Assert.Equal(L.Props.Count, city.Props.Count);
        for (int i = 0; i < city.Props.Count; i++)
        {
            var o = city.Props[i];
            // props fall off the level as a whole: each is its own top-level object
            Assert.Null(o.Parent);
            Assert.Equal("Prop", o.Tag);
            Assert.Equal(GameLayers.Prop, o.Layer);
            var r = o.GetComponent<MeshRenderer>();
            Assert.False(r.IsStatic);
            Assert.Equal(L.Props[i].Position, o.Transform.Position);
            // the mesh fits the prop's collider box
            var s = L.Props[i].Size * 0.5f + new Vector3(0.03f);
            // Vertices are in the prop's own space, centred on its position, so they compare with
            // half the size without any transform. A prop 1 m wide may have vertices out to 0.53 m
            // on either side.
            Assert.All(r.Mesh.Vertices, v => Assert.True(MathF.Abs(v.X) <= s.X && MathF.Abs(v.Y) <= s.Y && MathF.Abs(v.Z) <= s.Z, $"{o.Name}: vertex {v}"));
        }

        Assert.Same(city.Root, scene.Find("City"));
        Assert.Equal(L.SpawnZones.Count, city.SpawnZoneNodes.Count);
        Assert.Equal(L.SpawnZones[3].Center, city.SpawnZoneNodes[3].Transform.Position);
        Assert.Equal(L.KillVolume.Center, city.KillVolumeNode.Transform.Position);
        Assert.Null(city.KillVolumeNode.Parent);
        Assert.Same(L.Traffic, city.Traffic);
        // one test per pair, and one more for a hidden building's separate rooftop
        Assert.InRange(city.OcclusionPairs.Count, L.OcclusionPairs.Count, 2 * L.OcclusionPairs.Count);
        // Buildings share one parent, while a separate rooftop is a child of its building, so a
        // different parent marks the extra pairs. Each must have a partner with the same occluder
        // that hides the building itself; otherwise a roof could vanish while its walls stay.
        foreach (var extra in city.OcclusionPairs.Where(p => p.occludee.SceneObject.Parent != city.Buildings[0].Parent))
            Assert.Contains(city.OcclusionPairs, p => p.occluder == extra.occluder && p.occludee.SceneObject == extra.occludee.SceneObject.Parent);
    }

    [Fact]
    public void Faces_point_out_of_the_solids()
    {
        using var host = new HeadlessHost();
        var (city, _) = BuildCity(host);
        // a small step out of every face of a building leaves the building's solid boxes; stepping in enters them
        int checkedBuildings = 0;
        for (int k = 0; k < city.BuildingRenderers.Count; k++)
        {
            var building = city.Layout.Buildings[k];
            // The first 13 buildings (0 to 12) are a sample; tiered ones are checked wherever they
            // come, as their second box is the harder shape.
            if (k > 12 && !building.IsTiered) continue;
            checkedBuildings++;
            var r = city.BuildingRenderers[k];
            var m = r.Mesh;
            var solids = building.SolidBoxes.ToList();
            bool Inside(Vector3 p) => solids.Any(b => b.Contains(p));
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                var a = m.Vertices[m.Indices[t]]; var b = m.Vertices[m.Indices[t + 1]]; var c = m.Vertices[m.Indices[t + 2]];
                // The direction comes from the order of the triangle's corners, not from the
                // stored normals, so a triangle wound the wrong way points inwards and fails
                // below. The normal is not transformed, which suits renderers that have no
                // rotation.
                var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                var centre = r.Transform.TransformPoint((a + b + c) / 3f);
                Assert.False(Inside(centre + n * 0.05f), $"{r.Name}: a face at {centre} looks into the building");
                // faces of the walls (not of the shop fronts, parapets or rooftop structure) have the solid right behind them
                if (centre.Y > building.BaseHeight + 3f && centre.Y < building.BaseHeight + building.Height - 0.01f && !Inside(centre - n * 0.05f) && !Inside(centre - n * 0.05f - Vector3.UnitY * 0.7f))
                    Assert.Fail($"{r.Name}: a face at {centre} has nothing behind it");
            }
            Assert.Equal(m.Vertices.Length, m.Normals.Length);
        }
        // The sample alone gives 13, so a higher count proves that at least one tiered building
        // after it was checked.
        Assert.True(checkedBuildings > 13);
    }

    [Fact]
    public void Menu_bench_node_sits_at_the_layout_bench()
    {
        using var host = new HeadlessHost();
        var (city, scene) = BuildCity(host);
        var bench = scene.Find(CityLayout.MenuBenchName);
        Assert.Same(city.MenuBench, bench);
        var layoutBench = city.Layout.MenuBench;
        Assert.Equal(layoutBench.Position, bench.Transform.Position);
        Assert.True(MathUtil.Angle(layoutBench.Rotation, bench.Transform.Rotation) < 0.1f);
        var r = bench.GetComponent<MeshRenderer>();
        Assert.True(r.IsStatic);
        // the seat pose is on top of the bench's seat
        var wb = r.WorldBounds;
        // The pose comes from the city and the bounds from the drawn mesh, so a bench mesh that is
        // shifted or turned away from its pose shows up here.
        var seat = city.MenuSeatPose.Position;
        Assert.InRange(seat.X, wb.Min.X, wb.Max.X);
        Assert.InRange(seat.Z, wb.Min.Z, wb.Max.Z);
        Assert.InRange(seat.Y, wb.Min.Y, wb.Max.Y);
    }

    [Fact]
    public void Triangle_budget_holds()
    {
        using var host = new HeadlessHost();
        var (city, _) = BuildCity(host);
        // The lower limits count too: meshes that came out empty would stay under any budget.
        Assert.InRange(city.StaticTriangleCount, 10_000, 300_000);
        Assert.InRange(city.PropTriangleCount, 1, 30_000);
    }

    [Fact]
    public void Occlusion_pairs_hide_buildings_from_street_cameras_and_nothing_from_above()
    {
        using var host = new HeadlessHost();
        Camera cam = null;
        City city = null;
        host.LoadScene(s =>
        {
            city = CityBuilder.Build(s);
            var o = new SceneObject("Camera");
            cam = o.AddComponent<Camera>();
        });
        var L = city.Layout;
        // from the street in front of each pair's taller building, looking at it
        int hiddenFromStreet = 0;
        foreach (var pair in city.OcclusionPairs)
        {
            var hi = L.Buildings[city.BuildingRenderers.IndexOf(pair.occluder)];
            var lo = L.Buildings[city.BuildingRenderers.IndexOf(pair.occludee)];
            // Points from the lower building towards the taller one, so going on along it past the
            // taller building puts that building between the camera and the lower one.
            var away = Vector2.Normalize(hi.Center2D - lo.Center2D);
            var (mn, mx) = CityLayout.BlockRect(hi.BlockX, hi.BlockZ);
            // the street point on the far side of the occluder from the occludee
            var street = hi.Center2D + away * 40f;
            // Forty metres can overshoot into the next block, so the point is held to this block
            // plus half a road on each side.
            street = Vector2.Clamp(street, mn - new Vector2(CityLayout.RoadHalfWidth), mx + new Vector2(CityLayout.RoadHalfWidth));
            var pos = new Vector3(street.X, 1.7f, street.Y);
            cam.Transform.Position = pos;
            cam.Transform.LookAt(new Vector3(hi.Center2D.X, 8f, hi.Center2D.Y));
            host.Step();
            // The flag is read after the step, which gives the camera's new place a frame to take
            // effect. Not every street point has a clear line, so hits are counted and one is
            // enough.
            if (pair.occludee.Culled) hiddenFromStreet++;
        }
        Assert.True(hiddenFromStreet > 0, "no pair hides anything from the street");

        cam.Transform.Position = new Vector3(0f, 400f, 0f);
        cam.Transform.LookAt(Vector3.Zero);
        host.Step();
        // From 400 m up the roofs are in view over the occluders, so a pair still culled here
        // would leave a visible hole in the town.
        Assert.All(city.OcclusionPairs, p => Assert.False(p.occludee.Culled));
    }

    [Fact]
    public void Same_seed_builds_the_same_scene()
    {
        using var host = new HeadlessHost();
        var (a, _) = BuildCity(host, 7);
        // Mesh sizes and props are copied into lists before the second city is built. Meshes are
        // compared by vertex count, props by exact name and position.
        var meshA = a.StaticRenderers.Select(r => r.Mesh.Vertices.Length).ToList();
        var propsA = a.Props.Select(p => (p.Name, p.Transform.Position)).ToList();
        using var host2 = new HeadlessHost();
        var (b, _) = BuildCity(host2, 7);
        Assert.Equal(meshA, b.StaticRenderers.Select(r => r.Mesh.Vertices.Length));
        Assert.Equal(propsA, b.Props.Select(p => (p.Name, p.Transform.Position)));
        Assert.Equal(a.StaticTriangleCount, b.StaticTriangleCount);
    }
}
