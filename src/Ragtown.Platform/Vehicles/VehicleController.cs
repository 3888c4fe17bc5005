using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Vehicles;

/// <summary>
/// A car of the vehicle package: the control flags and the engine switch that the game flow
/// drives, and a kinematic drive from throttle and steering inputs (no wheels, no collider).
/// </summary>
public class VehicleController : Component
{
    /// <summary>The car the player drives, or null.</summary>
    public static VehicleController ActivePlayerVehicle;

    static readonly List<VehicleController> all = new();
    /// <summary>Every enabled car of the active scene.</summary>
    public static IReadOnlyList<VehicleController> All => all;

    protected internal override void OnEnable() => all.Add(this);
    protected internal override void OnDisable() => all.Remove(this);
    protected internal override void OnDestroy() { if (ReferenceEquals(ActivePlayerVehicle, this)) ActivePlayerVehicle = null; }

    public bool CanControl;
    public bool ControlledByPlayer;
    public bool EngineRunning { get; private set; }

    /// <summary>Inputs in −1…1 (throttle, steering) written by the driver (player input or AI).</summary>
    public float ThrottleInput, SteerInput;
    public float MaxSpeedKmh = 80f;
    public float TurnRateDegrees = 60f;
    public float SpeedKmh { get; private set; }

    public void StartEngine() => EngineRunning = true;

    public void KillEngine()
    {
        EngineRunning = false;
        ThrottleInput = 0f;
    }

    /// <summary>The car's hood camera, if it has one (also when inactive).</summary>
    public HoodCamera HoodCamera => GetComponentInChildren<HoodCamera>(includeInactive: true);

    protected internal override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        if (ControlledByPlayer && CanControl && !VehicleSettings.UseMobileInput)
        {
            ThrottleInput = Input.GetAxisRaw("Vertical");
            SteerInput = Input.GetAxisRaw("Horizontal");
        }
        float target = EngineRunning && CanControl ? ThrottleInput * MaxSpeedKmh : 0f;
        SpeedKmh = MathUtil.MoveTowards(SpeedKmh, target, 30f * dt);
        if (MathF.Abs(SpeedKmh) < 0.01f) return;
        float ms = SpeedKmh / 3.6f;
        Transform.Rotate(new System.Numerics.Vector3(0, SteerInput * TurnRateDegrees * dt * MathF.Sign(ms), 0), worldSpace: true);
        Transform.Position += Transform.Forward * ms * dt;
    }
}
