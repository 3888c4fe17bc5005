using Ragtown.Platform.Core;

namespace Ragtown.Game.Traffic;

public partial class TrafficCarAI
{
    const float SimpleAccelerationRate = 8f, SimpleBrakingRate = 20f;
    const float FrontWheelRestHeight = 0.3f, RearWheelRestHeight = 0.25f;

    /// <summary>
    /// One frame of the kinematic glide: speed towards the target, steering smoothed towards the wheel
    /// angle, a turn about the turning centre, the move forward at the held height, and the wheel
    /// models spun and steered for show.
    /// </summary>
    void SimpleMovementStep()
    {
        float dt = deltaTime;
        float rate = targetSpeed < currentSpeed ? SimpleBrakingRate : SimpleAccelerationRate;
        currentSpeed = MathUtil.MoveTowards(currentSpeed, targetSpeed, dt * rate);

        float maxAngle = carController ? carController.maxSteerAngle : 35f;
        float sensitivity = carController ? carController.steeringSensitivity : 8f;
        simpleMovementSteering = MathUtil.Lerp(simpleMovementSteering, steering * maxAngle, Math.Clamp(sensitivity * dt, 0f, 1f));

        float travel = currentSpeed / 3.6f * dt;
        if (MathF.Abs(steering) <= 0.001f || !TurnAboutTurningCentre(travel))
        {
            var forward = _transform.Forward;
            var pos = _transform.Position;
            _transform.Position = new Vector3(pos.X + forward.X * travel, pos.Y, pos.Z + forward.Z * travel);
        }
        var held = _transform.Position;
        _transform.Position = new Vector3(held.X, yPositionForSimpleMovement, held.Z);

        simpleMovementWheelSpinRotation = MathUtil.Wrap360(simpleMovementWheelSpinRotation + currentSpeed * dt * 20f);
        PoseWheelModels(dt);

        if (bodyTransform != null && bodyTransform.Parent == _transform)
        {
            bodyTransform.LocalPosition = MathUtil.MoveTowards(bodyTransform.LocalPosition, Vector3.Zero, dt);
            bodyTransform.LocalRotation = MathUtil.RotateTowards(bodyTransform.LocalRotation, Quaternion.Identity, dt);
        }
    }

    /// <summary>
    /// Drives the car <paramref name="travel"/> metres along the circle about its turning centre: the point
    /// where the steered front wheel's axle line meets the rear axle line. The rear axle covers the
    /// distance driven, so the turn follows the speed and a standing car does not turn. False when no
    /// turning centre can be found (parallel axle lines, no wheels): the car then drives straight on.
    /// </summary>
    bool TurnAboutTurningCentre(float travel)
    {
        float a = simpleMovementSteering;
        var fl = WheelNode(0); var fr = WheelNode(1); var rl = WheelNode(2); var rr = WheelNode(3);
        if (fl == null || fr == null || rl == null || rr == null) return false;
        float s = MathF.Sin(a * MathUtil.Deg2Rad), c = MathF.Cos(a * MathUtil.Deg2Rad);
        var w = (a > 0f ? fr : fl).Position;
        // the steered wheel's axle: its right turned by the steering angle (a positive angle steers right)
        var a2 = w - s * _transform.Forward + c * _transform.Right;
        var own = _transform.Position;
        var centre = LineIntersection(w, a2, rl.Position, rr.Position, own);
        if (centre == own) return false;
        var rear = (rl.Position + rr.Position) * 0.5f;
        float radius = new Vector2(rear.X - centre.X, rear.Z - centre.Z).Length();
        if (radius < 0.5f) return false;
        float degrees = MathF.Sign(a) * travel / radius * MathUtil.Rad2Deg;
        _transform.RotateAround(new Vector3(centre.X, own.Y, centre.Z), WorldUp, degrees);
        return true;
    }

    /// <summary>
    /// Where line A (through a1 and a2) meets line B (through b1 and b2) in the ground plane, at height 0;
    /// <paramref name="parallelFallback"/> when the lines are parallel.
    /// </summary>
    public static Vector3 LineIntersection(Vector3 a1, Vector3 a2, Vector3 b1, Vector3 b2, Vector3 parallelFallback)
    {
        float d = (a2.Z - a1.Z) * (b2.X - b1.X) - (a2.X - a1.X) * (b2.Z - b1.Z);
        if (MathF.Abs(d) < 1e-6f) return parallelFallback;
        float u = ((a2.Z - a1.Z) * (a1.X - b1.X) - (a2.X - a1.X) * (a1.Z - b1.Z)) / d;
        return new Vector3(b1.X + (b2.X - b1.X) * u, 0f, b1.Z + (b2.Z - b1.Z) * u);
    }

    void PoseWheelModels(float dt)
    {
        var flNode = WheelNode(0);
        if (flNode == null || !carController) return;
        var baseRotation = flNode.Rotation;
        var spinSteer = MathUtil.Euler(simpleMovementWheelSpinRotation, simpleMovementSteering, 0f);
        var spin = MathUtil.Euler(simpleMovementWheelSpinRotation, 0f, 0f);
        for (int i = 0; i < 4; i++)
        {
            var wheel = carController.wheels[i];
            if (wheel == null || wheel.model == null) continue;
            bool front = i < 2;
            var rotation = baseRotation * (front ? spinSteer : spin);
            if (wheel.mirrorModel) rotation *= MirrorRotation;
            wheel.model.Rotation = rotation;
            var rest = wheel.modelRestLocalPosition;
            var aim = new Vector3(rest.X, front ? FrontWheelRestHeight : RearWheelRestHeight, rest.Z);
            wheel.model.LocalPosition = MathUtil.MoveTowards(wheel.model.LocalPosition, aim, dt);
        }
    }

    static readonly Quaternion MirrorRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
}
