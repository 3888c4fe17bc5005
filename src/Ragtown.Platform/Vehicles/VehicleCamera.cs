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
/// First person: at the car's hood camera when <see cref="UseHoodCameraMode"/>
/// is set and the car has one, otherwise at the driver's seat. With <see cref="BlockingLayers"/> set, the third-person
/// camera pulls in towards the car in front of scenery that stands between them. Key C cycles the modes while this camera is active (the game's camera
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
    /// <summary>Layers that pull the third-person camera in towards the car (0: none). The car's own layer stays out of it.</summary>
    public int BlockingLayers;
    public float BlockingRadius = 0.3f;
    /// <summary>Rate (1/s) at which the camera eases back out once the obstacle is passed.</summary>
    public float UnblockSharpness = 4f;
    /// <summary>Height above the car's origin of the point the camera looks at and pulls in towards.</summary>
    public float LookHeight = 1f;
    Vector3 followPosition;
    float blockedDistance = float.PositiveInfinity;

    /// <summary>The distance from the look point the scenery allows the third-person camera this frame (infinite when clear).</summary>
    public float BlockedDistance => blockedDistance;

    public void CycleCamera()
    {
        CameraMode = CameraMode == VehicleCameraMode.ThirdPerson ? VehicleCameraMode.FirstPerson : VehicleCameraMode.ThirdPerson;
        var hood = Target ? Target.HoodCamera : null;
        if (hood) hood.SceneObject.SetActive(CameraMode == VehicleCameraMode.FirstPerson && UseHoodCameraMode);
        SnapToTarget();
    }

    public void SnapToTarget()
    {
        blockedDistance = float.PositiveInfinity;
        Follow(1f);
    }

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
            followPosition = carPos + Vector3.Transform(local, carRot);
            Transform.Position = followPosition;
            Transform.Rotation = carRot;
            return;
        }
        // behind the car along its heading on the ground plane, so a rolled car does not spin the view
        var fwd = Vector3.Transform(Vector3.UnitZ, carRot);
        var flat = MathUtil.SafeNormalize(new Vector3(fwd.X, 0f, fwd.Z), Vector3.UnitZ);
        wanted = carPos - flat * TPSDistance + Vector3.UnitY * TPSHeight;
        var look = carPos + Vector3.UnitY * LookHeight;
        rot = MathUtil.LookRotation(MathUtil.SafeNormalize(look - wanted, flat));
        followPosition = t >= 1f ? wanted : Vector3.Lerp(followPosition, wanted, t);
        Transform.Position = PulledIn(look, followPosition, t >= 1f);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rot, t);
    }

    /// <summary>
    /// The camera's place on the line from the look point to <paramref name="followed"/>: in front of the first obstacle
    /// on <see cref="BlockingLayers"/> at once, and easing back out once it is passed.
    /// </summary>
    Vector3 PulledIn(Vector3 look, Vector3 followed, bool snap)
    {
        var line = followed - look;
        float length = line.Length();
        if (BlockingLayers == 0 || length < 1e-4f) { blockedDistance = float.PositiveInfinity; return followed; }
        var dir = line / length;
        float allowed = float.PositiveInfinity;
        if (Physics.Physics.SphereCast(look, BlockingRadius, dir, out var hit, length, BlockingLayers, QueryTriggerInteraction.Ignore))
        {
            // a sphere that starts against a wall the car scrapes along reports it at once: the line itself decides then
            allowed = length;
            if (hit.Distance > 1e-4f) allowed = hit.Distance + BlockingRadius * 0.5f;
            else if (Physics.Physics.Raycast(look, dir, out var ray, length, BlockingLayers, QueryTriggerInteraction.Ignore))
                allowed = ray.Distance - BlockingRadius * 0.5f;
            allowed = MathF.Max(0.5f, allowed);
        }
        if (snap || allowed <= blockedDistance) blockedDistance = allowed;
        else
        {
            // passed the obstacle: ease back out, and follow freely again once out
            float target = MathF.Min(allowed, length);
            blockedDistance += (target - blockedDistance) * (1f - MathF.Exp(-UnblockSharpness * Time.UnscaledDeltaTime)) + 0.01f;
            if (blockedDistance >= target) blockedDistance = allowed;
        }
        return blockedDistance >= length ? followed : look + dir * blockedDistance;
    }
}

/// <summary>A camera mount on a car's hood, used by the vehicle camera's first-person mode.</summary>
public class HoodCamera : Component { }
