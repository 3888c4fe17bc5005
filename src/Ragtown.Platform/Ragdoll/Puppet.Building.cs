using System.Numerics;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Ragdoll;

public sealed partial class Puppet
{
    /// <summary>
    /// Builds a puppet on <paramref name="puppetObject"/> for the rig's bones: a "Muscles" child with one body per
    /// muscle (on the ragdoll layer, <see cref="PuppetLayers.Ragdoll"/>), joints, collision relays, and the puppet component. The rig should be in its
    /// rest pose (as built). Behaviours are added by the caller below the puppet object.
    /// </summary>
    public static Puppet Build(SceneObject puppetObject, HumanoidRig rig, Animator animator, float totalMass = 70f)
    {
        var p = puppetObject.AddComponent<Puppet>();
        p.rig = rig;
        p.targetRoot = rig.Transform;
        p.targetAnimator = animator;
        p.musclesRoot = new SceneObject("Muscles", puppetObject) { Layer = PuppetLayers.Ragdoll };
        var defs = MuscleLayout.Definitions;
        var build = rig.Build;
        float s = build.Scale, bulk = build.Bulk > 0.3f ? build.Bulk : 1f;
        var muscles = new Muscle[defs.Length];
        float massSum = 0f;
        foreach (var d in defs) massSum += d.MassShare;
        for (int i = 0; i < defs.Length; i++)
        {
            var d = defs[i];
            var m = new Muscle(i, d.Name, d.Group, d.Bone, d.Parent) { Strength = d.Strength, Target = rig[d.Bone] };
            var o = new SceneObject(d.Name, p.musclesRoot) { Layer = PuppetLayers.Ragdoll };
            o.Transform.SetPositionAndRotation(m.Target.Position, m.Target.Rotation);
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = totalMass * d.MassShare / massSum;
            rb.AngularDrag = p.muscleDamper;
            rb.Interpolation = RigidBodyInterpolation.Interpolate;
            MuscleLayout.AddColliders(o, d, s, bulk, build);
            var relay = o.AddComponent<MuscleCollisionRelay>();
            relay.puppet = p; relay.muscleIndex = i;
            m.RigidBody = rb; m.Relay = relay;
            if (d.Parent >= 0)
            {
                var j = o.AddComponent<ConfigurableJoint>();
                j.Enabled = false; // built by the puppet in the rest configuration
                j.ConnectedBody = muscles[d.Parent].RigidBody;
                j.Anchor = d.AnchorBone is HumanBone ab ? Vector3.Transform(rig[ab].Position - m.Target.Position, Quaternion.Inverse(m.Target.Rotation)) : Vector3.Zero;
                j.Axis = d.Axis;
                j.UseLimits = true;
                // a knee or elbow gets its swing from the one-way stop alone (it lies inside the symmetric cone)
                j.SwingLimit = d.Hinge != 0 ? 180f : d.Swing;
                j.LowTwistLimit = -d.Twist; j.HighTwistLimit = d.Twist;
                j.MaxTorque = m.Strength;
                m.Joint = j;
            }
            muscles[i] = m;
        }
        // rest pose of every body relative to the pelvis, for rebuilding the joints
        var rootT = muscles[0].Target;
        var invRoot = Quaternion.Inverse(rootT.Rotation);
        foreach (var m in muscles)
        {
            m.restPositionInPelvis = Vector3.Transform(m.Target.Position - rootT.Position, invRoot);
            m.restRotationInPelvis = Quaternion.Normalize(invRoot * m.Target.Rotation);
        }
        p.Muscles = muscles;
        var slotObj = new SceneObject("PropSlot", puppetObject);
        var slot = slotObj.AddComponent<PropSlot>();
        slot.puppet = p;
        var forearm = muscles[MuscleLayout.RightForearm];
        slot.muscleIndex = forearm.Index;
        slot.handOffset = Vector3.Transform(rig[HumanBone.RightHand].Position - forearm.Target.Position, Quaternion.Inverse(forearm.Target.Rotation));
        p.PropSlot = slot;
        p.internalCollisionsApplied = true; // pairs collide until told otherwise
        p.ApplyInternalCollisions();
        return p;
    }

    protected internal override void OnCreate()
    {
        if (rig is null && targetRoot is not null) rig = targetRoot.SceneObject.GetComponent<HumanoidRig>();
        RefreshBehaviours();
    }

    /// <summary>Collects the behaviours below the puppet's object again (after adding one at run time).</summary>
    public void RefreshBehaviours()
    {
        behaviours.Clear();
        SceneObject.GetComponentsInChildren(behaviours, includeInactive: true);
        foreach (var b in behaviours) b.puppet ??= this;
    }

    protected internal override void OnEnable()
    {
        Scene.GetSystem<PuppetSystem>().Register(this);
        needsRebuild = true;
        moveToTargetPending = true;
    }

    protected internal override void OnDisable()
    {
        // joints are rebuilt in the rest configuration when the bodies come back
        for (int i = 0; i < Muscles.Length; i++) if (Muscles[i].Joint is not null) Muscles[i].Joint.Enabled = false;
        Scene?.FindSystem<PuppetSystem>()?.Unregister(this);
        if (mappedThisFrame) RestoreAnimatedPose();
    }
}
