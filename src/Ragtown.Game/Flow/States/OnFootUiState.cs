/*
 * Ties the player screen to this state through the presenter's Enabled flag, which the constructor
 * clears so the screen starts off before any Enter.
 */
using Ragtown.Game.Ui;

namespace Ragtown.Game.Flow.States;

/// <summary>The on-foot player screen.</summary>
public sealed class OnFootUiState : IState
{
    readonly PlayerUiPresenter playerUiPresenter;

    public OnFootUiState(PlayerUiPresenter playerUiPresenter)
    {
        this.playerUiPresenter = playerUiPresenter;
        playerUiPresenter.Enabled = false;
    }

    public void Enter() => playerUiPresenter.Enabled = true;
    public void Exit() => playerUiPresenter.Enabled = false;
}
