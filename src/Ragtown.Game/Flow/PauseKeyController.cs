using Ragtown.Game.Flow.States;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Flow;

/// <summary>
/// The pause key of a desktop or pad player (Esc, or whatever the controls bind to it; the pad's Start by default):
/// in play, on foot or driving, it opens the settings, which pauses the game; in the shop it goes back, as the
/// shop's back button does. The settings close on it themselves. A press that just closed a screen does not open
/// another one in the same frame.
/// </summary>
[ExecutionOrder(500)]
public class PauseKeyController : Component
{
    public GameController gameController;
    int closedFrame = -1;

    protected override void OnCreate()
    {
        GlobalHub.Connect(Messages.SettingsBackButtonClicked, OnScreenClosed);
        GlobalHub.Connect(Messages.ShopBackButtonClicked, OnScreenClosed);
    }

    protected override void OnDestroy()
    {
        GlobalHub.Disconnect(Messages.SettingsBackButtonClicked, OnScreenClosed);
        GlobalHub.Disconnect(Messages.ShopBackButtonClicked, OnScreenClosed);
    }

    void OnScreenClosed() => closedFrame = Time.FrameCount;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) || closedFrame == Time.FrameCount || gameController is null) return;
        switch (gameController.UiStateManager?.CurrentState)
        {
            case OnFootUiState or InCarUiState:
                GlobalHub.Post(Messages.SettingsButtonClicked);
                break;
            case ShopUiState:
                GlobalHub.Post(Messages.ShopBackButtonClicked);
                break;
        }
    }
}
