using Ragtown.Game.Ui;

namespace Ragtown.Game.Flow.States;

/// <summary>The main-menu screen alone: the common and player screens are hidden.</summary>
public sealed class MainMenuUiState(MainMenuUiPresenter mainMenuUiPresenter, CommonUiPresenter commonUiPresenter,
    PlayerUiPresenter playerUiPresenter) : IState
{
    public void Enter()
    {
        // the disable handling runs explicitly too, so the widgets hide even if a presenter was already off
        commonUiPresenter.Enabled = false;
        commonUiPresenter.HideWidgets();
        playerUiPresenter.Enabled = false;
        playerUiPresenter.HideWidgets();
        mainMenuUiPresenter.SetEnabled(true);
    }

    public void Exit()
    {
        mainMenuUiPresenter.SetEnabled(false);
        commonUiPresenter.Enabled = true;
    }
}
