/*
 * Runs the balance states: standing, lying unpinned and getting up. OnPuppetFixedStep wears down
 * boosts, checks the impulse summed by the collision callbacks, then runs the step method of the
 * current state, which may call SetState. SetState does the entry work of a state and raises the
 * balance events, so a transition has to go through it and not just through the field. While
 * lying, the animated root is moved under the pelvis each step, so that the get-up starts where
 * the body is. Muscle 0 serves as the pelvis throughout.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Ragdoll;

public sealed partial class PuppetBalance
{
    /// <summary>Back on the animated pose: standing again (unless dead), with full pins.</summary>
    protected internal override void OnPuppetReactivated()
    {
        if (puppet is null || !puppet.IsAlive) return;
        foreach (var m in puppet.Muscles) { m.PinWeightMlp = 1f; m.MuscleWeightMlp = 1f; }
        // Impulse gathered before the bodies were put back must not knock the character over in
        // the next step.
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
        // Set before the work below, so event listeners already read the new state; prev tells
        // whether the event is due.
        state = next;
        switch (next)
        {
            case State.Unpinned:
                RestartRest(puppet.Muscles.Length > 0 ? puppet.Muscles[0].RigidBody : null);
                foreach (var m in puppet.Muscles) { m.PinWeightMlp = 0f; m.MuscleWeightMlp = unpinnedMuscleWeightMlp; }
                var anim = puppet.targetAnimator;
                if (anim is not null && fallHash != 0 && anim.HasState(0, fallHash)) anim.CrossFadeInFixedTime(fallHash, 0.2f, 0);
                RootBodyCollides(false);
                if (prev != State.Unpinned) OnLoseBalance?.Invoke();
                break;
            case State.GetUp:
                StartGetUp();
                RootBodyCollides(true);
                break;
            case State.Puppet:
                RootBodyCollides(true);
                // Pins are not touched: what is still missing comes back through StepStanding.
                foreach (var m in puppet.Muscles) m.MuscleWeightMlp = 1f;
                if (prev == State.GetUp) OnRegainBalance?.Invoke();
                break;
        }
    }

    protected internal override void OnPuppetFixedStep(float dt)
    {
        if (puppet is null) return;
        var ms = puppet.Muscles;
        // At the default falloff of 1, immunity 1 is gone after one second and a multiplier of 3
        // is back at 1 after two.
        float fall = dt * boostFalloff;
        for (int i = 0; i < ms.Length; i++)
        {
            var m = ms[i];
            if (m.Immunity > 0f) m.Immunity = MathF.Max(0f, m.Immunity - fall);
            if (m.ImpulseMlp != 1f) m.ImpulseMlp = MathUtil.MoveTowards(m.ImpulseMlp, 1f, fall);
        }
        float hitTotal = stepImpulse;
        // Cleared in every state, so the limit judges one step's impulse and hits taken while
        // lying don't count later.
        stepImpulse = 0f;
        if (state != State.Unpinned && puppet.IsAlive && hitTotal > knockOutTotalImpulse * knockOutImpulseMlp * (state == State.GetUp ? getUpCollisionResistanceMlp : 1f))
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
            // At 1.2 per second a pin at 0.4 is full again after 0.5 s.
            m.PinWeightMlp = MathF.Min(1f, m.PinWeightMlp + regain * dt);
            m.MuscleWeightMlp = MathF.Min(1f, m.MuscleWeightMlp + dt * 2f);
        }
        if (!puppet.IsAlive) return;
        if (puppet.TargetRootVelocityChange > knockOutTargetVelocityChange) { SetState(State.Unpinned); return; }
        for (int i = 0; i < ms.Length; i++)
        {
            var m = ms[i];
            // Head at the defaults: 0.35 × 1.3 = 0.455 m standing, and 1.82 m while getting up,
            // when the pins are still weak and bodies can lag far behind.
            float limit = knockOutDistance * groups[(int)m.Group].knockOutDistanceMlp * knockOutMlp;
            if (m.PositionOffset > limit) { SetState(State.Unpinned); return; }
        }
    }

    void StepUnpinned(float dt)
    {
        var ms = puppet.Muscles;
        // Written every step, so strength raised elsewhere does not last while the body lies.
        for (int i = 0; i < ms.Length; i++) { ms[i].PinWeightMlp = 0f; ms[i].MuscleWeightMlp = unpinnedMuscleWeightMlp; }
        var pelvis = ms[0].RigidBody;
        FollowPelvis(pelvis, keepRotation: true);
        StepRest(pelvis, dt);
        if (canGetUp && puppet.IsAlive && restTime >= getUpDelay) SetState(State.GetUp);
    }

    void StepGetUp(float dt)
    {
        getUpTime += dt;
        StepStanding(dt, regainPinSpeed * getUpRegainPinSpeedMlp, getUpKnockOutDistanceMlp);
        // StepStanding may have knocked the character down again; going on could stand it up at
        // once.
        if (state != State.GetUp) return;
        if (getUpTime < minGetUpDuration) return;
        var anim = puppet.targetAnimator;
        if (anim is not null)
        {
            var cur = anim.GetCurrentAnimatorStateInfo(0);
            bool inGetUp = cur.ShortNameHash == proneHash || cur.ShortNameHash == supineHash;
            // Once a get-up clip is fading out, the state being entered decides, so standing
            // begins with the blend and not after it.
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
        // Normalize needs a direction with some length, so a fixed one is the last resort.
        if (headDir.LengthSquared() < 1e-6f) headDir = Vector3.UnitZ;
        var facing = Vector3.Normalize(getUpProne ? headDir : -headDir);
        float yaw = MathUtil.Yaw(facing) + (getUpProne ? getUpProneYawOffset : getUpSupineYawOffset);
        var targetRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        FollowPelvis(pelvis, keepRotation: false, rotation: targetRot);
        // Pins start from zero and grow in StepStanding, so the body is drawn into the new pose
        // gradually instead of snapping to it.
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

    /// <summary>
    /// The body that carries the animated character makes contacts only while the character stands or gets up. Lying,
    /// it is put under the pelvis every step (<see cref="FollowPelvis"/>): under a car that drives over the ragdoll it
    /// was put inside the car, which could not push it away, and the wedged contact threw the car onto its roof.
    /// </summary>
    void RootBodyCollides(bool on)
    {
        var rb = puppet.targetRoot is { } root ? root.SceneObject.GetComponent<RigidBody>() : null;
        if (rb is not null) rb.DetectCollisions = on;
    }

    /// <summary>Keeps the animated character under the lying body (on the ground below the pelvis).</summary>
    void FollowPelvis(RigidBody pelvis, bool keepRotation, Quaternion rotation = default)
    {
        var root = puppet.targetRoot;
        if (root is null) return;
        var p = pelvis.Position;
        // Used when the ray finds no ground. It starts 0.2 m above the pelvis and is 3 m long, so
        // it reaches 2.8 m below it.
        float groundY = p.Y - 0.3f;
        if (Physics.Physics.Raycast(p + Vector3.UnitY * 0.2f, -Vector3.UnitY, out var hit, 3f, groundLayers, QueryTriggerInteraction.Ignore)) groundY = hit.Point.Y;
        var target = new Vector3(p.X, groundY, p.Z);
        var rb = root.SceneObject.GetComponent<RigidBody>();
        if (keepRotation) root.Position = target; else root.SetPositionAndRotation(target, rotation);
        // Speed left from the simulation would carry the character away from where it was just
        // put.
        if (rb is not null && rb.IsInWorld && !rb.IsKinematic) rb.Velocity = Vector3.Zero;
    }
}
