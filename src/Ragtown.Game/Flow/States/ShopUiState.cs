/*
 * Switches the shop presenter through SetEnabled and leaves other presenters as they are.
 */
using Ragtown.Game.Ui;

namespace Ragtown.Game.Flow.States;

/// <summary>The shop screen.</summary>
public sealed class ShopUiState(ShopPresenter shopPresenter) : IState
{
    public void Enter() => shopPresenter.SetEnabled(true);
    public void Exit() => shopPresenter.SetEnabled(false);
}
