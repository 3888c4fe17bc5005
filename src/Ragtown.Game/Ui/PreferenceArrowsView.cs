using Ragtown.Platform.Core;
using Ragtown.Platform.UI;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Ui;

/// <summary>
/// A settings row that a left and a right button step through the values of an integer preference, with a label
/// that follows the preference however it changes. Subclasses say what a step does and how the value reads.
/// </summary>
public abstract class PreferenceArrowsView : Component
{
    public Button leftButton, rightButton;
    public UserPreferences.IntPreference intPreference;

    Action<int> onPreferenceChanged;
    Action onLeft, onRight;

    /// <summary>Follows <paramref name="preference"/> from now on (letting go of the one before) and shows its value.</summary>
    protected void Bind(UserPreferences.IntPreference preference)
    {
        if (intPreference != null && onPreferenceChanged != null) intPreference.ValueChanged -= onPreferenceChanged;
        intPreference = preference;
        onPreferenceChanged ??= _ => UpdateText();
        intPreference.ValueChanged += onPreferenceChanged;
        UpdateText();
        if (onLeft != null) return;
        onLeft = () => UpdateValue(-1);
        onRight = () => UpdateValue(1);
        if (leftButton) leftButton.OnClick.AddListener(onLeft);
        if (rightButton) rightButton.OnClick.AddListener(onRight);
    }

    /// <summary>Shows the preference's current value in the label.</summary>
    public abstract void UpdateText();

    /// <summary>One step up (+1) or down (−1).</summary>
    public abstract void UpdateValue(int direction);

    protected override void OnDestroy()
    {
        if (intPreference != null && onPreferenceChanged != null) intPreference.ValueChanged -= onPreferenceChanged;
    }
}
