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
/// The touch steering controls: left and right buttons, the on-screen steering wheel and the steering
/// slider. Only the control of the chosen <see cref="MobileSteeringMode"/> is shown (tilt shows none), and
/// only while touch input is in use.
/// </summary>
public class MobileDrivingButtons : DrivingWidget
{
    public TouchPedal steerLeftButton, steerRightButton;
    public SceneObject buttonsRoot, wheelRoot, sliderRoot;
    public SteeringWheelWidget steeringWheel;
    public SteeringSliderWidget steeringSlider;

    /// <summary>The enabled one of a context.</summary>
    sealed class Slot { public MobileDrivingButtons current; }

    /// <summary>The enabled driving buttons of the scene, or null.</summary>
    public static MobileDrivingButtons Current => EngineContext.Current.Get<Slot>().current;

    public bool LeftHeld => steerLeftButton && steerLeftButton.IsPressed;
    public bool RightHeld => steerRightButton && steerRightButton.IsPressed;

    protected override bool ShowRoot => VehicleSettings.UseMobileInput;

    protected internal override void OnEnable() { base.OnEnable(); Scene.Context.Get<Slot>().current = this; ShowMode(); }
    protected internal override void OnDisable()
    {
        base.OnDisable();
        var e = Scene.Context.Get<Slot>();
        if (ReferenceEquals(e.current, this)) e.current = null;
    }

    protected internal override void Update()
    {
        base.Update();
        ShowMode();
    }

    void ShowMode()
    {
        var mode = VehicleSettings.MobileSteeringMode;
        Show(buttonsRoot, mode == MobileSteeringMode.Buttons);
        Show(wheelRoot, mode == MobileSteeringMode.SteeringWheel);
        Show(sliderRoot, mode == MobileSteeringMode.Slider);
    }

    static void Show(SceneObject o, bool on) { if (o && o.ActiveSelf != on) o.SetActive(on); }
}
