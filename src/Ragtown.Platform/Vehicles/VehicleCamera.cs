using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Vehicles;

public enum VehicleCameraMode { ThirdPerson = 0, FirstPerson = 1 }

/// <summary>
/// The vehicle package's follow camera: a third-person chase at
/// <see cref="TPSHeight"/> behind the target and a first-person seat view; <see cref="CycleCamera"/>
/// switches between them. The camera it drives is <see cref="Camera"/> (a child or its own object).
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

    public void CycleCamera()
    {
        CameraMode = CameraMode == VehicleCameraMode.ThirdPerson ? VehicleCameraMode.FirstPerson : VehicleCameraMode.ThirdPerson;
        var hood = Target ? Target.HoodCamera : null;
        if (hood) hood.SceneObject.SetActive(CameraMode == VehicleCameraMode.FirstPerson && UseHoodCameraMode);
        SnapToTarget();
    }

    public void SnapToTarget() => Follow(1f);

    protected internal override void LateUpdate() => Follow(1f - MathF.Exp(-FollowSharpness * Time.UnscaledDeltaTime));

    void Follow(float t)
    {
        if (!Target) return;
        var car = Target.Transform;
        Vector3 wanted; Quaternion rot;
        if (CameraMode == VehicleCameraMode.FirstPerson)
        {
            wanted = car.TransformPoint(new Vector3(0f, 1.2f, 0.2f));
            rot = car.Rotation;
            t = 1f;
        }
        else
        {
            wanted = car.Position - car.Forward * TPSDistance + Vector3.UnitY * TPSHeight;
            rot = MathUtil.LookRotation(MathUtil.SafeNormalize(car.Position + Vector3.UnitY - wanted, car.Forward));
        }
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, t);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rot, t);
    }
}

/// <summary>A camera mounted on a car's hood, used by the vehicle camera's first-person mode.</summary>
public class HoodCamera : Component { }
