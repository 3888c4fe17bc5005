using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Physics;

public sealed partial class PhysicsWorld
{
    void RebuildBody(RigidBody rb)
    {
        rb.shapesDirty = false;
        var jb = rb.body;
        for (int i = 0; i < rb.colliders.Count; i++) UnmapShapes(rb.colliders[i]);
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = rb.Transform;
        var P = t.Position; var R = t.Rotation; var invR = Quaternion.Inverse(R);
        placeScratch.Clear();
        Vector3 comSum = Vector3.Zero; float massSum = 0f;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            var ct = c.Transform;
            var scale = ct.LossyScale;
            var relPos = Vector3.Transform(ct.Position - P, invR);
            var relRot = Quaternion.Normalize(invR * ct.Rotation);
            var centre = c.CentreBuiltIn ? Vector3.Zero : c.Center * scale;
            var offset = relPos + Vector3.Transform(centre, relRot);
            shapeScratch.Clear();
            c.CreateShapes(scale, shapeScratch);
            foreach (var s in shapeScratch)
            {
                placeScratch.Add((c, s, offset, relRot));
                if (c.IsTrigger) continue;
                s.CalculateMassInertia(out _, out var com, out float m);
                comSum += (offset + Vector3.Transform(com.ToN(), relRot)) * m;
                massSum += m;
            }
        }
        shapeScratch.Clear();
        Vector3 comBody = rb.HasExplicitCenterOfMass ? rb.ExplicitCenterOfMass * t.LossyScale
            : massSum > 0f ? comSum / massSum : Vector3.Zero;
        rb.comLocal = comBody;

        var inertia = JSymmetricMatrix.Zero; float shapeMass = 0f;
        foreach (var (c, s, offset, rot) in placeScratch)
        {
            c.pairLayer = c.SceneObject.Layer;
            Recount(c);
            var final = Place(c, s, offset - comBody, rot);
            c.shapes.Add(final);
            shapeById[final.ShapeId] = (IColliderShape)final;
            jb.AddShape(final, MassInertiaUpdateMode.Preserve);
            if (c.IsTrigger) continue;
            final.CalculateMassInertia(out var I, out _, out float m);
            inertia = JSymmetricMatrix.Add(inertia, I);
            shapeMass += m;
        }
        placeScratch.Clear();
        if (shapeMass > 0f && float.IsFinite(shapeMass))
            inertia = JSymmetricMatrix.Multiply(inertia, rb.Mass / shapeMass);
        else
        {
            float k = 0.1f * rb.Mass; // a solid ball of radius 0.5
            inertia = new JSymmetricMatrix(k, 0, 0, k, 0, k);
        }
        jb.SetMassInertia(inertia, rb.Mass);
        MeasureForSweeps(rb);
        if (rb.colliders.Count > 0)
        {
            var mat = rb.colliders[0].Material;
            jb.Friction = mat.DynamicFriction; jb.Restitution = mat.Bounciness;
        }
        TeleportBody(rb);
    }

    static RigidBodyShape Place(Collider c, RigidBodyShape s, Vector3 translation, Quaternion rot)
    {
        bool moved = translation.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(rot.W) < 0.999999f;
        if (!moved && !turned) return s;
        return new ColliderTransformedShape(c, s, translation.ToJ(), rot.ToJMatrix());
    }

    void RebuildStatic(Collider c)
    {
        UnmapShapes(c);
        if (c.staticBody == null)
        {
            c.staticBody = World.CreateRigidBody();
            SizeContactSets(c.staticBody, isStatic: true);
            c.staticBody.Tag = c;
            c.staticBody.BeginCollide += beginCollide;
        }
        else c.staticBody.ClearShapes(MassInertiaUpdateMode.Preserve);
        var jb = c.staticBody;
        c.pairLayer = c.SceneObject.Layer;
        Recount(c);
        var ct = c.Transform;
        var scale = ct.LossyScale;
        var centre = c.CentreBuiltIn ? Vector3.Zero : c.Center * scale;
        shapeScratch.Clear();
        c.CreateShapes(scale, shapeScratch);
        foreach (var s in shapeScratch)
        {
            var final = Place(c, s, centre, Quaternion.Identity);
            c.shapes.Add(final);
            shapeById[final.ShapeId] = (IColliderShape)final;
        }
        shapeScratch.Clear();
        if (c.shapes.Count > 0) jb.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        jb.MotionType = MotionType.Static;
        jb.Friction = c.Material.DynamicFriction; jb.Restitution = c.Material.Bounciness;
        jb.Position = ct.Position.ToJ();
        jb.Orientation = ct.Rotation.ToJ();
        c.staticVersion = ct.Version;
        UpdateProxies(c.shapes);
    }

    void UpdateProxies(List<RigidBodyShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++)
        {
            shapes[i].UpdateWorldBoundingBox();
            World.DynamicTree.Update(shapes[i]);
        }
    }

    /// <summary>A body closer than this to where its transform puts it is not moved (rounding of the pose round trip).</summary>
    const float TeleportTolerance = 1e-5f;

    /// <summary>
    /// Like <see cref="UpdateProxies"/>, but leaves the broad phase alone for a shape whose bounds did not change
    /// (a capsule turned about its own axis): re-inserting a proxy is the costly part of a teleport.
    /// </summary>
    void RefitProxies(List<RigidBodyShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var before = s.WorldBoundingBox;
            s.UpdateWorldBoundingBox();
            var after = s.WorldBoundingBox;
            if (SameBox(before, after)) continue;
            World.DynamicTree.Update(s);
        }
    }

    static bool SameBox(in JBoundingBox a, in JBoundingBox b)
    {
        const float eps = 1e-5f;
        return MathF.Abs(a.Min.X - b.Min.X) <= eps && MathF.Abs(a.Min.Y - b.Min.Y) <= eps && MathF.Abs(a.Min.Z - b.Min.Z) <= eps
            && MathF.Abs(a.Max.X - b.Max.X) <= eps && MathF.Abs(a.Max.Y - b.Max.Y) <= eps && MathF.Abs(a.Max.Z - b.Max.Z) <= eps;
    }

    /// <summary>Puts the body where its transform is (a teleport: velocities are kept, interpolation restarts).</summary>
    void TeleportBody(RigidBody rb)
    {
        var t = rb.Transform;
        var P = t.Position; var R = t.Rotation;
        // the library's setters discard the body's contacts and refit its bounds: only for what really moved
        var jb = rb.body;
        var q = R.ToJ();
        var o = jb.Orientation;
        if (o.X != q.X || o.Y != q.Y || o.Z != q.Z || o.W != q.W)
        {
            // a body that cannot rotate (a character's carrier, turned by code every step) keeps its contacts:
            // only its bounds follow, below
            if ((rb.Constraints & RigidBodyConstraints.FreezeRotation) == RigidBodyConstraints.FreezeRotation) jb.Data.Orientation = q;
            else jb.Orientation = q;
        }
        var pos = P + Vector3.Transform(rb.comLocal, R);
        if (Vector3.DistanceSquared(jb.Position.ToN(), pos) > TeleportTolerance * TeleportTolerance) jb.Position = pos.ToJ();
        rb.prevPos = rb.curPos = P;
        rb.prevRot = rb.curRot = R;
        rb.writtenVersion = t.Version;
        for (int i = 0; i < rb.colliders.Count; i++) RefitProxies(rb.colliders[i].shapes);
        rb.body.SetActivationState(true);
    }

    /// <summary>
    /// Carries transforms that code moved since the last step into the world (bodies teleport, static colliders
    /// move). Queries call it first, so they see objects moved earlier in the same frame.
    /// </summary>
    public void SyncTransforms()
    {
        SyncBodies();
        SyncStatics();
    }

    int staticSyncFrame = -1, staticSyncStep = -1;

    /// <summary>
    /// Before a query: bodies are checked every time; static colliders (the city has thousands) once per frame
    /// and physics step, so a static collider moved by code is seen by queries from the next frame or step, or
    /// at once after <see cref="SyncTransforms"/>.
    /// </summary>
    internal void SyncForQuery()
    {
        SyncBodies();
        if (staticSyncFrame == Time.FrameCount && staticSyncStep == stepIndex) return;
        SyncStatics();
    }

    void SyncStatics()
    {
        staticSyncFrame = Time.FrameCount; staticSyncStep = stepIndex;
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            if (c.staticBody != null) CheckPairLayer(c);
            if (c.staticBody == null || c.Transform.Version == c.staticVersion) continue;
            c.staticBody.Position = c.Transform.Position.ToJ();
            c.staticBody.Orientation = c.Transform.Rotation.ToJ();
            c.staticVersion = c.Transform.Version;
            UpdateProxies(c.shapes);
        }
    }
}
