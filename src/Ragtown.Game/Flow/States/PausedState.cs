using Ragtown.Game.Player;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game.Flow.States;

/// <summary>
/// A screen (settings or shop) covers the game; the world keeps running. The player camera stops
/// following input when paused from on foot, and for the shop both cameras are switched off
/// and given back their own enabled values afterwards.
/// </summary>
public sealed class PausedState : IState
{
    readonly PlayerController playerController;
    readonly Camera playerCamera;
    readonly Camera vehicleCamera;
    bool playerCameraEnabledValue, vehicleCameraEnabledValue;

    public IState previousState;
    public bool ShouldDisableCamera;

    public PausedState(PlayerController playerController, Camera playerCamera, Camera vehicleCamera)
    {
        this.playerController = playerController;
        this.playerCamera = playerCamera;
        this.vehicleCamera = vehicleCamera;
    }

    public void Enter()
    {
        if (previousState is OnFootState && playerController.CurrentCameraController)
            playerController.CurrentCameraController.Enabled = false;
        if (ShouldDisableCamera)
        {
            playerCameraEnabledValue = playerCamera.Enabled;
            vehicleCameraEnabledValue = vehicleCamera.Enabled;
            playerCamera.Enabled = false;
            vehicleCamera.Enabled = false;
        }
    }

    public void Exit()
    {
        if (previousState is OnFootState && playerController.CurrentCameraController)
            playerController.CurrentCameraController.Enabled = true;
        if (ShouldDisableCamera)
        {
            playerCamera.Enabled = playerCameraEnabledValue;
            vehicleCamera.Enabled = vehicleCameraEnabledValue;
        }
    }
}
