using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;

namespace Ragtown.Desktop;

/// <summary>
/// Alt+Enter switches between the window and full screen (a borderless window over the whole
/// monitor, so the desktop's video mode is never changed); the window can also be resized by
/// hand. The renderer and the screens follow the new size on the next frame.
/// </summary>
public static class WindowControls
{
    public static void Update()
    {
        bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        if (!alt || !Input.GetKeyDown(Key.Enter)) return;
        RL.ToggleBorderlessWindowed();
        int monitor = RL.GetCurrentMonitor();
        Log.Info(RL.IsWindowState(ConfigFlags.BorderlessWindowMode)
            ? $"Full screen: {RL.GetMonitorWidth(monitor)}x{RL.GetMonitorHeight(monitor)}"
            : "Windowed again");
    }
}
