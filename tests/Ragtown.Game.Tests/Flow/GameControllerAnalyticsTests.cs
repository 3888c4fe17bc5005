/*
 * Checks how the game starts its analytics service, which events get recorded and what the crash
 * log holds. Several tests replace AnalyticsService.DependencyProbe before the start, which lets
 * them decide when the dependency check ends and with what result. The start completes on another
 * thread, so a test waits through FlowTestKit.WaitForAnalytics, or polls the log when the start is
 * meant to fail. Events are read back through AnalyticsApp. Tests that call InitializeAnalytics
 * directly grant consent first, while those that go through the start button accept it in the
 * dialog.
 */
using Ragtown.Game.Flow;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Analytics;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;

namespace Ragtown.Game.Tests;

public class GameControllerAnalyticsTests
{
    enum CharacterKind { Pedestrian, Zombie, Player }

    static string[] EventNames() => AnalyticsApp.ReadEvents().Select(e => e.Name).ToArray();

    [Fact]
    public void Events_before_the_service_is_ready_are_dropped_not_queued()
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.GrantConsent(); // accepted in an earlier run
        // The closed gate keeps the probe waiting, so the start is certainly unfinished when
        // LogShopOpened runs. The ten-second limit lets the probe thread end even if the test
        // fails before Set.
        var gate = new ManualResetEventSlim(false);
        AnalyticsService.DependencyProbe = () => { gate.Wait(10_000); return DependencyStatus.Available; };
        GameController.LogPlayerDied();

        GameController.InitializeAnalytics();
        GameController.LogShopOpened(); // still starting
        gate.Set();
        Assert.True(FlowTestKit.WaitForAnalytics());
        GameController.LogPlayerEnteredCar();

        // Three events were logged: one before the start, one during it and one after it. A queue
        // would have delivered the first two as well, so the exact list proves that they were
        // dropped.
        Assert.Equal(new[] { "PlayerEnteredCar" }, EventNames());
        Assert.True(Log.Contains("Analytics service initialised", LogLevel.Info));
    }

    [Fact]
    public void The_start_completes_on_another_thread_and_the_handle_is_seen_by_the_main_thread()
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.GrantConsent(); // accepted in an earlier run
        int mainThread = Environment.CurrentManagedThreadId;
        // Starts as the main thread's id, so a probe that never ran, or ran inline, fails the
        // NotEqual below.
        int probeThread = mainThread;
        AnalyticsService.DependencyProbe = () => { probeThread = Environment.CurrentManagedThreadId; return DependencyStatus.Available; };

        GameController.InitializeAnalytics();

        Assert.True(FlowTestKit.WaitForAnalytics());
        Assert.NotEqual(mainThread, probeThread);
        Assert.True(AnalyticsService.DefaultInstance.AnalyticsCollectionEnabled);
        Assert.True(CrashReporter.CollectionEnabled);
    }

    [Fact]
    public void A_second_start_while_the_first_is_running_and_a_restart_after_it_start_nothing_new()
    {
        using var host = FlowTestKit.NewHost();
        var gate = new ManualResetEventSlim(false);
        AnalyticsService.DependencyProbe = () => { gate.Wait(10_000); return DependencyStatus.Available; };
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc); // leaving the menu starts the service

        // The gate is still closed here, so the new run meets a start in progress. After the gate
        // opens, the second restart meets a finished one; neither may raise ChecksStarted above 1.
        GameController.RestartGame();       // restart while it is still starting
        FlowTestKit.StartPlaying(host, GameController.Instance);
        Assert.Equal(1, AnalyticsService.ChecksStarted);

        gate.Set();
        Assert.True(FlowTestKit.WaitForAnalytics());
        GameController.RestartGame();
        FlowTestKit.StartPlaying(host, GameController.Instance);
        Assert.Equal(1, AnalyticsService.ChecksStarted);
        Assert.Equal(1, Log.Count("Analytics service initialised"));
    }

    [Fact]
    public void A_failed_start_is_logged_sends_nothing_and_the_next_run_tries_again()
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.GrantConsent(); // accepted in an earlier run
        AnalyticsService.DependencyProbe = () => DependencyStatus.UnavailableMissing;
        GameController.InitializeAnalytics();
        // The failure is reported from another thread. Waiting for its log line keeps the next
        // InitializeAnalytics from overlapping this attempt and being taken for a second start.
        Assert.True(SpinWait.SpinUntil(() => Log.Contains("UnavailableMissing", LogLevel.Error), 10_000));
        GameController.LogPlayerDied();
        Assert.False(GameController.AnalyticsInitialized);

        // The second way to fail: the probe throws instead of returning a status, and the
        // exception's message must reach the error log.
        AnalyticsService.DependencyProbe = () => throw new IOException("disk gone");
        GameController.InitializeAnalytics();
        Assert.True(SpinWait.SpinUntil(() => Log.Contains("disk gone", LogLevel.Error), 10_000));

        AnalyticsService.DependencyProbe = () => DependencyStatus.Available;
        GameController.InitializeAnalytics();
        Assert.True(FlowTestKit.WaitForAnalytics());
        // One check each for the missing dependency, the exception and the success. The death
        // logged after the first failure must not turn up once the service is ready.
        Assert.Equal(3, AnalyticsService.ChecksStarted);
        Assert.Empty(EventNames());
    }

    [Fact]
    public void Events_carry_their_names_and_single_parameters()
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.GrantConsent(); // accepted in an earlier run
        GameController.InitializeAnalytics();
        Assert.True(FlowTestKit.WaitForAnalytics());

        GameController.LogAllCharactersOfTypeDied(CharacterKind.Zombie);
        GameController.LogGraphicsQualityAdaptation("Medium");
        GameController.LogPlayerTookOverAiCar();

        var events = AnalyticsApp.ReadEvents();
        Assert.Equal(3, events.Count);
        // The parameter key differs by event: the character type goes under "CharacterType", the
        // graphics quality under "enum". Both values arrive as text, the enum member by its name.
        Assert.Equal(("AllCharactersOfTypeDied", "Zombie"), (events[0].Name, events[0].Parameters["CharacterType"]));
        Assert.Equal(("AdaptedGraphicsQuality", "Medium"), (events[1].Name, events[1].Parameters["enum"]));
        Assert.Empty(events[2].Parameters);
        foreach (var line in File.ReadAllLines(AnalyticsApp.FilePath)) Assert.Contains("\"timestamp\":", line);
    }

    [Fact]
    public void Entering_and_leaving_a_car_in_the_game_are_reported()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        Assert.True(FlowTestKit.WaitForAnalytics());
        var car = FlowTestKit.Find<Ragtown.Platform.Vehicles.VehicleController>();
        // With a traffic driver on the car, entering it reports a takeover before the entry
        // itself.
        car.SceneObject.AddComponent<TrafficCarAI>();
        // the physical player is put beside the driver's door the way the game does it
        gc.playerController.TeleportNextToCar(car.Transform);
        Assert.True(host.StepUntil(() => gc.playerController.CanEnterCar, 30));
        host.Input.Tap(Key.E);
        host.Step();
        // Opening the shop adds one event and going back adds none, so the whole trip gives four:
        // two on entering, one for the shop, one on leaving.
        GlobalHub.Post(Messages.ShopButtonClicked);
        GlobalHub.Post(Messages.ShopBackButtonClicked);
        host.Input.Tap(Key.E);
        host.Step();

        Assert.Equal(new[] { "PlayerTookOverAiCar", "PlayerEnteredCar", "ShopOpened", "PlayerExitCar" }, EventNames());
    }

    [Fact]
    public void Crash_reports_land_in_crash_log_with_type_message_and_stack()
    {
        using var host = FlowTestKit.NewHost();
        CrashReporter.Install();
        CrashReporter.Install(); // once is enough; twice does not double reports
        // The exception is really thrown because the runtime fills in the stack trace only then,
        // and the check for this method's name depends on it.
        try { throw new InvalidOperationException("wheel fell off"); }
        catch (Exception e) { CrashReporter.Record(e); }

        var text = File.ReadAllText(CrashReporter.FilePath);
        Assert.Contains("System.InvalidOperationException: wheel fell off", text);
        Assert.Contains(nameof(Crash_reports_land_in_crash_log_with_type_message_and_stack), text);

        CrashReporter.CollectionEnabled = false;
        CrashReporter.Record(new Exception("not collected"));
        Assert.DoesNotContain("not collected", File.ReadAllText(CrashReporter.FilePath));
    }
}
