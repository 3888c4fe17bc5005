using System.Numerics;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Ragdoll;

/// <summary>Collision tuning of one muscle group.</summary>
public struct MuscleGroupTuning
{
    /// <summary>Impulse (N·s) per unit of unpin above the collision threshold: higher = harder to knock loose.</summary>
    public float collisionResistance;
    /// <summary>An effective impulse above this makes the character lose its balance at once.</summary>
    public float knockOutImpulse;
    /// <summary>Multiplier on <see cref="PuppetBalance.knockOutDistance"/> for this group.</summary>
    public float knockOutDistanceMlp;

    public MuscleGroupTuning(float resistance, float knockOut, float distanceMlp)
    {
        collisionResistance = resistance; knockOutImpulse = knockOut; knockOutDistanceMlp = distanceMlp;
    }
}

/// <summary>
/// The balance behaviour: while standing (<see cref="State.Puppet"/>) hard collisions unpin the muscles they hit,
/// and a hit above a group's knock-out impulse, or a body pushed further than the knock-out distance from the
/// animated pose, makes the character lose its balance (<see cref="State.Unpinned"/>: pins off, weak muscles). Once the
/// body has lain still for <see cref="getUpDelay"/> the animated character is moved under it, plays the get-up from
/// the belly or the back (chosen from the pelvis), and the pins blend back in (<see cref="State.GetUp"/>); when the
/// get-up has played the character stands again.
/// </summary>
public sealed class PuppetBalance : PuppetBehaviour
{
    public enum State { Puppet, Unpinned, GetUp }

    /// <summary>Layers whose bodies can unpin the muscles (static geometry never does).</summary>
    public int collisionLayers = PuppetLayers.BalanceCollisionMask;
    /// <summary>Effective impulses up to this do nothing.</summary>
    public float collisionThreshold = 6f;
    public readonly MuscleGroupTuning[] groups = new MuscleGroupTuning[8];
    /// <summary>How far (m) a body may be pushed from its animated position before the balance is lost.</summary>
    public float knockOutDistance = 0.35f;
    /// <summary>Effective impulse summed over all muscles in one step (a body hitting the whole front) that knocks the character over.</summary>
    public float knockOutTotalImpulse = 130f;
    /// <summary>Share of an unpin passed to the parent muscle and to the child muscles.</summary>
    public float unpinParents = 0.6f, unpinChildren = 0.4f;
    /// <summary>Pin regained per second while standing.</summary>
    public float regainPinSpeed = 1.2f;
    /// <summary>Immunity lost, and impulse multiplier returned towards 1, per second.</summary>
    public float boostFalloff = 1f;
    /// <summary>Muscle strength multiplier while unpinned.</summary>
    public float unpinnedMuscleWeightMlp = 0.15f;

    public bool canGetUp = true;
    /// <summary>Seconds the pelvis must stay slower than <see cref="maxGetUpVelocity"/> before getting up.</summary>
    public float getUpDelay = 1.2f;
    public float maxGetUpVelocity = 0.4f;
    /// <summary>The get-up lasts at least this long, and until the animator has left the get-up states.</summary>
    public float minGetUpDuration = 1.5f;
    public float getUpRegainPinSpeedMlp = 1.2f;
    public float getUpKnockOutDistanceMlp = 4f;
    public float getUpCollisionResistanceMlp = 2f;
    /// <summary>Animator states played on losing the balance and for getting up (skipped when the animator lacks them).</summary>
    public string fallState = "Fall", getUpProneState = "GetUpBelly", getUpSupineState = "GetUpBack";
    public float getUpCrossFade = 0.1f;
    /// <summary>Extra turn (degrees) of the character for each get-up, to match how the clips lie.</summary>
    public float getUpProneYawOffset, getUpSupineYawOffset;
    /// <summary>Layers the character stands on (for placing it under the body when getting up).</summary>
    public int groundLayers = PuppetLayers.GroundMask;

    public event Action OnLoseBalance;
    public event Action OnRegainBalance;
    /// <summary>Raised with true for the get-up from the belly, false from the back.</summary>
    public event Action<bool> OnGetUp;

    State state = State.Puppet;
    float restTime, getUpTime, stepImpulse;
    bool getUpProne;
    int fallHash, proneHash, supineHash;

    public State CurrentState => state;
    /// <summary>Whether the last get-up was from the belly.</summary>
    public bool GetUpProne => getUpProne;

    public PuppetBalance()
    {
        groups[(int)MuscleGroup.Hips] = new MuscleGroupTuning(25f, 90f, 1f);
        groups[(int)MuscleGroup.Spine] = new MuscleGroupTuning(20f, 80f, 1f);
        groups[(int)MuscleGroup.Head] = new MuscleGroupTuning(12f, 50f, 1.3f);
        groups[(int)MuscleGroup.Arm] = new MuscleGroupTuning(20f, 140f, 2.5f);
        groups[(int)MuscleGroup.Hand] = new MuscleGroupTuning(15f, 160f, 3f);
        groups[(int)MuscleGroup.Leg] = new MuscleGroupTuning(25f, 80f, 1f);
        groups[(int)MuscleGroup.Foot] = new MuscleGroupTuning(30f, 90f, 1.3f);
        groups[(int)MuscleGroup.Prop] = new MuscleGroupTuning(40f, 400f, 4f);
        fallHash = Animator.StringToHash(fallState);
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        fallHash = Animator.StringToHash(fallState);
        proneHash = Animator.StringToHash(getUpProneState);
        supineHash = Animator.StringToHash(getUpSupineState);
    }

    // ======================= boosts and hits =======================

    /// <summary>Sets immunity (0..1, kept if already higher) and impulse multiplier (kept if already higher) on every muscle; both fall off over time.</summary>
    public void Boost(float immunity, float impulseMlp)
    {
        if (puppet is null) return;
        for (int i = 0; i < puppet.Muscles.Length; i++) Boost(i, immunity, impulseMlp);
    }

    public void Boost(int muscleIndex, float immunity, float impulseMlp)
    {
        if (puppet is null || (uint)muscleIndex >= (uint)puppet.Muscles.Length) return;
        var m = puppet.Muscles[muscleIndex];
        if (float.IsFinite(immunity)) m.Immunity = Math.Clamp(MathF.Max(immunity, m.Immunity), 0f, 1f);
        if (float.IsFinite(impulseMlp)) m.ImpulseMlp = MathF.Max(impulseMlp, m.ImpulseMlp);
    }

    public void BoostGroup(MuscleGroup group, float immunity, float impulseMlp)
    {
        if (puppet is null) return;
        for (int i = 0; i < puppet.Muscles.Length; i++) if (puppet.Muscles[i].Group == group) Boost(i, immunity, impulseMlp);
    }

    /// <summary>Unpins a muscle by <paramref name="unpin"/> (less its immunity) and pushes it at a world point.</summary>
    public void MuscleHit(int muscleIndex, float unpin, Vector3 force, Vector3 position)
    {
        if (puppet is null || (uint)muscleIndex >= (uint)puppet.Muscles.Length) return;
        var m = puppet.Muscles[muscleIndex];
        if (state != State.Unpinned) UnPin(muscleIndex, unpin * (1f - m.Immunity));
        if (force != Vector3.Zero) m.RigidBody.AddForceAtPosition(force, position);
    }

    protected internal override bool AppliesHitForce => true;

    protected override void OnMuscleHit(MuscleHit hit) => MuscleHit(hit.MuscleIndex, hit.UnpinAmount, hit.Force, hit.Position);

    protected override void OnMuscleCollision(MuscleCollision c)
    {
        if (state == State.Unpinned || puppet is null || !puppet.IsAlive) return;
        if (c.OtherRigidBody is null) return;
        if (!LayerTable.InMask(c.OtherLayer, collisionLayers)) return;
        var m = puppet.Muscles[c.MuscleIndex];
        float impulse = c.Impulse.Length();
        var otherRelay = c.OtherRigidBody.GetComponent<MuscleCollisionRelay>();
        var otherMuscle = otherRelay?.Muscle;
        if (otherMuscle is not null) impulse *= otherMuscle.ImpulseMlp;
        float effective = impulse * (1f - m.Immunity);
        stepImpulse += effective;
        if (effective <= collisionThreshold) return;
        var g = groups[(int)m.Group];
        float resistance = MathF.Max(1e-3f, g.collisionResistance * (state == State.GetUp ? getUpCollisionResistanceMlp : 1f));
        UnPin(c.MuscleIndex, (effective - collisionThreshold) / resistance);
        if (effective > g.knockOutImpulse * (state == State.GetUp ? getUpCollisionResistanceMlp : 1f)) SetState(State.Unpinned);
    }

    /// <summary>Lowers a muscle's pin (and, less, its neighbours').</summary>
    public void UnPin(int muscleIndex, float amount)
    {
        if (puppet is null || !(amount > 0f)) return;
        var ms = puppet.Muscles;
        var m = ms[muscleIndex];
        m.PinWeightMlp = MathF.Max(0f, m.PinWeightMlp - amount);
        if (m.ParentIndex >= 0) { var p = ms[m.ParentIndex]; p.PinWeightMlp = MathF.Max(0f, p.PinWeightMlp - amount * unpinParents); }
        for (int i = 0; i < ms.Length; i++)
            if (ms[i].ParentIndex == muscleIndex) ms[i].PinWeightMlp = MathF.Max(0f, ms[i].PinWeightMlp - amount * unpinChildren);
    }

    // ======================= state machine =======================

    /// <summary>Back on the animated pose: standing again (unless dead), with full pins.</summary>
    protected internal override void OnPuppetReactivated()
    {
        if (puppet is null || !puppet.IsAlive) return;
        foreach (var m in puppet.Muscles) { m.PinWeightMlp = 1f; m.MuscleWeightMlp = 1f; }
        restTime = 0f; stepImpulse = 0f;
        if (state == State.Puppet) return;
        state = State.GetUp; // so the change below reports the regained balance
        SetState(State.Puppet);
    }

    protected internal override void OnPuppetKilled()
    {
        if (state != State.Unpinned) SetState(State.Unpinned);
    }

    /// <summary>Forces a state (Unpinned raises the lost-balance event when standing or getting up).</summary>
    public void SetState(State next)
    {
        if (puppet is null) { state = next; return; }
        var prev = state;
        state = next;
        switch (next)
        {
            case State.Unpinned:
                restTime = 0f;
                foreach (var m in puppet.Muscles) { m.PinWeightMlp = 0f; m.MuscleWeightMlp = unpinnedMuscleWeightMlp; }
                var anim = puppet.targetAnimator;
                if (anim is not null && fallHash != 0 && anim.HasState(0, fallHash)) anim.CrossFadeInFixedTime(fallHash, 0.2f, 0);
                if (prev != State.Unpinned) OnLoseBalance?.Invoke();
                break;
            case State.GetUp:
                StartGetUp();
                break;
            case State.Puppet:
                foreach (var m in puppet.Muscles) m.MuscleWeightMlp = 1f;
                if (prev == State.GetUp) OnRegainBalance?.Invoke();
                break;
        }
    }

    protected internal override void OnPuppetFixedStep(float dt)
    {
        if (puppet is null) return;
        var ms = puppet.Muscles;
        float fall = dt * boostFalloff;
        for (int i = 0; i < ms.Length; i++)
        {
            var m = ms[i];
            if (m.Immunity > 0f) m.Immunity = MathF.Max(0f, m.Immunity - fall);
            if (m.ImpulseMlp != 1f) m.ImpulseMlp = MathUtil.MoveTowards(m.ImpulseMlp, 1f, fall);
        }
        float hitTotal = stepImpulse;
        stepImpulse = 0f;
        if (state != State.Unpinned && puppet.IsAlive && hitTotal > knockOutTotalImpulse * (state == State.GetUp ? getUpCollisionResistanceMlp : 1f))
        {
            SetState(State.Unpinned);
            return;
        }
        switch (state)
        {
            case State.Puppet: StepStanding(dt, regainPinSpeed, 1f); break;
            case State.Unpinned: StepUnpinned(dt); break;
            case State.GetUp: StepGetUp(dt); break;
        }
    }

    void StepStanding(float dt, float regain, float knockOutMlp)
    {
        var ms = puppet.Muscles;
        for (int i = 0; i < ms.Length; i++)
        {
            var m = ms[i];
            m.PinWeightMlp = MathF.Min(1f, m.PinWeightMlp + regain * dt);
            m.MuscleWeightMlp = MathF.Min(1f, m.MuscleWeightMlp + dt * 2f);
        }
        if (!puppet.IsAlive) return;
        for (int i = 0; i < ms.Length; i++)
        {
            var m = ms[i];
            float limit = knockOutDistance * groups[(int)m.Group].knockOutDistanceMlp * knockOutMlp;
            if (m.PositionOffset > limit) { SetState(State.Unpinned); return; }
        }
    }

    void StepUnpinned(float dt)
    {
        var ms = puppet.Muscles;
        for (int i = 0; i < ms.Length; i++) { ms[i].PinWeightMlp = 0f; ms[i].MuscleWeightMlp = unpinnedMuscleWeightMlp; }
        var pelvis = ms[0].RigidBody;
        FollowPelvis(pelvis, keepRotation: true);
        if (pelvis.Velocity.Length() < maxGetUpVelocity) restTime += dt; else restTime = 0f;
        if (canGetUp && puppet.IsAlive && restTime >= getUpDelay) SetState(State.GetUp);
    }

    void StepGetUp(float dt)
    {
        getUpTime += dt;
        StepStanding(dt, regainPinSpeed * getUpRegainPinSpeedMlp, getUpKnockOutDistanceMlp);
        if (state != State.GetUp) return;
        if (getUpTime < minGetUpDuration) return;
        var anim = puppet.targetAnimator;
        if (anim is not null)
        {
            var cur = anim.GetCurrentAnimatorStateInfo(0);
            bool inGetUp = cur.ShortNameHash == proneHash || cur.ShortNameHash == supineHash;
            if (inGetUp && anim.IsInTransition(0))
            {
                var next = anim.GetNextAnimatorStateInfo(0);
                inGetUp = next.ShortNameHash == proneHash || next.ShortNameHash == supineHash;
            }
            if (inGetUp) return;
        }
        SetState(State.Puppet);
    }

    void StartGetUp()
    {
        getUpTime = 0f;
        var ms = puppet.Muscles;
        var pelvis = ms[0].RigidBody;
        var rot = pelvis.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        getUpProne = fwd.Y < 0f;
        // the head's direction along the ground: from the belly the character rises facing it, from the back facing the feet
        var headDir = new Vector3(up.X, 0f, up.Z);
        if (headDir.LengthSquared() < 1e-4f) headDir = new Vector3(fwd.X, 0f, fwd.Z) * (getUpProne ? -1f : 1f);
        if (headDir.LengthSquared() < 1e-6f) headDir = Vector3.UnitZ;
        var facing = Vector3.Normalize(getUpProne ? headDir : -headDir);
        float yaw = MathUtil.Yaw(facing) + (getUpProne ? getUpProneYawOffset : getUpSupineYawOffset);
        var targetRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        FollowPelvis(pelvis, keepRotation: false, rotation: targetRot);
        foreach (var m in ms) { m.MuscleWeightMlp = MathF.Max(m.MuscleWeightMlp, unpinnedMuscleWeightMlp); m.PinWeightMlp = 0f; }
        var anim = puppet.targetAnimator;
        int hash = getUpProne ? proneHash : supineHash;
        if (anim is not null && anim.HasState(0, hash))
        {
            anim.Play(hash, 0, 0f);
            anim.Evaluate(0f); // the first frame of the get-up right now, so the targets start from it
        }
        OnGetUp?.Invoke(getUpProne);
    }

    /// <summary>Keeps the animated character under the lying body (on the ground below the pelvis).</summary>
    void FollowPelvis(RigidBody pelvis, bool keepRotation, Quaternion rotation = default)
    {
        var root = puppet.targetRoot;
        if (root is null) return;
        var p = pelvis.Position;
        float groundY = p.Y - 0.3f;
        if (Physics.Physics.Raycast(p + Vector3.UnitY * 0.2f, -Vector3.UnitY, out var hit, 3f, groundLayers, QueryTriggerInteraction.Ignore)) groundY = hit.Point.Y;
        var target = new Vector3(p.X, groundY, p.Z);
        var rb = root.SceneObject.GetComponent<RigidBody>();
        if (keepRotation) root.Position = target; else root.SetPositionAndRotation(target, rotation);
        if (rb is not null && rb.IsInWorld && !rb.IsKinematic) rb.Velocity = Vector3.Zero;
    }
}
