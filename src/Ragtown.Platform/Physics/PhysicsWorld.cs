using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Physics;

/// <summary>
/// The scene's rigid-body world (<c>scene.GetSystem&lt;PhysicsWorld&gt;()</c>). Steps in the physics phase of each
/// fixed step with the step the engine passes (so a changed <see cref="Time.FixedDeltaTime"/> takes effect at
/// once), deterministically. Per step, in order: pending collider/body changes, transforms moved by code
/// (teleports), kinematic moves, the solver, transforms written back, then on the main thread the collision
/// callbacks (exit, enter, stay), the trigger callbacks (exit, enter) and joint breaks.
/// </summary>
public sealed partial class PhysicsWorld : SceneSystem
{
    /// <summary>How new worlds of one context step.</summary>
    sealed class Defaults { public PhysicsThreading threading = PhysicsThreading.Auto; }

    /// <summary>
    /// How the context's new worlds step. Auto by default: waking the library's worker threads costs about 0.1 ms
    /// a step, more than they save on small worlds, and where the two cost the same depends on the machine and its
    /// load (see the interleaved threading benchmark); the deterministic solver gives the same results either way.
    /// Callbacks run on the thread that steps the world.
    /// </summary>
    public static PhysicsThreading DefaultThreading
    {
        get => EngineContext.Current.Get<Defaults>().threading;
        set => EngineContext.Current.Get<Defaults>().threading = value;
    }

    public World World { get; private set; }
    public PhysicsThreading Threading { get; set; }

    /// <summary>Fixed threading: true steps on the worker threads, false on the calling thread (sets <see cref="Threading"/>).</summary>
    public bool MultiThreaded
    {
        get => Threading == PhysicsThreading.MultiThreaded;
        set => Threading = value ? PhysicsThreading.MultiThreaded : PhysicsThreading.SingleThreaded;
    }

    /// <summary>Whether the last step ran on the worker threads.</summary>
    public bool LastStepMultiThreaded { get; private set; }

    /// <summary>Wall time of the last step's solver (the library's step), in milliseconds.</summary>
    public double LastSolverMilliseconds { get; private set; }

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

    /// <summary>The layer rules of the world's context, held here so the worker threads never look them up.</summary>
    internal Physics.Rules rules;

    protected internal override void OnAttach()
    {
        var context = Scene.Context;
        rules = context.Get<Physics.Rules>();
        Threading = context.Get<Defaults>().threading;
        World = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        SizeContactTable(World);
        World.BroadPhaseFilter = new LayerFilter(rules);
        // pairs that never touch (jointed bodies, the parts of a ragdoll, layers that ignore each other) are dropped
        // when the broad phase first finds them instead of being offered to the filter again in every step
        var libraryFilter = World.DynamicTree.Filter;
        pairFilter = (a, b) => libraryFilter(a, b) && !NeverTouch(a, b);
        World.DynamicTree.Filter = pairFilter;
        World.NarrowPhaseFilter = new LightBodyContacts(World.NarrowPhaseFilter);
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

    /// <summary>Called by the library on its worker threads: reads the layer rules it was given, never the current context.</summary>
    sealed class LayerFilter : IBroadPhaseFilter
    {
        readonly Physics.Rules rules;
        public LayerFilter(Physics.Rules rules) => this.rules = rules;

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not IColliderShape sa || b is not IColliderShape sb) return true;
            var ca = sa.Collider; var cb = sb.Collider;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (!rules.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
            var ra = ca.attachedBody; var rb = cb.attachedBody;
            if (ra != null && !ra.detectCollisions || rb != null && !rb.detectCollisions) return false;
            if (ra != null && rb != null && ra.noCollide.Count > 0 && ra.noCollide.Contains(rb)) return false;
            return true;
        }
    }
}
