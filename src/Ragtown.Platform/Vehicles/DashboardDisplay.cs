using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.UI;
using Ragtown.Platform.Audio;

namespace Ragtown.Platform.Vehicles;

/// <summary>
/// The dashboard of the active player vehicle: speed in km/h, the gear ("R", "N", "1"…) and a rev counter
/// bar filled by the engine speed over the red line. Texts are rewritten only when the shown value changes.
/// </summary>
public class DashboardDisplay : DrivingWidget
{
    public Text speedText;
    public Text gearText;
    /// <summary>The rev counter: an image whose fill follows the engine speed.</summary>
    public Image revCounter;
    int shownSpeed = -1, shownGear = int.MinValue;

    public int ShownSpeedKmh => Math.Max(shownSpeed, 0);
    public string ShownGear => gearText ? gearText.Value : GearLabel(shownGear);

    protected internal override void Update()
    {
        base.Update();
        var car = VehicleSceneManager.ActivePlayerVehicle;
        int speed = car ? (int)MathF.Round(MathF.Abs(car.SpeedKmh)) : 0;
        if (speed != shownSpeed)
        {
            shownSpeed = speed;
            if (speedText) speedText.Value = SpeedLabel(speed);
        }
        int gear = car ? car.Gear : 0;
        if (gear != shownGear)
        {
            shownGear = gear;
            if (gearText) gearText.Value = GearLabel(gear);
        }
        if (revCounter) revCounter.FillAmount = car && car.redlineRpm > 0f ? Math.Clamp(car.EngineRpm / car.redlineRpm, 0f, 1f) : 0f;
    }

    // labels made once and shared by every context: a slot is only ever filled with the same text, and a
    // reference write is atomic, so two threads filling one at once both leave a correct label
    static readonly string[] speedLabels = new string[400];
    static string SpeedLabel(int speed) => (uint)speed < (uint)speedLabels.Length ? speedLabels[speed] ??= speed + " km/h" : speed + " km/h";

    // never written
    static readonly string[] gearLabels = { "R", "N", "1", "2", "3", "4", "5", "6", "7", "8" };
    static string GearLabel(int gear) => gear + 1 >= 0 && gear + 1 < gearLabels.Length ? gearLabels[gear + 1] : "N";
}
