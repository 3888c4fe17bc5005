/*
 * Checks that the stored mouse and volume preferences reach the engine's input and audio values.
 * One test stores its values before the game loads, because the load is when they are read, held
 * to their range and applied. The other writes preferences between simulated camera drags, so a
 * change has to act on the running game without a reload.
 */
using Ragtown.Game.Preferences;
using Ragtown.Game.Settings;
using Ragtown.Platform.Audio;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;

namespace Ragtown.Game.Tests;

/// <summary>The mouse and sound preferences as the engine gets them.</summary>
public class LookAndSoundSettingsTests
{
    [Fact]
    public void Stored_values_out_of_range_are_used_at_the_nearest_end_with_a_log_line_and_left_stored()
    {
        using var host = FlowTestKit.NewHost();
        PrefsStore.SetInt("MouseSensitivity", 5000);
        PrefsStore.SetInt("MasterVolume", -20);
        PrefsStore.SetInt("InvertMouseY", 1);
        FlowTestKit.LoadGame(host);
        // Stored values are percentages and the engine takes factors, so 5000 ends as the upper
        // bound divided by 100, and -20 as a volume of 0.
        Assert.Equal(LookAndSoundSettings.SensitivityMax / 100f, Input.MouseSensitivity, 4);
        Assert.Equal(0f, AudioSystem.UserVolume);
        Assert.True(Input.InvertMouseY);
        Assert.True(Log.Contains("Mouse sensitivity 5000 % is outside", LogLevel.Warning));
        Assert.True(Log.Contains("Volume -20 % is outside", LogLevel.Warning));
        Assert.Equal(5000, PrefsStore.GetInt("MouseSensitivity"));
    }

    [Fact]
    public void In_play_the_sensitivity_turns_the_camera_further_and_invert_turns_it_the_other_way()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var cam = gc.playerController.tpsCameraController;
        (float yaw, float pitch) Drag()
        {
            // The pointer goes to its start point in a frame of its own, before the button is
            // held, so that jump is not part of the measured turn.
            host.Input.MousePosition = new System.Numerics.Vector2(600, 400);
            host.Step();
            float x0 = cam.x, y0 = cam.y;
            host.Input.HoldMouse(MouseButton.Right);
            host.Step();
            host.Input.MousePosition = new System.Numerics.Vector2(640, 390); // right and a little up
            host.Step();
            host.Input.ReleaseMouse(MouseButton.Right);
            host.Step();
            return (cam.x - x0, cam.y - y0);
        }
        var plain = Drag();
        Assert.True(plain.yaw > 0f && plain.pitch != 0f, $"the drag turned the camera by {plain}");
        UserPreferences.MouseSensitivity.CurrentValue = 200;
        var fast = Drag();
        // Both drags cover the same 40 by 10 pixels, so going from 100 to 200 percent must double
        // the yaw.
        Assert.Equal(plain.yaw * 2f, fast.yaw, 3);
        UserPreferences.InvertMouseY.CurrentValue = 1;
        var inverted = Drag();
        Assert.Equal(-fast.pitch, inverted.pitch, 3);
    }
}
