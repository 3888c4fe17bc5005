using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Game.Common;

namespace Ragtown.Game.World;

public static partial class CityBuilder
{
    // The meshes of the prop kinds are made once for the process and never changed after; the lock lets engines on
    // other threads share them. The materials are each engine's own: the graphics settings swap the shader of every
    // material the scene draws.
    static readonly Dictionary<PropKind, MeshData> propMeshes = new();

    sealed class PropMaterials { public readonly Dictionary<PropKind, Material> byKind = new(); }

    /// <summary>The shared mesh and material of a prop kind, centred on the prop's box (the material is the calling engine's).</summary>
    public static (MeshData mesh, Material material) PropLook(PropKind kind)
    {
        var materials = EngineContext.Current.Get<PropMaterials>().byKind;
        if (!materials.TryGetValue(kind, out var material)) materials[kind] = material = new Material("Prop " + kind, Color.White);
        return (PropMesh(kind), material);
    }

    static MeshData PropMesh(PropKind kind)
    {
        lock (propMeshes)
        {
            if (!propMeshes.TryGetValue(kind, out var mesh)) propMeshes[kind] = mesh = MakePropMesh(kind);
            return mesh;
        }
    }

    static MeshData MakePropMesh(PropKind kind)
    {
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
        return mb.ToMesh("Prop " + kind);
    }

    // made once per kind from its mesh and never changed after; shared by the engines like the meshes
    static readonly Dictionary<PropKind, Vector3[]> hullPoints = new();

    /// <summary>The distinct corners of a prop mesh (its flat-shaded vertices repeat them).</summary>
    static Vector3[] HullPoints(PropKind kind, MeshData mesh)
    {
        lock (hullPoints)
        {
            if (!hullPoints.TryGetValue(kind, out var pts))
                hullPoints[kind] = pts = mesh.Vertices.Distinct().ToArray();
            return pts;
        }
    }

    static void BuildProps(City city, Scene scene)
    {
        foreach (var p in city.Layout.Props)
        {
            var o = BuildProp(p, scene);
            city.Props.Add(o);
            city.PropTriangleCount += o.GetComponent<MeshRenderer>().Mesh.TriangleCount;
        }
    }

    /// <summary>One loose prop as the city places it: a dynamic body of the prop's mass on the prop layer.</summary>
    internal static SceneObject BuildProp(PropSpawn p, Scene scene)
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
        return o;
    }
}
