using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Settings;

/// <summary>
/// Puts the player's mouse and sound preferences into the engine, at start and at every change: the mouse
/// sensitivity (percent) scales the mouse look, invert Y turns the look's vertical axis over, and the volume (percent)
/// sets the player's loudness on top of the game's own fades. A stored value outside its range is taken to the
/// nearest end, with a log line; the stored value itself is left as it is.
/// </summary>
public class LookAndSoundSettings : Component
{
    public const int SensitivityMin = 25, SensitivityMax = 300, SensitivityStep = 25;
    public const int VolumeMin = 0, VolumeMax = 100, VolumeStep = 10;

    UserPreferences.IntPreference sensitivity, invertY, volume;
    Action<int> onSensitivity, onInvertY, onVolume;

    protected override void OnCreate()
    {
        sensitivity = UserPreferences.MouseSensitivity;
        invertY = UserPreferences.InvertMouseY;
        volume = UserPreferences.MasterVolume;
        onSensitivity = OnMouseSensitivityValueChanged;
        onInvertY = OnInvertMouseYValueChanged;
        onVolume = OnMasterVolumeValueChanged;
        if (sensitivity != null) { sensitivity.ValueChanged += onSensitivity; OnMouseSensitivityValueChanged(sensitivity.CurrentValue); }
        if (invertY != null) { invertY.ValueChanged += onInvertY; OnInvertMouseYValueChanged(invertY.CurrentValue); }
        if (volume != null) { volume.ValueChanged += onVolume; OnMasterVolumeValueChanged(volume.CurrentValue); }
    }

    protected override void OnDestroy()
    {
        if (sensitivity != null) sensitivity.ValueChanged -= onSensitivity;
        if (invertY != null) invertY.ValueChanged -= onInvertY;
        if (volume != null) volume.ValueChanged -= onVolume;
    }

    public void OnMouseSensitivityValueChanged(int percent) =>
        Input.MouseSensitivity = InRange(percent, SensitivityMin, SensitivityMax, "Mouse sensitivity") / 100f;

    public void OnInvertMouseYValueChanged(int value) => Input.InvertMouseY = value == 1;

    public void OnMasterVolumeValueChanged(int percent) =>
        AudioSystem.UserVolume = InRange(percent, VolumeMin, VolumeMax, "Volume") / 100f;

    static int InRange(int value, int min, int max, string what)
    {
        if (value >= min && value <= max) return value;
        int used = Math.Clamp(value, min, max);
        Log.Warning($"{what} {value} % is outside {min}–{max} %; using {used} %");
        return used;
    }
}
