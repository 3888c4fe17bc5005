using System.Globalization;
using Ragtown.Game.Flow;
using Ragtown.Game.Settings;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.UI;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Ui;

/// <summary>
/// A settings row with a left and a right button that steps an enumerated preference through the
/// members of its enumeration (wrapping round at both ends) and a label showing the current value:
/// the member name, the value itself, or the value as a fraction of 100. A value that stands for "nothing chosen yet"
/// (the quality preset before the first detection) shows as such ("Auto"); any other value outside the enumeration
/// shows "Invalid" with a warning.
/// </summary>
public class OptionEnumView : PreferenceArrowsView
{
    public static readonly Color InteractableTextColor = Color.White;
    public static readonly Color GreyedTextColor = new(0.45f, 0.47f, 0.5f);

    public Text enumText;
    /// <summary>Member names and values of the enumeration, in ascending value order.</summary>
    public string[] enumNames = Array.Empty<string>();
    public int[] enumValues = Array.Empty<int>();
    public bool useValuesInsteadOfNames;
    public bool usePercentage;

    Type enumType;

    public void Initialize(Type enumType, UserPreferences.IntPreference preference, bool useValuesInsteadOfNames, bool usePercentage)
    {
        ArgumentNullException.ThrowIfNull(enumType);
        ArgumentNullException.ThrowIfNull(preference);
        this.useValuesInsteadOfNames = useValuesInsteadOfNames;
        this.usePercentage = usePercentage;
        this.enumType = enumType;
        (enumNames, enumValues) = SettingsEnums.Members(enumType);
        Bind(preference);
    }

    /// <summary>The label text for the preference's current value.</summary>
    public string CurrentText => enumText ? enumText.Value : null;

    public override void UpdateText()
    {
        if (intPreference == null || !enumText) return;
        int value = intPreference.CurrentValue;
        if (useValuesInsteadOfNames)
        {
            enumText.Value = usePercentage
                ? (value / 100m).ToString("0.##", CultureInfo.InvariantCulture)
                : value.ToString(CultureInfo.InvariantCulture);
            return;
        }
        int index = Array.IndexOf(enumValues, value);
        if (index < 0 && SettingsEnums.NotChosenLabel(enumType, value) is { } notChosen)
        {
            // not a fault: the value the store starts with until the game picks one itself
            enumText.Value = notChosen;
            return;
        }
        if (index < 0)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Could not find valid enum value for {0}", value));
            enumText.Value = "Invalid";
            return;
        }
        enumText.Value = enumNames[index];
    }

    /// <summary>Writes the next (+1) or previous (−1) member into the preference, wrapping round at both ends.</summary>
    public override void UpdateValue(int direction)
    {
        if (intPreference == null || enumValues.Length == 0) return;
        int position = Array.IndexOf(enumValues, intPreference.CurrentValue) + direction;
        if (position < 0) position += enumValues.Length;
        else if (position >= enumValues.Length) position -= enumValues.Length;
        position = Math.Clamp(position, 0, enumValues.Length - 1);
        intPreference.CurrentValue = enumValues[position];
    }

    public bool Interactable => !leftButton || leftButton.Interactable;

    public void SetInteractable(bool interactable)
    {
        if (leftButton) leftButton.Interactable = interactable;
        if (rightButton) rightButton.Interactable = interactable;
        if (enumText) enumText.Color = interactable ? InteractableTextColor : GreyedTextColor;
    }
}
