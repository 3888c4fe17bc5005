using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Settings;

/// <summary>
/// The settings screen: enabling the presenter shows its canvas and disabling it hides it; the
/// settings buttons of the other screens post SettingsButtonClicked and the back button
/// SettingsBackButtonClicked. It holds no option rows.
/// </summary>
public class SettingsUiPresenter : Component
{
    public Canvas canvas;
    public Button backButton;
    /// <summary>Buttons elsewhere that open this screen.</summary>
    public Button[] openButtons = Array.Empty<Button>();

    protected override void OnCreate()
    {
        if (backButton) backButton.OnClick.AddListener(OnBackButtonClicked);
        foreach (var b in openButtons) if (b) b.OnClick.AddListener(OnSettingsButtonClicked);
    }

    protected override void OnEnable() { if (canvas) canvas.Enabled = true; }
    protected override void OnDisable() { if (canvas) canvas.Enabled = false; }

    public void OnSettingsButtonClicked() => GlobalHub.Post(Messages.SettingsButtonClicked);
    public void OnBackButtonClicked() => GlobalHub.Post(Messages.SettingsBackButtonClicked);
}
