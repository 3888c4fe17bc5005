using System.Numerics;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Ragdoll;

/// <summary>
/// When a lying body counts as at rest, so that it may get up. The pelvis's place over the last
/// <see cref="PuppetBalance.getUpDelay"/> decides, not its speed in one step: a body trampled in a crowd shakes at
/// 0.1–0.8 m/s where it lies, and a rule on the speed of each step kept such bodies down for 8–20 s; a body that is
/// pushed, dragged or slides along, however slowly, leaves its place and keeps lying until it stops.
/// </summary>
public sealed partial class PuppetBalance
{
    /// <summary>
    /// How far (m) the pelvis may wander from where its rest began and still be at rest. Leaving it starts the rest
    /// again from the pelvis's new place: a body moving faster than about this radius over <see cref="getUpDelay"/>
    /// never gets up on the way.
    /// </summary>
    public float restRadius = 0.25f;

    Vector3 restPlace;

    /// <summary>Starts the rest again from where the pelvis is now.</summary>
    void RestartRest(RigidBody pelvis)
    {
        restTime = 0f;
        restPlace = pelvis is null ? Vector3.Zero : pelvis.Position;
    }

    /// <summary>
    /// One step of lying: the rest time grows while the pelvis stays within <see cref="restRadius"/> of its place
    /// and slower than <see cref="maxGetUpVelocity"/> (a body thrown or bouncing through its place is not at rest).
    /// </summary>
    void StepRest(RigidBody pelvis, float dt)
    {
        var p = pelvis.Position;
        if (pelvis.Velocity.LengthSquared() >= maxGetUpVelocity * maxGetUpVelocity
            || Vector3.DistanceSquared(p, restPlace) > restRadius * restRadius)
        {
            restTime = 0f;
            restPlace = p;
            return;
        }
        restTime += dt;
    }
}
