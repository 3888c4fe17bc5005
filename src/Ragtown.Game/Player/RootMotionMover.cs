using Ragtown.Platform.Core;

namespace Ragtown.Game.Player;

/// <summary>
/// What the player's mover and the walking characters' mover share: the tuning of the move-amount smoothing
/// and of turning, and the root motion gathered from the animation until the next physics step.
/// </summary>
public abstract class RootMotionMover : Component
{
    public bool smoothPhysics = true;
    public float smoothAccelerationTime = 0.2f;
    public float linearAccelerationSpeed = 3f;
    public float turnSpeed = 5f;
    public float stationaryTurnSpeedMlp = 1f;

    /// <summary>Smoothed move amount in z (0..1).</summary>
    public Vector3 moveDirection;
    public Vector3 moveDirectionVelocity;
    public Vector3 fixedDeltaPosition;
    public Quaternion fixedDeltaRotation = Quaternion.Identity;
}
