using Ragtown.Game.Player;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game.Flow.States;

/// <summary>
/// Driving: the vehicle camera follows the current car, the player has control of it and the
/// on-foot player is switched off. Leaving takes control away and kills the engine.
/// </summary>
public sealed class InCarState : IState
{
    readonly VehicleCamera vehicleCamera;
    readonly PlayerController playerController;
    VehicleController carController;

    public InCarState(VehicleCamera vehicleCamera, PlayerController playerController)
    {
        this.vehicleCamera = vehicleCamera;
        this.playerController = playerController;
        DisableAll();
    }

    public VehicleController CarController => carController;

    public void SetCarController(VehicleController car)
    {
        carController = car;
        if (car && car.TryGetComponent(out CarCameraSettings settings)) vehicleCamera.TPSHeight = settings.TPSHeight;
        vehicleCamera.Target = car;
    }

    public void Enter()
    {
        vehicleCamera.SceneObject.SetActive(true);
        var hood = carController ? carController.HoodCamera : null;
        if (vehicleCamera.CameraMode == VehicleCameraMode.FirstPerson && vehicleCamera.UseHoodCameraMode && hood)
            hood.SceneObject.SetActive(true);
        if (carController && carController.TryGetComponent(out TrafficCarAI ai) && ai.Enabled)
        {
            ai.Enabled = false;
            GameController.LogPlayerTookOverAiCar();
        }
        if (carController)
        {
            carController.CanControl = true;
            carController.ControlledByPlayer = true;
            carController.StartEngine();
        }
        playerController.SetActive(false);
        GameController.Instance.mainCameraTransform = vehicleCamera.Camera ? vehicleCamera.Camera.Transform : vehicleCamera.Transform;
    }

    public void Exit() => DisableAll();

    void DisableAll()
    {
        if (!carController) return;
        carController.CanControl = false;
        carController.ControlledByPlayer = false;
        carController.KillEngine();
    }
}
