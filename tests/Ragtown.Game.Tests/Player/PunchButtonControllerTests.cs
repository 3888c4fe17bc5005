/*
 * Puts an attack button and a full-size camera drag area on one canvas and drives them with
 * touches, checking that holding repeats the click, that hiding cancels the press, and that icon
 * and label follow hub messages. Build returns the parts in a Screen, whose click counter listens
 * to the button's own OnClick. A touch is sent again before each step for as long as the finger is
 * down.
 */
using System.Numerics;
using Ragtown.Game.Cameras;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.UI;
using Ragtown.Game.Ui;

namespace Ragtown.Game.Tests;

public class PunchButtonControllerTests
{
    sealed class Screen
    {
        public PunchButtonController punch;
        public Button button;
        public MobileCameraDrag drag;
        public int clicks;
        /// <summary>
        /// Computed from the current screen rectangle on each read, so touches land on the button
        /// whatever the canvas scale; the "is var r" pattern always matches and merely names the
        /// rectangle.
        /// </summary>
        public Vector2 Centre => punch.GetComponent<RectTransform>().ScreenRect is var r ? new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f) : default;
    }

    static Screen Build(HeadlessHost host)
    {
        var screen = new Screen();
        host.LoadScene(s =>
        {
            var canvas = ScreenBuilder.Canvas("PlayerUi", 0);
            var dragArea = ScreenBuilder.Rect("CameraDrag", canvas.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(1920f, 1080f));
            dragArea.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
            screen.drag = dragArea.SceneObject.AddComponent<MobileCameraDrag>();
            screen.button = ScreenBuilder.Button("PunchButton", canvas.SceneObject, Vector2.One, new Vector2(-320f, -60f), new Vector2(220f, 220f), "PUNCH");
            screen.button.OnClick.AddListener(() => screen.clicks++);
            screen.punch = screen.button.SceneObject.AddComponent<PunchButtonController>();
            screen.punch.mobileCameraDrag = screen.drag;
        });
        // One step before any touch, so the new components have started and the layout can be
        // read.
        host.Step();
        return screen;
    }

    [Fact]
    public void A_held_button_clicks_every_frame_until_released()
    {
        using var host = GunTestKit.NewHost();
        var ui = Build(host);
        host.Input.Touch(0, ui.Centre, PointerPhase.Down);
        host.Step();
        Assert.True(ui.punch.down);
        // Taken after the press frame, so whatever that frame clicked stays out of the count of
        // ten.
        int atPress = ui.clicks;
        for (int i = 0; i < 10; i++) { host.Input.Touch(0, ui.Centre, PointerPhase.Held); host.Step(); }
        Assert.Equal(10, ui.clicks - atPress);

        host.Input.Touch(0, ui.Centre, PointerPhase.Up);
        host.Step();
        int atRelease = ui.clicks;
        host.Step(10);
        Assert.False(ui.punch.down);
        Assert.Equal(atRelease, ui.clicks);
    }

    [Fact]
    public void A_press_is_forgotten_while_the_button_is_hidden()
    {
        using var host = GunTestKit.NewHost();
        var ui = Build(host);
        host.Input.Touch(0, ui.Centre, PointerPhase.Down);
        host.Step();
        Assert.True(ui.punch.down);

        // hidden (the player got into a car) while the finger is still down; the finger lifts while it is hidden
        ui.button.SceneObject.SetActive(false);
        // The button spends one frame hidden with the finger still down, and a second one in which
        // the finger lifts, so it cannot rely on seeing the release itself.
        host.Step();
        host.Input.Touch(0, ui.Centre, PointerPhase.Up);
        host.Step();
        ui.button.SceneObject.SetActive(true);
        host.Step();
        // Counted after the button is back; a press that survived hiding would go on clicking in
        // the 20 frames that follow.
        int shown = ui.clicks;
        host.Step(20);
        Assert.False(ui.punch.down);
        Assert.Equal(shown, ui.clicks);
    }

    [Fact]
    public void The_icon_follows_the_gun_and_a_drag_from_the_button_turns_the_camera()
    {
        using var host = GunTestKit.NewHost();
        var ui = Build(host);
        var image = ui.button.GetComponent<Image>();
        Assert.Same(image, ui.punch.image);

        GlobalHub.Post(Messages.PlayerPickedUpProp);
        // Picking up an ordinary prop must not bring the aim icon; that takes the gun message.
        Assert.NotEqual(ui.punch.aimSprite, image.Sprite);
        GlobalHub.Post(Messages.PlayerPickedUpGun);
        Assert.Equal(ui.punch.aimSprite, image.Sprite);
        Assert.Equal("SHOOT", ui.punch.label.Value);
        GlobalHub.Post(Messages.PlayerDroppedProp);
        Assert.Equal(ui.punch.punchSprite, image.Sprite);
        Assert.Equal("PUNCH", ui.punch.label.Value);

        var p = ui.Centre;
        host.Input.Touch(0, p, PointerPhase.Down);
        host.Step();
        bool turned = false;
        for (int i = 1; i <= 8; i++)
        {
            // The offset is from the starting point, so the finger moves 12 pixels further left
            // each frame, 96 in all.
            host.Input.Touch(0, p + new Vector2(-12f * i, 0f), PointerPhase.Held);
            host.Step();
            // Collected over all frames, because one frame with a leftward delta is enough and the
            // last need not have one.
            turned |= ui.drag.DragDelta.X < 0f;
        }
        Assert.True(ui.drag.Dragging);
        Assert.True(turned, "the camera drag area never saw the drag");
        // The same finger has to serve both: turning the camera must not end the held attack.
        Assert.True(ui.punch.down, "the drag let go of the attack");
    }
}
