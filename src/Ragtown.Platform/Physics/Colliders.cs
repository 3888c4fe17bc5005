using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Physics;

/// <summary>A box of <see cref="Size"/> (full lengths) in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;
    public Vector3 Size { get => size; set { size = value; ShapeChanged(); } }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Vector3.Max(Abs(size * scale), new Vector3(1e-3f));
        into.Add(new ColliderBoxShape(this, s.ToJ()));
    }
}

/// <summary>A sphere; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(new ColliderSphereShape(this, MathF.Max(1e-3f, MathF.Abs(radius) * MaxAbs(scale))));
}

/// <summary>A capsule of total <see cref="Height"/> (caps included) along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;
    CapsuleDirection direction = CapsuleDirection.Y;

    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
    public float Height { get => height; set { height = value; ShapeChanged(); } }
    public CapsuleDirection Direction { get => direction; set { direction = value; ShapeChanged(); } }

    /// <summary>The capsule's axis as a unit vector in the object's frame.</summary>
    internal Vector3 AxisVector => direction switch { CapsuleDirection.X => Vector3.UnitX, CapsuleDirection.Z => Vector3.UnitZ, _ => Vector3.UnitY };

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Abs(scale);
        float along = direction switch { CapsuleDirection.X => a.X, CapsuleDirection.Z => a.Z, _ => a.Y };
        float across = direction switch { CapsuleDirection.X => MathF.Max(a.Y, a.Z), CapsuleDirection.Z => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = MathF.Max(1e-3f, MathF.Abs(radius) * across);
        float length = MathF.Max(0f, MathF.Abs(height) * along - 2f * r);
        RigidBodyShape capsule = new ColliderCapsuleShape(this, r, length);
        if (direction != CapsuleDirection.Y)
        {
            // the library's capsule runs along y: turn it onto the chosen axis
            var rot = direction == CapsuleDirection.X
                ? JMatrix.CreateRotationZ(MathF.PI * 0.5f)
                : JMatrix.CreateRotationX(MathF.PI * 0.5f);
            capsule = new ColliderTransformedShape(this, capsule, JVector.Zero, rot);
        }
        into.Add(capsule);
    }
}

/// <summary>A convex hull around a point set (object-local points; the hull of the points is used).</summary>
public sealed class ConvexHullCollider : Collider
{
    Vector3[] points = Array.Empty<Vector3>();

    /// <summary>The hull's points in the object's frame. At least 4 non-coplanar points.</summary>
    public Vector3[] Points { get => points; set { points = value ?? Array.Empty<Vector3>(); ShapeChanged(); } }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (points.Length < 4)
        {
            Log.Warning($"ConvexHullCollider on '{Name}' has {points.Length} points (needs at least 4); using a small box");
            into.Add(new ColliderBoxShape(this, new JVector(0.1f)));
            return;
        }
        var pts = new JVector[points.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = (points[i] * scale).ToJ();
        into.Add(new ColliderHullShape(this, pts));
    }
}

/// <summary>
/// Static triangle geometry (roads, terrain, batched city blocks). Only for static use: on a moving body it
/// is refused with a warning and behaves as static geometry of its own. Triangles are one-sided: a triangle
/// (a, b, c) faces the side Vector3.Cross(b − a, c − a) points to; rays and bodies from behind pass through.
/// Set <see cref="TwoSided"/> for geometry seen from both sides.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = Array.Empty<Vector3>();
    int[] indices = Array.Empty<int>();

    public Vector3[] Vertices => vertices;

    bool twoSided;
    /// <summary>Adds each triangle a second time facing the other way.</summary>
    public bool TwoSided { get => twoSided; set { twoSided = value; ShapeChanged(); } }
    public int[] Indices => indices;

    /// <summary>Sets the triangles (object-local vertices, three indices per triangle).</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        this.vertices = vertices ?? Array.Empty<Vector3>();
        this.indices = indices ?? Array.Empty<int>();
        ShapeChanged();
    }

    /// <summary>Takes the triangles of a custom render mesh.</summary>
    public void SetMesh(Rendering.MeshData mesh)
    {
        if (mesh is null || mesh.Shape != Rendering.PrimitiveShape.Custom)
        {
            Log.Warning($"MeshCollider on '{Name}' needs a custom mesh; none set");
            SetMesh(null, null);
            return;
        }
        SetMesh(mesh.Vertices, mesh.Indices);
    }

    internal override bool SupportsDynamic => false;
    internal override bool CentreBuiltIn => true;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        int triCount = indices.Length / 3;
        if (triCount == 0) return;
        var tris = new List<JTriangle>(triCount);
        var c = Center;
        for (int t = 0; t < triCount; t++)
        {
            int i0 = indices[3 * t], i1 = indices[3 * t + 1], i2 = indices[3 * t + 2];
            if ((uint)i0 >= (uint)vertices.Length || (uint)i1 >= (uint)vertices.Length || (uint)i2 >= (uint)vertices.Length)
            {
                Log.Warning($"MeshCollider on '{Name}': triangle {t} has an index out of range; skipped");
                continue;
            }
            var a = ((vertices[i0] + c) * scale).ToJ(); var b = ((vertices[i1] + c) * scale).ToJ(); var d = ((vertices[i2] + c) * scale).ToJ();
            var tri = new JTriangle(a, b, d);
            if (tri.GetArea() < 1e-10f) continue;
            tris.Add(tri);
            if (twoSided) tris.Add(new JTriangle(a, d, b));
        }
        if (tris.Count == 0) return;
        var mesh = new TriangleMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tris), true);
        int n = tris.Count;
        for (int i = 0; i < n; i++) into.Add(new ColliderTriangleShape(this, mesh, i));
    }
}
