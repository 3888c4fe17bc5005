using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Cameras;

/// <summary>
/// The player's orbit-and-follow camera on foot. It orbits a point on <see cref="target"/> by the
/// angles <see cref="x"/> (yaw) and <see cref="y"/> (pitch), taken from the touch drag area or the
/// mouse, zooms with the mouse wheel (or a two-finger pinch on the drag area), follows the target
/// snapped or smoothed, keeps its up direction on an optional <see cref="rotationSpace"/>, and
/// pulls in when scenery on <see cref="blockingLayers"/> stands between it and the target.
/// The player carries two of them on one camera object (third and first person); only the
/// enabled one moves the camera. Disabling the controller only stops it following; the camera
/// and listener are switched with <see cref="SetCameraAndAudioListenerEnabled"/>.
/// </summary>
public class CameraControllerCustom : Component
{
    public enum UpdateMode { EveryFrame = 0, EveryPhysicsStep = 1, AfterFrame = 2, AfterFrameWithPhysicsTime = 3 }

    /// <summary>The followed node.</summary>
    public Transform target;
    /// <summary>When set, the orbit's up direction follows this node's up.</summary>
    public Transform rotationSpace;
    public UpdateMode updateMode = UpdateMode.AfterFrame;
    public bool smoothFollow;
    /// <summary>Offset of the pivot from the followed point, in the camera's rotation frame.</summary>
    public Vector3 offset = new(0f, 1.5f, 0.5f);
    public float followSpeed = 10f;
    /// <summary>Degrees per unit of rotation input.</summary>
    public float rotationSensitivity = 3.5f;
    public float yMinLimit = -20f, yMaxLimit = 80f;
    public bool rotateAlways = true;
    public bool rotateOnLeftButton, rotateOnRightButton, rotateOnMiddleButton;
    /// <summary>Also rotate with the mouse while the cursor is locked (desktop mouse-look).</summary>
    public bool rotateWhenCursorLocked = true;
    public float distance = 10f;
    public float minDistance = 4f, maxDistance = 10f;
    /// <summary>Rate at which <see cref="distance"/> approaches <see cref="distanceTarget"/>.</summary>
    public float zoomSpeed = 10f;
    /// <summary>Zoom step per notch of the mouse wheel.</summary>
    public float zoomSensitivity = 1f;
    /// <summary>Zoom per pixel of a two-finger pinch on the drag area.</summary>
    public float pinchSensitivity = 0.02f;
    /// <summary>Layers that block the camera; every bit set switches blocking off.</summary>
    public int blockingLayers;
    public float blockingRadius = 1f;
    public float blockingSmoothTime = 0.1f;
    /// <summary>Fraction of <see cref="blockingRadius"/> kept between the camera and an obstacle.</summary>
    public float blockedOffset = 0.5f;
    /// <summary>
    /// Degrees the camera rises over the player when scenery leaves no room behind the chosen orbit (at no room
    /// at all; less for a shorter pull-in). 0 keeps the camera on the orbit, only pulled in.
    /// </summary>
    public float blockedLift;
    /// <summary>The highest pitch the rise takes the camera to (degrees).</summary>
    public float maxLiftedPitch = 85f;
    /// <summary>Smoothing time of the rise and of its settling back.</summary>
    public float liftSmoothTime = 0.25f;

    /// <summary>Orbit angles in degrees: yaw about world up, pitch about the right axis.</summary>
    public float x, y;
    /// <summary>Wanted distance (zoom).</summary>
    public float distanceTarget;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 smoothPosition;
    Quaternion r = Quaternion.Identity;
    Vector3 lastUp = Vector3.UnitY;
    float blockedDistance = 10f, blockedDistanceV;
    float lift, liftV;
    bool fixedFrame;
    float fixedDeltaTime;
    int inputFrame = -1;
    bool initialised;

    public Camera camera;
    public AudioListener audioListener;
    MobileCameraDrag mobileCameraDrag;

    /// <summary>Height of the pivot above the followed point (the vertical part of <see cref="offset"/>).</summary>
    public float height { get => offset.Y; set => offset.Y = value; }

    /// <summary>The node that is moved: the camera's, or this object's without a camera.</summary>
    public Transform CameraTransform => camera ? camera.Transform : Transform;

    /// <summary>Smoothed distance the scenery allows (the pull-in).</summary>
    public float BlockedDistance => blockedDistance;

    /// <summary>Degrees the camera is raised above the chosen orbit because scenery blocks it (see <see cref="blockedLift"/>).</summary>
    public float Lift => lift;

    /// <summary>-<see cref="zoomSensitivity"/> while the wheel turns up (closer), + while it turns down, else 0.</summary>
    public float zoomAdd
    {
        get
        {
            float scroll = Input.GetAxis("Mouse ScrollWheel");
            if (scroll > 0f) return -zoomSensitivity;
            if (scroll < 0f) return zoomSensitivity;
            return 0f;
        }
    }

    protected override void OnCreate() => Initialise();

    /// <summary>
    /// Takes the orbit angles and the distance from the camera's pose as built. It runs once, at creation or
    /// at the first move, whichever comes first: a controller created after the player that snaps it into
    /// place would otherwise read back its own default pose (yaw 0, pitch 0, no distance) and start in front
    /// of the player at the shortest zoom.
    /// </summary>
    void Initialise()
    {
        if (initialised) return;
        initialised = true;
        mobileCameraDrag ??= Scene.FindObjectOfType<MobileCameraDrag>(includeInactive: true);
        camera ??= GetComponent<Camera>();
        audioListener ??= GetComponent<AudioListener>();
        var e = CameraTransform.EulerAngles;
        x = e.Y;
        // signed, so a camera that starts tilted up is not clamped to the bottom limit
        y = MathUtil.WrapAngle(e.X);
        distanceTarget = distance;
        if (target is not null) smoothPosition = target.Position;
        lastUp = rotationSpace is not null ? rotationSpace.Up : Vector3.UnitY;
    }

    /// <summary>The touch drag area the input step reads (found in the scene at creation).</summary>
    public MobileCameraDrag MobileCameraDrag { get => mobileCameraDrag; set => mobileCameraDrag = value; }

    public void SetCameraAndAudioListenerEnabled(bool isEnabled)
    {
        if (camera) camera.Enabled = isEnabled;
        if (audioListener) audioListener.Enabled = isEnabled;
    }

    protected override void Update()
    {
        if (updateMode == UpdateMode.EveryFrame) UpdateTransform(Time.DeltaTime, false);
    }

    protected override void FixedUpdate()
    {
        fixedFrame = true;
        fixedDeltaTime += Time.DeltaTime;
        if (updateMode == UpdateMode.EveryPhysicsStep) UpdateTransform(Time.DeltaTime, false);
    }

    protected override void LateUpdate()
    {
        UpdateInput();
        if (updateMode == UpdateMode.AfterFrame) UpdateTransform(Time.DeltaTime, false);
        else if (updateMode == UpdateMode.AfterFrameWithPhysicsTime && fixedFrame)
        {
            UpdateTransform(fixedDeltaTime, false);
            fixedFrame = false;
            fixedDeltaTime = 0f;
        }
    }

    /// <summary>
    /// Reads this frame's rotation and zoom input. Both this camera's own late update and the player
    /// movement call it; the input is taken once per frame, so it is never counted twice.
    /// </summary>
    public void UpdateInput()
    {
        if (camera is null || !camera.Enabled) return;
        Initialise();
        if (inputFrame == Time.FrameCount) return;
        inputFrame = Time.FrameCount;

        var drag = mobileCameraDrag;
        bool dragPresent = drag && drag.IsActiveAndEnabled && drag.SceneObject.ActiveInHierarchy;
        bool rotate = false;
        Vector2 input = default;
        if (dragPresent && drag.DragDelta.LengthSquared() >= 1e-10f)
        {
            input = drag.DragDelta;
            rotate = true;
        }
        else if (rotateAlways
                 || (rotateOnLeftButton && Input.GetMouseButton(0))
                 || (rotateOnRightButton && Input.GetMouseButton(1))
                 || (rotateOnMiddleButton && Input.GetMouseButton(2))
                 || (rotateWhenCursorLocked && Input.CursorLocked))
        {
            rotate = true;
            // a drag area that is shown but idle means touch controls: the mouse is not read then
            if (!dragPresent) input = new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
        }

        if (rotate)
        {
            x += input.X * rotationSensitivity;
            y = ClampAngle(y - input.Y * rotationSensitivity, yMinLimit, yMaxLimit);
        }

        float zoom = zoomAdd;
        if (dragPresent) zoom -= drag.PinchDelta * pinchSensitivity;
        distanceTarget = Math.Clamp(distanceTarget + zoom, minDistance, MathF.Max(minDistance, maxDistance));
    }

    /// <summary>Moves the camera with this frame's time step; <paramref name="overrideSmoothFollow"/> snaps to the target.</summary>
    public void UpdateTransform(bool overrideSmoothFollow) => UpdateTransform(Time.DeltaTime, overrideSmoothFollow);

    /// <summary>Puts the camera on the target's pivot at once (after a teleport or a camera switch).</summary>
    public void UpdateCameraPose() => UpdateTransform(0f, true);

    /// <summary>Moves the camera with the given time step; <paramref name="overrideSmoothFollow"/> snaps to the target.</summary>
    public void UpdateTransform(float deltaTime, bool overrideSmoothFollow)
    {
        if (camera is null) return;
        Initialise();
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;

        var orbit = MathUtil.Euler(y, x, 0f); // yaw × pitch
        if (rotationSpace is not null)
        {
            var up = rotationSpace.Up;
            r = Quaternion.Normalize(MathUtil.FromToRotation(lastUp, up) * r);
            lastUp = up;
        }
        rotation = rotationSpace is not null ? Quaternion.Normalize(r * orbit) : orbit;

        var node = CameraTransform;
        if (target is not null && !target.SceneObject.IsDestroyed)
        {
            distance += (distanceTarget - distance) * zoomSpeed * deltaTime;

            var targetPosition = target.Position;
            if (!smoothFollow || overrideSmoothFollow) smoothPosition = targetPosition;
            else smoothPosition = Vector3.Lerp(smoothPosition, targetPosition, MathUtil.Clamp01(followSpeed * deltaTime));

            var t = smoothPosition + Vector3.Transform(offset, rotation);
            var f = Vector3.Transform(-Vector3.UnitZ, rotation);

            if (blockingLayers != LayerTable.Everything)
            {
                // the orbit the player chose decides how far the camera rises: scenery close behind it lifts the
                // camera over the player's head, and the camera settles back as soon as that orbit is clear again
                float allowed = AllowedDistance(t, f);
                UpdateLift(allowed, deltaTime, overrideSmoothFollow);
                if (lift > 0.01f)
                {
                    float pitch = MathF.Min(y + lift, MathF.Max(y, maxLiftedPitch));
                    var lifted = MathUtil.Euler(pitch, x, 0f);
                    rotation = rotationSpace is not null ? Quaternion.Normalize(r * lifted) : lifted;
                    t = smoothPosition + Vector3.Transform(offset, rotation);
                    f = Vector3.Transform(-Vector3.UnitZ, rotation);
                    allowed = AllowedDistance(t, f);
                }
                if (allowed < distanceTarget)
                    blockedDistance = overrideSmoothFollow ? allowed
                        : MathUtil.SmoothDamp(blockedDistance, allowed, ref blockedDistanceV, blockingSmoothTime, deltaTime);
                else blockedDistance = distanceTarget;
                // the smoothed pull-in never lags behind the obstacle: a player backing towards a wall would
                // otherwise push the camera into it for a few frames
                distance = MathF.Min(distance, MathF.Min(blockedDistance, allowed));
            }

            position = t + f * distance;
            node.Position = position;
        }
        node.Rotation = rotation;
    }

    /// <summary>
    /// How far behind the pivot <paramref name="t"/> the camera may go along <paramref name="f"/>: the sphere cast's
    /// hit distance plus the kept share of the radius, or the wanted distance when nothing is in the way. A
    /// sphere that already touches scenery at the pivot (the player with the back or a shoulder to a wall)
    /// would report a hit at once and pull the camera into the head; the line itself is probed then.
    /// </summary>
    float AllowedDistance(Vector3 t, Vector3 f)
    {
        float castLength = distanceTarget - blockingRadius;
        if (castLength <= 0f) return distanceTarget;
        if (!Physics.SphereCast(t, blockingRadius, f, out var hit, castLength, blockingLayers, QueryTriggerInteraction.Ignore))
            return distanceTarget;
        if (hit.Distance > 1e-4f) return hit.Distance + blockingRadius * (1f - blockedOffset);
        if (!Physics.Raycast(t, f, out var ray, distanceTarget, blockingLayers, QueryTriggerInteraction.Ignore)) return distanceTarget;
        return MathF.Max(0f, ray.Distance - blockingRadius * blockedOffset);
    }

    /// <summary>Eases <see cref="Lift"/> towards the rise that the room left behind the chosen orbit calls for.</summary>
    void UpdateLift(float allowed, float deltaTime, bool snap)
    {
        float wanted = 0f;
        if (blockedLift > 0f && distanceTarget > 0f && allowed < distanceTarget)
            wanted = blockedLift * MathUtil.Clamp01(1f - allowed / distanceTarget);
        if (snap || liftSmoothTime <= 0f) { lift = wanted; liftV = 0f; }
        else lift = MathUtil.SmoothDamp(lift, wanted, ref liftV, liftSmoothTime, deltaTime);
    }

    /// <summary>
    /// Turns the orbit so that the camera stands on the side of the followed point away from
    /// <paramref name="obstacle"/>, looking along <paramref name="forward"/> with the obstacle ahead to one side (the
    /// car the player just left, beside the player). A camera without distance (first person) just looks along
    /// <paramref name="forward"/>.
    /// </summary>
    public void TakeSideAwayFrom(Vector3 obstacle, Vector3 forward)
    {
        Initialise();
        var along = new Vector3(forward.X, 0f, forward.Z);
        along = MathUtil.SafeNormalize(along, Vector3.UnitZ);
        var look = along;
        if (maxDistance > 0f && target is not null)
        {
            var from = target.Position - obstacle;
            var away = new Vector3(from.X, 0f, from.Z);
            if (away.LengthSquared() > 1e-6f) look = MathUtil.SafeNormalize(along - Vector3.Normalize(away), along);
        }
        x = MathUtil.Yaw(look);
        lift = 0f; liftV = 0f;
        blockedDistance = distanceTarget; blockedDistanceV = 0f;
    }

    /// <summary>Brings an angle within ±360 by one turn, then clamps it to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
