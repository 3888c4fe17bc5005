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
/// The on-screen pedals and handbrake of the touch scheme. The player's car reads <see cref="Throttle"/>,
/// <see cref="Brake"/> and <see cref="Handbrake"/> while touch input is in use (the widget is shown only then).
/// </summary>
public class DashboardInputs : DrivingWidget
{
    public TouchPedal throttlePedal, brakePedal, handbrakeButton;

    /// <summary>The enabled one of a context.</summary>
    sealed class Slot { public DashboardInputs current; }

    /// <summary>The enabled dashboard inputs of the scene, or null.</summary>
    public static DashboardInputs Current => EngineContext.Current.Get<Slot>().current;

    public bool Throttle => throttlePedal && throttlePedal.IsPressed;
    public bool Brake => brakePedal && brakePedal.IsPressed;
    public bool Handbrake => handbrakeButton && handbrakeButton.IsPressed;

    protected override bool ShowRoot => VehicleSettings.UseMobileInput;

    protected internal override void OnEnable() { base.OnEnable(); Scene.Context.Get<Slot>().current = this; }
    protected internal override void OnDisable()
    {
        base.OnDisable();
        var e = Scene.Context.Get<Slot>();
        if (ReferenceEquals(e.current, this)) e.current = null;
    }
}
