using System.Collections;
using System.Globalization;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Routines;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Settings;

/// <summary>
/// A frame-rate governor: measures the average frame rate over windows of real time, steps a
/// quality level down when the game runs too slowly and up when it has headroom, and stops when
/// the rate is stable, when the level cannot move further, or when the level flips back and forth.
/// It knows nothing of what a level is: the caller hands it three callbacks. One adaptation per engine runs
/// at a time; a start request while one runs is ignored. Frames in which game time stands still
/// give no sample, and a window without samples decides nothing. Stalls (frames longer than
/// <see cref="StallSeconds"/> of real time, such as the first frames after a level change while
/// shaders compile) are counted apart and decide a window only when it had nothing else.
/// </summary>
public static class QualityAdaption
{
    public const float StallSeconds = 0.25f;

    /// <summary>One engine's adaptation: its window, its counters and its callbacks.</summary>
    sealed class Run
    {
        public int stallDataPoints;
        public float stallAverageFps;
        public int numberOfDataPoints;
        public float currentAverageFps;
        public float timeIntervalToAdaptQualitySettings;
        public float lowerFPSThreshold, upperFPSThreshold;
        public int stability;
        public bool lastMovementWasDown;
        public int flickering;
        public float timeToWait;
        public Func<bool> IncreaseQualityLevel, DecreaseQualityLevel;
        public Action AdaptationComplete;
        public Routine routine;

        public void UpdateCumulativeAverageFps(float fps)
        {
            numberOfDataPoints++;
            currentAverageFps += (fps - currentAverageFps) / numberOfDataPoints;
        }
    }

    static Run S => EngineContext.Current.Get<Run>();

    public static bool IsRunning { get { var r = S.routine; return r != null && r.IsRunning; } }
    public static int Stability => S.stability;
    public static int Flickering => S.flickering;
    public static float CurrentAverageFps => S.currentAverageFps;
    public static int NumberOfDataPoints => S.numberOfDataPoints;

    public static void StartAdaptation(Component host, Func<bool> increaseQualityLevel, Func<bool> decreaseQualityLevel, Action adaptationComplete,
        float timeIntervalToAdaptQualitySettings, float lowerFPSThreshold, float upperFPSThreshold)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (IsRunning)
        {
            Log.Info("Quality adaptation already running; the new request is ignored");
            return;
        }
        var s = S;
        s.IncreaseQualityLevel = increaseQualityLevel;
        s.DecreaseQualityLevel = decreaseQualityLevel;
        s.AdaptationComplete = adaptationComplete;
        s.timeIntervalToAdaptQualitySettings = timeIntervalToAdaptQualitySettings;
        s.lowerFPSThreshold = lowerFPSThreshold;
        s.upperFPSThreshold = upperFPSThreshold;
        s.timeToWait = timeIntervalToAdaptQualitySettings;
        s.stability = 0;
        s.lastMovementWasDown = false;
        s.flickering = 0;
        s.numberOfDataPoints = 0;
        s.currentAverageFps = 0f;
        s.stallDataPoints = 0;
        s.stallAverageFps = 0f;
        s.routine = null;
        s.routine = host.StartRoutine(AdaptationRoutine(s));
    }

    public static void UpdateCumulativeAverageFps(float fps) => S.UpdateCumulativeAverageFps(fps);

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    static IEnumerator AdaptationRoutine(Run s)
    {
        while (true)
        {
            while (s.timeToWait > 0f)
            {
                // the frame's game-time step before a slow frame's bound on physics steps cut it: the frame rate
                float dt = Time.UnboundedDeltaTime;
                if (dt > 0f && Time.UnscaledDeltaTime > StallSeconds)
                {
                    s.stallDataPoints++;
                    s.stallAverageFps += (1f / dt - s.stallAverageFps) / s.stallDataPoints;
                }
                else if (dt > 0f) s.UpdateCumulativeAverageFps(1f / dt);
                s.timeToWait -= Time.UnscaledDeltaTime;
                yield return null;
            }
            s.timeToWait = s.timeIntervalToAdaptQualitySettings;
            if (s.numberOfDataPoints == 0)
            {
                // time stood still all window: nothing to decide on
                if (s.stallDataPoints == 0) continue;
                // nothing but stalls: this is how fast the game runs
                s.numberOfDataPoints = s.stallDataPoints;
                s.currentAverageFps = s.stallAverageFps;
            }
            Log.Info("Current Average Framerate is " + F(s.currentAverageFps));
            if (s.currentAverageFps < s.lowerFPSThreshold)
            {
                if (!s.DecreaseQualityLevel())
                {
                    Finish(s, "Can not reduce Quality Level further, stopping adaptation.");
                    yield break;
                }
                s.stability--;
                if (!s.lastMovementWasDown) s.flickering++;
                s.lastMovementWasDown = true;
                Log.Info("Reducing Quality Level");
                if (s.flickering > 1)
                {
                    Finish(s, "Flickering detected, staying at lower level to stabilise.");
                    yield break;
                }
            }
            else if (s.currentAverageFps > s.upperFPSThreshold)
            {
                if (!s.IncreaseQualityLevel())
                {
                    Finish(s, "Can not increase Quality Level further, stopping adaptation.");
                    yield break;
                }
                s.stability--;
                if (s.lastMovementWasDown) s.flickering++;
                s.lastMovementWasDown = false;
                Log.Info("Increasing Quality Level");
            }
            else s.stability++;
            if (s.stability > 3)
            {
                Finish(s, "Framerate is stable now, stopping adaptation.");
                yield break;
            }
            s.numberOfDataPoints = 0;
            s.currentAverageFps = 0f;
            s.stallDataPoints = 0;
            s.stallAverageFps = 0f;
        }
    }

    static void Finish(Run s, string message)
    {
        Log.Info(message);
        s.routine = null;
        s.AdaptationComplete?.Invoke();
    }
}
