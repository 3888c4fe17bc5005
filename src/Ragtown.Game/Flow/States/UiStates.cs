using Ragtown.Platform.Vehicles;

namespace Ragtown.Game;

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

/// <summary>The driving widgets of the vehicle package.</summary>
public sealed class InCarUiState : IState
{
    readonly DashboardDisplay dashboardDisplay;
    readonly DashboardInputs dashboardInputs;
    readonly MobileDrivingButtons mobileDrivingButtons;

    public InCarUiState(DashboardDisplay dashboardDisplay, DashboardInputs dashboardInputs, MobileDrivingButtons mobileDrivingButtons)
    {
        this.dashboardDisplay = dashboardDisplay;
        this.dashboardInputs = dashboardInputs;
        this.mobileDrivingButtons = mobileDrivingButtons;
        GlobalHub.Connect<bool>(Messages.UseMobileControls, SetUseMobileControls);
        SetWidgets(false);
    }

    public void Enter() => SetWidgets(true);
    public void Exit() => SetWidgets(false);

    /// <summary>Touch controls when true, keyboard otherwise.</summary>
    public void SetUseMobileControls(bool useMobile) => VehicleSettings.UseMobileInput = useMobile;

    void SetWidgets(bool on)
    {
        dashboardDisplay.Enabled = on;
        dashboardInputs.Enabled = on;
        mobileDrivingButtons.Enabled = on;
    }
}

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

/// <summary>The shop screen.</summary>
public sealed class ShopUiState(ShopPresenter shopPresenter) : IState
{
    public void Enter() => shopPresenter.SetEnabled(true);
    public void Exit() => shopPresenter.SetEnabled(false);
}
