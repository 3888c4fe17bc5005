using Ragtown.Platform.Physics;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game;

/// <summary>
/// The player character. First version: the switches the game flow uses (input, seated pose,
/// cameras), a simple kinematic walk relative to the camera, and the enter/exit-car and pick-up
/// requests. Door and prop trigger contacts come with physics; until then the car in reach is
/// set through <see cref="SetCarInReach"/>, and the ground under a teleport is taken at the
/// car's height.
/// </summary>
public class PlayerController : Component
{
    public CameraControllerCustom thirdPersonCamera;
    public CameraControllerCustom firstPersonCamera;
    public PlayerSittingAnimationController sittingAnimationController;
    public float walkSpeed = 3f;
    /// <summary>Distance from a car's centre at which its door counts as in reach (0 = only <see cref="SetCarInReach"/>).</summary>
    public float doorReach = 3f;

    CameraControllerCustom currentCamera;
    VehicleController carInReach;
    bool canEnterCar, canPickUp;

    public CameraControllerCustom CurrentCameraController => currentCamera;
    public bool InputEnabled { get; private set; }
    public bool ReadyForAnimation { get; private set; }
    /// <summary>Pick-up requests handled (the button and key E).</summary>
    public int PickUpRequests { get; private set; }

    public bool CanEnterCar
    {
        get => canEnterCar;
        set { if (canEnterCar == value) return; canEnterCar = value; GlobalHub.Post(Messages.PlayerCanEnterCar, value); }
    }

    public bool CanPickUp
    {
        get => canPickUp;
        set { if (canPickUp == value) return; canPickUp = value; GlobalHub.Post(Messages.PlayerCanPickUp, value); }
    }

    protected override void OnCreate()
    {
        currentCamera = thirdPersonCamera;
        if (firstPersonCamera) firstPersonCamera.Enabled = false;
        GlobalHub.Connect(Messages.EnterCarButtonClicked, OnEnterCarButtonClicked);
    }

    protected override void OnDestroy() => GlobalHub.Disconnect(Messages.EnterCarButtonClicked, OnEnterCarButtonClicked);

    protected override void OnEnable() => GlobalHub.Connect(Messages.PickUpButtonClicked, PickUp);

    protected override void OnDisable()
    {
        GlobalHub.Disconnect(Messages.PickUpButtonClicked, PickUp);
        CanEnterCar = false;
        CanPickUp = false;
    }

    /// <summary>The car whose driver door the player stands at (null when none).</summary>
    public void SetCarInReach(VehicleController car)
    {
        carInReach = car;
        CanEnterCar = car;
    }

    public void SetInputEnabled(bool inputEnabled) => InputEnabled = inputEnabled;

    public void SetReadyForAnimation(bool readyForAnimation)
    {
        ReadyForAnimation = readyForAnimation;
        if (sittingAnimationController && readyForAnimation) sittingAnimationController.SitDown();
    }

    public void SetCameraEnabled(bool cameraEnabled)
    {
        if (!currentCamera) return;
        currentCamera.Enabled = cameraEnabled;
        currentCamera.SetCameraAndAudioListenerEnabled(cameraEnabled);
    }

    public void ChangeCamera()
    {
        float? ax = null, ay = null;
        var previous = currentCamera;
        if (currentCamera)
        {
            currentCamera.Enabled = false;
            ax = currentCamera.x; ay = currentCamera.y;
        }
        currentCamera = currentCamera == firstPersonCamera ? thirdPersonCamera : firstPersonCamera;
        if (!currentCamera) return;
        currentCamera.Enabled = true;
        if (previous && !ReferenceEquals(previous.camera, currentCamera.camera))
        {
            previous.SetCameraAndAudioListenerEnabled(false);
            currentCamera.SetCameraAndAudioListenerEnabled(true);
        }
        if (ax.HasValue) { currentCamera.x = ax.Value; currentCamera.y = ay.Value; }
        currentCamera.UpdateCameraPose();
    }

    /// <summary>Puts the player on the ground 2 units to the car's left, facing along the car.</summary>
    public void TeleportNextToCar(Transform carTransform)
    {
        if (carTransform is null) return;
        var start = carTransform.Position - 2f * carTransform.Right;
        if (Physics.Raycast(start, -Vector3.UnitY, out var hit, 2147483648f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            start = hit.Point;
        var facing = carTransform.Forward;
        facing.Y = 0f;
        facing = MathUtil.SafeNormalize(facing, Vector3.UnitZ);
        Transform.SetPositionAndRotation(start, MathUtil.LookRotation(facing, Vector3.UnitY));
        if (currentCamera) currentCamera.UpdateCameraPose();
    }

    void OnEnterCarButtonClicked()
    {
        if (IsActiveAndEnabled && SceneObject.ActiveInHierarchy)
        {
            var car = carInReach;
            if (!car) return;
            carInReach = null;
            GlobalHub.Post(Messages.SetCurrentCar, car);
            if (canEnterCar)
            {
                GlobalHub.Post(Messages.EnterExitCarRequest, true);
                CanEnterCar = false;
            }
        }
        else GlobalHub.Post(Messages.EnterExitCarRequest, false);
    }

    void PickUp() => PickUpRequests++;

    protected override void Update()
    {
        if (doorReach > 0f) FindCarInReach();
        if (!InputEnabled || ReadyForAnimation) return;
        var move = new Vector3(Input.GetAxis("Horizontal"), 0f, Input.GetAxis("Vertical"));
        if (move.LengthSquared() < 1e-4f) return;
        var camT = currentCamera ? currentCamera.CameraTransform : Transform;
        var fwd = camT.Forward; fwd.Y = 0; fwd = MathUtil.SafeNormalize(fwd, Vector3.UnitZ);
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        var dir = MathUtil.ClampMagnitude(fwd * move.Z + right * move.X, 1f);
        Transform.Position += dir * walkSpeed * Time.DeltaTime;
        Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    void FindCarInReach()
    {
        VehicleController best = null;
        float bestSq = doorReach * doorReach;
        var cars = VehicleController.All;
        var p = Transform.Position;
        for (int i = 0; i < cars.Count; i++)
        {
            float d = Vector3.DistanceSquared(cars[i].Transform.Position, p);
            if (d < bestSq) { bestSq = d; best = cars[i]; }
        }
        if (!ReferenceEquals(best, carInReach) && (best || carInReach)) SetCarInReach(best);
    }
}
