using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ragtown.Platform.Physics;

/// <summary>
/// The scene's rigid-body world (<c>scene.GetSystem&lt;PhysicsWorld&gt;()</c>). Steps in the physics phase of each
/// fixed step with the step the engine passes (so a changed <see cref="Time.FixedDeltaTime"/> takes effect at
/// once), deterministically. Per step, in order: pending collider/body changes, transforms moved by code
/// (teleports), kinematic moves, the solver, transforms written back, then on the main thread the collision
/// callbacks (exit, enter, stay), the trigger callbacks (exit, enter) and joint breaks.
/// </summary>
public sealed class PhysicsWorld : SceneSystem
{
    /// <summary>
    /// Whether new worlds step on the library's worker threads. On by default: with a few hundred bodies the
    /// step took about a quarter to a third less time than single-threaded (see the physics step benchmark),
    /// and the deterministic solver gives the same results either way. Callbacks run on the main thread.
    /// </summary>
    public static bool DefaultMultiThreaded = true;

    public World World { get; private set; }
    public bool MultiThreaded { get; set; } = DefaultMultiThreaded;

    /// <summary>The physics world of the active scene (created on first use).</summary>
    public static PhysicsWorld Active => SceneManager.ActiveScene?.GetSystem<PhysicsWorld>();

    public Vector3 Gravity { get => World.Gravity.ToN(); set => World.Gravity = value.ToJ(); }

    /// <summary>Solver substeps per physics step (2 keeps stacks of ragdolls standing).</summary>
    public int SubstepCount { get => World.SubstepCount; set => World.SubstepCount = Math.Clamp(value, 1, 16); }

    /// <summary>Solver iterations per substep (the library's default until set).</summary>
    public int SolverIterations
    {
        get => World.SolverIterations.Item1;
        set { var (_, relax) = World.SolverIterations; World.SolverIterations = (Math.Clamp(value, 1, 64), relax); }
    }

    /// <summary>Sleeping of resting bodies (on by default).</summary>
    public bool AllowSleeping { get => World.AllowDeactivation; set => World.AllowDeactivation = value; }

    /// <summary>Physics steps run so far.</summary>
    public int StepCount => stepIndex;

    internal readonly List<RigidBody> bodies = new();
    readonly List<Collider> statics = new();
    readonly List<Collider> triggers = new();
    readonly List<Collider> pendingColliders = new();
    readonly List<RigidBody> dirtyBodies = new();
    readonly List<Collider> dirtyStatics = new();
    internal readonly List<Joint> joints = new();
    internal readonly Dictionary<ulong, IColliderShape> shapeById = new();
    int nextColliderId = 1;
    int stepIndex;
    int substepCounter;
    bool hasDirty;
    internal int collisionListenerColliders;

    // scratch
    readonly List<RigidBodyShape> shapeScratch = new();
    readonly List<(Collider c, RigidBodyShape s, Vector3 offset, Quaternion rot)> placeScratch = new();
    internal readonly List<IDynamicTreeProxy> proxyScratch = new();
    readonly List<Component> dispatchScratch = new();
    readonly List<Collider> colliderScratch = new();

    readonly Dictionary<ulong, ContactPair> contactPairs = new();
    readonly Dictionary<ulong, TriggerPair> triggerPairs = new();
    readonly Stack<ContactPair> contactPool = new();
    readonly Stack<TriggerPair> triggerPool = new();
    readonly List<(int kind, object pair)> events = new();
    readonly List<(Joint joint, float force)> brokenJoints = new();

    const int EvCollisionExit = 0, EvCollisionEnter = 1, EvCollisionStay = 2, EvTriggerExit = 3, EvTriggerEnter = 4;

    Action<Arbiter> beginCollide;

    public override int Order => -100;

    protected internal override void OnAttach()
    {
        World = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        World.BroadPhaseFilter = new LayerFilter();
        // pairs that never touch (jointed bodies, the parts of a ragdoll, layers that ignore each other) are dropped
        // when the broad phase first finds them instead of being offered to the filter again in every step
        var libraryFilter = World.DynamicTree.Filter;
        pairFilter = (a, b) => libraryFilter(a, b) && !NeverTouch(a, b);
        World.DynamicTree.Filter = pairFilter;
        World.PostSubStep += OnPostSubStep;
        beginCollide = OnBeginCollide;
    }

    protected internal override void OnUnload()
    {
        World?.Dispose();
        bodies.Clear(); statics.Clear(); triggers.Clear(); joints.Clear(); shapeById.Clear();
        contactPairs.Clear(); triggerPairs.Clear();
    }

    protected internal override void PhysicsStep(float dt) => Step(dt);

    // ======================= registration =======================

    internal void AddCollider(Collider c)
    {
        if (c.inWorld) return;
        c.world = this;
        c.inWorld = true;
        c.id = nextColliderId++;
        if (c.IsTrigger) triggers.Add(c);
        c.listens = false;
        UpdateListens(c);
        var rb = FindBodyFor(c, null);
        if (rb != null && !rb.inWorld) { pendingColliders.Add(c); hasDirty = true; return; } // its body joins right after
        Home(c, rb);
    }

    void UpdateListens(Collider c)
    {
        bool l = HasCollisionListener(c);
        if (l == c.listens) return;
        c.listens = l;
        collisionListenerColliders += l ? 1 : -1;
    }

    void Home(Collider c, RigidBody rb)
    {
        UpdateListens(c);
        if (rb != null && !c.SupportsDynamic)
        {
            Log.Warning($"{c.GetType().Name} on '{c.Name}' cannot move with a body; it stays static");
            rb = null;
        }
        if (rb != null && rb.inWorld)
        {
            c.attachedBody = rb;
            rb.colliders.Add(c);
            MarkBodyDirty(rb);
        }
        else
        {
            c.attachedBody = null;
            statics.Add(c);
            MarkStaticDirty(c);
        }
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.inWorld) return;
        pendingColliders.Remove(c);
        if (c.IsTrigger || triggers.Contains(c)) triggers.Remove(c);
        if (c.listens) collisionListenerColliders = Math.Max(0, collisionListenerColliders - 1);
        c.listens = false;
        Unhome(c);
        c.inWorld = false;
    }

    /// <summary>Takes the collider's shapes out of the world (it stays registered).</summary>
    void Unhome(Collider c)
    {
        if (c.attachedBody != null)
        {
            var rb = c.attachedBody;
            rb.colliders.Remove(c);
            RemoveShapes(c, rb.body);
            MarkBodyDirty(rb);
            c.attachedBody = null;
        }
        else if (c.staticBody != null)
        {
            UnmapShapes(c);
            World.Remove(c.staticBody);
            c.staticBody = null;
            statics.Remove(c);
        }
        else statics.Remove(c);
        dirtyStatics.Remove(c);
    }

    void RemoveShapes(Collider c, JBody from)
    {
        for (int i = 0; i < c.shapes.Count; i++)
        {
            shapeById.Remove(c.shapes[i].ShapeId);
            if (from != null && c.shapes[i].RigidBody == from) from.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
    }

    void UnmapShapes(Collider c)
    {
        for (int i = 0; i < c.shapes.Count; i++) shapeById.Remove(c.shapes[i].ShapeId);
        c.shapes.Clear();
    }

    internal void AddBody(RigidBody rb)
    {
        if (rb.inWorld) return;
        rb.world = this;
        var jb = World.CreateRigidBody();
        jb.Tag = rb;
        jb.BeginCollide += beginCollide;
        rb.body = jb;
        rb.inWorld = true;
        rb.depth = Depth(rb.Transform);
        int i = bodies.Count;
        while (i > 0 && bodies[i - 1].depth > rb.depth) i--;
        bodies.Insert(i, rb);

        // take over colliders below that now have this as their nearest body
        colliderScratch.Clear();
        rb.SceneObject.GetComponentsInChildren(colliderScratch);
        foreach (var c in colliderScratch)
        {
            if (!c.inWorld || c.attachedBody == rb) continue;
            if (FindBodyFor(c, null) != rb) continue;
            pendingColliders.Remove(c);
            Unhome(c);
            Home(c, rb);
        }
        colliderScratch.Clear();
        rb.ApplySettings();
        RebuildBody(rb);
        for (int j = 0; j < joints.Count; j++) if (!joints[j].built) { hasDirty = true; break; } // joints waiting for this body
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (!rb.inWorld) return;
        rb.RememberState();
        // joints that use this body come apart (they rebuild if it comes back)
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].built && (joints[i].OwnBody == rb || joints[i].ConnectedBodyInWorld == rb)) joints[i].Unbuild();

        colliderScratch.Clear();
        colliderScratch.AddRange(rb.colliders);
        foreach (var c in colliderScratch)
        {
            RemoveShapes(c, rb.body);
            c.attachedBody = null;
            rb.colliders.Remove(c);
        }
        dirtyBodies.Remove(rb);
        World.Remove(rb.body);
        rb.body = null;
        rb.inWorld = false;
        bodies.Remove(rb);
        // colliders that stay enabled find a new home (another body above, or static)
        foreach (var c in colliderScratch)
        {
            if (!c.inWorld || !c.Enabled || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) { statics.Remove(c); continue; }
            Home(c, FindBodyFor(c, rb));
        }
        colliderScratch.Clear();
    }

    internal static RigidBody FindBodyFor(Collider c, RigidBody exclude)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && !ReferenceEquals(rb, exclude) && rb.Enabled && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    static int Depth(Transform t) { int d = 0; for (var p = t.Parent; p != null; p = p.Parent) d++; return d; }

    internal void RequestFlush() => hasDirty = true;

    Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> pairFilter;
    bool pairsInvalid;

    /// <summary>A never-touch rule was lifted: the broad phase rebuilds its pairs before the next step or query.</summary>
    internal void InvalidatePairs() { pairsInvalid = true; hasDirty = true; }

    int seenLayerRules = -1;

    static bool NeverTouch(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not IColliderShape sa || b is not IColliderShape sb) return false;
        var ca = sa.Collider; var cb = sb.Collider;
        if ((uint)ca.pairLayer < 32 && (uint)cb.pairLayer < 32 && !Physics.LayersCollide(ca.pairLayer, cb.pairLayer)) return true;
        var ra = ca.attachedBody; var rb = cb.attachedBody;
        return ra != null && rb != null && ra.noCollide.Count > 0 && ra.noCollide.Contains(rb);
    }

    /// <summary>A collider moved to another layer, or the layer rules changed: its broad-phase pairs are sorted again.</summary>
    void CheckPairLayer(Collider c)
    {
        int layer = c.SceneObject.Layer;
        if (layer == c.pairLayer) return;
        c.pairLayer = layer;
        InvalidatePairs();
    }

    internal void MarkColliderDirty(Collider c)
    {
        if (c.IsTrigger && !triggers.Contains(c)) triggers.Add(c);
        else if (!c.IsTrigger) triggers.Remove(c);
        if (c.attachedBody != null) MarkBodyDirty(c.attachedBody);
        else if (pendingColliders.Contains(c)) return;
        else MarkStaticDirty(c);
    }

    void MarkBodyDirty(RigidBody rb)
    {
        if (!rb.shapesDirty) { rb.shapesDirty = true; dirtyBodies.Add(rb); }
        else if (!dirtyBodies.Contains(rb)) dirtyBodies.Add(rb);
        hasDirty = true;
    }

    void MarkStaticDirty(Collider c)
    {
        if (!dirtyStatics.Contains(c)) dirtyStatics.Add(c);
        hasDirty = true;
    }

    /// <summary>Applies pending shape, body and joint changes (done before every step and query).</summary>
    public void FlushChanges()
    {
        if (!hasDirty)
        {
            // mass or centre-of-mass edits flag the body only
            for (int i = 0; i < bodies.Count; i++) if (bodies[i].shapesDirty) { hasDirty = true; break; }
            if (!hasDirty) return;
        }
        hasDirty = false;
        if (pendingColliders.Count > 0)
        {
            colliderScratch.Clear();
            colliderScratch.AddRange(pendingColliders);
            pendingColliders.Clear();
            foreach (var c in colliderScratch)
            {
                if (!c.inWorld) continue;
                var rb = FindBodyFor(c, null);
                Home(c, rb != null && rb.inWorld ? rb : null);
            }
            colliderScratch.Clear();
        }
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].shapesDirty && !dirtyBodies.Contains(bodies[i])) dirtyBodies.Add(bodies[i]);
        for (int i = 0; i < dirtyBodies.Count; i++) if (dirtyBodies[i].inWorld) RebuildBody(dirtyBodies[i]);
        dirtyBodies.Clear();
        for (int i = 0; i < dirtyStatics.Count; i++) if (dirtyStatics[i].inWorld && dirtyStatics[i].attachedBody == null) RebuildStatic(dirtyStatics[i]);
        dirtyStatics.Clear();
        for (int i = 0; i < joints.Count; i++) if (!joints[i].built) joints[i].TryBuild();
        if (pairsInvalid)
        {
            pairsInvalid = false;
            World.DynamicTree.Filter = pairFilter; // setting it finds every overlapping pair again
        }
    }

    // ======================= shapes =======================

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
            c.staticBody.Tag = c;
            c.staticBody.BeginCollide += beginCollide;
        }
        else c.staticBody.ClearShapes(MassInertiaUpdateMode.Preserve);
        var jb = c.staticBody;
        c.pairLayer = c.SceneObject.Layer;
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

    void SyncBodies()
    {
        FlushChanges();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Transform.Version != rb.writtenVersion) TeleportBody(rb);
        }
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

    // ======================= step =======================

    /// <summary>Runs one physics step of <paramref name="dt"/> seconds and the callbacks it caused.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || World == null) return;
        if (seenLayerRules != Physics.layerRulesVersion) { seenLayerRules = Physics.layerRulesVersion; InvalidatePairs(); }
        for (int i = 0; i < bodies.Count; i++)
        {
            var cs = bodies[i].colliders;
            for (int k = 0; k < cs.Count; k++) CheckPairLayer(cs[k]);
        }
        SyncTransforms();
        if (pairsInvalid) FlushChanges(); // a static collider changed layer
        float invDt = 1f / dt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.body;
            rb.prevPos = rb.curPos; rb.prevRot = rb.curRot;
            if (rb.IsKinematic)
            {
                if (rb.hasMovePosition)
                {
                    var target = rb.movePosition + Vector3.Transform(rb.comLocal, rb.hasMoveRotation ? rb.moveRotation : rb.curRot);
                    jb.Velocity = ((target - jb.Position.ToN()) * invDt).ToJ();
                    rb.velocityDrivenByMove = true;
                }
                if (rb.hasMoveRotation)
                {
                    var dq = Quaternion.Normalize(rb.moveRotation * Quaternion.Inverse(rb.curRot));
                    if (dq.W < 0f) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
                    float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    float len = axis.Length();
                    jb.AngularVelocity = (len > 1e-7f ? axis / len * (angle * invDt) : Vector3.Zero).ToJ();
                    rb.velocityDrivenByMove = true;
                }
                if (rb.hasMovePosition || rb.hasMoveRotation) jb.SetActivationState(true);
                rb.hasMovePosition = rb.hasMoveRotation = false;
            }
            else { rb.ApplyPendingForces(dt); rb.ApplyDrag(dt); }
            rb.preStepVelocity = jb.Velocity.ToN(); // includes this step's kinematic move: the approach speed of an impact
        }

        stepIndex++;
        substepCounter = 0;
        World.Step(dt, MultiThreaded);

        // write poses back, parents before children
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.body;
            rb.activationRequest = 0;
            if (!jb.IsActive && rb.Transform.Version == rb.writtenVersion) continue; // asleep: nothing moved
            var R = jb.Orientation.ToN();
            var P = jb.Position.ToN() - Vector3.Transform(rb.comLocal, R);
            rb.Transform.SetPositionAndRotation(P, R);
            rb.curPos = P; rb.curRot = rb.Transform.Rotation;
            if (rb.velocityDrivenByMove)
            {
                jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero;
                rb.velocityDrivenByMove = false;
            }
        }
        for (int i = 0; i < bodies.Count; i++) bodies[i].writtenVersion = bodies[i].Transform.Version;
        for (int i = 0; i < statics.Count; i++) statics[i].staticVersion = statics[i].Transform.Version;

        CollectSleepingContacts();
        FinishContacts();
        ProcessTriggers();
        CheckJointBreaks(dt);
        Dispatch();
    }

    // ======================= contacts =======================

    sealed class ContactPair
    {
        public Collider A, B;
        public readonly Collision forA = new(), forB = new();
        public int stamp, created;
        public bool sleeping;
        public Vector3 impulseOnA;
    }

    static ulong PairKey(Collider a, Collider b)
    {
        uint x = (uint)a.id, y = (uint)b.id;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    ContactPair GetContactPair(Collider a, Collider b, out bool isNew)
    {
        ulong key = PairKey(a, b);
        if (contactPairs.TryGetValue(key, out var p)) { isNew = false; return p; }
        p = contactPool.Count > 0 ? contactPool.Pop() : new ContactPair();
        p.A = a; p.B = b; p.stamp = -1; p.created = stepIndex; p.impulseOnA = Vector3.Zero; p.sleeping = false;
        p.forA.contactCount = p.forB.contactCount = 0;
        contactPairs.Add(key, p);
        isNew = true;
        return p;
    }

    void OnPostSubStep(TimeStep ts) => AccumulateContacts();

    Vector3[] stepImpulse = new Vector3[256];

    /// <summary>
    /// Between substeps only the impulses are summed, by contact slot (contacts do not change inside a step);
    /// pairs, points and the colliders are looked up once, after the last substep.
    /// </summary>
    void AccumulateContacts()
    {
        substepCounter++;
        if (collisionListenerColliders == 0) return;
        var span = World.RawData.ActiveContacts;
        if (stepImpulse.Length < span.Length) Array.Resize(ref stepImpulse, Math.Max(span.Length, stepImpulse.Length * 2));
        if (substepCounter == 1) Array.Clear(stepImpulse, 0, span.Length);
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            if (cd.UsageMask == 0) continue;
            Vector3 imp = Vector3.Zero;
            for (int k = 0; k < 4; k++)
            {
                if ((cd.UsageMask & (1u << k)) == 0) continue;
                ref var ct = ref ContactAt(ref cd, k);
                // the solver's normal points from body 1 towards body 2; its impulses act on body 2 along it
                imp -= (ct.Normal * ct.Impulse + ct.Tangent1 * ct.TangentImpulse1 + ct.Tangent2 * ct.TangentImpulse2).ToN();
            }
            stepImpulse[i] += imp;
        }
        if (substepCounter < World.SubstepCount) return;

        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            if (cd.UsageMask == 0) continue;
            if (!shapeById.TryGetValue(cd.Key.Key1, out var s1) || !shapeById.TryGetValue(cd.Key.Key2, out var s2)) continue;
            var c1 = s1.Collider; var c2 = s2.Collider;
            if (ReferenceEquals(c1, c2) || !(c1.listens || c2.listens)) continue; // nobody to tell
            var pair = GetContactPair(c1, c2, out _);
            if (pair.stamp != stepIndex)
            {
                pair.stamp = stepIndex;
                pair.sleeping = false;
                pair.impulseOnA = Vector3.Zero;
                pair.forA.contactCount = pair.forB.contactCount = 0;
            }
            bool oneIsA = ReferenceEquals(c1, pair.A);
            var pos1 = cd.Body1.Data.Position.ToN(); var pos2 = cd.Body2.Data.Position.ToN();
            for (int k = 0; k < 4; k++)
            {
                if ((cd.UsageMask & (1u << k)) == 0) continue;
                ref var ct = ref ContactAt(ref cd, k);
                var n = ct.Normal.ToN();
                var point = (pos1 + ct.RelativePosition1.ToN() + pos2 + ct.RelativePosition2.ToN()) * 0.5f;
                var nA = oneIsA ? -n : n;
                pair.forA.AddContact(new ContactPoint { Point = point, Normal = nA, ThisCollider = pair.A, OtherCollider = pair.B });
                pair.forB.AddContact(new ContactPoint { Point = point, Normal = -nA, ThisCollider = pair.B, OtherCollider = pair.A });
            }
            pair.impulseOnA += oneIsA ? stepImpulse[i] : -stepImpulse[i];
        }
    }

    static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>Contacts of sleeping islands stay alive without impulses.</summary>
    void CollectSleepingContacts()
    {
        if (collisionListenerColliders == 0) return;
        var span = World.RawData.InactiveContacts;
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            if (cd.UsageMask == 0) continue;
            if (!shapeById.TryGetValue(cd.Key.Key1, out var s1) || !shapeById.TryGetValue(cd.Key.Key2, out var s2)) continue;
            if (ReferenceEquals(s1.Collider, s2.Collider) || !(s1.Collider.listens || s2.Collider.listens)) continue;
            var pair = GetContactPair(s1.Collider, s2.Collider, out bool isNew);
            if (pair.stamp == stepIndex) continue;
            pair.stamp = stepIndex;
            pair.impulseOnA = Vector3.Zero;
            pair.sleeping = !isNew;
        }
    }

    void FinishContacts()
    {
        if (contactPairs.Count == 0) return;
        foreach (var kv in contactPairs)
        {
            var p = kv.Value;
            if (p.stamp != stepIndex)
            {
                contactPairs.Remove(kv.Key);
                p.forA.Impulse = p.forB.Impulse = Vector3.Zero;
                p.forA.contactCount = p.forB.contactCount = 0;
                FillCollision(p, fromPreStep: false);
                events.Add((EvCollisionExit, p));
                continue;
            }
            bool isNew = p.created == stepIndex;
            if (!isNew && p.sleeping) continue;
            p.forA.Impulse = p.impulseOnA;
            p.forB.Impulse = -p.impulseOnA;
            FillCollision(p, fromPreStep: isNew);
            events.Add((isNew ? EvCollisionEnter : EvCollisionStay, p));
        }
    }

    static void FillCollision(ContactPair p, bool fromPreStep)
    {
        var ra = p.A.attachedBody; var rb = p.B.attachedBody;
        Vector3 va = ra == null ? Vector3.Zero : fromPreStep ? ra.preStepVelocity : ra.body != null ? ra.body.Velocity.ToN() : Vector3.Zero;
        Vector3 vb = rb == null ? Vector3.Zero : fromPreStep ? rb.preStepVelocity : rb.body != null ? rb.body.Velocity.ToN() : Vector3.Zero;
        p.forA.ThisCollider = p.A; p.forA.Collider = p.B; p.forA.RigidBody = rb; p.forA.RelativeVelocity = vb - va;
        p.forB.ThisCollider = p.B; p.forB.Collider = p.A; p.forB.RigidBody = ra; p.forB.RelativeVelocity = va - vb;
    }

    void OnBeginCollide(Arbiter arbiter)
    {
        // materials: combine the two colliders' values for this new contact
        ref var cd = ref arbiter.Handle.Data;
        if (!shapeById.TryGetValue(cd.Key.Key1, out var s1) || !shapeById.TryGetValue(cd.Key.Key2, out var s2)) return;
        var m1 = s1.Collider.Material; var m2 = s2.Collider.Material;
        cd.Friction = PhysicsMaterial.Combine(m1.DynamicFriction, m1.FrictionCombine, m2.DynamicFriction, m2.FrictionCombine);
        cd.Restitution = PhysicsMaterial.Combine(m1.Bounciness, m1.BounceCombine, m2.Bounciness, m2.BounceCombine);
    }

    // ======================= triggers =======================

    sealed class TriggerPair
    {
        public Collider A, B;
        public int stamp, created;
    }

    void ProcessTriggers()
    {
        var tree = World.DynamicTree;
        for (int ti = 0; ti < triggers.Count; ti++)
        {
            var t = triggers[ti];
            if (!t.inWorld) continue;
            var tBody = t.attachedBody;
            for (int si = 0; si < t.shapes.Count; si++)
            {
                var ts = t.shapes[si];
                var box = ts.WorldBoundingBox;
                proxyScratch.Clear();
                tree.Query(proxyScratch, box);
                for (int k = 0; k < proxyScratch.Count; k++)
                {
                    if (proxyScratch[k] is not IColliderShape os) continue;
                    var o = os.Collider;
                    if (ReferenceEquals(o, t) || !o.inWorld) continue;
                    var oBody = o.attachedBody;
                    if (tBody == null && oBody == null) continue;          // level geometry inside a static volume
                    if (tBody != null && ReferenceEquals(tBody, oBody)) continue;
                    if (!Physics.LayersCollide(t.Layer, o.Layer)) continue;
                    ulong key = PairKey(t, o);
                    if (triggerPairs.TryGetValue(key, out var existing) && existing.stamp == stepIndex) continue;
                    var other = (RigidBodyShape)os;
                    var bodyT = ts.RigidBody; var bodyO = other.RigidBody;
                    if (bodyT == null || bodyO == null) continue;
                    var oriT = bodyT.Orientation; var oriO = bodyO.Orientation;
                    var posT = bodyT.Position; var posO = bodyO.Position;
                    if (!NarrowPhase.Overlap(ts, other, oriT, oriO, posT, posO)) continue;
                    if (existing == null)
                    {
                        existing = triggerPool.Count > 0 ? triggerPool.Pop() : new TriggerPair();
                        existing.A = t; existing.B = o; existing.created = stepIndex;
                        triggerPairs.Add(key, existing);
                    }
                    existing.stamp = stepIndex;
                }
            }
        }
        proxyScratch.Clear();
        if (triggerPairs.Count == 0) return;
        foreach (var kv in triggerPairs)
        {
            var p = kv.Value;
            if (p.stamp != stepIndex) { triggerPairs.Remove(kv.Key); events.Add((EvTriggerExit, p)); }
            else if (p.created == stepIndex) events.Add((EvTriggerEnter, p));
        }
    }

    // ======================= joints =======================

    void CheckJointBreaks(float dt)
    {
        float subDt = dt / Math.Max(1, World.SubstepCount);
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (!j.built || (float.IsPositiveInfinity(j.BreakForce) && float.IsPositiveInfinity(j.BreakTorque))) continue;
            float force = j.LinearImpulse() / subDt;
            float torque = j.AngularImpulse() / subDt;
            j.CurrentForce = force; j.CurrentTorque = torque;
            if (force > j.BreakForce) brokenJoints.Add((j, force));
            else if (torque > j.BreakTorque) brokenJoints.Add((j, torque));
        }
    }

    // ======================= dispatch =======================

    Component target;
    Collision currentCollision;
    Collider currentCollider;
    float currentForce;
    Action callEnter, callStay, callExit, callTriggerEnter, callTriggerExit, callJointBreak;

    void Dispatch()
    {
        if (events.Count == 0 && brokenJoints.Count == 0) return;
        callEnter ??= () => target.OnCollisionEnter(currentCollision);
        callStay ??= () => target.OnCollisionStay(currentCollision);
        callExit ??= () => target.OnCollisionExit(currentCollision);
        callTriggerEnter ??= () => target.OnTriggerEnter(currentCollider);
        callTriggerExit ??= () => target.OnTriggerExit(currentCollider);
        callJointBreak ??= () => target.OnJointBreak(currentForce);

        // exits first, then enters, then stays (each in detection order)
        for (int pass = 0; pass < 5; pass++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var (kind, obj) = events[i];
                if (kind != pass) continue;
                if (obj is ContactPair cp)
                {
                    var call = kind == EvCollisionEnter ? callEnter : kind == EvCollisionStay ? callStay : callExit;
                    string name = kind == EvCollisionEnter ? "OnCollisionEnter" : kind == EvCollisionStay ? "OnCollisionStay" : "OnCollisionExit";
                    currentCollision = cp.forA; SendToSide(cp.A, call, name);
                    currentCollision = cp.forB; SendToSide(cp.B, call, name);
                }
                else if (obj is TriggerPair tp)
                {
                    var call = kind == EvTriggerEnter ? callTriggerEnter : callTriggerExit;
                    string name = kind == EvTriggerEnter ? "OnTriggerEnter" : "OnTriggerExit";
                    currentCollider = tp.B; SendToSide(tp.A, call, name);
                    currentCollider = tp.A; SendToSide(tp.B, call, name);
                }
            }
        }
        for (int i = 0; i < events.Count; i++)
        {
            var (kind, obj) = events[i];
            if (kind == EvCollisionExit) { var cp = (ContactPair)obj; cp.A = cp.B = null; ClearCollision(cp.forA); ClearCollision(cp.forB); contactPool.Push(cp); }
            else if (kind == EvTriggerExit) { var tp = (TriggerPair)obj; tp.A = tp.B = null; triggerPool.Push(tp); }
        }
        events.Clear();
        currentCollision = null; currentCollider = null;

        for (int i = 0; i < brokenJoints.Count; i++)
        {
            var (j, force) = brokenJoints[i];
            if (!j.built) continue;
            j.Break();
            currentForce = force;
            SendToObject(j.SceneObject, callJointBreak, "OnJointBreak");
        }
        brokenJoints.Clear();
        target = null;
    }

    static void ClearCollision(Collision c) { c.ThisCollider = c.Collider = null; c.RigidBody = null; c.contactCount = 0; }

    void SendToSide(Collider side, Action call, string name)
    {
        var so = side.SceneObject;
        if (so is null) return;
        SendToObject(so, call, name);
        var rb = side.attachedBody;
        if (rb != null && !ReferenceEquals(rb.SceneObject, so)) SendToObject(rb.SceneObject, call, name);
    }

    void SendToObject(SceneObject so, Action call, string name)
    {
        if (so is null || so.IsDestroyed) return;
        dispatchScratch.Clear();
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++) dispatchScratch.Add(comps[i]);
        for (int i = 0; i < dispatchScratch.Count; i++)
        {
            var c = dispatchScratch[i];
            if (!c.IsActiveAndEnabled) continue;
            target = c;
            Scene.SafeInvoke(c, name, call);
        }
        dispatchScratch.Clear();
    }

    // ======================= listeners =======================

    static readonly Dictionary<Type, bool> listenerCache = new();

    static bool HasCollisionListener(Collider c)
    {
        if (ObjectListens(c.SceneObject)) return true;
        var rb = FindBodyFor(c, null);
        return rb != null && !ReferenceEquals(rb.SceneObject, c.SceneObject) && ObjectListens(rb.SceneObject);
    }

    static bool ObjectListens(SceneObject so)
    {
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++) if (TypeListens(comps[i].GetType())) return true;
        return false;
    }

    static bool TypeListens(Type t)
    {
        lock (listenerCache)
        {
            if (listenerCache.TryGetValue(t, out bool v)) return v;
            v = Overrides(t, nameof(Component.OnCollisionEnter)) || Overrides(t, nameof(Component.OnCollisionStay)) || Overrides(t, nameof(Component.OnCollisionExit));
            listenerCache[t] = v;
            return v;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, new[] { typeof(Collision) });
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Re-reads which colliders have components with collision hooks (call after adding such a component at run time).</summary>
    public void RefreshCollisionListeners()
    {
        int n = 0;
        foreach (var rb in bodies) foreach (var c in rb.colliders) if (c.listens = HasCollisionListener(c)) n++;
        foreach (var c in statics) if (c.listens = HasCollisionListener(c)) n++;
        collisionListenerColliders = n;
    }

    sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not IColliderShape sa || b is not IColliderShape sb) return true;
            var ca = sa.Collider; var cb = sb.Collider;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (!Physics.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
            var ra = ca.attachedBody; var rb = cb.attachedBody;
            if (ra != null && rb != null && ra.noCollide.Count > 0 && ra.noCollide.Contains(rb)) return false;
            return true;
        }
    }
}
