/*
 * Switches three driving components on in Enter and off in Exit, starting with them off, and hands
 * the touch-or-keyboard choice to the vehicle package's settings.
 */
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game.Flow.States;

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
        // Connected at construction, not in Enter, so a UseMobileControls post sets the input mode
        // even while this state is not current. Construct it after GlobalHub.Init, which drops
        // earlier connections.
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
