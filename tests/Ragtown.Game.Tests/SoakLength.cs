namespace Ragtown.Game.Tests;

/// <summary>
/// How long the long simulations run. `dotnet test` runs them short enough for the whole suite to stay quick;
/// RAGTOWN_SOAK_SECONDS=full runs each at its full length (ten minutes of traffic, five of walking), and a number
/// runs each for that many seconds of game time.
/// </summary>
static class SoakLength
{
    public static float Seconds(float quick, float full)
    {
        var v = Environment.GetEnvironmentVariable("RAGTOWN_SOAK_SECONDS");
        if (string.IsNullOrWhiteSpace(v)) return quick;
        if (v.Trim().Equals("full", StringComparison.OrdinalIgnoreCase)) return full;
        return float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0f ? s : quick;
    }
}
