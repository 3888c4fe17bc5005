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
        var ai = carController ? DrivingAi(carController) : null;
        if (ai != null)
        {
            // a car gliding in the cheap simple mode becomes a physical car again before the player gets it
            if (ai.UseSimpleMovement) ai.UseSimpleMovement = false;
            ai.Enabled = false;
            GameController.LogPlayerTookOverAiCar();
        }
        if (carController)
        {
            carController.CanControl = true;
            carController.ControlledByPlayer = true;
            carController.ExternallyControlled = false;
            carController.StartEngine();
        }
        playerController.SetActive(false);
        GameController.Instance.mainCameraTransform = vehicleCamera.Camera ? vehicleCamera.Camera.Transform : vehicleCamera.Transform;
    }

    public void Exit() => DisableAll();

    /// <summary>The car's enabled AI driver, if it has one (the player's own car carries a switched-off one).</summary>
    static TrafficCarAI DrivingAi(VehicleController car)
    {
        var comps = car.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is TrafficCarAI ai && ai.Enabled) return ai;
        return null;
    }

    void DisableAll()
    {
        if (!carController) return;
        carController.CanControl = false;
        carController.ControlledByPlayer = false;
        carController.KillEngine();
    }
}
