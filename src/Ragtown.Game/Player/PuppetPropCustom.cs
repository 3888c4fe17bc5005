using System.Collections;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Routines;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Player;

/// <summary>
/// The game's holdable prop. On display it can hover and turn on the spot until it is picked up; it swaps between a
/// box collider while loose and a capsule while held; and an action with it (a swing) can make it bigger, heavier
/// and more firmly pinned for a while.
/// </summary>
public class PuppetPropCustom : PuppetProp, IPropAction
{
    public CapsuleCollider capsuleCollider;
    public BoxCollider boxCollider;
    public Collider triggerCollider;
    public bool hover;
    /// <summary>The glow shown while the prop hovers.</summary>
    public SceneObject hoverParticleSystem;
    public Vector3 hoverRotationAxis = Vector3.UnitY;
    public float hoverRotationSpeed = 90f;
    /// <summary>Point the hovering mesh turns about; also the pose it hovers in.</summary>
    public Transform hoverRotationPivot;
    public float actionColliderRadiusMlp = 1f;
    public float actionAdditionalPinWeight = 1f;
    public float actionMassMlp = 1f;
    /// <summary>Added to the holding muscle's centre of mass while the prop is held.</summary>
    public Vector3 COMOffset;

    public float defaultColliderRadius, defaultMass, defaultAdditionalPinWeight;

    bool defaultsTaken;
    Routine actionRoutine;
    Puppet holder;
    int holderMuscleIndex = -1;
    RigidBody comBody;
    Vector3 comBefore;
    Vector3 meshLocalPosition;
    Quaternion meshLocalRotation = Quaternion.Identity;

    /// <summary>True while an action's values are in force.</summary>
    public bool ActionRunning => actionRoutine is not null && actionRoutine.IsRunning;
    public bool IsHovering => hover && !isPickedUp;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (hoverParticleSystem) hoverParticleSystem.SetActive(hover);
        if (meshRoot is not null)
        {
            meshLocalPosition = meshRoot.LocalPosition;
            meshLocalRotation = meshRoot.LocalRotation;
        }
        if (!hover)
        {
            if (capsuleCollider) capsuleCollider.Enabled = false;
            if (boxCollider) boxCollider.Enabled = true;
            return;
        }
        var rb = rigidBody;
        if (rb) rb.IsKinematic = true;
        foreach (var c in colliders) if (c) c.Enabled = c.IsTrigger;
        if (meshRoot is not null && hoverRotationPivot is not null)
        {
            meshRoot.SetPositionAndRotation(hoverRotationPivot.Position, hoverRotationPivot.Rotation);
            var r = meshRoot.SceneObject.GetComponentInChildren<MeshRenderer>();
            if (r) meshRoot.Position -= meshRoot.Forward * r.WorldBounds.Extents.Z;
        }
    }

    protected override void Start() => TakeDefaults();

    void TakeDefaults()
    {
        if (defaultsTaken) return;
        defaultsTaken = true;
        defaultColliderRadius = capsuleCollider ? capsuleCollider.Radius : 0f;
        defaultMass = mass;
        defaultAdditionalPinWeight = additionalPinWeight;
    }

    protected override void Update()
    {
        if (isPickedUp || !hover || meshRoot is null) return;
        var rb = rigidBody;
        if (!rb || !rb.IsKinematic) return;
        var pivot = hoverRotationPivot is not null ? hoverRotationPivot.Position : meshRoot.Position;
        meshRoot.RotateAround(pivot, hoverRotationAxis, hoverRotationSpeed * Time.DeltaTime);
    }

    public override void OnPickUp(Puppet puppet, int propMuscleIndex)
    {
        TakeDefaults();
        holder = puppet;
        holderMuscleIndex = propMuscleIndex;
        StopAction();
        if (capsuleCollider) capsuleCollider.Radius = defaultColliderRadius;
        var hand = muscle;
        if (hand)
        {
            comBody = hand;
            comBefore = hand.CenterOfMass;
            hand.CenterOfMass = comBefore + COMOffset;
        }
        mass = defaultMass;
        if (rigidBody) rigidBody.Mass = defaultMass;
        if (capsuleCollider) capsuleCollider.Enabled = true;
        if (boxCollider) boxCollider.Enabled = false;
        if (triggerCollider) triggerCollider.Enabled = false;
        if (hover)
        {
            hover = false;
            if (hoverParticleSystem) hoverParticleSystem.SetActive(false);
            // the display turn must not carry over into the hand
            if (meshRoot is not null) { meshRoot.LocalPosition = meshLocalPosition; meshRoot.LocalRotation = meshLocalRotation; }
        }
    }

    public override void OnDrop(Puppet puppet, int propMuscleIndex)
    {
        StopAction();
        // the hand gets its own centre of mass back, so pick-ups do not add up
        if (comBody) comBody.CenterOfMass = comBefore;
        comBody = null;
        holder = null;
        holderMuscleIndex = -1;
        if (capsuleCollider)
        {
            capsuleCollider.Radius = defaultColliderRadius;
            capsuleCollider.Enabled = false;
        }
        if (boxCollider) boxCollider.Enabled = true;
        if (triggerCollider) triggerCollider.Enabled = true;
    }

    /// <summary>Runs the action values for <paramref name="duration"/> seconds of game time; a new action restarts the wait.</summary>
    public void StartAction(float duration)
    {
        TakeDefaults();
        StopAction();
        if (!SceneObject.ActiveInHierarchy) return;
        actionRoutine = StartRoutine(ActionRoutine(duration));
    }

    IEnumerator ActionRoutine(float duration)
    {
        ApplyValues(defaultColliderRadius * actionColliderRadiusMlp, actionAdditionalPinWeight, defaultMass * actionMassMlp);
        yield return new WaitSeconds(duration);
        actionRoutine = null;
        RestoreDefaults();
    }

    /// <summary>Ends a running action and puts radius, pin weight and mass back to their defaults.</summary>
    public void StopAction()
    {
        if (actionRoutine is null) return;
        StopRoutine(actionRoutine);
        actionRoutine = null;
        RestoreDefaults();
    }

    void RestoreDefaults() => ApplyValues(defaultColliderRadius, defaultAdditionalPinWeight, defaultMass);

    void ApplyValues(float radius, float pinWeight, float heldMass)
    {
        if (capsuleCollider) capsuleCollider.Radius = radius;
        additionalPinWeight = pinWeight;
        mass = heldMass;
        if (!isPickedUp) return;
        // while held the values act on the hand and the welded body at once
        if (holder is not null && (uint)holderMuscleIndex < (uint)holder.Muscles.Length) holder.Muscles[holderMuscleIndex].AdditionalPinWeight = pinWeight;
        if (rigidBody) rigidBody.Mass = heldMass;
    }

    protected override void OnDisable() => StopAction();
}
