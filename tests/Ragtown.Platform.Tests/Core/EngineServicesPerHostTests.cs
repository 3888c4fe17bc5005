/*
 * Checks that the static engine services act on the engine that is current for the calling code,
 * so hosts living side by side keep separate state. One test runs two hosts on two threads in
 * lockstep; others create a second host on the same thread, which becomes current, and go back to
 * the first with Enter. Work that outlives a call, such as a dependency check, an event
 * subscription or a crash handler, must stay tied to the engine that began it. Registered icons
 * are the exception and are shared between engines.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Ragtown.Platform.Ads;
using Ragtown.Platform.Analytics;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Diagnostics;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;
using Ragtown.Platform.UI;
using Ragtown.Platform.Web;

namespace Ragtown.Platform.Tests;

/// <summary>
/// The engine services (store, audio, analytics, crash reports, ads, debug panel and lines, UI, web) belong to the
/// host that uses them: two hosts side by side, on one thread or two, never see each other's state.
/// </summary>
public class EngineServicesPerHostTests
{
    sealed class RecordingLauncher : IUrlLauncher
    {
        public readonly List<string> Opened = new();
        /// <summary>
        /// Keeps the last argument, where the opener puts the address, and starts no process.
        /// Opening still counts as a success although null is returned.
        /// </summary>
        public Process Start(string program, IReadOnlyList<string> arguments) { lock (Opened) Opened.Add(arguments[^1]); return null; }
    }

    /// <summary>
    /// Offers two options, a property and a method, in one category, which is what the panel counts
    /// below rely on. Raise lets a test fire the change event at a moment of its choosing.
    /// </summary>
    sealed class Switches : INotifyPropertyChanged
    {
        public event PropertyChangedEventHandler PropertyChanged;
        [DebugOption("Switches", 0)] public bool On { get; set; }
        [DebugOption("Switches", 1)] public void Press() { }
        public void Raise() => PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(nameof(On)));
    }

    /// <summary>
    /// The width is the same for any text, so a measured value tells which host's measurer
    /// answered.
    /// </summary>
    sealed class FixedMeasurer(float width) : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize, float wrapWidth) => new(width, fontSize);
    }

    [Fact]
    public void Two_hosts_on_two_threads_keep_their_own_store_sound_panel_crash_log_ads_launcher_and_ui_settings()
    {
        const int Hosts = 2;
        // Keeps the threads in step at three points: both hosts exist before either writes, both
        // have written before either reads, and both have finished reading before either host is
        // disposed.
        using var barrier = new Barrier(Hosts);
        // Each thread writes only its own slot, and the slots are read after Join, so no lock is
        // needed.
        var failures = new Exception[Hosts];
        var adServices = new LocalMediationService[Hosts];
        var threads = new Thread[Hosts];
        for (int n = 0; n < Hosts; n++)
        {
            // A for loop has one variable for all its passes, so the thread needs a copy;
            // otherwise it could see a later value of n.
            int i = n;
            threads[i] = new Thread(() =>
            {
                try
                {
                    using var host = new HeadlessHost();
                    var launcher = new RecordingLauncher();
                    barrier.SignalAndWait();

                    // both hosts write at the same moment...
                    PrefsStore.SetInt("who", i);
                    PrefsStore.Save();
                    AudioSystem.MasterVolume = 0.25f + 0.5f * i;
                    DebugPanel.AddOptionContainer(new Switches());
                    DebugDraw.Line(Vector3.Zero, Vector3.UnitX * (i + 1), Color.White, 10f);
                    CrashReporter.LogMessage($"crumb of host {i}");
                    CrashReporter.CollectionEnabled = i == 0;
                    UrlOpener.Launcher = launcher;
                    UiSystem.FocusColor = new Color(i, 0f, 0f);
                    UiSystem.TextMeasurer = new FixedMeasurer(10f + i);
                    adServices[i] = (LocalMediationService)AdMediation.Service;
                    AnalyticsService.DependencyProbe = () => i == 0 ? DependencyStatus.Available : DependencyStatus.UnavailableMissing;
                    barrier.SignalAndWait();

                    // ...and each reads back only its own
                    PrefsStore.Reload();
                    // Read after a reload, so the saved data must be separate too, not just the
                    // values in memory.
                    Assert.Equal(i, PrefsStore.GetInt("who", -1));
                    Assert.Equal(0.25f + 0.5f * i, AudioSystem.MasterVolume);
                    Assert.Equal(0.25f + 0.5f * i, ((SilentAudioBackend)AudioSystem.Backend).MasterVolume);
                    Assert.Equal(2, DebugPanel.Options.Count);
                    Assert.Equal(new[] { "Switches" }, DebugPanel.Categories);
                    var lines = new List<DebugLine>();
                    DebugDraw.Collect(lines);
                    Assert.Equal(Vector3.UnitX * (i + 1), Assert.Single(lines).End);
                    Assert.Equal(new Color(i, 0f, 0f), UiSystem.FocusColor);
                    Assert.Equal(10f + i, UiSystem.TextMeasurer.Measure("x", 12f, 0f).X);
                    Assert.True(UrlOpener.Open($"https://example.org/{i}"));
                    Assert.Equal(new[] { $"https://example.org/{i}" }, launcher.Opened);
                    Assert.Equal(i == 0 ? DependencyStatus.Available : DependencyStatus.UnavailableMissing,
                        AnalyticsService.CheckAndFixDependenciesAsync().Result);
                    Assert.Equal(1, AnalyticsService.ChecksStarted);

                    // Both hosts record a failure, but only host 0 has collection on, so only its
                    // file may appear.
                    CrashReporter.Record(new InvalidOperationException($"failure in host {i}"));
                    if (i == 0)
                    {
                        var crash = File.ReadAllText(CrashReporter.FilePath);
                        Assert.Contains("crumb of host 0", crash);
                        Assert.DoesNotContain("host 1", crash);
                    }
                    else Assert.False(File.Exists(CrashReporter.FilePath)); // collection is off in this one
                    barrier.SignalAndWait();
                }
                catch (Exception e)
                {
                    // An exception that escaped a thread would end the whole test process, so it
                    // is stored and rethrown on the test's own thread.
                    failures[i] = e;
                    // Without this the other thread would wait at the barrier for a partner that
                    // is gone.
                    barrier.RemoveParticipant();
                }
            });
            threads[i].Start();
        }
        foreach (var t in threads) Assert.True(t.Join(30_000), "a host thread hung");
        foreach (var f in failures) if (f != null) throw new Exception("a host thread failed", f);
        Assert.NotSame(adServices[0], adServices[1]);
    }

    [Fact]
    public async Task The_dependency_check_and_the_events_stay_with_the_engine_that_started_them()
    {
        using var a = new HeadlessHost();
        string probedRoot = null;
        // The probe notes which data folder it sees, which reveals the engine it ran under.
        AnalyticsService.DependencyProbe = () => { probedRoot = DataPaths.Root; return DependencyStatus.Available; };
        Task<DependencyStatus> check;
        // a caller that does not let its context flow into the worker
        using (ExecutionContext.SuppressFlow()) check = AnalyticsService.CheckAndFixDependenciesAsync();
        Assert.Equal(DependencyStatus.Available, await check);
        Assert.Equal(a.DataDir, probedRoot);

        var app = AnalyticsService.DefaultInstance;
        app.SetAnalyticsCollectionEnabled(true);
        using var b = new HeadlessHost();
        // Host b is current now, but the app object came from a, so the event must land in a's
        // records.
        app.LogEvent("SentFromAnotherEngine", "k", "v");
        Assert.NotSame(app, AnalyticsService.DefaultInstance);
        Assert.False(AnalyticsService.DefaultInstance.AnalyticsCollectionEnabled);
        Assert.Equal(0, AnalyticsService.ChecksStarted);
        Assert.Empty(AnalyticsApp.ReadEvents());
        // Makes a current again until the block ends, so the same static calls now read its events
        // and its check count.
        using (a.Enter())
        {
            var (name, parameters) = Assert.Single(AnalyticsApp.ReadEvents());
            Assert.Equal(("SentFromAnotherEngine", "v"), (name, parameters["k"]));
            Assert.Equal(1, AnalyticsService.ChecksStarted);
        }
    }

    [Fact]
    public void A_container_change_bumps_the_panel_it_was_added_to_even_when_raised_in_another_engine()
    {
        using var a = new HeadlessHost();
        var switches = new Switches();
        DebugPanel.AddOptionContainer(switches);
        int versionA = DebugPanel.Version;

        using var b = new HeadlessHost();
        Assert.Empty(DebugPanel.Options);
        int versionB = DebugPanel.Version;
        // Raised while b is current: the handler must bump the panel it was subscribed for, by
        // exactly one, and leave b's alone.
        switches.Raise();
        Assert.Equal(versionB, DebugPanel.Version);
        using (a.Enter()) Assert.Equal(versionA + 1, DebugPanel.Version);
    }

    [Fact]
    public void A_registered_icon_is_fixed_and_seen_by_every_engine_and_an_unknown_name_is_reported_once_per_engine()
    {
        // The name is particular to this test because a registration outlasts the host that made
        // it.
        var icon = new VectorIcon("per-host-test-dot").Circle(0.5f, 0.5f, 0.4f);
        using (var a = new HeadlessHost())
        {
            IconLibrary.Register(icon);
            Assert.True(icon.IsFixed);
            Assert.Throws<InvalidOperationException>(() => icon.Ring(0.5f, 0.5f, 0.3f, 0.1f));
            // The refused Ring call must also have left the shapes as they were.
            Assert.Single(icon.Shapes);
            Assert.Null(IconLibrary.Get("per-host-no-such-icon"));
            Assert.Null(IconLibrary.Get("per-host-no-such-icon"));
            Assert.Equal(1, Log.Count("No icon named \"per-host-no-such-icon\""));
        }
        using (var b = new HeadlessHost())
        {
            Assert.Same(icon, IconLibrary.Get("per-host-test-dot"));
            Assert.Null(IconLibrary.Get("per-host-no-such-icon"));
            // The same name is reported again here, so the memory of names already reported
            // belongs to the engine, unlike the icons.
            Assert.Equal(1, Log.Count("No icon named \"per-host-no-such-icon\""));
        }
    }

    /// <summary>
    /// Kept out of line so that no reference to the task lingers in the caller's frame; a task that
    /// is still reachable is not collected and its failure is not reported.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void LeaveAFailedTaskUnobserved(string message)
    {
        // Task.Wait or Result would mark the exception as observed, and the unobserved-task event
        // would then not be raised.
        var task = Task.Run(() => throw new InvalidOperationException(message));
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne(); // waits without looking at the failure
    }

    /// <summary>
    /// The runtime reports an unobserved failure when the task's exception holder is finalized, so
    /// a collection must be followed by a wait for finalizers. Repeating it catches objects that
    /// become collectable a little later.
    /// </summary>
    static void CollectUnobservedTasks()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    [Fact]
    public void An_engine_that_installed_crash_reporting_records_unobserved_task_failures_until_it_is_disposed()
    {
        // A named folder of its own lets the test read a's crash file after a has been disposed.
        // The random part keeps parallel runs apart.
        string homeA = Path.Combine(Path.GetTempPath(), "ragtown-test-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            string crashA;
            using (var a = new HeadlessHost(homeA))
            {
                CrashReporter.Install();
                CrashReporter.Install();
                LeaveAFailedTaskUnobserved("forgotten task of engine A");
                CollectUnobservedTasks();
                crashA = CrashReporter.FilePath;
                // The line break put in front of the text below lets the first record match the
                // separator like the others.
                var text = File.ReadAllText(crashA);
                // installed twice, recorded once
                var records = ("\n" + text).Split("\n=== ");
                Assert.Single(records, r => r.Contains(" unobserved task\n") && r.Contains("forgotten task of engine A"));
            }
            using (var b = new HeadlessHost())
            {
                // Nobody should record this one: a's handler must have gone with its host, and b
                // never installed its own.
                LeaveAFailedTaskUnobserved("forgotten task after A was disposed");
                CollectUnobservedTasks();
                Assert.False(File.Exists(CrashReporter.FilePath)); // B never installed
                Assert.DoesNotContain("after A was disposed", File.ReadAllText(crashA));
            }
        }
        finally
        {
            // Clean-up is best effort, since an exception thrown here would hide the test's own
            // failure.
            try { Directory.Delete(homeA, true); } catch { }
        }
    }
}
