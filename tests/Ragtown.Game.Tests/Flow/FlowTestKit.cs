using Ragtown.Game.Characters;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Flow;
using Ragtown.Game.Services;
using Ragtown.Platform.Analytics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Diagnostics;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Tests;

/// <summary>Starts the real game scenes headlessly, each host an engine of its own.</summary>
static class FlowTestKit
{
    public static HeadlessHost NewHost(string dataHome = null)
    {
        var host = new HeadlessHost(dataHome);
        GameEntry.RegisterScenes();
        return host;
    }

    /// <summary>
    /// Loads the game scene directly and runs its first frame (main menu shown). The store is a returning player's as
    /// far as the first-play card goes (seen, so it does not hold the world when play begins), unless
    /// <paramref name="firstPlay"/> asks for the card.
    /// </summary>
    public static GameController LoadGame(HeadlessHost host, bool firstPlay = false)
    {
        if (!firstPlay) SeenFirstPlayCard();
        SceneManager.LoadScene(GameEntry.GameSceneIndex);
        host.Step();
        return GameController.Instance;
    }

    /// <summary>The store of a player who has put the first-play card away before (kept in memory until a save).</summary>
    public static void SeenFirstPlayCard() => Ragtown.Platform.Storage.PrefsStore.SetInt(Ragtown.Game.Ui.FirstPlayCard.SeenKey, 1);

    /// <summary>From the main menu to on foot: the start tap, then the camera flight.</summary>
    public static void StartPlaying(HeadlessHost host, GameController gc)
    {
        gc.mainMenuUiPresenter.OnStartButtonClicked();
        AnswerConsent(host, gc, accept: true);
        Assert.True(host.StepUntil(() => gc.GameStateManager.CurrentState is OnFootState, 600), "the menu camera never arrived");
    }

    /// <summary>The start tap as a player makes it: a click on the start button, and on the first start the consent dialog's accept button.</summary>
    public static void PressStart(HeadlessHost host, GameController gc)
    {
        Click(host, gc.mainMenuUiPresenter.startButton);
        AnswerConsent(host, gc, accept: true);
    }

    /// <summary>Clicks accept or decline when the consent dialog is open (it is on a first start).</summary>
    public static void AnswerConsent(HeadlessHost host, GameController gc, bool accept)
    {
        var dialog = gc.mainMenuUiPresenter.consentDialog;
        if (dialog is null || !dialog.IsOpen) return;
        Click(host, accept ? dialog.acceptButton : dialog.declineButton);
    }

    /// <summary>A real mouse click on the middle of a widget, dispatched by the UI system in the next frame.</summary>
    public static void Click(HeadlessHost host, Component widget)
    {
        var rect = widget.GetComponent<RectTransform>().ScreenRect;
        host.Input.MousePosition = new System.Numerics.Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        host.Input.Click(MouseButton.Left);
        host.Step();
    }

    public static T Find<T>() where T : class => SceneManager.ActiveScene.FindObjectOfType<T>(includeInactive: true);

    public static bool WaitForAnalytics() => SpinWait.SpinUntil(() => GameController.AnalyticsInitialized, 10_000);
}
