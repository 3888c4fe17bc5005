using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.UI;
using Ragtown.Platform.Audio;

namespace Ragtown.Platform.Vehicles;

/// <summary>
/// One ray-cast wheel of a <see cref="VehicleController"/>. Its node is the top of the suspension: the ray
/// goes down the car's up axis from there, <see cref="suspensionDistance"/> + <see cref="radius"/> long.
/// The visible <see cref="model"/> (a separate node under the car) is placed at the wheel's centre,
/// turned by the steering and spun by the wheel's rolling. The state after each physics step (ground
/// contact, compression, slip) is read by the effects and by drivers.
/// </summary>
public sealed class VehicleWheel : Component
{
    public float radius = 0.33f;
    /// <summary>Suspension travel in metres.</summary>
    public float suspensionDistance = 0.3f;
    /// <summary>Spring rate, N/m.</summary>
    public float spring = 38000f;
    /// <summary>Damper rate, N·s/m.</summary>
    public float damper = 3600f;
    /// <summary>Tyre grip (friction coefficient) along the wheel and across it.</summary>
    public float forwardGrip = 1.05f, sidewaysGrip = 1.0f;
    /// <summary>Share of the grip left once a tyre slides (so a car that lets go drifts).</summary>
    public float slidingGripFactor = 0.8f;
    /// <summary>Share of the sideways grip a handbrake-locked wheel keeps.</summary>
    public float lockedSidewaysGripFactor = 0.45f;
    public bool steered, driven, handbraked;
    /// <summary>The visible wheel (its node lies under the car, not under this node).</summary>
    public Transform model;
    /// <summary>The model's local position when the car was built (the wheel at rest).</summary>
    public Vector3 modelRestLocalPosition;
    /// <summary>The model is mirrored (right-hand wheels) so that its face points outwards.</summary>
    public bool mirrorModel;

    // ---- state after the last physics step ----
    public bool IsGrounded { get; internal set; }
    /// <summary>Compression of the suspension, 0 (fully extended) … 1 (bottomed out).</summary>
    public float Compression { get; internal set; }
    /// <summary>Length of the suspension now (metres from the top to the wheel's centre).</summary>
    public float SuspensionLength { get; internal set; }
    /// <summary>Where the tyre touches the ground, and the ground's normal there.</summary>
    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; } = Vector3.UnitY;
    /// <summary>The collider under the wheel, or null.</summary>
    public Collider GroundCollider { get; internal set; }
    /// <summary>Load on the tyre in newtons.</summary>
    public float Load { get; internal set; }
    /// <summary>Slip speeds of the tyre over the ground along the wheel and across it (m/s).</summary>
    public float ForwardSlip { get; internal set; }
    public float SidewaysSlip { get; internal set; }
    /// <summary>The tyre gave up its grip in this step.</summary>
    public bool IsSliding { get; internal set; }
    /// <summary>Rolling speed in radians per second (positive forwards).</summary>
    public float AngularVelocity { get; internal set; }
    /// <summary>Accumulated spin of the model in degrees.</summary>
    public float SpinAngle { get; internal set; }
    /// <summary>Steering angle of this wheel in degrees.</summary>
    public float SteerAngle { get; internal set; }

    internal float lastCompressionMetres;
    internal bool hadContact;

    /// <summary>How hard the tyre skids: slip speed in m/s while it slides or is locked, else 0.</summary>
    public float SkidAmount => IsGrounded && IsSliding ? MathF.Sqrt(ForwardSlip * ForwardSlip + SidewaysSlip * SidewaysSlip) : 0f;

    protected internal override void OnCreate()
    {
        if (model != null && modelRestLocalPosition == Vector3.Zero) modelRestLocalPosition = model.LocalPosition;
    }
}
