using System.Globalization;
using Ragtown.Platform.Core;
using Ragtown.Platform.UI;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Ui;

/// <summary>
/// A settings row for a numeric preference (a volume, a speed): the left and right buttons step it by
/// <see cref="step"/> between <see cref="minimum"/> and <see cref="maximum"/>, stopping at both ends rather than
/// wrapping round (a volume at 100 % must not jump to silence), and the label shows the value with
/// <see cref="suffix"/> ("80%"). A stored value off the steps moves to the nearest step on the first press.
/// </summary>
public class OptionStepView : Component
{
    public Button leftButton, rightButton;
    public Text valueText;
    public UserPreferences.IntPreference intPreference;
    public int minimum, maximum = 100, step = 10;
    public string suffix = "%";

    Action<int> onPreferenceChanged;
    Action onLeft, onRight;

    public void Initialize(UserPreferences.IntPreference preference, int minimum, int maximum, int step, string suffix = "%")
    {
        ArgumentNullException.ThrowIfNull(preference);
        if (step <= 0 || maximum < minimum) throw new ArgumentException("the range must be ordered and the step above 0");
        if (intPreference != null && onPreferenceChanged != null) intPreference.ValueChanged -= onPreferenceChanged;
        intPreference = preference;
        this.minimum = minimum; this.maximum = maximum; this.step = step; this.suffix = suffix ?? "";
        onPreferenceChanged ??= _ => UpdateText();
        intPreference.ValueChanged += onPreferenceChanged;
        UpdateText();
        if (onLeft == null)
        {
            onLeft = () => UpdateValue(-1);
            onRight = () => UpdateValue(1);
            if (leftButton) leftButton.OnClick.AddListener(onLeft);
            if (rightButton) rightButton.OnClick.AddListener(onRight);
        }
    }

    public string CurrentText => valueText ? valueText.Value : null;

    public void UpdateText()
    {
        if (intPreference == null || !valueText) return;
        valueText.Value = intPreference.CurrentValue.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>One step up (+1) or down (−1), held at the ends.</summary>
    public void UpdateValue(int direction)
    {
        if (intPreference == null) return;
        int current = Math.Clamp(intPreference.CurrentValue, minimum, maximum);
        // the step grid starts at the minimum; a value off it counts as the nearest step
        int index = (int)MathF.Round((current - minimum) / (float)step);
        int next = Math.Clamp(minimum + (index + Math.Sign(direction)) * step, minimum, maximum);
        intPreference.CurrentValue = next;
    }

    protected override void OnDestroy()
    {
        if (intPreference != null && onPreferenceChanged != null) intPreference.ValueChanged -= onPreferenceChanged;
    }
}
