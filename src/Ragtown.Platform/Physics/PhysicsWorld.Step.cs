/*
 * Advances the world by one step and keeps bodies, transforms and queued events in agreement
 * around the solver call. Before the solver, transforms moved by code are pushed into the bodies,
 * and kinematic move requests become velocities that cover the distance in exactly dt. After it,
 * poses go back to the transforms and their versions are recorded, so that the next sync does not
 * take the write-back for a teleport. The step index rises between the two halves; the trigger
 * pass stamps its pairs with it and so has to run after the solver.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Jitter2;

namespace Ragtown.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Runs one physics step of <paramref name="dt"/> seconds and the callbacks it caused.</summary>
    public void Step(float dt)
    {
        // The negated comparison also refuses a NaN dt, which dt <= 0 would let through to the
        // division below.
        if (!(dt > 0f) || World == null) return;
        if (seenLayerRules != rules.version) { seenLayerRules = rules.version; InvalidatePairs(); }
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
                rb.reportsMoveVelocity = false; // a body that is not moved in this step stands still again
                if (rb.hasMovePosition)
                {
                    // The solver's position is the centre of mass, so comLocal is turned by the
                    // rotation the body will end with. With dt 0.02 and a target 1 unit away, the
                    // velocity becomes 50 units per second.
                    var target = rb.movePosition + Vector3.Transform(rb.comLocal, rb.hasMoveRotation ? rb.moveRotation : rb.curRot);
                    jb.Velocity = ((target - jb.Position.ToN()) * invDt).ToJ();
                    rb.velocityDrivenByMove = true;
                }
                if (rb.hasMoveRotation)
                {
                    var dq = Quaternion.Normalize(rb.moveRotation * Quaternion.Inverse(rb.curRot));
                    // A quaternion and its negative are the same rotation; a positive W picks the
                    // shorter turn. W = -0.5 would give 240 degrees, while 0.5 gives 120 about the
                    // opposite axis.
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
        bool multi = StepMultiThreaded(), switched = multi != LastStepMultiThreaded;
        LastStepMultiThreaded = multi;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // An Auto world that finds the workers taken steps on this thread after all; the returned
        // value credits the time to the way that really ran.
        if (multi) multi = LastStepMultiThreaded = StepOnSharedWorkers(dt);
        else World.Step(dt, false);
        LastSolverMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        TimeAutoStep(multi, LastSolverMilliseconds, switched);

        // write poses back, parents before children
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.body;
            rb.activationRequest = 0;
            if (!jb.IsActive && rb.Transform.Version == rb.writtenVersion) continue; // asleep: nothing moved
            var R = jb.Orientation.ToN();
            // Undoes the centre of mass offset that TeleportBody adds, giving the transform's
            // origin.
            var P = jb.Position.ToN() - Vector3.Transform(rb.comLocal, R);
            rb.Transform.SetPositionAndRotation(P, R);
            rb.curPos = P; rb.curRot = rb.Transform.Rotation;
            if (rb.velocityDrivenByMove)
            {
                // the move is done: the body stops, but reads (and meets others) with the velocity that carried it
                rb.moveVelocity = jb.Velocity.ToN(); rb.moveAngularVelocity = jb.AngularVelocity.ToN();
                rb.reportsMoveVelocity = true;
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
}
