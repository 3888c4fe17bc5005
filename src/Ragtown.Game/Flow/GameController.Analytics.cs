using Ragtown.Platform.Analytics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Game.Flow;

/// <summary>
/// Analytics events. The service starts once per engine, when the player first leaves the main
/// menu; its start completes on a worker thread, which publishes the application handle to the
/// session of the engine that started it.
/// Events raised while the handle is missing are dropped, not queued, and sending never
/// disturbs the game. Collection runs only with the player's consent (<see cref="Services.PrivacyConsent"/>):
/// without it the service starts with collection off and no event is written; a later answer switches it.
/// </summary>
public partial class GameController
{
    /// <summary>One engine's analytics session; the start's continuation writes it from a worker thread.</summary>
    sealed class AnalyticsSession
    {
        public AnalyticsApp app;
        // 1 while a start is in flight or done; back to 0 when a start failed so the next run retries
        public int startClaimed;
        // the player's consent to collection; the start's continuation and a new answer both read it under the lock
        public readonly object consentGate = new();
        public bool collectionAllowed;
    }

    /// <summary>The player's answer reached the analytics: collection follows it, at once when the service runs.</summary>
    public static void ApplyAnalyticsConsent(bool granted)
    {
        var session = Session;
        lock (session.consentGate)
        {
            bool changed = session.collectionAllowed != granted;
            session.collectionAllowed = granted;
            var app = Volatile.Read(ref session.app);
            if (app == null) return;
            app.SetAnalyticsCollectionEnabled(granted);
            if (changed) Log.Info(granted ? "Analytics collection on (consent given)" : "Analytics collection off (no consent)");
        }
    }

    static AnalyticsSession Session => EngineContext.Current.Get<AnalyticsSession>();

    public static bool AnalyticsInitialized => Volatile.Read(ref Session.app) != null;

    public static void InitializeAnalytics()
    {
        var engine = EngineContext.Current;
        var session = engine.Get<AnalyticsSession>();
        lock (session.consentGate) session.collectionAllowed = Services.PrivacyConsent.Granted;
        if (Volatile.Read(ref session.app) != null) return;
        if (Interlocked.CompareExchange(ref session.startClaimed, 1, 0) != 0) return;
        try
        {
            AnalyticsService.LogLevel = LogLevel.Info;
            // the continuation runs on a worker thread: it reaches the session and the engine it was started for by reference
            AnalyticsService.CheckAndFixDependenciesAsync().ContinueWith(task =>
            {
                using var entered = engine.Enter();
                try
                {
                    var status = task.Status == TaskStatus.RanToCompletion ? task.Result : DependencyStatus.UnavailableOther;
                    if (status == DependencyStatus.Available)
                    {
                        var app = AnalyticsService.DefaultInstance;
                        CrashReporter.CollectionEnabled = true;
                        bool allowed;
                        lock (session.consentGate)
                        {
                            allowed = session.collectionAllowed;
                            app.SetAnalyticsCollectionEnabled(allowed);
                            // said before the handle is published: whoever sees the service ready also finds its line
                            Log.Info(allowed ? "Analytics service initialised" : "Analytics service initialised; collection off (no consent)");
                            Volatile.Write(ref session.app, app);
                        }
                    }
                    else
                    {
                        string detail = task.Exception != null ? $" ({task.Exception.GetBaseException().Message})" : "";
                        Volatile.Write(ref session.startClaimed, 0);
                        Log.Error($"Could not resolve all analytics dependencies: {status}{detail}");
                    }
                }
                catch (Exception e)
                {
                    Volatile.Write(ref session.startClaimed, 0);
                    Log.Error($"Analytics start failed: {e.Message}");
                }
            }, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            Volatile.Write(ref session.startClaimed, 0);
            Log.Error($"Analytics start failed: {e.Message}");
        }
    }

    static void LogEvent(string name)
    {
        var app = Volatile.Read(ref Session.app);
        if (app == null) return;
        try { app.LogEvent(name); } catch { /* analytics never disturbs the game */ }
    }

    static void LogEvent(string name, string parameterName, string parameterValue)
    {
        var app = Volatile.Read(ref Session.app);
        if (app == null) return;
        try { app.LogEvent(name, parameterName, parameterValue); } catch { }
    }

    /// <summary>An event with text and number parameters (the advertising flow's reports); dropped while analytics is not ready.</summary>
    public static void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var app = Volatile.Read(ref Session.app);
        if (app == null) return;
        try { app.LogEvent(name, parameters); } catch { }
    }

    public static void LogPlayerEnteredCar() => LogEvent("PlayerEnteredCar");
    public static void LogPlayerExitCar() => LogEvent("PlayerExitCar");
    public static void LogPlayerTookOverAiCar() => LogEvent("PlayerTookOverAiCar");
    public static void LogShopOpened() => LogEvent("ShopOpened");
    public static void LogPlayerPickedUpProp() => LogEvent("PlayerPickedUpProp");
    public static void LogPlayerDied() => LogEvent("PlayerDied");
    public static void LogPlayerFellOffLevelWithCar() => LogEvent("PlayerFellOffLevelWithCar");
    public static void LogPlayerFellOffLevelOnFoot() => LogEvent("PlayerFellOffLevelOnFoot");
    public static void LogGraphicsQualityAdaptation(string presetName) => LogEvent("AdaptedGraphicsQuality", "enum", presetName);
    /// <summary>Sends "AllCharactersOfTypeDied" with "CharacterType" = the type's name ("Pedestrian", "Zombie", "Player").</summary>
    public static void LogAllCharactersOfTypeDied<TCharacterType>(TCharacterType characterType) where TCharacterType : struct, Enum =>
        LogEvent("AllCharactersOfTypeDied", "CharacterType", characterType.ToString());

}
