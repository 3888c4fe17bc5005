using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game.World;

/// <summary>Turns a <see cref="CityLayout"/> into scene objects: merged static meshes, buildings, sea tiles and props.</summary>
public static class CityBuilder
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

    public static City Build(Scene scene, int seed = 1234) => Build(scene, CityLayout.Generate(seed));

    public static City Build(Scene scene, CityLayout layout)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        var city = new City { Layout = layout };
        using var batch = scene.BeginBatch();
        var root = new SceneObject("City", null, scene);
        city.Root = root;

        BuildGround(city, root);
        BuildMarkings(city, root);
        BuildDetails(city, root);
        BuildBuildings(city, root);
        BuildOcean(city, scene);
        BuildProps(city, scene);

        var traffic = new SceneObject("Traffic System", root);
        city.TrafficSystem = traffic;
        var zones = new SceneObject("Spawn Zones", root);
        foreach (var z in layout.SpawnZones)
        {
            var node = new SceneObject(z.Name, zones);
            node.Transform.Position = z.Center;
            city.SpawnZoneNodes.Add(node);
        }
        var kill = new SceneObject("Kill Volume", null, scene) { Layer = GameLayers.Trigger };
        kill.Transform.Position = layout.KillVolume.Center;
        var trigger = kill.AddComponent<BoxCollider>();
        trigger.Size = layout.KillVolume.Size;
        trigger.IsTrigger = true;
        kill.AddComponent<PhysicsKillTrigger>();
        city.KillVolumeNode = kill;
        return city;
    }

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

    static Material Plain(string name) => new(name, Color.White);

    // ---------------------------------------------------------------- ground

    static void BuildGround(City city, SceneObject root)
    {
        var L = city.Layout;
        var mb = new MeshBuilder();
        float h = CityLayout.IslandHalfSize;
        float y0 = CityLayout.RoadHeight - CityLayout.GroundSlabDepth, road = CityLayout.RoadHeight;
        float top = road + CityLayout.KerbHeight;
        // the slab: road surface on top, quay walls around
        mb.Box(new Vector3(-h, y0, -h), new Vector3(h, road, h), Asphalt, Quay);
        for (int bx = 0; bx < CityLayout.BlocksPerSide; bx++)
            for (int bz = 0; bz < CityLayout.BlocksPerSide; bz++)
            {
                var (mn, mx) = CityLayout.BlockRect(bx, bz);
                var (pmn, pmx) = CityLayout.PlotRect(bx, bz);
                bool park = CityLayout.IsPark(bx, bz);
                // kerb walls of the raised block, then the sidewalk ring and the plot on top
                mb.Box(new Vector3(mn.X, road, mn.Y), new Vector3(mx.X, top, mx.Y), SidewalkTop, KerbSide);
                mb.TopQuad(pmn.X, pmn.Y, pmx.X, pmx.Y, top + 0.005f, park ? Grass : PlotTop);
                if (park)
                    foreach (var (pmin, pmax) in L.ParkPaths)
                        mb.TopQuad(pmin.X, pmin.Y, pmax.X, pmax.Y, top + 0.01f, PathColor);
            }
        // the outer ring: sidewalk strip then grass and a sandy edge
        float e = CityLayout.StreetHalfExtent + CityLayout.RoadHalfWidth;
        float s = e + CityLayout.SidewalkWidth;
        RingBoxes(mb, e, h, road, top, SidewalkTop, KerbSide);
        RingQuads(mb, s, h - 6f, top + 0.005f, ShoreGrass);
        RingQuads(mb, h - 6f, h, top + 0.005f, Sand);
        var ground = AddStatic(city, root, "City Ground", mb, Plain("City Ground"), GameLayers.Ground, castShadows: false).SceneObject;
        // the slab, the raised blocks and the shore ring as static boxes
        foreach (var box in L.StaticBoxes)
        {
            if (box.Kind == StaticColliderKind.Building) continue;
            var c = ground.AddComponent<BoxCollider>();
            c.Center = box.Box.Center;
            c.Size = box.Box.Size;
        }
    }

    static void RingBoxes(MeshBuilder mb, float inner, float outer, float y0, float y1, Color top, Color side)
    {
        mb.Box(new Vector3(-outer, y0, inner), new Vector3(outer, y1, outer), top, side);
        mb.Box(new Vector3(-outer, y0, -outer), new Vector3(outer, y1, -inner), top, side);
        mb.Box(new Vector3(-outer, y0, -inner), new Vector3(-inner, y1, inner), top, side);
        mb.Box(new Vector3(inner, y0, -inner), new Vector3(outer, y1, inner), top, side);
    }

    static void RingQuads(MeshBuilder mb, float inner, float outer, float y, Color c)
    {
        mb.TopQuad(-outer, inner, outer, outer, y, c);
        mb.TopQuad(-outer, -outer, outer, -inner, y, c);
        mb.TopQuad(-outer, -inner, -inner, inner, y, c);
        mb.TopQuad(inner, -inner, outer, inner, y, c);
    }

    // ---------------------------------------------------------------- lane markings and crosswalks

    static void BuildMarkings(City city, SceneObject root)
    {
        var mb = new MeshBuilder();
        float y = CityLayout.RoadHeight + 0.01f;
        float hw = CityLayout.RoadHalfWidth, cw = CityLayout.CrosswalkDepth;
        int n = CityLayout.StreetCount;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x = CityLayout.StreetLine(i), z = CityLayout.StreetLine(j);
                // dashed centre line and solid edge lines along the street to the east and to the north
                if (i + 1 < n)
                {
                    float a = x + hw + cw + 1f, b = CityLayout.StreetLine(i + 1) - hw - cw - 1f;
                    for (float t = a; t + 3f <= b; t += 6f) mb.TopQuad(t, z - 0.08f, t + 3f, z + 0.08f, y, CentreLine);
                    mb.TopQuad(a - 1f, z - hw + 0.25f, b + 1f, z - hw + 0.4f, y, Marking);
                    mb.TopQuad(a - 1f, z + hw - 0.4f, b + 1f, z + hw - 0.25f, y, Marking);
                }
                if (j + 1 < n)
                {
                    float a = z + hw + cw + 1f, b = CityLayout.StreetLine(j + 1) - hw - cw - 1f;
                    for (float t = a; t + 3f <= b; t += 6f) mb.TopQuad(x - 0.08f, t, x + 0.08f, t + 3f, y, CentreLine);
                    mb.TopQuad(x - hw + 0.25f, a - 1f, x - hw + 0.4f, b + 1f, y, Marking);
                    mb.TopQuad(x + hw - 0.4f, a - 1f, x + hw - 0.25f, b + 1f, y, Marking);
                }
                // zebra stripes on every arm: stripes run along the street, spaced across it
                for (float u = -hw + 0.5f; u + 0.5f <= hw - 0.3f; u += 1f)
                {
                    if (i + 1 < n) mb.TopQuad(x + hw + 0.2f, z + u, x + hw + cw - 0.2f, z + u + 0.5f, y, Marking);
                    if (i > 0) mb.TopQuad(x - hw - cw + 0.2f, z + u, x - hw - 0.2f, z + u + 0.5f, y, Marking);
                    if (j + 1 < n) mb.TopQuad(x + u, z + hw + 0.2f, x + u + 0.5f, z + hw + cw - 0.2f, y, Marking);
                    if (j > 0) mb.TopQuad(x + u, z - hw - cw + 0.2f, x + u + 0.5f, z - hw - 0.2f, y, Marking);
                }
            }
        AddStatic(city, root, "Road Markings", mb, Plain("Road Markings"), GameLayers.Ground, castShadows: false);
    }

    // ---------------------------------------------------------------- trees, lamps, benches

    static void BuildDetails(City city, SceneObject root)
    {
        var L = city.Layout;
        int cells = (int)MathF.Ceiling(2f * CityLayout.IslandHalfSize / ChunkSize);
        var chunks = new MeshBuilder[cells * cells];
        MeshBuilder ChunkAt(Vector3 p)
        {
            int cx = Math.Clamp((int)((p.X + CityLayout.IslandHalfSize) / ChunkSize), 0, cells - 1);
            int cz = Math.Clamp((int)((p.Z + CityLayout.IslandHalfSize) / ChunkSize), 0, cells - 1);
            return chunks[cx + cz * cells] ??= new MeshBuilder();
        }
        foreach (var t in L.Trees)
        {
            var mb = ChunkAt(t.Position);
            mb.Prism(t.Position, 0.18f, t.TrunkHeight + t.CrownRadius * 0.3f, 5, Trunk, Trunk, t.Position.X);
            mb.Crown(t.Position + new Vector3(0f, t.TrunkHeight + t.CrownRadius * 0.5f, 0f), t.CrownRadius, t.Crown, t.Position.Z);
        }
        foreach (var lamp in L.Lamps)
        {
            var mb = ChunkAt(lamp.Position);
            var m = Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0f, lamp.YawDegrees, 0f)) * Matrix4x4.CreateTranslation(lamp.Position);
            mb.Box(new Vector3(-0.18f, 0f, -0.18f), new Vector3(0.18f, 0.3f, 0.18f), m, LampPole, LampPole);
            mb.Box(new Vector3(-0.07f, 0.3f, -0.07f), new Vector3(0.07f, 5.2f, 0.07f), m, LampPole, LampPole);
            mb.Box(new Vector3(-0.05f, 5.05f, 0f), new Vector3(0.05f, 5.15f, 1.4f), m, LampPole, LampPole);
            mb.Box(new Vector3(-0.18f, 4.85f, 1.2f), new Vector3(0.18f, 5.05f, 1.75f), m, LampPole, LampHead, bottom: true);
        }
        foreach (var b in L.Benches)
        {
            if (b.Name == CityLayout.MenuBenchName) continue; // a node of its own, below
            AddBenchGeometry(ChunkAt(b.Position), Matrix4x4.CreateFromQuaternion(b.Rotation) * Matrix4x4.CreateTranslation(b.Position));
        }
        var material = Plain("City Details");
        for (int i = 0; i < chunks.Length; i++)
            if (chunks[i] is { IsEmpty: false } mb)
                AddStatic(city, root, $"City Details {i % cells}_{i / cells}", mb, material, LayerTable.Default);

        // trunks, lamp posts and benches stop what runs into them
        var furniture = new SceneObject("Street Furniture", root);
        foreach (var t in L.Trees)
        {
            var c = furniture.AddComponent<BoxCollider>();
            c.Center = t.Position + new Vector3(0f, t.TrunkHeight * 0.5f, 0f);
            c.Size = new Vector3(0.34f, t.TrunkHeight, 0.34f);
            // the crown too, so a thrown prop lands in it and the orbit camera is pulled in front of it
            var crown = furniture.AddComponent<SphereCollider>();
            crown.Center = t.Position + new Vector3(0f, t.TrunkHeight + t.CrownRadius * 0.5f, 0f);
            crown.Radius = t.CrownRadius * 0.85f;
        }
        foreach (var lamp in L.Lamps)
        {
            var c = furniture.AddComponent<BoxCollider>();
            c.Center = lamp.Position + new Vector3(0f, 2.6f, 0f);
            c.Size = new Vector3(0.3f, 5.2f, 0.3f);
        }
        foreach (var b in L.Benches)
        {
            if (b.Name == CityLayout.MenuBenchName) continue;
            var (size, _) = CityLayout.PropDimensions(PropKind.Bench);
            var c = new SceneObject(b.Name, furniture).AddComponent<BoxCollider>();
            c.Transform.SetPositionAndRotation(b.Position, b.Rotation);
            c.Center = new Vector3(0f, size.Y * 0.5f, -0.05f);
            c.Size = size;
        }

        // the bench the player sits on in the main menu
        var menu = L.MenuBench;
        var benchMesh = new MeshBuilder();
        AddBenchGeometry(benchMesh, Matrix4x4.Identity);
        var bench = AddStatic(city, root, CityLayout.MenuBenchName, benchMesh, material, LayerTable.Default);
        bench.Transform.SetPositionAndRotation(menu.Position, menu.Rotation);
        city.MenuBench = bench.SceneObject;
        var benchSize = CityLayout.PropDimensions(PropKind.Bench).size;
        var benchCollider = bench.SceneObject.AddComponent<BoxCollider>();
        benchCollider.Center = new Vector3(0f, benchSize.Y * 0.5f, -0.05f);
        benchCollider.Size = benchSize;
    }

    /// <summary>A bench 1.8 m long: seat facing +z, backrest at −z, on two iron frames.</summary>
    internal static void AddBenchGeometry(MeshBuilder mb, Matrix4x4 m)
    {
        float seat = CityLayout.BenchSeatHeight;
        mb.Box(new Vector3(-0.9f, seat - 0.06f, -0.22f), new Vector3(0.9f, seat, 0.22f), m, BenchWood, BenchWood);
        mb.Box(new Vector3(-0.9f, seat + 0.12f, -0.27f), new Vector3(0.9f, seat + 0.42f, -0.21f), m, BenchWood, BenchWood);
        foreach (float x in new[] { -0.75f, 0.75f })
        {
            mb.Box(new Vector3(x - 0.04f, 0f, -0.2f), new Vector3(x + 0.04f, seat - 0.06f, 0.2f), m, BenchIron, BenchIron);
            mb.Box(new Vector3(x - 0.04f, seat - 0.06f, -0.27f), new Vector3(x + 0.04f, seat + 0.42f, -0.2f), m, BenchIron, BenchIron);
        }
    }

    // ---------------------------------------------------------------- buildings

    static void BuildBuildings(City city, SceneObject root)
    {
        var L = city.Layout;
        var parent = new SceneObject("Buildings", root);
        var facade = new Material("Building Facade", Color.White)
        {
            Pattern = SurfacePattern.Windows,
            PatternColor = Color.FromHex("#3d4c5c"),
            PatternScale = 1f / 3.2f,
        };
        var occludees = new HashSet<int>();
        var occluders = new HashSet<int>();
        foreach (var p in L.OcclusionPairs) { occludees.Add(p.Occludee); occluders.Add(p.Occluder); }
        var rooftops = new Dictionary<int, MeshRenderer>();
        var mb = new MeshBuilder();
        var top = new MeshBuilder();
        foreach (var b in L.Buildings)
        {
            mb.Clear(); top.Clear();
            var half = b.Footprint * 0.5f;
            float h = b.Height;
            // walls with the roof on top and a parapet round the roof; a stepped building has a second, narrower box
            if (b.IsTiered)
            {
                float t = b.TierStart, i = b.TierInset;
                // the lower roof is a ring round the upper part
                mb.Box(new Vector3(-half.X, 0f, -half.Y), new Vector3(half.X, t, half.Y), b.Roof, b.Facade, withTop: false);
                mb.TopQuad(-half.X, -half.Y, half.X, -half.Y + i, t, b.Roof);
                mb.TopQuad(-half.X, half.Y - i, half.X, half.Y, t, b.Roof);
                mb.TopQuad(-half.X, -half.Y + i, -half.X + i, half.Y - i, t, b.Roof);
                mb.TopQuad(half.X - i, -half.Y + i, half.X, half.Y - i, t, b.Roof);
                Parapet(mb, -half, half, t, b.Trim);
                mb.Box(new Vector3(-half.X + i, t, -half.Y + i), new Vector3(half.X - i, h, half.Y - i), b.Roof, b.Facade);
                Parapet(mb, -half + new Vector2(i), half - new Vector2(i), h, b.Trim);
            }
            else
            {
                mb.Box(new Vector3(-half.X, 0f, -half.Y), new Vector3(half.X, h, half.Y), b.Roof, b.Facade);
                Parapet(mb, -half, half, h, b.Trim);
            }
            ShopFronts(mb, half, b);
            // an occluder's renderer must be solid all through its box, so its rooftop structure is drawn apart
            bool apart = occluders.Contains(b.Index) && b.RoofBoxHeight > 0f;
            if (b.RoofBoxHeight > 0f)
            {
                var o = b.RoofBoxOffset; var s2 = b.RoofBoxSize * 0.5f;
                (apart ? top : mb).Box(new Vector3(o.X - s2.X, h, o.Y - s2.Y), new Vector3(o.X + s2.X, h + b.RoofBoxHeight, o.Y + s2.Y), b.Roof * 1.1f, b.Trim);
            }
            var obj = new SceneObject(b.Name, parent) { Layer = GameLayers.Building };
            var c = b.Center2D;
            obj.Transform.Position = new Vector3(c.X, b.BaseHeight, c.Y);
            // buildings that the occlusion pairs may hide are drawn on their own so that hiding them takes effect
            bool isStatic = !occludees.Contains(b.Index);
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = mb.ToMesh(b.Name);
            r.Material = facade;
            r.IsStatic = isStatic;
            foreach (var box in b.SolidBoxes)
            {
                var bc = obj.AddComponent<BoxCollider>();
                bc.Center = box.Center - obj.Transform.Position;
                bc.Size = box.Size;
            }
            city.Buildings.Add(obj);
            city.BuildingRenderers.Add(r);
            city.StaticTriangleCount += mb.TriangleCount;
            if (apart)
            {
                var ro = new SceneObject(b.Name + " Rooftop", obj) { Layer = GameLayers.Building };
                var rr = ro.AddComponent<MeshRenderer>();
                rr.Mesh = top.ToMesh(b.Name + " Rooftop");
                rr.Material = facade;
                rr.IsStatic = isStatic;
                rooftops[b.Index] = rr;
                city.StaticTriangleCount += top.TriangleCount;
            }
        }
        var pairs = new SceneObject("Occlusion Pairs", root);
        foreach (var p in L.OcclusionPairs)
        {
            var o = new SceneObject($"Occlusion {L.Buildings[p.Occluder].Name} > {L.Buildings[p.Occludee].Name}", pairs);
            var occ = o.AddComponent<CustomOcclusionCulling>();
            occ.occluder = city.BuildingRenderers[p.Occluder];
            occ.occludee = city.BuildingRenderers[p.Occludee];
            occ.requireBehind = true;
            city.OcclusionPairs.Add(occ);
            if (rooftops.TryGetValue(p.Occludee, out var roof))
            {
                // the rooftop of a hidden building goes with it
                var r2 = o.AddComponent<CustomOcclusionCulling>();
                r2.occluder = occ.occluder;
                r2.occludee = roof;
                r2.requireBehind = true;
                city.OcclusionPairs.Add(r2);
            }
        }
    }

    static readonly Color ShopGlass = Color.FromHex("#2c3c47");

    /// <summary>A glass shop front on each side of the ground floor with an awning over it.</summary>
    static void ShopFronts(MeshBuilder mb, Vector2 half, BuildingPlan b)
    {
        const float off = 0.03f, y0 = 0.5f, y1 = 2.3f, inset = 0.8f;
        if (half.X < inset + 1f || half.Y < inset + 1f) return;
        float ax = half.X - inset, az = half.Y - inset;
        mb.Quad(new(-ax, y0, -half.Y - off), new(ax, y0, -half.Y - off), new(ax, y1, -half.Y - off), new(-ax, y1, -half.Y - off), -Vector3.UnitZ, ShopGlass);
        mb.Quad(new(-ax, y0, half.Y + off), new(ax, y0, half.Y + off), new(ax, y1, half.Y + off), new(-ax, y1, half.Y + off), Vector3.UnitZ, ShopGlass);
        mb.Quad(new(-half.X - off, y0, -az), new(-half.X - off, y0, az), new(-half.X - off, y1, az), new(-half.X - off, y1, -az), -Vector3.UnitX, ShopGlass);
        mb.Quad(new(half.X + off, y0, -az), new(half.X + off, y0, az), new(half.X + off, y1, az), new(half.X + off, y1, -az), Vector3.UnitX, ShopGlass);
        var a = b.Awning;
        Awning(mb, new Vector3(-ax, y1, -half.Y), new Vector3(ax, y1, -half.Y), -Vector3.UnitZ, a);
        Awning(mb, new Vector3(ax, y1, half.Y), new Vector3(-ax, y1, half.Y), Vector3.UnitZ, a);
        Awning(mb, new Vector3(-half.X, y1, az), new Vector3(-half.X, y1, -az), -Vector3.UnitX, a);
        Awning(mb, new Vector3(half.X, y1, -az), new Vector3(half.X, y1, az), Vector3.UnitX, a);
    }

    /// <summary>A thin sloping awning hung on the wall along a → b, reaching out along <paramref name="outward"/>.</summary>
    static void Awning(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 outward, Color color)
    {
        const float depth = 0.7f, rise = 0.45f, low = 0.15f, thick = 0.06f;
        var up = Vector3.UnitY;
        var wa = a + up * rise; var wb = b + up * rise;
        var oa = a + outward * depth + up * low; var ob = b + outward * depth + up * low;
        var slope = Vector3.Normalize(Vector3.Cross(wb - wa, oa - wa));
        if (Vector3.Dot(slope, up) < 0f) slope = -slope;
        var under = color * 0.7f;
        var d = -up * thick;
        mb.Quad(wa, wb, ob, oa, slope, color);
        mb.Quad(wa + d, wb + d, ob + d, oa + d, -slope, under);
        mb.Quad(oa, ob, ob + d, oa + d, outward, color);
        var along = Vector3.Normalize(b - a);
        mb.Quad(wa, oa, oa + d, wa + d, -along, under);
        mb.Quad(wb, ob, ob + d, wb + d, along, under);
    }

    static void Parapet(MeshBuilder mb, Vector2 min, Vector2 max, float y, Color trim)
    {
        const float p = 0.3f, ph = 0.6f;
        mb.Box(new Vector3(min.X, y, min.Y), new Vector3(max.X, y + ph, min.Y + p), trim, trim);
        mb.Box(new Vector3(min.X, y, max.Y - p), new Vector3(max.X, y + ph, max.Y), trim, trim);
        mb.Box(new Vector3(min.X, y, min.Y + p), new Vector3(min.X + p, y + ph, max.Y - p), trim, trim);
        mb.Box(new Vector3(max.X - p, y, min.Y + p), new Vector3(max.X, y + ph, max.Y - p), trim, trim);
    }

    // ---------------------------------------------------------------- sea

    static void BuildOcean(City city, Scene scene)
    {
        var L = city.Layout;
        if (L.OceanTiles.Count == 0) return;
        float s = L.OceanTiles[0].Size * 0.5f;
        var mb = new MeshBuilder();
        mb.TopQuad(-s, -s, s, s, 0f, Color.White);
        var mesh = mb.ToMesh("Ocean Tile");
        var water = new Material("Ocean", Color.FromHex("#2e7db3")) { Pattern = SurfacePattern.Water, PatternColor = Color.FromHex("#5db3dc"), PatternScale = 0.25f };
        foreach (var t in L.OceanTiles)
        {
            var o = new SceneObject(t.Name, null, scene) { Layer = GameLayers.Water };
            o.Transform.Position = t.Center;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = water;
            r.IsStatic = true;
            r.CastShadows = false;
            city.OceanTiles.Add(o);
            city.StaticTriangleCount += mesh.TriangleCount;
        }
    }

    // ---------------------------------------------------------------- props

    static readonly Dictionary<PropKind, (MeshData mesh, Material material)> propLooks = new();

    /// <summary>The shared mesh and material of a prop kind, centred on the prop's box.</summary>
    public static (MeshData mesh, Material material) PropLook(PropKind kind)
    {
        if (propLooks.TryGetValue(kind, out var look)) return look;
        var (size, _) = CityLayout.PropDimensions(kind);
        var h = size * 0.5f;
        var mb = new MeshBuilder();
        var bottom = new Vector3(0f, -h.Y, 0f);
        switch (kind)
        {
            case PropKind.Crate:
                mb.Box(-h, h, Color.FromHex("#c08a50"), Color.FromHex("#b07a45"), bottom: true);
                mb.Box(new Vector3(-h.X - 0.01f, -h.Y * 0.2f, -h.Z - 0.01f), new Vector3(h.X + 0.01f, h.Y * 0.2f, h.Z + 0.01f), Color.FromHex("#8d5f33"), Color.FromHex("#8d5f33"));
                break;
            case PropKind.Barrel:
                mb.Prism(bottom, h.X, size.Y, 8, Color.FromHex("#2f6fa8"), Color.FromHex("#3a7cb6"));
                mb.Prism(bottom + new Vector3(0f, size.Y * 0.3f, 0f), h.X + 0.015f, 0.05f, 8, Color.FromHex("#264f78"), Color.FromHex("#264f78"));
                mb.Prism(bottom + new Vector3(0f, size.Y * 0.7f, 0f), h.X + 0.015f, 0.05f, 8, Color.FromHex("#264f78"), Color.FromHex("#264f78"));
                break;
            case PropKind.Cone:
                mb.Box(new Vector3(-h.X, -h.Y, -h.Z), new Vector3(h.X, -h.Y + 0.04f, h.Z), Color.FromHex("#2b2b2b"), Color.FromHex("#2b2b2b"), bottom: true);
                mb.Cone(bottom + new Vector3(0f, 0.04f, 0f), h.X * 0.8f, size.Y - 0.04f, 8, Color.FromHex("#f26b1d"));
                break;
            case PropKind.Bin:
                mb.Box(new Vector3(-h.X * 0.92f, -h.Y, -h.Z * 0.92f), new Vector3(h.X * 0.92f, h.Y - 0.08f, h.Z * 0.92f), Color.FromHex("#3d7a46"), Color.FromHex("#3d7a46"), bottom: true);
                mb.Box(new Vector3(-h.X, h.Y - 0.08f, -h.Z), h, Color.FromHex("#2e5e36"), Color.FromHex("#2e5e36"));
                break;
            case PropKind.Bench:
                AddBenchGeometry(mb, Matrix4x4.CreateTranslation(0f, -h.Y, 0.05f));
                break;
        }
        look = (mb.ToMesh("Prop " + kind), new Material("Prop " + kind, Color.White));
        propLooks[kind] = look;
        return look;
    }

    static readonly Dictionary<PropKind, Vector3[]> hullPoints = new();

    /// <summary>The distinct corners of a prop mesh (its flat-shaded vertices repeat them).</summary>
    static Vector3[] HullPoints(PropKind kind, MeshData mesh)
    {
        if (!hullPoints.TryGetValue(kind, out var pts))
            hullPoints[kind] = pts = mesh.Vertices.Distinct().ToArray();
        return pts;
    }

    static void BuildProps(City city, Scene scene)
    {
        foreach (var p in city.Layout.Props)
        {
            var o = new SceneObject(p.Name, null, scene) { Layer = GameLayers.Prop, Tag = PropTag };
            o.Transform.SetPositionAndRotation(p.Position, p.Rotation);
            var (mesh, material) = PropLook(p.Kind);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            var body = o.AddComponent<RigidBody>();
            body.Mass = p.Mass;
            if (p.Kind is PropKind.Barrel or PropKind.Cone)
            {
                // round props roll: their hull follows the drawn shape
                o.AddComponent<ConvexHullCollider>().Points = HullPoints(p.Kind, mesh);
            }
            else
            {
                var box = o.AddComponent<BoxCollider>();
                box.Size = p.Size;
            }
            city.Props.Add(o);
            city.PropTriangleCount += mesh.TriangleCount;
        }
    }
}
