using Ragtown.Platform.Physics;

namespace Ragtown.Game.World;

/// <summary>
/// Level of detail of a loose or anchored prop: kinematic while simple, simulated while something that wakes others
/// is within reach. Once its joint broke (or a bullet broke it loose) it stays simulated for good and itself wakes
/// others while its body moves. A simple prop does not read its transform.
/// </summary>
public sealed class DynamicObject : LodObject
{
    RigidBody rb;
    bool jointBroken;
    bool simple;

    public RigidBody RigidBody => rb;
    public bool JointBroken => jointBroken;
    public bool IsSimple => simple;

    protected override void OnCreate()
    {
        RadiusForAffectingOthers = 2f;
        CanAwakenOthers = false;
        rb = GetComponent<RigidBody>();
        base.OnCreate();
    }

    public bool Simple
    {
        set
        {
            if (value == simple) return;
            simple = value;
            if (rb) rb.IsKinematic = value;
        }
    }

    public override Vector3 UpdatePosition() => simple ? Position : base.UpdatePosition();

    public override void UpdateWithGridNode()
    {
        if (jointBroken) Simple = false;
        else Simple = TrySetSimple();
    }

    protected override void Update()
    {
        if (jointBroken) CanAwakenOthers = rb && !rb.IsSleeping;
    }

    protected override void OnJointBreak(float breakForce)
    {
        jointBroken = true;
        CanAwakenOthers = true;
    }

    /// <summary>Breaks the prop loose (a bullet hit it): removes its joint and keeps it simulated from now on.</summary>
    public void BreakJoint()
    {
        if (jointBroken) return;
        var joint = GetComponent<Joint>();
        if (joint)
        {
            joint.Enabled = false;
            Destroy(joint);
        }
        jointBroken = true;
        Simple = false;
    }
}
