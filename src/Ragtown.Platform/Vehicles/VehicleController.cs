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
/// A car as rigid-body physics: the <see cref="RigidBody"/> on the same object is the chassis (its
/// colliders sit on child objects, its centre of mass is set low), the four <see cref="VehicleWheel"/>s
/// below it are ray-cast wheels with spring-damper suspension and tyres whose grip saturates, and the
/// drivetrain (engine with a torque curve, automatic gearbox with reverse, clutch) turns the throttle into
/// drive torque at the driven wheels.
///
/// Who writes the inputs (<see cref="ThrottleInput"/>, <see cref="BrakeInput"/>, <see cref="SteerInput"/>,
/// <see cref="ClutchInput"/>, <see cref="HandbrakeInput"/>):
/// <list type="bullet">
/// <item>the player: with <see cref="CanControl"/> and <see cref="ControlledByPlayer"/> set and
/// <see cref="ExternallyControlled"/> clear, the car reads the input scheme of <see cref="VehicleSettings"/>
/// (keyboard or touch) every frame; the brake pedal at a standstill shifts into reverse;</item>
/// <item>another component (an AI driver): with <see cref="CanControl"/> and <see cref="ExternallyControlled"/>
/// set, the car takes the five inputs exactly as written (write them in a fixed update) and reads no
/// device; the gearbox stays in its forward gears unless <see cref="ShiftToReverse"/> is called;</item>
/// <item>nobody: without <see cref="CanControl"/> the car holds its parking brake and ignores the inputs.</item>
/// </list>
/// The engine must run (<see cref="StartEngine"/>) for throttle to give torque.
/// </summary>
public partial class VehicleController : Component
{
    /// <summary>Every enabled car of the active scene.</summary>
    public static IReadOnlyList<VehicleController> All => VehicleSceneManager.R.all;

    /// <summary>The car the player drives, or null (kept by <see cref="VehicleSceneManager"/>).</summary>
    public static VehicleController ActivePlayerVehicle
    {
        get => VehicleSceneManager.ActivePlayerVehicle;
        set => VehicleSceneManager.ActivePlayerVehicle = value;
    }

    // ---------------- control flags ----------------

    /// <summary>The car accepts inputs; without it the parking brake holds the car.</summary>
    public bool CanControl;
    /// <summary>The player drives: the car reads the keyboard or the touch controls (unless externally controlled).</summary>
    public bool ControlledByPlayer;
    /// <summary>Another component writes the inputs; the car reads no device.</summary>
    public bool ExternallyControlled;

    // ---------------- inputs ----------------

    float throttle, brake, steer, clutch, handbrake;
    /// <summary>Throttle pedal, 0…1.</summary>
    public float ThrottleInput { get => throttle; set => throttle = Clean01(value); }
    /// <summary>Brake pedal, 0…1.</summary>
    public float BrakeInput { get => brake; set => brake = Clean01(value); }
    /// <summary>Steering, −1 (full left) … 1 (full right).</summary>
    public float SteerInput { get => steer; set => steer = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }
    /// <summary>Clutch pedal, 0 (engaged) … 1 (disengaged: no drive torque).</summary>
    public float ClutchInput { get => clutch; set => clutch = Clean01(value); }
    /// <summary>Handbrake, 0…1: locks the rear wheels.</summary>
    public float HandbrakeInput { get => handbrake; set => handbrake = Clean01(value); }

    static float Clean01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    // ---------------- settings ----------------

    /// <summary>Steering lock of the front wheels at low speed, in degrees.</summary>
    public float maxSteerAngle = 35f;
    /// <summary>How fast the front wheels follow the steering input: the fraction of the way covered per second.</summary>
    public float steeringSensitivity = 8f;
    /// <summary>Share of the steering lock left at <see cref="steerReductionSpeedKmh"/> and above (speed-sensitive steering).</summary>
    public float highSpeedSteerFactor = 0.3f;
    public float steerReductionSpeedKmh = 130f;
    /// <summary>Chassis mass in kilograms (written to the body on enable).</summary>
    public float mass = 1200f;
    /// <summary>Centre of mass in the car's frame; kept low so that the car rolls over only when pushed hard.</summary>
    public Vector3 centerOfMass = new(0f, 0.45f, 0f);
    /// <summary>Air drag: force = coefficient × speed² (N per (m/s)²).</summary>
    public float airDragCoefficient = 0.42f;
    /// <summary>Rolling resistance as a share of each wheel's load.</summary>
    public float rollingResistance = 0.015f;
    /// <summary>Anti-roll bar stiffness per axle, in newtons per unit of compression difference.</summary>
    public float antiRollStiffness = 9000f;
    /// <summary>Layers the wheel rays stand on.</summary>
    public int wheelLayerMask = ~0;
    /// <summary>The engine needs this long to crank when started without <c>instant</c>.</summary>
    public float engineStartDuration = 0.6f;
    /// <summary>Top speed the engine governor holds, in km/h.</summary>
    public float topSpeedKmh = 160f;
    /// <summary>The player's brake pedal at a standstill shifts into reverse (and the throttle back into drive).</summary>
    public bool autoReverse = true;

    // ---------------- parts ----------------

    /// <summary>The four wheels in the order front left, front right, rear left, rear right.</summary>
    public readonly VehicleWheel[] wheels = new VehicleWheel[4];
    /// <summary>The chassis node: parent of the body's colliders and of the visible body.</summary>
    public Transform chassis;
    /// <summary>Parent of the wheel nodes; inactive while the car is not simulated (no wheel rays then).</summary>
    public SceneObject wheelsParent;

    public VehicleWheel FrontLeft => wheels[0];
    public VehicleWheel FrontRight => wheels[1];
    public VehicleWheel RearLeft => wheels[2];
    public VehicleWheel RearRight => wheels[3];

    RigidBody body;
    /// <summary>The chassis rigid body (on this object).</summary>
    public RigidBody Rigidbody => body ??= GetComponent<RigidBody>();

    /// <summary>The car's hood camera, if it has one (also when inactive).</summary>
    public HoodCamera HoodCamera => GetComponentInChildren<HoodCamera>(includeInactive: true);

    // ---------------- state ----------------

    /// <summary>Signed speed along the car's forward direction, km/h (negative when rolling backwards).</summary>
    public float SpeedKmh { get; private set; }
    /// <summary>Current front-wheel steering angle in degrees (positive: right).</summary>
    public float SteerAngle { get; private set; }
    /// <summary>True when every wheel touches the ground.</summary>
    public bool AllWheelsGrounded
    {
        get
        {
            for (int i = 0; i < wheels.Length; i++) if (wheels[i] is null || !wheels[i].IsGrounded) return false;
            return true;
        }
    }

    protected internal override void OnCreate()
    {
        var rb = Rigidbody;
        if (rb is null)
        {
            Log.Warning($"VehicleController on '{Name}' has no RigidBody on its object; the car does not drive");
            return;
        }
        rb.Mass = mass;
        rb.CenterOfMass = centerOfMass;
        rb.AngularDrag = 0.3f;
        rb.Drag = 0f;
        rb.ContinuousCollision = true;
        rb.Interpolation = RigidBodyInterpolation.Interpolate;
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i] is null) Log.Warning($"VehicleController on '{Name}' misses wheel {i}; it drives on the others");
    }

    // the registry of the car's own engine, whichever context the hook was reached from
    List<VehicleController> Registered => Scene.Context.Get<VehicleSceneManager.Registry>().all;

    protected internal override void OnEnable() => Registered.Add(this);
    protected internal override void OnDisable() => Registered.Remove(this);

    protected internal override void OnDestroy()
    {
        VehicleSceneManager.Forget(this);
    }

    protected internal override void Update()
    {
        if (CanControl && ControlledByPlayer && !ExternallyControlled) ReadPlayerInput(Time.DeltaTime);
        UpdateWheelModels();
    }

    protected internal override void FixedUpdate()
    {
        var rb = Rigidbody;
        if (rb is null || !rb.IsInWorld || rb.IsKinematic) return;
        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return;
        UpdateEngine(dt);
        StepPhysics(rb, dt);
    }
}
