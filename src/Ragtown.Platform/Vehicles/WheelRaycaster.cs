using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.UI;
using Ragtown.Platform.Audio;

namespace Ragtown.Platform.Vehicles;

/// <summary>
/// The wheels' ground rays: the nearest solid collider along a ray on the given layers, skipping the car's
/// own body. The world is brought up to date once per frame and physics step, not once per ray. A car's four rays
/// share one walk of the world's tree: <see cref="Begin"/> gathers, once, the accepted colliders whose boxes
/// touch the box around all of the car's rays, and each <see cref="Cast"/> tests its ray against those alone
/// (four walks of the tree per car cost more than the car's whole suspension and tyres). One caster per engine
/// context, reached through the world.
/// </summary>
internal sealed class WheelRaycaster
{
    RigidBody ignored;
    int mask;
    PhysicsWorld syncedWorld;
    int syncedFrame = -1, syncedStep = -1;
    // the accepted colliders the tree found in the car's box
    readonly List<IDynamicTreeProxy> candidates = new();

    /// <summary>Takes what the tree finds straight into the candidates, the accepted ones only.</summary>
    struct CandidateSink : ISink<IDynamicTreeProxy>
    {
        public WheelRaycaster caster;
        public void Add(in IDynamicTreeProxy p)
        {
            if (p is IRayCastable && caster.Accept(p)) caster.candidates.Add(p);
        }
    }

    /// <summary>The caster of the world's engine context, or null without a world.</summary>
    public static WheelRaycaster Of(PhysicsWorld world) => world?.Scene?.Context.Get<WheelRaycaster>();

    // the car's own body is what the box around its wheels finds most: it is turned away first
    bool Accept(IDynamicTreeProxy p) =>
        p is IColliderShape s && !ReferenceEquals(s.Collider.attachedBody, ignored)
        && s.Collider.inWorld && !s.Collider.IsTrigger
        && (mask & (1 << s.Collider.SceneObject.Layer)) != 0;

    /// <summary>
    /// Prepares the casts of one car whose rays all lie inside <paramref name="raysMin"/>…<paramref name="raysMax"/>
    /// (world axes): casts outside that box would miss what lies there.
    /// </summary>
    public bool Begin(PhysicsWorld world, RigidBody self, int layerMask, Vector3 raysMin, Vector3 raysMax)
    {
        if (world?.World == null) return false;
        if (!ReferenceEquals(world, syncedWorld) || syncedFrame != Time.FrameCount || syncedStep != world.StepCount)
        {
            world.SyncForQuery();
            syncedWorld = world; syncedFrame = Time.FrameCount; syncedStep = world.StepCount;
        }
        ignored = self;
        mask = layerMask;
        world.FlushChanges(); // a body added or rebuilt since is in the tree before it is searched
        candidates.Clear();
        var box = new Jitter2.LinearMath.JBoundingBox(raysMin.ToJ(), raysMax.ToJ());
        var sink = new CandidateSink { caster = this };
        world.World.DynamicTree.Query(ref sink, box);
        return true;
    }

    public void End() { ignored = null; candidates.Clear(); }

    /// <summary>The nearest accepted hit closer than <paramref name="maxDistance"/> along a ray of the car begun.</summary>
    public bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var o = origin.ToJ(); var d = direction.ToJ();
        IDynamicTreeProxy proxy = null;
        var normal = Jitter2.LinearMath.JVector.Zero;
        float lambda = maxDistance;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (!((IRayCastable)candidates[i]).RayCast(o, d, out var n, out float l) || !(l < lambda)) continue;
            proxy = candidates[i]; normal = n; lambda = l;
        }
        if (proxy == null) return false;
        var c = ((IColliderShape)proxy).Collider;
        hit.Collider = c;
        hit.RigidBody = c.attachedBody;
        hit.Point = origin + direction * lambda;
        hit.Normal = normal.ToN();
        hit.Distance = lambda;
        return true;
    }
}
