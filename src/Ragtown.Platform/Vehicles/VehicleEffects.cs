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
/// Each engine context has its own switches.
/// </summary>
public static class VehicleEffects
{
    /// <summary>One context's switches, and the scene systems listening for the marks being wiped.</summary>
    sealed class State
    {
        public bool skidMarksEnabled = true, particlesEnabled = true;
        public Action skidMarksCleared;
    }

    static State S => EngineContext.Current.Get<State>();

    public static bool SkidMarksEnabled
    {
        get => S.skidMarksEnabled;
        set
        {
            var s = S;
            if (s.skidMarksEnabled == value) return;
            s.skidMarksEnabled = value;
            if (!value) s.skidMarksCleared?.Invoke();
        }
    }

    public static bool ParticlesEnabled { get => S.particlesEnabled; set => S.particlesEnabled = value; }

    /// <summary>Raised when skid marks are switched off (the scene's marks are wiped).</summary>
    internal static event Action SkidMarksCleared { add => S.skidMarksCleared += value; remove => S.skidMarksCleared -= value; }
}
