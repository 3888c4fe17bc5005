using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game.World;

public static partial class CityBuilder
{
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
            mb.Crown(CrownCentre(t), t.CrownRadius, t.Crown, t.Position.Z);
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
        var material = Plain("City Details");
        for (int i = 0; i < chunks.Length; i++)
            if (chunks[i] is { IsEmpty: false } mb)
                AddStatic(city, root, $"City Details {i % cells}_{i / cells}", mb, material, LayerTable.Default);

        // trunks and lamp posts stop what runs into them; the park's benches are loose (BuildParkBenches)
        var furniture = new SceneObject("Street Furniture", root);
        foreach (var t in L.Trees) AddTreeColliders(furniture, t);
        foreach (var lamp in L.Lamps)
        {
            var c = furniture.AddComponent<BoxCollider>();
            c.Center = lamp.Position + new Vector3(0f, 2.6f, 0f);
            c.Size = new Vector3(0.3f, 5.2f, 0.3f);
        }
        // the bench the player sits on in the main menu: it holds the seated player there, so it stays put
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

    /// <summary>
    /// A tree's colliders on <paramref name="furniture"/> (a static object at the origin): the trunk, and the crown as
    /// drawn (a hull of the crown's corners), so that a thrown prop lands in it and the orbit camera is pulled in front
    /// of it. The crown's collider never reaches below the drawn crown: a sphere around it did, and stopped tall cars
    /// under a tree against nothing to be seen.
    /// </summary>
    internal static void AddTreeColliders(SceneObject furniture, TreePlan t)
    {
        var trunk = furniture.AddComponent<BoxCollider>();
        trunk.Center = t.Position + new Vector3(0f, t.TrunkHeight * 0.5f, 0f);
        trunk.Size = new Vector3(0.34f, t.TrunkHeight, 0.34f);
        var crown = new SceneObject("Crown", furniture) { Layer = furniture.Layer };
        crown.Transform.LocalPosition = CrownCentre(t);
        crown.AddComponent<ConvexHullCollider>().Points = MeshBuilder.CrownCorners(t.CrownRadius, t.Position.Z);
    }

    static Vector3 CrownCentre(TreePlan t) => t.Position + new Vector3(0f, t.TrunkHeight + t.CrownRadius * 0.5f, 0f);

    /// <summary>
    /// The park's benches but the menu bench, as loose props of a bench's mass: a car pushes one along or aside instead
    /// of stopping dead against it as against a wall (they were static). Their places stay holes in the navigation mesh,
    /// so people walk round where the benches stand.
    /// </summary>
    static void BuildParkBenches(City city, Scene scene)
    {
        var (size, mass) = CityLayout.PropDimensions(PropKind.Bench);
        foreach (var b in city.Layout.Benches)
        {
            if (b.Name == CityLayout.MenuBenchName) continue;
            // the prop's box is centred on the bench's footprint (its drawn bench sits 5 cm forward in the box)
            var centre = b.Position + Vector3.Transform(new Vector3(0f, size.Y * 0.5f + 0.01f, -0.05f), b.Rotation);
            var o = BuildProp(new PropSpawn(city.ParkBenches.Count, PropKind.Bench, centre, b.YawDegrees, size, mass), scene);
            o.Name = b.Name;
            city.ParkBenches.Add(o);
            city.PropTriangleCount += o.GetComponent<MeshRenderer>().Mesh.TriangleCount;
        }
    }

    /// <summary>A bench 1.8 m long: seat facing +z, backrest at −z, on two iron frames.</summary>
    internal static void AddBenchGeometry(MeshBuilder mb, Matrix4x4 m)
    {
        // The seat height drives the rest: legs end 0.06 below it, under the seat board, and the
        // backrest ends 0.42 above it. The origin is on the ground, so callers supply the ground
        // position in m.
        float seat = CityLayout.BenchSeatHeight;
        mb.Box(new Vector3(-0.9f, seat - 0.06f, -0.22f), new Vector3(0.9f, seat, 0.22f), m, BenchWood, BenchWood);
        mb.Box(new Vector3(-0.9f, seat + 0.12f, -0.27f), new Vector3(0.9f, seat + 0.42f, -0.21f), m, BenchWood, BenchWood);
        foreach (float x in new[] { -0.75f, 0.75f })
        {
            mb.Box(new Vector3(x - 0.04f, 0f, -0.2f), new Vector3(x + 0.04f, seat - 0.06f, 0.2f), m, BenchIron, BenchIron);
            mb.Box(new Vector3(x - 0.04f, seat - 0.06f, -0.27f), new Vector3(x + 0.04f, seat + 0.42f, -0.2f), m, BenchIron, BenchIron);
        }
    }
}
