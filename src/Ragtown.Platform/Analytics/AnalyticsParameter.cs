/*
 * Tags a named value as text or number through two factories, so the event writer can branch on
 * IsNumber.
 */
namespace Ragtown.Platform.Analytics;

/// <summary>A named event parameter holding a text or a number.</summary>
public readonly struct AnalyticsParameter
{
    public string Name { get; }
    public string TextValue { get; }
    public double NumberValue { get; }
    public bool IsNumber { get; }

    /// <summary>
    /// Private, so IsNumber matches the value set; only a default struct has a null name without a
    /// factory call.
    /// </summary>
    AnalyticsParameter(string name, string text, double number, bool isNumber)
    {
        Name = name; TextValue = text; NumberValue = number; IsNumber = isNumber;
    }

    public static AnalyticsParameter Text(string name, string value) => new(name, value ?? "", 0, false);
    public static AnalyticsParameter Number(string name, double value) => new(name, null, value, true);

    public override string ToString() => IsNumber ? $"{Name}={NumberValue}" : $"{Name}=\"{TextValue}\"";
}
