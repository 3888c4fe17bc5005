using System.Collections;
using Ragtown.Game.Flow;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Routines;
using static Ragtown.Game.Settings.SettingsEnums;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Settings;

public partial class GraphicsSettingsService
{
    public const string DetectingNotification = "Auto-detecting ideal Graphics Quality preset";
    public const string DetectedNotificationPrefix = "Graphics Quality set to ";
    /// <summary>Frame-rate target while the detection measures, whatever the preset under test says.</summary>
    public const int DetectionFrameRate = 60;
    public const float DetectionWindow = 0.75f, DetectionLowerFps = 25f, DetectionUpperFps = 40f;

    /// <summary>
    /// Real seconds between switching to Medium and the first measured window: the frames right
    /// after a switch (shaders compiling, targets and merged meshes rebuilt, code still warming up
    /// at start) say nothing about how fast the preset runs.
    /// </summary>
    public float detectionSettleSeconds = 1f;

    Func<bool> increaseQualityLevel, decreaseQualityLevel;
    Action adaptationComplete;
    bool detectionSettling;

    /// <summary>A detection is settling or measuring.</summary>
    public bool IsDetecting => detectionSettling || QualityAdaption.IsRunning;

    /// <summary>Starts the automatic detection from Medium (ignored while a detection runs).</summary>
    public void RunAdaptationProcess()
    {
        if (IsDetecting)
        {
            Log.Info("Quality detection already running; the new request is ignored");
            return;
        }
        GlobalHub.Post(Messages.ShowNotificationText, DetectingNotification);
        currentAdaptationPreset = (int)QualityPreset.Medium;
        SetQualityPreset(currentAdaptationPreset);
        SetTargetFramerate(DetectionFrameRate);
        increaseQualityLevel ??= IncreaseQualityLevel;
        decreaseQualityLevel ??= DecreaseQualityLevel;
        adaptationComplete ??= AdaptationComplete;
        detectionSettling = true;
        StartRoutine(SettleThenAdapt());
    }

    IEnumerator SettleThenAdapt()
    {
        if (detectionSettleSeconds > 0f) yield return new WaitRealSeconds(detectionSettleSeconds);
        detectionSettling = false;
        QualityAdaption.StartAdaptation(this, increaseQualityLevel, decreaseQualityLevel, adaptationComplete,
            DetectionWindow, DetectionLowerFps, DetectionUpperFps);
    }

    public bool IncreaseQualityLevel()
    {
        if (currentAdaptationPreset >= (int)QualityPreset.Ultra) return false;
        currentAdaptationPreset++;
        SetQualityPreset(currentAdaptationPreset);
        SetTargetFramerate(DetectionFrameRate);
        return true;
    }

    public bool DecreaseQualityLevel()
    {
        if (currentAdaptationPreset <= (int)QualityPreset.VeryLow) return false;
        currentAdaptationPreset--;
        SetQualityPreset(currentAdaptationPreset);
        SetTargetFramerate(DetectionFrameRate);
        return true;
    }

    /// <summary>
    /// Stores the preset the detection settled on, tells the player, and records it (once analytics
    /// runs). A preset that was already stored is applied again, so that the measuring frame-rate
    /// target does not stay.
    /// </summary>
    public void AdaptationComplete()
    {
        string name = ((QualityPreset)currentAdaptationPreset).ToString();
        GlobalHub.Post(Messages.ShowNotificationText, DetectedNotificationPrefix + name);
        Log.Info($"Graphics quality detected: {name}");
        var preference = UserPreferences.QualityPreset;
        if (preference != null)
        {
            if (preference.CurrentValue == currentAdaptationPreset) SetQualityPreset(currentAdaptationPreset);
            else preference.CurrentValue = currentAdaptationPreset;
        }
        // the first launch's detection ends in the main menu, before analytics starts with the game:
        // the result is recorded as soon as it can be
        if (GameController.AnalyticsInitialized) GameController.LogGraphicsQualityAdaptation(name);
        else pendingAdaptationResult = name;
    }

    string pendingAdaptationResult;

    protected override void Update()
    {
        if (pendingAdaptationResult == null || !GameController.AnalyticsInitialized) return;
        GameController.LogGraphicsQualityAdaptation(pendingAdaptationResult);
        pendingAdaptationResult = null;
    }
}
