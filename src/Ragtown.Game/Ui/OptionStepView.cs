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
public class OptionStepView : PreferenceArrowsView
{
    public Text valueText;
    public int minimum, maximum = 100, step = 10;
    public string suffix = "%";

    public void Initialize(UserPreferences.IntPreference preference, int minimum, int maximum, int step, string suffix = "%")
    {
        ArgumentNullException.ThrowIfNull(preference);
        if (step <= 0 || maximum < minimum) throw new ArgumentException("the range must be ordered and the step above 0");
        this.minimum = minimum; this.maximum = maximum; this.step = step; this.suffix = suffix ?? "";
        Bind(preference);
    }

    public string CurrentText => valueText ? valueText.Value : null;

    public override void UpdateText()
    {
        if (intPreference == null || !valueText) return;
        valueText.Value = intPreference.CurrentValue.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>One step up (+1) or down (−1), held at the ends.</summary>
    public override void UpdateValue(int direction)
    {
        if (intPreference == null) return;
        int current = Math.Clamp(intPreference.CurrentValue, minimum, maximum);
        // the step grid starts at the minimum; a value off it counts as the nearest step
        int index = (int)MathF.Round((current - minimum) / (float)step);
        int next = Math.Clamp(minimum + (index + Math.Sign(direction)) * step, minimum, maximum);
        intPreference.CurrentValue = next;
    }
}
