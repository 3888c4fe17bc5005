using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Settings;

/// <summary>
/// Leaving the game from the settings (desktop play): back to the main menu (the game scene starts again) or quit.
/// The row is shown only when the game controller opens the settings during desktop play. Either button asks for a
/// second click within <see cref="ConfirmSeconds"/> real seconds before it acts, so a stray click loses nothing.
/// </summary>
public partial class SettingsUiPresenter
{
    public const float ConfirmSeconds = 3f;
    public const string MainMenuText = "MAIN MENU", QuitText = "QUIT GAME", ConfirmText = "CLICK AGAIN";

    /// <summary>The row with the two buttons; hidden unless the settings were opened during desktop play.</summary>
    public SceneObject leaveRow;
    public Button mainMenuButton, quitButton;

    Button armedButton;
    float armedUntil;

    /// <summary>True while the main-menu and quit buttons are offered.</summary>
    public bool LeaveRowShown => leaveRow && leaveRow.ActiveSelf;

    void WireLeaveButtons()
    {
        if (mainMenuButton) mainMenuButton.OnClick.AddListener(OnMainMenuButtonClicked);
        if (quitButton) quitButton.OnClick.AddListener(OnQuitButtonClicked);
        ShowLeaveRow(false);
    }

    /// <summary>Offers (or hides) the way out of the game; called before the screen is shown.</summary>
    public void ShowLeaveRow(bool shown)
    {
        Disarm();
        if (leaveRow) leaveRow.SetActive(shown);
    }

    public void OnMainMenuButtonClicked()
    {
        if (!Confirmed(mainMenuButton)) return;
        Log.Info("Back to the main menu from the settings");
        GameController.RestartGame();
    }

    public void OnQuitButtonClicked()
    {
        if (!Confirmed(quitButton)) return;
        Log.Info("Quit chosen in the settings; quitting");
        Engine.Quit();
    }

    /// <summary>The first click arms the button (its label asks for another); a second one while armed goes ahead.</summary>
    bool Confirmed(Button button)
    {
        if (ReferenceEquals(armedButton, button) && Time.RealTime <= armedUntil)
        {
            Disarm();
            return true;
        }
        Disarm();
        armedButton = button;
        armedUntil = Time.RealTime + ConfirmSeconds;
        SetLabel(button, ConfirmText);
        return false;
    }

    void Disarm()
    {
        armedButton = null;
        SetLabel(mainMenuButton, MainMenuText);
        SetLabel(quitButton, QuitText);
    }

    /// <summary>An armed button whose time ran out shows its own label again.</summary>
    void UpdateLeaveRow()
    {
        if (armedButton is not null && Time.RealTime > armedUntil) Disarm();
    }

    static void SetLabel(Button b, string text)
    {
        var label = Ragtown.Game.Ui.ScreenBuilder.LabelOf(b);
        if (label) label.Value = text;
    }
}
