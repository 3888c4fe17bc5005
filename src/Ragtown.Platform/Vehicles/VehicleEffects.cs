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
/// Global switches of the vehicle package's tyre effects, set by the graphics settings: skid marks on the
/// road and smoke or dust puffs from slipping tyres. Switching one off stops new marks or puffs at once;
/// skid marks switched off are also cleared from the road. Collision sparks follow <see cref="ParticlesEnabled"/>.
/// </summary>
public static class VehicleEffects
{
    static bool skidMarksEnabled = true;

    public static bool SkidMarksEnabled
    {
        get => skidMarksEnabled;
        set
        {
            if (skidMarksEnabled == value) return;
            skidMarksEnabled = value;
            if (!value) SkidMarksCleared?.Invoke();
        }
    }

    public static bool ParticlesEnabled { get; set; } = true;

    /// <summary>Raised when skid marks are switched off (the scene's marks are wiped).</summary>
    internal static event Action SkidMarksCleared;

    /// <summary>Both switches back on (a fresh process or test).</summary>
    public static void Reset()
    {
        skidMarksEnabled = true;
        ParticlesEnabled = true;
    }
}
