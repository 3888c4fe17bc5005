using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Cameras;

/// <summary>
/// A camera for recording footage: key J switches it on and off (all other cameras are switched
/// off meanwhile and get their own state back afterwards), key I stops and restarts its turning.
/// It circles the player, or the player's car while the player drives, at <see cref="height"/>
/// above it and <see cref="distance"/> away, <see cref="rotationSpeed"/> degrees per second of game
/// time (slow motion slows it too).
/// </summary>
public class CinematicCameraController : Component
{
    public List<Camera> allOtherCameras = new();
    public Camera cinematicCamera;
    public float height = 2f;
    public float distance = 8f;
    public float rotationSpeed = 15f;
    public Transform playerCharacterControllerTransform;
    /// <summary>Current orbit centre: the player, or the car while the player drives.</summary>
    public Transform target;

    Transform cinematicCameraTransform;
    readonly Dictionary<Camera, bool> otherCamerasEnabledDictionary = new();
    bool cinematicCameraEnabled;
    public float angle;
    public bool stopRotation;

    public bool CinematicCameraEnabled => cinematicCameraEnabled;

    protected override void OnCreate()
    {
        if (cinematicCamera)
        {
            cinematicCamera.Enabled = false;
            cinematicCameraTransform = cinematicCamera.Transform;
        }
        else Log.Warning("CinematicCameraController: no cinematic camera set; keys J and I do nothing");
        target = playerCharacterControllerTransform;
        GlobalHub.Connect<Transform>(Messages.PlayerEnteredCar, OnPlayerEnteredCar);
        GlobalHub.Connect<Transform>(Messages.PlayerExitCar, OnPlayerExitCar);
    }

    protected override void OnDestroy()
    {
        GlobalHub.Disconnect<Transform>(Messages.PlayerEnteredCar, OnPlayerEnteredCar);
        GlobalHub.Disconnect<Transform>(Messages.PlayerExitCar, OnPlayerExitCar);
    }

    public void OnPlayerEnteredCar(Transform car)
    {
        if (car is not null) target = car;
    }

    public void OnPlayerExitCar(Transform car) => target = playerCharacterControllerTransform;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.J)) ToggleCinematicCamera();
        if (Input.GetKeyDown(Key.I)) stopRotation = !stopRotation;
        if (cinematicCameraEnabled && !stopRotation) angle += Time.DeltaTime * rotationSpeed;
    }

    public void ToggleCinematicCamera()
    {
        if (!cinematicCamera) return;
        cinematicCameraEnabled = !cinematicCameraEnabled;
        if (cinematicCameraEnabled)
        {
            otherCamerasEnabledDictionary.Clear();
            foreach (var cam in allOtherCameras)
            {
                if (cam is null || ReferenceEquals(cam, cinematicCamera) || otherCamerasEnabledDictionary.ContainsKey(cam)) continue;
                otherCamerasEnabledDictionary[cam] = cam.Enabled;
                cam.Enabled = false;
            }
        }
        else
        {
            foreach (var (cam, wasEnabled) in otherCamerasEnabledDictionary)
                if (cam) cam.Enabled = wasEnabled;
            otherCamerasEnabledDictionary.Clear();
        }
        cinematicCamera.Enabled = cinematicCameraEnabled;
    }

    protected override void LateUpdate()
    {
        if (!cinematicCameraEnabled || cinematicCameraTransform is null) return;
        if (target is null || target.SceneObject.IsDestroyed) return;
        var rot = MathUtil.Euler(0f, angle, 0f);
        var raised = target.Position + Vector3.UnitY * height;
        cinematicCameraTransform.LocalRotation = rot;
        cinematicCameraTransform.LocalPosition = raised - Vector3.Transform(Vector3.UnitZ, rot) * distance;
    }
}
