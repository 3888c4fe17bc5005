using Ragtown.Platform.Core;
using Ragtown.Platform.UI;

namespace Ragtown.Platform.Vehicles;

/// <summary>
/// Base of the vehicle package's driving widgets: enabling the component shows its widget object
/// (<see cref="root"/>), disabling hides it.
/// </summary>
public abstract class DrivingWidget : Component
{
    public SceneObject root;

    protected internal override void OnEnable() { if (root) root.SetActive(true); }
    protected internal override void OnDisable() { if (root) root.SetActive(false); }
}

/// <summary>The speed read-out of the active player vehicle, in km/h; the text is rewritten only when the shown number changes.</summary>
public class DashboardDisplay : DrivingWidget
{
    public Text speedText;
    int shownSpeed = -1;

    public int ShownSpeedKmh => Math.Max(shownSpeed, 0);

    protected internal override void Update()
    {
        var car = VehicleController.ActivePlayerVehicle;
        int speed = car ? (int)MathF.Round(MathF.Abs(car.SpeedKmh)) : 0;
        if (speed == shownSpeed) return;
        shownSpeed = speed;
        if (speedText) speedText.Value = SpeedLabel(speed);
    }

    static readonly string[] labels = new string[400];
    static string SpeedLabel(int speed) => speed < labels.Length ? labels[speed] ??= speed + " km/h" : speed + " km/h";
}

/// <summary>Dashboard input widgets (engine, lights, gear): shown and hidden.</summary>
public class DashboardInputs : DrivingWidget { }

/// <summary>
/// Touch driving controls (pedals and the steering slider): shown and hidden; keyboard driving
/// is read by the car itself.
/// </summary>
public class MobileDrivingButtons : DrivingWidget
{
    /// <summary>The on-screen steering slider, sized from the steering sensitivity.</summary>
    public RectTransform steeringSlider;
}
