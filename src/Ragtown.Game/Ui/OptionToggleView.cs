using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.UI;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Ui;

/// <summary>
/// A settings row with a two-state toggle for an on/off preference: a click writes 1 or 0, and a
/// change of the preference from anywhere else moves the toggle and its label. The label and the
/// toggle's background take the colour of the toggle's state, or grey while the row is greyed out.
/// </summary>
public class OptionToggleView : Component
{
    public const string OnText = "On";
    public const string OffText = "Off";
    public static readonly Color GreyColor = new(0.4f, 0.42f, 0.45f);

    public Toggle toggleWidget;
    public Text toggleText;
    public Image togglePanelImage;
    /// <summary>Colours of the label and of the background for the on and off states.</summary>
    public Color textOnTransition = Color.White, textOffTransition = new(0.8f, 0.82f, 0.86f);
    public Color panelOnTransition = new(0.2f, 0.55f, 0.35f), panelOffTransition = new(0.24f, 0.26f, 0.3f);
    public UserPreferences.IntPreference intPreference;

    Action<int> onValueChanged;
    Action onOn, onOff;
    bool interactable = true;

    public void Initialize(UserPreferences.IntPreference preference)
    {
        ArgumentNullException.ThrowIfNull(preference);
        if (intPreference != null && onValueChanged != null) intPreference.ValueChanged -= onValueChanged;
        intPreference = preference;
        onValueChanged ??= OnValueChanged;
        intPreference.ValueChanged += onValueChanged;
        if (onOn == null && toggleWidget)
        {
            onOn = OnOn;
            onOff = OnOff;
            toggleWidget.OnTurnedOn.AddListener(onOn);
            toggleWidget.OnTurnedOff.AddListener(onOff);
        }
        if (toggleWidget) toggleWidget.SetIsOnWithoutNotify(intPreference.CurrentValue == 1);
        if (toggleText) toggleText.Value = intPreference.CurrentValue == 1 ? OnText : OffText;
        Refresh();
    }

    public bool IsOn => toggleWidget && toggleWidget.IsOn;

    public void OnValueChanged(int value)
    {
        if (toggleText) toggleText.Value = value == 1 ? OnText : OffText;
        if (toggleWidget) toggleWidget.SetIsOnWithoutNotify(value == 1);
        Refresh();
    }

    public void OnOn()
    {
        if (intPreference != null) intPreference.CurrentValue = 1;
        if (toggleText) toggleText.Value = OnText;
        Refresh();
    }

    public void OnOff()
    {
        if (intPreference != null) intPreference.CurrentValue = 0;
        if (toggleText) toggleText.Value = OffText;
        Refresh();
    }

    public bool Interactable => interactable;

    public void SetInteractable(bool value)
    {
        interactable = value;
        if (toggleWidget) toggleWidget.Interactable = value;
        Refresh();
    }

    void Refresh()
    {
        bool on = toggleWidget && toggleWidget.IsOn;
        if (toggleText) toggleText.Color = interactable ? (on ? textOnTransition : textOffTransition) : GreyColor;
        if (togglePanelImage) togglePanelImage.Color = interactable ? (on ? panelOnTransition : panelOffTransition) : GreyColor * 0.6f;
    }

    protected override void OnDestroy()
    {
        if (intPreference != null && onValueChanged != null) intPreference.ValueChanged -= onValueChanged;
    }
}
