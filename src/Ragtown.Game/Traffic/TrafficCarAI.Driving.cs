using Ragtown.Platform.Core;

namespace Ragtown.Game.Traffic;

public partial class TrafficCarAI
{
    /// <summary>Above this target speed (km/h) a sharp steer slows the car to half its top speed.</summary>
    public const float CurveSlowDownAbove = 15f;
    public const float CurveSteeringThreshold = 0.2f;
    /// <summary>How fast (per second) steering, throttle and brake move towards their aims.</summary>
    public const float InputRate = 5f;
    /// <summary>Farthest a car may lie to the side of this car's line of travel to count as in its lane (metres).</summary>
    public const float SameLaneHalfWidth = 1.5f;

    /// <summary>Steering from the agent's direction, the target speed, and throttle or brake to reach it.</summary>
    void UpdateDrivingParameters()
    {
        float dt = deltaTime;
        float steerAim = 0f;
        if (navMeshAgent && currentWaypoint != null)
        {
            var desired = _transform.InverseTransformDirection(navMeshAgent.DesiredVelocity);
            steerAim = Math.Clamp(desired.X, -1f, 1f);
            // a way that lies behind the car: full lock towards its side, not the weak pull of its sideways part
            if (desired.Z < 0f && (desired.X != 0f)) steerAim = MathF.Sign(desired.X);
        }
        steering = MathUtil.MoveTowards(steering, steerAim, InputRate * dt);

        if (currentWaypoint == null)
        {
            // nowhere to go: stand braked until a waypoint turns up
            targetSpeed = 0f;
            ReadCurrentSpeed();
            acceleration = 0f;
            brake = 1f;
            return;
        }

        targetSpeed = GetTargetSpeed();
        if (targetSpeed > CurveSlowDownAbove && MathF.Abs(steering) > CurveSteeringThreshold) targetSpeed = initialTopSpeed * 0.5f;
        targetSpeed = MathF.Min(targetSpeed, crossingSpeedLimit);
        ReadCurrentSpeed();
        ApplySpeedControl(dt);
    }

    void ReadCurrentSpeed()
    {
        if (useSimpleMovement || !_rigidbody) return;
        SyncRigidbody();
        currentSpeed = _rigidbody.Velocity.Length() * 3.6f;
    }

    /// <summary>Throttle when slower than the target, brake otherwise; both aim at the speed gap ÷ 10 km/h.</summary>
    void ApplySpeedControl(float dt)
    {
        float amount = Math.Clamp(MathF.Abs(currentSpeed - targetSpeed) / 10f, 0f, 1f);
        if (currentSpeed < targetSpeed)
        {
            acceleration = MathUtil.MoveTowards(acceleration, amount, InputRate * dt);
            brake = 0f;
        }
        else
        {
            brake = MathUtil.MoveTowards(brake, amount, InputRate * dt);
            acceleration = 0f;
        }
    }

    /// <summary>
    /// The speed to aim for: the top speed, capped under a slower car ahead in the lane; standstill
    /// behind a close car (then a crawl once <see cref="waitDurationForDetectedCars"/> has passed) and
    /// for a person ahead (until <see cref="waitDurationForDetectedCharacters"/> has passed).
    /// </summary>
    public float GetTargetSpeed()
    {
        if (hasToStop) return 0f;
        float top = initialTopSpeed;
        var lod = carLodObject;
        var other = lod ? lod.detectedCarAi : null;
        if (other && IsOnSameLane(other))
        {
            if (lod.detectedCarAiDistance < emergencySlowDownDistance)
            {
                waitingForCarTimer += deltaTime;
                return waitingForCarTimer < waitDurationForDetectedCars ? 0f : emergencySlowDownSpeed;
            }
            waitingForCarTimer = 0f;
            // just under a slower car ahead, every frame while it is slower than this car's top speed
            // (never a speed backwards)
            if (top > other.targetSpeed) top = MathF.Max(0f, other.targetSpeed - 0.05f);
        }
        if (lod && lod.detectedCharacter)
        {
            waitingForCharacterTimer += deltaTime;
            return waitingForCharacterTimer < waitDurationForDetectedCharacters ? 0f : top;
        }
        waitingForCharacterTimer = 0f;
        return top;
    }

    /// <summary>Whether the other car lies less than 1.5 m to the side of this car's line of travel, ahead or behind.</summary>
    public bool IsOnSameLane(TrafficCarAI other)
    {
        var forward = _transform.Forward;
        var offset = other.Transform.Position - _transform.Position;
        return Vector3.Cross(forward, offset).Length() < SameLaneHalfWidth;
    }
}
