/*
 * Entering disables the common presenter before enabling the settings one and leaving reverses
 * that; Exit enables the common presenter whatever its state was before Enter.
 */
using Ragtown.Game.Settings;
using Ragtown.Game.Ui;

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
