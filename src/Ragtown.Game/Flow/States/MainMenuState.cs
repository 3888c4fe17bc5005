/*
 * Runs the menu in two phases. Enter prepares the camera, player and slow-motion flag; the
 * StartGame message then starts the camera flight and asks the game controller to leave the menu's
 * UI state only. When the flight ends, its callback asks the controller to leave the menu itself.
 * Exit puts back the flag that Enter saved, so the two must run as a pair.
 */
using Ragtown.Game.Cameras;
using Ragtown.Game.Player;
using Ragtown.Game.Settings;
using Ragtown.Platform.Core;

namespace Ragtown.Game.Flow.States;

/// <summary>
/// The main menu: the player sits still behind the menu, seen by the menu camera, with the
/// vignette on and no collision slow motion. StartGame stands the player up and flies the
/// camera to the player camera; the arrival leaves the menu.
/// </summary>
public sealed class MainMenuState : IState
{
    readonly MainMenuCameraController mainMenuCameraController;
    readonly PlayerController playerController;
    readonly SloMoManager sloMoManager;
    readonly SceneObject shopButtonObject, settingsButtonObject;
    bool originalSloMoManagerTriggerAfterCollision;

    public MainMenuState(MainMenuCameraController mainMenuCameraController, PlayerController playerController,
        SloMoManager sloMoManager, SceneObject shopButtonObject, SceneObject settingsButtonObject)
    {
        this.mainMenuCameraController = mainMenuCameraController;
        this.playerController = playerController;
        this.sloMoManager = sloMoManager;
        this.shopButtonObject = shopButtonObject;
        this.settingsButtonObject = settingsButtonObject;
        GlobalHub.Connect(Messages.StartGame, StartGame);
    }

    public void Enter()
    {
        if (PostFxManager.Instance) PostFxManager.Instance.VignetteEnabled = true;
        mainMenuCameraController.SceneObject.SetActive(true);
        playerController.SetInputEnabled(false);
        playerController.SetReadyForAnimation(true);
        // Must be read before the next line overwrites it. A second Enter without an Exit between
        // them would save false, and Exit would then restore false.
        originalSloMoManagerTriggerAfterCollision = sloMoManager.TriggerSloMoAfterCollision;
        sloMoManager.TriggerSloMoAfterCollision = false;
    }

    public void Exit()
    {
        if (PostFxManager.Instance) PostFxManager.Instance.VignetteEnabled = false;
        sloMoManager.TriggerSloMoAfterCollision = originalSloMoManagerTriggerAfterCollision;
    }

    void StartGame()
    {
        if (playerController.sittingAnimationController) playerController.sittingAnimationController.StandUp();
        if (PostFxManager.Instance) PostFxManager.Instance.FadeOutVignette();
        mainMenuCameraController.AnimateToPlayerCamera(OnFinishAnimation);
        GameController.Instance.ExitMainMenuUIState();
        // Both buttons stay hidden only for the camera flight, so they cannot be clicked during
        // it; OnFinishAnimation shows them again.
        if (shopButtonObject) shopButtonObject.SetActive(false);
        if (settingsButtonObject) settingsButtonObject.SetActive(false);
    }

    void OnFinishAnimation()
    {
        // Exit does not switch the menu camera object off itself; that happens here, once the
        // flight has arrived.
        mainMenuCameraController.SceneObject.SetActive(false);
        if (shopButtonObject) shopButtonObject.SetActive(true);
        if (settingsButtonObject) settingsButtonObject.SetActive(true);
        GameController.Instance.ExitMainMenu();
    }
}
