using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ragtown.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ragtown.Platform.Physics;

/// <summary>
/// Base of the collider components. A collider joins the physics world when enabled: it attaches to the
/// nearest <see cref="RigidBody"/> on its object or up the hierarchy, or else becomes static geometry.
/// Its layer is its object's layer. Sizes are in the object's local units (scaled by its world scale).
/// Changing a size, centre or the trigger flag rebuilds the shapes before the next step or query.
/// </summary>
public abstract class Collider : Component
{
    Vector3 center;
    bool isTrigger;
    PhysicsMaterial material;

    internal PhysicsWorld world;
    internal RigidBody attachedBody;       // null while static
    internal JBody staticBody;             // own body while static
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal int id;                       // fresh each time the collider joins the world
    internal int queryStamp;
    internal int staticVersion = -1;
    internal bool inWorld, listens;
    internal int pairLayer = -1;           // the layer the broad phase last sorted this collider's pairs by
    internal int countedLayer = -1;        // the layer the world counts it on (PhysicsWorld.TriggerSides.cs)
    internal bool countedTrigger;

    /// <summary>Centre of the shape in the object's local frame.</summary>
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    /// <summary>A trigger pushes nothing and reports enter / exit instead of contacts.</summary>
    public bool IsTrigger { get => isTrigger; set { if (isTrigger == value) return; isTrigger = value; ShapeChanged(); } }

    /// <summary>Surface material (shared); null reads as <see cref="PhysicsMaterial.Default"/>.</summary>
    public PhysicsMaterial Material { get => material ?? PhysicsMaterial.Default; set => material = value; }
    public PhysicsMaterial SharedMaterial { get => Material; set => Material = value; }

    /// <summary>The body this collider moves with, or null for static geometry.</summary>
    public RigidBody AttachedRigidBody => inWorld ? attachedBody : null;

    /// <summary>The layer of the collider's object.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>World-space axis-aligned bounds of the collider (empty when it is not in the world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (!inWorld) return new Bounds(Transform.Position, Vector3.Zero);
            world?.FlushChanges();
            if (shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++) JBoundingBox.CreateMerged(b, shapes[i].WorldBoundingBox, out b);
            return b.ToBounds();
        }
    }

    /// <summary>The closest point on the bounds to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position)
    {
        var b = Bounds;
        return Vector3.Clamp(position, b.Min, b.Max);
    }

    protected internal override void OnEnable() => Scene.GetSystem<PhysicsWorld>().AddCollider(this);
    protected internal override void OnDisable() => world?.RemoveCollider(this);

    /// <summary>Re-reads size, centre and the collider's pose relative to its body.</summary>
    public void ShapeChanged()
    {
        if (inWorld) world?.MarkColliderDirty(this);
    }

    /// <summary>
    /// Creates the library shapes in the collider's own frame, centred on <see cref="Center"/> and scaled by
    /// <paramref name="scale"/> (the object's world scale). Each shape is placed at <paramref name="offset"/> /
    /// <paramref name="rotation"/> in the body frame by the caller.
    /// </summary>
    internal abstract void CreateShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Whether this kind may sit on a moving body (triangle meshes may not).</summary>
    internal virtual bool SupportsDynamic => true;
    /// <summary>Whether <see cref="CreateShapes"/> already applied <see cref="Center"/>.</summary>
    internal virtual bool CentreBuiltIn => false;

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}
