using Ragtown.Platform.Core;

namespace Ragtown.Game.Traffic;

public partial class TrafficCarAI
{
    /// <summary>Speed (km/h) from which a simple car turns at its full steering rate; slower cars turn proportionally less.</summary>
    public const float SimpleTurnFullRateSpeed = 15f;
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

        if (MathF.Abs(steering) > 0.001f) TurnAboutTurningCentre(dt);

        var pos = _transform.Position;
        var forward = _transform.Forward;
        float v = currentSpeed / 3.6f * dt;
        _transform.Position = new Vector3(pos.X + forward.X * v, yPositionForSimpleMovement, pos.Z + forward.Z * v);

        simpleMovementWheelSpinRotation = MathUtil.Wrap360(simpleMovementWheelSpinRotation + currentSpeed * dt * 20f);
        PoseWheelModels(dt);

        if (bodyTransform != null && bodyTransform.Parent == _transform)
        {
            bodyTransform.LocalPosition = MathUtil.MoveTowards(bodyTransform.LocalPosition, Vector3.Zero, dt);
            bodyTransform.LocalRotation = MathUtil.RotateTowards(bodyTransform.LocalRotation, Quaternion.Identity, dt);
        }
    }

    /// <summary>
    /// Turns the car about the point where the steered front wheel's axle line meets the rear axle line.
    /// The turn is scaled by speed so that a standing car does not spin on the spot.
    /// </summary>
    void TurnAboutTurningCentre(float dt)
    {
        float a = simpleMovementSteering;
        float s = MathF.Sin(a * MathUtil.Deg2Rad), c = MathF.Cos(a * MathUtil.Deg2Rad);
        var fl = WheelNode(0); var fr = WheelNode(1); var rl = WheelNode(2); var rr = WheelNode(3);
        Vector3 centre;
        if (fl == null || fr == null || rl == null || rr == null) centre = _transform.Position;
        else
        {
            var w = (a > 0f ? fr : fl).Position;
            var a2 = w + s * _transform.Forward + c * _transform.Right;
            centre = LineIntersection(w, a2, rl.Position, rr.Position, _transform.Position);
        }
        float speedFactor = Math.Clamp(MathF.Abs(currentSpeed) / SimpleTurnFullRateSpeed, 0f, 1f);
        _transform.RotateAround(centre, WorldUp, dt * a * speedFactor);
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
