using Ragtown.Game.Player;

namespace Ragtown.Game.Flow.States;

/// <summary>On foot: the player is active, its camera follows it and its input is on.</summary>
public sealed class OnFootState : IState
{
    readonly PlayerController playerController;

    public OnFootState(PlayerController playerController) => this.playerController = playerController;

    public void Enter()
    {
        playerController.SetActive(true);
        playerController.SetCameraEnabled(true);
        playerController.SetInputEnabled(true);
        playerController.SetReadyForAnimation(false);
        var cam = playerController.CurrentCameraController;
        if (cam) GameController.Instance.mainCameraTransform = cam.CameraTransform;
    }

    public void Exit() => playerController.SetInputEnabled(false);
}
