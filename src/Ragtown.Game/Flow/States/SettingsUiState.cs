using Ragtown.Game.Ui;
using Ragtown.Game.Settings;

namespace Ragtown.Game.Flow.States;

/// <summary>The settings screen instead of the common screen.</summary>
public sealed class SettingsUiState(SettingsUiPresenter settingsUiPresenter, CommonUiPresenter commonUiPresenter) : IState
{
    public void Enter()
    {
        commonUiPresenter.Enabled = false;
        settingsUiPresenter.Enabled = true;
    }

    public void Exit()
    {
        settingsUiPresenter.Enabled = false;
        commonUiPresenter.Enabled = true;
    }
}
