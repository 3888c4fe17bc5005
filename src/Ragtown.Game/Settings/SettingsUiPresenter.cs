namespace Ragtown.Game;

/// <summary>
/// The settings screen. First version: enabling the presenter shows its canvas and disabling it
/// hides it; the back button posts SettingsBackButtonClicked. The option widgets come in a later version.
/// </summary>
public class SettingsUiPresenter : Component
{
    public ScreenCanvas canvas;

    protected override void OnEnable() { if (canvas) canvas.Enabled = true; }
    protected override void OnDisable() { if (canvas) canvas.Enabled = false; }

    public void OnSettingsButtonClicked() => GlobalHub.Post(Messages.SettingsButtonClicked);
    public void OnBackButtonClicked() => GlobalHub.Post(Messages.SettingsBackButtonClicked);
}
