/*
 * Bridges the engine's maths types and the physics library's, and ties library shapes to collider
 * components. The conversions copy component by component, with no change of axes, handedness or
 * units. Each collider's CreateShapes builds the shape subclasses here, passing itself, so code
 * holding only a library shape can test for IColliderShape and reach the component.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Physics;

/// <summary>Conversions between System.Numerics and the physics library's maths types.</summary>
internal static class JitterInterop
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Goes through the library's own quaternion, so the matrix follows its rotation convention.
    /// </summary>
    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    public static Bounds ToBounds(this in JBoundingBox b) => Bounds.FromMinMax(b.Min.ToN(), b.Max.ToN());
}

/// <summary>A physics shape that knows the collider component it was made for.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

// The library's shapes carry no user tag, so each kind gets a thin subclass that points back at its collider.
internal sealed class ColliderBoxShape : BoxShape, IColliderShape
{
    public Collider Collider { get; }
    /// <summary>
    /// Collider is assigned after the base constructor returns, so it is still null while that
    /// runs.
    /// </summary>
    public ColliderBoxShape(Collider c, JVector size) : base(size) { Collider = c; }
}

internal sealed class ColliderSphereShape : SphereShape, IColliderShape
{
    public Collider Collider { get; }
    public ColliderSphereShape(Collider c, float radius) : base(radius) { Collider = c; }
}

/// <summary>
/// The length excludes the caps: CapsuleCollider passes height minus two radii, so height 2 with
/// radius 0.5 gives 1.
/// </summary>
internal sealed class ColliderCapsuleShape : CapsuleShape, IColliderShape
{
    public Collider Collider { get; }
    public ColliderCapsuleShape(Collider c, float radius, float length) : base(radius, length) { Collider = c; }
}

internal sealed class ColliderHullShape : PointCloudShape, IColliderShape
{
    public Collider Collider { get; }
    public ColliderHullShape(Collider c, ReadOnlySpan<JVector> points) : base(points) { Collider = c; }
}

/// <summary>
/// One shape stands for one triangle, picked by index; a MeshCollider's shapes all share a single
/// TriangleMesh.
/// </summary>
internal sealed class ColliderTriangleShape : TriangleShape, IColliderShape
{
    public Collider Collider { get; }
    public ColliderTriangleShape(Collider c, TriangleMesh mesh, int index) : base(mesh, index) { Collider = c; }
}

/// <summary>
/// The wrapper is what joins the collider's shape list, so it needs its own back-reference even
/// though the inner capsule has one.
/// </summary>
internal sealed class ColliderTransformedShape : TransformedShape, IColliderShape
{
    public Collider Collider { get; }
    public ColliderTransformedShape(Collider c, RigidBodyShape inner, JVector translation, JMatrix rotation) : base(inner, translation, rotation) { Collider = c; }
}
