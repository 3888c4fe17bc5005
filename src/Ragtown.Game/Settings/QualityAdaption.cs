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
/// It knows nothing of what a level is: the caller hands it three callbacks. One adaptation runs
/// at a time; a start request while one runs is ignored. Frames in which game time stands still
/// give no sample, and a window without samples decides nothing. Stalls (frames longer than
/// <see cref="StallSeconds"/> of real time, such as the first frames after a level change while
/// shaders compile) are counted apart and decide a window only when it had nothing else.
/// </summary>
public static class QualityAdaption
{
    public const float StallSeconds = 0.25f;
    static int stallDataPoints;
    static float stallAverageFps;

    static int numberOfDataPoints;
    static float currentAverageFps;
    static float timeIntervalToAdaptQualitySettings;
    static float lowerFPSThreshold, upperFPSThreshold;
    static int stability;
    static bool lastMovementWasDown;
    static int flickering;
    static float timeToWait;
    static Func<bool> IncreaseQualityLevel, DecreaseQualityLevel;
    static Action AdaptationComplete;
    static Routine routine;

    public static bool IsRunning => routine != null && routine.IsRunning;
    public static int Stability => stability;
    public static int Flickering => flickering;
    public static float CurrentAverageFps => currentAverageFps;
    public static int NumberOfDataPoints => numberOfDataPoints;

    public static void StartAdaptation(Component host, Func<bool> increaseQualityLevel, Func<bool> decreaseQualityLevel, Action adaptationComplete,
        float timeIntervalToAdaptQualitySettings, float lowerFPSThreshold, float upperFPSThreshold)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (IsRunning)
        {
            Log.Info("Quality adaptation already running; the new request is ignored");
            return;
        }
        IncreaseQualityLevel = increaseQualityLevel;
        DecreaseQualityLevel = decreaseQualityLevel;
        AdaptationComplete = adaptationComplete;
        QualityAdaption.timeIntervalToAdaptQualitySettings = timeIntervalToAdaptQualitySettings;
        QualityAdaption.lowerFPSThreshold = lowerFPSThreshold;
        QualityAdaption.upperFPSThreshold = upperFPSThreshold;
        timeToWait = timeIntervalToAdaptQualitySettings;
        stability = 0;
        lastMovementWasDown = false;
        flickering = 0;
        numberOfDataPoints = 0;
        currentAverageFps = 0f;
        stallDataPoints = 0;
        stallAverageFps = 0f;
        routine = null;
        routine = host.StartRoutine(AdaptationRoutine());
    }

    public static void UpdateCumulativeAverageFps(float fps)
    {
        numberOfDataPoints++;
        currentAverageFps += (fps - currentAverageFps) / numberOfDataPoints;
    }

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    static IEnumerator AdaptationRoutine()
    {
        while (true)
        {
            while (timeToWait > 0f)
            {
                float dt = Time.DeltaTime;
                if (dt > 0f && Time.UnscaledDeltaTime > StallSeconds)
                {
                    stallDataPoints++;
                    stallAverageFps += (1f / dt - stallAverageFps) / stallDataPoints;
                }
                else if (dt > 0f) UpdateCumulativeAverageFps(1f / dt);
                timeToWait -= Time.UnscaledDeltaTime;
                yield return null;
            }
            timeToWait = timeIntervalToAdaptQualitySettings;
            if (numberOfDataPoints == 0)
            {
                // time stood still all window: nothing to decide on
                if (stallDataPoints == 0) continue;
                // nothing but stalls: this is how fast the game runs
                numberOfDataPoints = stallDataPoints;
                currentAverageFps = stallAverageFps;
            }
            Log.Info("Current Average Framerate is " + F(currentAverageFps));
            if (currentAverageFps < lowerFPSThreshold)
            {
                if (!DecreaseQualityLevel())
                {
                    Finish("Can not reduce Quality Level further, stopping adaptation.");
                    yield break;
                }
                stability--;
                if (!lastMovementWasDown) flickering++;
                lastMovementWasDown = true;
                Log.Info("Reducing Quality Level");
                if (flickering > 1)
                {
                    Finish("Flickering detected, staying at lower level to stabilise.");
                    yield break;
                }
            }
            else if (currentAverageFps > upperFPSThreshold)
            {
                if (!IncreaseQualityLevel())
                {
                    Finish("Can not increase Quality Level further, stopping adaptation.");
                    yield break;
                }
                stability--;
                if (lastMovementWasDown) flickering++;
                lastMovementWasDown = false;
                Log.Info("Increasing Quality Level");
            }
            else stability++;
            if (stability > 3)
            {
                Finish("Framerate is stable now, stopping adaptation.");
                yield break;
            }
            numberOfDataPoints = 0;
            currentAverageFps = 0f;
            stallDataPoints = 0;
            stallAverageFps = 0f;
        }
    }

    static void Finish(string message)
    {
        Log.Info(message);
        routine = null;
        AdaptationComplete?.Invoke();
    }
}
