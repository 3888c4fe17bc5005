using Ragtown.Platform.Core;

namespace Ragtown.Platform.Timing;

/// <summary>
/// Game clock. <see cref="DeltaTime"/> is scaled by <see cref="TimeScale"/>; inside a fixed
/// step it reads the fixed step. The fixed step can change at run time; it never drops below
/// <see cref="MinimumFixedDeltaTime"/>, and at most <see cref="MaxFixedStepsPerFrame"/> steps run per frame.
/// While anyone holds the clock (<see cref="Pause"/>, a screen over the game) game time stands still: the frames go on
/// with a delta of 0 and no fixed steps, real time and real-time tweens run, and the time scale is left as it was.
/// Each engine context has its own clock.
/// </summary>
public static class Time
{
    public const float MinimumFixedDeltaTime = 0.001f;
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    /// <summary>One context's clock.</summary>
    public sealed class Clock
    {
        internal float timeScale = 1f;
        internal float fixedDeltaTime = DefaultFixedDeltaTime;
        public int MaxFixedStepsPerFrame = 8;
        /// <summary>
        /// A frame's game time is bounded by the fixed steps it may run (<see cref="MaxFixedStepsPerFrame"/> ×
        /// the fixed step): a slow frame advances the whole game, updates and physics alike, by at most that much, so
        /// game time falls behind real time instead of a slow frame asking for more steps and so for a slower frame.
        /// Off by default (headless runs step what they are given); the desktop host sets it.
        /// </summary>
        public bool FrameBoundedBySteps;
        public float MaximumDeltaTime = DefaultMaximumDeltaTime;
        public float DeltaTime, UnscaledDeltaTime, UnboundedDeltaTime, GameTime, RealTime, FixedTime, FixedInterpolation;
        public int FrameCount, FixedStepsThisFrame;
        public bool InFixedStep;
        internal float frameDelta; // scaled frame delta kept while DeltaTime reads the fixed step
        internal readonly HashSet<object> pauseHolders = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>The clock of the calling thread's engine context.</summary>
    public static Clock Current => EngineContext.Current.Get<Clock>();

    /// <summary>Scale of game time (0 stops it). Negative values are refused.</summary>
    public static float TimeScale
    {
        get => Current.timeScale;
        set => Current.timeScale = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
    }

    /// <summary>True while game time stands still because someone holds the clock.</summary>
    public static bool Paused => Current.pauseHolders.Count > 0;

    /// <summary>
    /// Holds game time still until <paramref name="holder"/> lets go with <see cref="Resume"/>; several holders may
    /// hold it at once (time goes on when the last one lets go). Holding twice with one holder counts once.
    /// </summary>
    public static void Pause(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        Current.pauseHolders.Add(holder);
    }

    /// <summary>Lets go of the clock; nothing happens for a holder that does not hold it.</summary>
    public static void Resume(object holder)
    {
        if (holder is not null) Current.pauseHolders.Remove(holder);
    }

    /// <summary>The fixed physics step in seconds of game time.</summary>
    public static float FixedDeltaTime
    {
        get => Current.fixedDeltaTime;
        set => Current.fixedDeltaTime = float.IsFinite(value) ? MathF.Max(MinimumFixedDeltaTime, value) : DefaultFixedDeltaTime;
    }

    /// <summary>Upper bound on fixed steps in one frame; the rest of the accumulator is dropped.</summary>
    public static int MaxFixedStepsPerFrame { get => Current.MaxFixedStepsPerFrame; set => Current.MaxFixedStepsPerFrame = value; }

    /// <summary>A frame's real duration is clamped to this before scaling (a stall never becomes a huge step).</summary>
    public static float MaximumDeltaTime { get => Current.MaximumDeltaTime; set => Current.MaximumDeltaTime = value; }

    public static float DeltaTime { get => Current.DeltaTime; internal set => Current.DeltaTime = value; }
    public static float UnscaledDeltaTime { get => Current.UnscaledDeltaTime; internal set => Current.UnscaledDeltaTime = value; }
    /// <summary>
    /// The frame's game-time step as the frame rate alone gives it, before <see cref="Clock.FrameBoundedBySteps"/>
    /// cut it (equal to the frame's <see cref="DeltaTime"/> otherwise): what measures how fast the game runs.
    /// </summary>
    public static float UnboundedDeltaTime { get => Current.UnboundedDeltaTime; internal set => Current.UnboundedDeltaTime = value; }
    /// <summary>Game time since the context started (scaled).</summary>
    public static float GameTime { get => Current.GameTime; internal set => Current.GameTime = value; }
    /// <summary>Real seconds since the context started, as seen by the loop.</summary>
    public static float RealTime { get => Current.RealTime; internal set => Current.RealTime = value; }
    /// <summary>Game time at the start of the current fixed step.</summary>
    public static float FixedTime { get => Current.FixedTime; internal set => Current.FixedTime = value; }
    public static int FrameCount { get => Current.FrameCount; internal set => Current.FrameCount = value; }
    public static bool InFixedStep { get => Current.InFixedStep; internal set => Current.InFixedStep = value; }
    /// <summary>How far (0..1) the render time lies between the last two fixed steps, for interpolation.</summary>
    public static float FixedInterpolation { get => Current.FixedInterpolation; internal set => Current.FixedInterpolation = value; }
    /// <summary>Fixed steps run in the current frame.</summary>
    public static int FixedStepsThisFrame { get => Current.FixedStepsThisFrame; internal set => Current.FixedStepsThisFrame = value; }
}
