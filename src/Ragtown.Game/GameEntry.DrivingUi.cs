/*
 * Builds the driving screen in one pass: a canvas, then three groups of widgets below it, each
 * handed to a component that sits on the canvas object. Those components get their texts, images,
 * pedals and widgets by field assignment, so a widget added here has to be assigned to its
 * component as well. The Pedal helper makes the touch buttons for both the pedals and the
 * steering. The groups are hidden at the end, and the caller receives the components, which
 * InCarUiState takes and enables while the player drives.
 */
using Ragtown.Game.Ui;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.UI;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game;

public static partial class GameEntry
{
    /// <summary>
    /// The driving widgets of the vehicle package on their own canvas: the dashboard (speed, gear, rev
    /// counter), the touch pedals and handbrake, and the touch steering controls of the four steering modes
    /// (left/right buttons, a steering wheel, a slider; tilt needs none). All start hidden.
    /// </summary>
    static (DashboardDisplay display, DashboardInputs inputs, MobileDrivingButtons buttons, RectTransform steerSlider) BuildDrivingUi()
    {
        var canvas = ScreenBuilder.Canvas("DrivingUi", 6);
        canvas.PadNavigable = false; // played over: the pad drives the car
        var driving = canvas.SceneObject;

        // dashboard at the bottom centre
        var dashboard = ScreenBuilder.Rect("Dashboard", driving, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(520f, 130f));
        var panel = dashboard.SceneObject.AddComponent<Image>();
        // The panel, like the other purely visual images here, is no raycast target, so a touch on
        // it is not caught by the decoration.
        panel.Color = new Color(0.05f, 0.06f, 0.08f, 0.55f); panel.Shape = ImageShape.RoundedRectangle; panel.RaycastTarget = false;
        var speedText = ScreenBuilder.Text("Speed", dashboard.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(-60f, -12f), new Vector2(320f, 80f), "0 km/h", 56f);
        var gearText = ScreenBuilder.Text("Gear", dashboard.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(185f, -12f), new Vector2(110f, 80f), "1", 60f);
        var revBack = ScreenBuilder.Rect("RevCounter", dashboard.SceneObject, new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(470f, 18f));
        var revBackImage = revBack.SceneObject.AddComponent<Image>();
        revBackImage.Color = new Color(1f, 1f, 1f, 0.15f); revBackImage.RaycastTarget = false;
        // The fill has the same 470 by 18 size as its track and is centred on it, so a full bar
        // covers the track exactly. It starts empty.
        var revFill = ScreenBuilder.Rect("RevFill", revBack.SceneObject, new Vector2(0.5f), Vector2.Zero, new Vector2(470f, 18f));
        var rev = revFill.SceneObject.AddComponent<Image>();
        rev.Color = new Color(1f, 0.55f, 0.15f, 0.9f); rev.RaycastTarget = false; rev.FillAmount = 0f;
        // The component goes on the canvas object and only refers to the dashboard as its root.
        // Hiding the root therefore leaves the component's own object active; the two components
        // below are arranged the same way.
        var display = driving.AddComponent<DashboardDisplay>();
        display.root = dashboard.SceneObject; display.speedText = speedText; display.gearText = gearText; display.revCounter = rev;

        // touch pedals (right) and handbrake
        var pedalsRoot = ScreenBuilder.Rect("DashboardInputs", driving, Vector2.Zero, Vector2.Zero, new Vector2(1920f, 1080f));
        pedalsRoot.Fill();
        var inputs = driving.AddComponent<DashboardInputs>();
        inputs.root = pedalsRoot.SceneObject;
        // Offsets count from the bottom right corner, with negative values leading inwards. The
        // throttle takes 60 to 260 units from the right edge, so the brake at 290 leaves a gap of
        // 30. Resizing one pedal means moving its neighbours.
        inputs.throttlePedal = Pedal("Throttle", pedalsRoot.SceneObject, new Vector2(1f, 1f), new Vector2(-60f, -60f), new Vector2(200f, 300f), "GAS", GameIcons.Throttle);
        inputs.brakePedal = Pedal("Brake", pedalsRoot.SceneObject, new Vector2(1f, 1f), new Vector2(-290f, -60f), new Vector2(200f, 220f), "BRAKE", GameIcons.Brake);
        // Stands above the brake in the same column: the brake ends at 60 + 220 = 280 units from
        // the bottom, and 310 keeps the gap of 30.
        inputs.handbrakeButton = Pedal("Handbrake", pedalsRoot.SceneObject, new Vector2(1f, 1f), new Vector2(-290f, -310f), new Vector2(200f, 130f), "HAND", GameIcons.Handbrake);

        // touch steering (left)
        var touchRoot = ScreenBuilder.Rect("TouchDriving", driving, Vector2.Zero, Vector2.Zero, new Vector2(1920f, 1080f));
        touchRoot.Fill();
        var buttons = driving.AddComponent<MobileDrivingButtons>();
        buttons.root = touchRoot.SceneObject;
        var buttonsRoot = ScreenBuilder.Rect("SteerButtons", touchRoot.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(1920f, 1080f));
        buttonsRoot.Fill();
        buttons.buttonsRoot = buttonsRoot.SceneObject;
        // The steering buttons are TouchPedal components too. The left one ends at 60 + 220 = 280
        // units, so the right one at 320 leaves 40 between them.
        buttons.steerLeftButton = Pedal("SteerLeft", buttonsRoot.SceneObject, new Vector2(0f, 1f), new Vector2(60f, -60f), new Vector2(220f, 220f), "LEFT", GameIcons.ArrowLeft);
        buttons.steerRightButton = Pedal("SteerRight", buttonsRoot.SceneObject, new Vector2(0f, 1f), new Vector2(320f, -60f), new Vector2(220f, 220f), "RIGHT", GameIcons.ArrowRight);

        // Wheel, slider and left button share the same corner offset and would overlap if shown
        // together, so each steering mode has its own root in MobileDrivingButtons.
        var wheelArea = ScreenBuilder.Rect("SteeringWheel", touchRoot.SceneObject, new Vector2(0f, 1f), new Vector2(60f, -60f), new Vector2(360f, 360f));
        var wheelImage = wheelArea.SceneObject.AddComponent<Image>();
        wheelImage.Shape = ImageShape.Circle; wheelImage.Color = new Color(0.1f, 0.12f, 0.16f, 0.5f);
        var wheelGraphic = ScreenBuilder.Rect("Rim", wheelArea.SceneObject, new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 300f));
        // The rim has no image of its own, so the spoke is what makes a turn visible. Its centre
        // lies 95 units above the hub and it is 110 long, so it reaches from 40 to 150, the edge
        // of the 300-unit rim.
        var spoke = ScreenBuilder.Rect("Spoke", wheelGraphic.SceneObject, new Vector2(0.5f), new Vector2(0f, -95f), new Vector2(40f, 110f));
        var spokeImage = spoke.SceneObject.AddComponent<Image>();
        spokeImage.Color = new Color(0.9f, 0.92f, 0.95f, 0.85f); spokeImage.RaycastTarget = false;
        var wheel = wheelArea.SceneObject.AddComponent<SteeringWheelWidget>();
        wheel.area = wheelArea; wheel.wheelGraphic = wheelGraphic.Transform;
        buttons.wheelRoot = wheelArea.SceneObject; buttons.steeringWheel = wheel;

        var sliderArea = ScreenBuilder.Rect("SteerSlider", touchRoot.SceneObject, new Vector2(0f, 1f), new Vector2(60f, -60f), new Vector2(400f, 140f));
        var sliderImage = sliderArea.SceneObject.AddComponent<Image>();
        sliderImage.Color = ScreenBuilder.ButtonColor; sliderImage.Shape = ImageShape.RoundedRectangle;
        var knob = ScreenBuilder.Rect("Knob", sliderArea.SceneObject, new Vector2(0.5f), Vector2.Zero, new Vector2(90f, 120f));
        var knobImage = knob.SceneObject.AddComponent<Image>();
        knobImage.Color = new Color(0.9f, 0.92f, 0.95f, 0.8f); knobImage.Shape = ImageShape.RoundedRectangle; knobImage.RaycastTarget = false;
        var slider = sliderArea.SceneObject.AddComponent<SteeringSliderWidget>();
        slider.area = sliderArea; slider.knob = knob;
        buttons.sliderRoot = sliderArea.SceneObject; buttons.steeringSlider = slider;

        // Hidden only after everything is wired. The canvas object itself stays active.
        dashboard.SceneObject.SetActive(false); pedalsRoot.SceneObject.SetActive(false); touchRoot.SceneObject.SetActive(false);
        return (display, inputs, buttons, sliderArea);
    }

    /// <summary>
    /// Adds the TouchPedal to the icon button's own object and returns that component, since the
    /// driving components hold pedals and not buttons.
    /// </summary>
    static TouchPedal Pedal(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string label, string icon)
    {
        var b = ScreenBuilder.IconButton(name, parent, anchor, position, size, icon, label, 34f);
        return b.SceneObject.AddComponent<TouchPedal>();
    }
}
