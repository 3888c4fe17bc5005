namespace Ragtown.Game.Settings;

/// <summary>
/// The settings enumerations. Every value is stored in its preference as the integer shown, and
/// the settings screen shows the member names as they stand (or the values), so the names are
/// part of the interface.
/// </summary>
public static class SettingsEnums
{
    public enum QualityPreset { VeryLow = 0, Low = 1, Medium = 2, High = 3, VeryHigh = 4, Ultra = 5, Custom = 6 }
    public enum TargetFramerate { Thirty = 30, Sixty = 60 }
    public enum RenderScale { Fifty = 50, SeventyFive = 75, Hundred = 100, HundredTwentyFive = 125, HundredFifty = 150 }
    /// <summary>1 is one sample per pixel (no multi-sampling).</summary>
    public enum AntiAliasing { Off = 1, x2 = 2, x4 = 4, x8 = 8 }
    public enum ShadowsEnabled { Off = 0, On = 1 }
    public enum SoftShadowsEnabled { Off = 0, On = 1 }
    public enum ShadowCascades { One = 1, Two = 2, Four = 4 }
    public enum ShadowResolution { TwoHundredFiftySix = 256, FiveHundredTwelve = 512, ThousandTwentyFour = 1024, TwoThousandFortyEight = 2048, FourThousandNinetySix = 4096 }
    public enum ShadowDistance { TwentyFive = 25, Fifty = 50, SeventyFive = 75, Hundred = 100 }
    public enum RenderDistance { Hundred = 100, TwoHundred = 200, ThreeHundred = 300 }
    public enum MaterialQuality { Simple = 0, Normal = 1 }
    public enum LightingQuality { Simple = 0, Normal = 1 }
    public enum EnvironmentQuality { Simple = 0, Normal = 1 }
    public enum PostFxEnabled { Off = 0, On = 1 }
    public enum BloomEnabled { Off = 0, On = 1 }
    public enum ChromaticAberrationEnabled { Off = 0, On = 1 }
    public enum LensDistortionEnabled { Off = 0, On = 1 }
    public enum PhysicsQuality { Normal = 0, High = 1 }
    public enum SteeringMethod { Buttons = 0, Gyro = 1, Wheel = 2, Slider = 3 }
    public enum SteeringSensitivity { Low = 0, Medium = 1, High = 2 }

    /// <summary>The stored <see cref="QualityPreset"/> before any preset was chosen: the first start detects one.</summary>
    public const int QualityPresetNotChosen = -1;

    /// <summary>
    /// What a settings row shows for a value that is not a member but stands for "nothing chosen yet": "Auto" for the
    /// quality preset before the first detection has stored one. Null for every other value.
    /// </summary>
    public static string NotChosenLabel(Type enumType, int value) =>
        enumType == typeof(QualityPreset) && value == QualityPresetNotChosen ? "Auto" : null;

    /// <summary>The member names and values of an enumeration, in ascending value order.</summary>
    public static (string[] names, int[] values) Members(Type enumType)
    {
        var raw = Enum.GetValues(enumType);
        var values = new int[raw.Length];
        for (int i = 0; i < raw.Length; i++) values[i] = Convert.ToInt32(raw.GetValue(i));
        Array.Sort(values);
        var names = new string[values.Length];
        for (int i = 0; i < values.Length; i++) names[i] = Enum.GetName(enumType, Enum.ToObject(enumType, values[i]));
        return (names, values);
    }

    /// <summary>The member name shown for a value, or null when the value is not a member.</summary>
    public static string DisplayName(Type enumType, int value) =>
        Enum.IsDefined(enumType, Enum.ToObject(enumType, value)) ? Enum.GetName(enumType, Enum.ToObject(enumType, value)) : null;
}
