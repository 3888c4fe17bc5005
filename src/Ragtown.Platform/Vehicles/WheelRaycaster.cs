using System.Numerics;
using Jitter2.Collision;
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
/// own body. The world is brought up to date once per frame and physics step, not once per ray. One caster per
/// engine context, reached through the world (its filter holds the car being cast for).
/// </summary>
internal sealed class WheelRaycaster
{
    RigidBody ignored;
    int mask;
    PhysicsWorld syncedWorld;
    int syncedFrame = -1, syncedStep = -1;
    readonly DynamicTree.RayCastFilterPre pre;

    public WheelRaycaster() => pre = Accept;

    /// <summary>The caster of the world's engine context, or null without a world.</summary>
    public static WheelRaycaster Of(PhysicsWorld world) => world?.Scene?.Context.Get<WheelRaycaster>();

    bool Accept(IDynamicTreeProxy p) =>
        p is IColliderShape s && s.Collider.inWorld && !s.Collider.IsTrigger
        && (mask & (1 << s.Collider.SceneObject.Layer)) != 0
        && !ReferenceEquals(s.Collider.attachedBody, ignored);

    /// <summary>Prepares the casts of one car.</summary>
    public bool Begin(PhysicsWorld world, RigidBody self, int layerMask)
    {
        if (world?.World == null) return false;
        if (!ReferenceEquals(world, syncedWorld) || syncedFrame != Time.FrameCount || syncedStep != world.StepCount)
        {
            world.SyncForQuery();
            syncedWorld = world; syncedFrame = Time.FrameCount; syncedStep = world.StepCount;
        }
        ignored = self;
        mask = layerMask;
        return true;
    }

    public void End() => ignored = null;

    public bool Cast(PhysicsWorld world, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!world.World.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, pre, null, out var proxy, out var normal, out float lambda)) return false;
        var c = ((IColliderShape)proxy).Collider;
        hit.Collider = c;
        hit.RigidBody = c.attachedBody;
        hit.Point = origin + direction * lambda;
        hit.Normal = normal.ToN();
        hit.Distance = lambda;
        return true;
    }
}
