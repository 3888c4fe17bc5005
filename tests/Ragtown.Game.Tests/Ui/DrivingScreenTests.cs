/*
 * Checks what the player sees at the wheel by running the real game on a headless host and reading
 * the UI draw list between steps. Driving brings the game to the in-car state; the hint-line test
 * goes the same way by hand, because it must first record the walking text. Input goes in through
 * host.Input and is followed by a step before its effect is asserted. IsDrawn answers from the
 * draw list, so a graphic that exists but is hidden counts as not shown.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Settings;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.UI;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game.Tests;

/// <summary>The screen while driving, on the real game: the hint line for the car, the player's health, and key U.</summary>
public class DrivingScreenTests
{
    /// <summary>The game in play with the player at the wheel of the car next to the bench.</summary>
    static GameController Driving(HeadlessHost host)
    {
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var car = FlowTestKit.Find<VehicleController>();
        gc.playerController.TeleportNextToCar(car.Transform);
        // E is tapped only after CanEnterCar turns true, within 30 steps at most; the state check
        // below stops a test early if the player did not get in.
        Assert.True(host.StepUntil(() => gc.playerController.CanEnterCar, 30), "the player never reached the driver's door");
        host.Input.Tap(Key.E);
        host.Step(2);
        Assert.IsType<InCarUiState>(gc.UiStateManager.CurrentState);
        return gc;
    }

    /// <summary>
    /// The list is built anew on each call, so it shows the scene as the last step left it; a list
    /// kept from before a key press would be out of date.
    /// </summary>
    static IReadOnlyList<UiDrawItem> Drawn() => SceneManager.ActiveScene.GetSystem<UiSystem>().BuildDrawList();
    static bool IsDrawn(Graphic g) => Drawn().Any(i => ReferenceEquals(i.Graphic, g));

    /// <summary>
    /// Strict comparisons mean that rectangles sharing just an edge do not overlap: with X spans 0
    /// to 10 and 10 to 20, b.X &lt; a.XMax reads 10 &lt; 10, which is false.
    /// </summary>
    static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void The_hint_line_names_the_driving_keys_in_a_car_clear_of_the_dashboard_and_the_walking_ones_on_foot()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        host.Step();
        var hints = FlowTestKit.Find<ControlHintsPresenter>();
        string onFoot = hints.text.Value;
        Assert.StartsWith("Space jump", onFoot);

        var car = FlowTestKit.Find<VehicleController>();
        gc.playerController.TeleportNextToCar(car.Transform);
        Assert.True(host.StepUntil(() => gc.playerController.CanEnterCar, 30));
        host.Input.Tap(Key.E);
        host.Step(2);
        string inCar = hints.text.Value;
        Assert.Equal("W throttle   ·   S brake / reverse   ·   A D steer   ·   Space handbrake   ·   E leave   ·   C camera", inCar);
        Assert.True(IsDrawn(hints.text) && IsDrawn(gc.dashboardDisplay.speedText));
        var line = hints.text.GetComponent<RectTransform>().ScreenRect;
        var dashboard = gc.dashboardDisplay.root.GetComponent<RectTransform>().ScreenRect;
        Assert.False(Overlap(line, dashboard), $"the hint line {line} is drawn over the dashboard {dashboard}");
        // Screen Y grows downwards, so "above" means that the line's bottom edge is at or before
        // the dashboard's top edge.
        Assert.True(line.YMax <= dashboard.Y, "the hint line is not above the dashboard");

        // the pad's words: its triggers and stick drive, its buttons the rest
        host.Input.PadConnected = true;
        // A button press is needed as well as the connection: the tap makes the pad the device in
        // use. After unplugging, the tap of W does the same for the keyboard, whose words the
        // rebinding check needs.
        host.Input.TapPad(PadButton.DpadUp);
        host.Step(2);
        Assert.Equal("RT throttle   ·   LT brake / reverse   ·   L-stick steer   ·   A handbrake   ·   Y leave   ·   RB camera", hints.text.Value);
        host.Input.PadConnected = false;
        host.Input.Tap(Key.W);
        host.Step(2);

        // rebinding shows at once in the car too
        var b = new ControlBindings();
        // The handbrake shares its key with Jump, so binding Jump to B must change the word in the
        // car's line.
        b.BindKey(ControlBindings.IndexOf("Jump"), Key.B);
        b.Apply();
        host.Step();
        Assert.Contains("B handbrake", hints.text.Value);
        // Puts the default bindings back; otherwise the walking line could not equal the text
        // recorded at the start, which begins with "Space jump".
        new ControlBindings().Apply();
        host.Step();

        host.Input.Tap(Key.E);
        host.Step(2);
        Assert.IsType<OnFootUiState>(gc.UiStateManager.CurrentState);
        Assert.Equal(onFoot, hints.text.Value);
        Assert.True(hints.text.GetComponent<RectTransform>().ScreenRect.YMax > dashboard.YMax - 1f, "on foot the line is back at the foot of the screen");
    }

    [Fact]
    public void The_driving_screen_shows_the_players_health_and_follows_it()
    {
        using var host = FlowTestKit.NewHost();
        var gc = Driving(host);
        var health = FlowTestKit.Find<DrivingHealthPresenter>();
        Assert.NotNull(health);
        Assert.True(IsDrawn(health.healthText) && IsDrawn(health.healthImage), "no health on the driving screen");
        Assert.Equal("100", health.healthText.Value);

        // the player is hurt while driving (a crash): the screen follows
        var ch = gc.playerController.characterHealth;
        ch.TakeDamage(37.5f, DamageSource.Collision);
        host.Step();
        // The expected text comes from the same label function as the on-foot health, so both
        // screens must agree. The check after it makes sure the label moved from "100" at all.
        Assert.Equal(PlayerUiPresenter.HealthLabel(ch.CurrentHealth / ch.MaxHealth), health.healthText.Value);
        Assert.NotEqual("100", health.healthText.Value);
        // White has a green of 1, so a drop in the green channel shows the tint.
        Assert.True(health.healthImage.Color.G < 0.9f, "the heart is not tinted towards red");

        host.Input.Tap(Key.E);
        host.Step(2);
        Assert.False(IsDrawn(health.healthText), "the driving screen's health stays after leaving the car");
    }

    [Fact]
    public void Key_U_in_a_car_hides_the_dashboard_and_the_health_with_the_rest_and_brings_them_back()
    {
        using var host = FlowTestKit.NewHost();
        var gc = Driving(host);
        var health = FlowTestKit.Find<DrivingHealthPresenter>();
        // Establishes that the speedometer is drawn beforehand, so that its absence after U is the
        // key's doing.
        Assert.True(IsDrawn(gc.dashboardDisplay.speedText));

        host.Input.Tap(Key.U);
        host.Step();
        Assert.False(IsDrawn(gc.dashboardDisplay.speedText), "the speedometer stays when the interface is hidden");
        Assert.False(IsDrawn(health.healthText));
        // Gathers whatever is still drawn on screen as canvas/graphic names, so a failure tells
        // which element ignored the key. World-space items are left out of the check.
        var left = Drawn().Where(i => !i.WorldSpace).Select(i => i.Canvas.SceneObject.Name + "/" + i.Graphic.SceneObject.Name).ToList();
        Assert.True(left.Count == 0, string.Join(", ", left));

        host.Input.Tap(Key.U);
        host.Step();
        Assert.True(IsDrawn(gc.dashboardDisplay.speedText) && IsDrawn(health.healthText));
        Assert.True(IsDrawn(gc.commonUiPresenter.enterCarButton.GetComponent<Image>()));
    }
}
