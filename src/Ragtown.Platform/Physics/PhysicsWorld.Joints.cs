/*
 * Queues in brokenJoints the built joints whose load passed a limit, for Dispatch to break later
 * in the step.
 */
using Jitter2;

namespace Ragtown.Platform.Physics;

public sealed partial class PhysicsWorld
{
    void CheckJointBreaks(float dt)
    {
        // Force is impulse over substep time: 0.02 s in 4 substeps gives 0.005 s, so an impulse of
        // 5 reads as 1000.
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
}
