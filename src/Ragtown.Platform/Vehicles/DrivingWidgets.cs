namespace Ragtown.Platform.Vehicles;

/// <summary>
/// The vehicle package's driving widgets. First version: they hold the switch that the
/// in-car screen turns on and off and read the active player vehicle; the on-screen drawing
/// comes with the user-interface layer.
/// </summary>
public class DashboardDisplay : Component
{
    /// <summary>Speed shown, km/h (refreshed every frame while enabled).</summary>
    public float ShownSpeedKmh { get; private set; }

    protected internal override void Update()
    {
        var car = VehicleController.ActivePlayerVehicle;
        ShownSpeedKmh = car ? MathF.Abs(car.SpeedKmh) : 0f;
    }
}

/// <summary>Dashboard input widgets (engine, lights, gear); first version: the switch only.</summary>
public class DashboardInputs : Component { }

/// <summary>Touch driving buttons (pedals and steering); first version: the switch only, keyboard driving is read by the car itself.</summary>
public class MobileDrivingButtons : Component { }
