namespace Ragtown.Platform.Timing;

/// <summary>
/// Game clock. <see cref="DeltaTime"/> is scaled by <see cref="TimeScale"/>; inside a fixed
/// step it reads the fixed step. The fixed step can change at run time; it never drops below
/// <see cref="MinimumFixedDeltaTime"/>, and at most <see cref="MaxFixedStepsPerFrame"/> steps run per frame.
/// </summary>
public static class Time
{
    public const float MinimumFixedDeltaTime = 0.001f;
    public const float DefaultFixedDeltaTime = 0.02f;

    static float timeScale = 1f;
    static float fixedDeltaTime = DefaultFixedDeltaTime;

    /// <summary>Scale of game time (0 stops it). Negative values are refused.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
    }

    /// <summary>The fixed physics step in seconds of game time.</summary>
    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = float.IsFinite(value) ? MathF.Max(MinimumFixedDeltaTime, value) : DefaultFixedDeltaTime;
    }

    /// <summary>Upper bound on fixed steps in one frame; the rest of the accumulator is dropped.</summary>
    public static int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>A frame's real duration is clamped to this before scaling (a stall never becomes a huge step).</summary>
    public static float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Game time since the process started (scaled).</summary>
    public static float GameTime { get; internal set; }
    /// <summary>Real seconds since the process started, as seen by the loop.</summary>
    public static float RealTime { get; internal set; }
    /// <summary>Game time at the start of the current fixed step.</summary>
    public static float FixedTime { get; internal set; }
    public static int FrameCount { get; internal set; }
    public static bool InFixedStep { get; internal set; }
    /// <summary>How far (0..1) the render time lies between the last two fixed steps, for interpolation.</summary>
    public static float FixedInterpolation { get; internal set; }
    /// <summary>Fixed steps run in the current frame.</summary>
    public static int FixedStepsThisFrame { get; internal set; }

    internal static float frameDelta; // scaled frame delta kept while DeltaTime reads the fixed step

    /// <summary>Back to start-of-process values (tests).</summary>
    public static void Reset()
    {
        timeScale = 1f;
        fixedDeltaTime = DefaultFixedDeltaTime;
        MaxFixedStepsPerFrame = 8;
        MaximumDeltaTime = DefaultMaximumDeltaTime;
        frameDelta = 0f;
        DeltaTime = UnscaledDeltaTime = GameTime = RealTime = FixedTime = FixedInterpolation = 0f;
        FrameCount = 0;
        FixedStepsThisFrame = 0;
        InFixedStep = false;
    }
}
