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

public enum VehicleCameraMode { ThirdPerson = 0, FirstPerson = 1 }

/// <summary>
/// The vehicle package's follow camera. Third person: behind the target car at <see cref="TPSDistance"/>
/// and <see cref="TPSHeight"/>, easing after it with <see cref="FollowSharpness"/> and looking at the car.
/// First person: at the car's hood camera when <see cref="UseHoodCameraMode"/> is set and the car has one,
/// otherwise at the driver's seat. Key C cycles the modes while this camera is active (the game's camera
/// button calls <see cref="CycleCamera"/> too). The camera it drives is <see cref="Camera"/>.
/// </summary>
public class VehicleCamera : Component
{
    public VehicleController Target;
    public Camera Camera;
    public VehicleCameraMode CameraMode = VehicleCameraMode.ThirdPerson;
    /// <summary>First-person view through the car's hood camera, when the car has one.</summary>
    public bool UseHoodCameraMode = true;
    public float TPSHeight = 2.5f;
    public float TPSDistance = 7f;
    public float FollowSharpness = 6f;
    /// <summary>The seat's place in the car's frame for first person without a hood camera.</summary>
    public Vector3 seatOffset = new(-0.35f, 1.15f, -0.1f);

    public void CycleCamera()
    {
        CameraMode = CameraMode == VehicleCameraMode.ThirdPerson ? VehicleCameraMode.FirstPerson : VehicleCameraMode.ThirdPerson;
        var hood = Target ? Target.HoodCamera : null;
        if (hood) hood.SceneObject.SetActive(CameraMode == VehicleCameraMode.FirstPerson && UseHoodCameraMode);
        SnapToTarget();
    }

    public void SnapToTarget() => Follow(1f);

    protected internal override void OnEnable() => SnapToTarget();

    protected internal override void Update()
    {
        if (Input.GetKeyDown(Key.C)) CycleCamera();
    }

    protected internal override void LateUpdate() => Follow(1f - MathF.Exp(-FollowSharpness * Time.UnscaledDeltaTime));

    void Follow(float t)
    {
        if (!Target) return;
        var car = Target.Transform;
        var rb = Target.Rigidbody;
        var carPos = rb ? rb.InterpolatedPosition : car.Position;
        var carRot = rb ? rb.InterpolatedRotation : car.Rotation;
        Vector3 wanted; Quaternion rot;
        if (CameraMode == VehicleCameraMode.FirstPerson)
        {
            var hood = UseHoodCameraMode ? Target.HoodCamera : null;
            var local = hood ? Vector3.Transform(hood.Transform.Position - car.Position, Quaternion.Inverse(car.Rotation)) : seatOffset;
            wanted = carPos + Vector3.Transform(local, carRot);
            rot = carRot;
            t = 1f;
        }
        else
        {
            // behind the car along its heading on the ground plane, so a rolled car does not spin the view
            var fwd = Vector3.Transform(Vector3.UnitZ, carRot);
            var flat = MathUtil.SafeNormalize(new Vector3(fwd.X, 0f, fwd.Z), Vector3.UnitZ);
            wanted = carPos - flat * TPSDistance + Vector3.UnitY * TPSHeight;
            rot = MathUtil.LookRotation(MathUtil.SafeNormalize(carPos + Vector3.UnitY - wanted, flat));
        }
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, t);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rot, t);
    }
}

/// <summary>A camera mount on a car's hood, used by the vehicle camera's first-person mode.</summary>
public class HoodCamera : Component { }
