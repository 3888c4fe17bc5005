using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Traffic;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Timing;
using System.ComponentModel;
using Ragtown.Platform.Analytics;
using Ragtown.Platform.Diagnostics;

namespace Ragtown.Game.Services;

/// <summary>
/// The developer options of the in-game debug panel, one instance per engine (<see cref="Current"/>),
/// registered with the panel once the first scene has loaded. Each action runs
/// once per press, in the frame it is pressed. The switches keep no state of their own: they
/// read and write the characters' and the traffic drivers' static switches. The panel hears of a
/// property change through <see cref="PropertyChanged"/>, which the option setters do not raise.
/// </summary>
public sealed partial class DebugOptions : INotifyPropertyChanged
{
    public const string GameCategory = "Game";
    public const string DebugCategory = "Debug";
    public const string AdsCategory = "Ads";
    /// <summary>The crash-reporting tests' category, named after the crash-reporting service.</summary>
    public const string CrashReportingCategory = "CrashReporter";

    public const string TestExceptionMessage = "CrashReporter test exception from the debug panel";
    public const string CrashReportTestExceptionLine = "CrashReporter test: a logged exception line from the debug panel";
    public const string CrashReportTestLogLine = "CrashReporter test: a log line from the debug panel";

    public const string GdprTermsKey = "GDPR_Terms";
    public const string GdprConsentKey = "GDPR_gdprConsent";

    /// <summary>The calling engine's options.</summary>
    public static DebugOptions Current => GameContext.Current.DebugOptions;

    public event PropertyChangedEventHandler PropertyChanged;

    /// <summary>Tells the panel that a property changed outside the panel.</summary>
    public void NotifyPropertyChanged(string propertyName) => PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));

    /// <summary>Registers <see cref="Current"/> with the debug panel (doing it again changes nothing).</summary>
    public static void RegisterWithPanel() => DebugPanel.AddOptionContainer(Current);

    // ---- Game ----

    /// <summary>Loads the first scene of the build (the boot scene) afresh, replacing everything loaded.</summary>
    [DebugOption(GameCategory, 0)]
    public void RestartGame()
    {
        // a restart during slow motion or an advertisement must not carry the slowed clock into the new run
        var gc = GameController.Instance;
        if (gc && gc.sloMoManager) gc.sloMoManager.RestoreNormalTime();
        else Time.TimeScale = 1f;
        SceneManager.LoadScene(GameEntry.BootSceneIndex);
    }

    /// <summary>Deletes every key of the persistent store (preferences, inventory, consent state) and writes the empty store.</summary>
    [DebugOption(GameCategory, 1)]
    public void DeleteStoredValues()
    {
        PrefsStore.DeleteAll();
        PrefsStore.Save();
        Log.Info("Debug options: every stored value was deleted");
        PrivacyConsent.Apply(); // the consent answer went with the rest
    }

    /// <summary>Reads the occlusion culling switch of the first camera (false with no camera); writes it on every camera.</summary>
    [DebugOption(GameCategory, 2)]
    public bool UseOcclusionCulling
    {
        get
        {
            var scene = SceneManager.ActiveScene;
            var first = scene?.FindObjectOfType<Camera>();
            return first is not null && first.UseOcclusionCulling;
        }
        set
        {
            var scene = SceneManager.ActiveScene;
            if (scene == null) return;
            foreach (var c in scene.FindObjectsOfType<Camera>(includeInactive: true)) c.UseOcclusionCulling = value;
        }
    }

    // ---- crash reporting ----

    /// <summary>Raises an unhandled failure with a fixed message, for the crash reporter to catch.</summary>
    [DebugOption(CrashReportingCategory, 3)]
    public void TestException() => throw new InvalidOperationException(TestExceptionMessage);

    /// <summary>Sends a fixed test line to the crash reporter's log.</summary>
    [DebugOption(CrashReportingCategory, 4)]
    public void CrashReportTestException() => CrashReporter.LogMessage(CrashReportTestExceptionLine);

    /// <summary>Sends another fixed test line to the crash reporter's log.</summary>
    [DebugOption(CrashReportingCategory, 5)]
    public void CrashReportTestLog() => CrashReporter.LogMessage(CrashReportTestLogLine);

    // ---- Ads ----

    /// <summary>Clears the consent dialog's stored answers (0, no answer, under both keys), so that the main menu shows the dialog again at the next start.</summary>
    [DebugOption(AdsCategory, 21)]
    public static void ResetGdprTosPrefs()
    {
        PrefsStore.SetInt(GdprTermsKey, 0);
        PrefsStore.SetInt(GdprConsentKey, 0);
        PrefsStore.Save();
        Log.Info("Debug options: the consent dialog's answers were cleared");
        // no answer is no consent, from now on and not only after the next start
        PrivacyConsent.Apply();
    }

    // ---- switches of other parts ----

    /// <summary>The characters' static switch: while false no character switches its ragdoll puppet on.</summary>
    [DebugOption(DebugCategory, 22)]
    public bool CanCharactersBecomeActive
    {
        get => CharacterBase.CanCharactersBecomeActive;
        set => CharacterBase.CanCharactersBecomeActive = value;
    }

    /// <summary>The traffic drivers' static switch: while false no car leaves simplified movement.</summary>
    [DebugOption(DebugCategory, 23)]
    public bool CanCarsBecomeActive
    {
        get => TrafficCarAI.CanCarsBecomeActive;
        set => TrafficCarAI.CanCarsBecomeActive = value;
    }
}
