/*
 * Checks the debug panel, which turns attributed members of a container into options, and the
 * inspection code, which lists, formats and sets component members and shows the object tree. The
 * panel tests register an Options container with the static DebugPanel and then find, invoke or
 * set its entries by name. The inspection tests read a Sample component through ObjectInspection,
 * or place the hierarchy and inspector components in a scene and follow what they report. Both
 * classes hold one host per test, disposed afterwards.
 */
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Storage;
using INotifyPropertyChanged = System.ComponentModel.INotifyPropertyChanged;
using PropertyChangedEventHandler = System.ComponentModel.PropertyChangedEventHandler;
using PropertyChangedEventArgs = System.ComponentModel.PropertyChangedEventArgs;
using System.Numerics;
using Ragtown.Platform.Analytics;
using Ragtown.Platform.Diagnostics;

namespace Ragtown.Platform.Tests;

public class DiagnosticsPanelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this field gives every test its
    /// own host, made before the test body runs and ended by Dispose.
    /// </summary>
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Declares its options out of order on purpose and mixes in members that must not be listed:
    /// one without the attribute and one that takes an argument.
    /// </summary>
    sealed class Options : INotifyPropertyChanged
    {
        public int Pressed;
        /// <summary>
        /// Static and not reset between tests, so the exact count of 1 holds because just one test
        /// invokes Shared.
        /// </summary>
        public static int StaticPressed;
        public event PropertyChangedEventHandler PropertyChanged;
        public void Raise(string name) => PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(name));

        [DebugOption("B", 2)] public void Later() => Pressed += 10;
        [DebugOption("A", 0)] public void First() => Pressed++;
        [DebugOption("A", 1)] public bool Flag { get; set; }
        [DebugOption("B", 3)] public static void Shared() => StaticPressed++;
        [DebugOption("B", 4)] public void Broken() => throw new InvalidOperationException("option broke");
        [DebugOption("B", 5)] public bool ReadOnly => true;
        public void NotAnOption() { }
        [DebugOption("B", 6)] public void WithArgument(int x) { }
    }

    /// <summary>
    /// The numbers 0 to 5 decide the order, not the place in the source: Later is declared first
    /// but has 2 and comes third. Category A leads because First, the lowest entry, belongs to it.
    /// </summary>
    [Fact]
    public void Entries_follow_the_declared_order_with_categories_in_first_use_order()
    {
        var o = new Options();
        DebugPanel.AddOptionContainer(o);
        Assert.Equal(new[] { "First", "Flag", "Later", "Shared", "Broken", "ReadOnly" }, DebugPanel.Options.Select(e => e.Name));
        Assert.Equal(new[] { "A", "B" }, DebugPanel.Categories);
        Assert.Equal(DebugOptionKind.Toggle, DebugPanel.Find("Flag").Kind);
        Assert.True(DebugPanel.Find("Shared").IsStatic);
        Assert.False(DebugPanel.Find("ReadOnly").CanWrite);
    }

    [Fact]
    public void Actions_run_once_per_press_and_toggles_write_their_property()
    {
        var o = new Options();
        DebugPanel.AddOptionContainer(o);
        DebugPanel.Invoke(DebugPanel.Find("First"));
        DebugPanel.Invoke(DebugPanel.Find("Shared"));
        DebugPanel.Set(DebugPanel.Find("Flag"), true);
        // Writing an option without a setter must be ignored without throwing; the value is read
        // again below and is still true.
        DebugPanel.Set(DebugPanel.Find("ReadOnly"), false);
        Assert.Equal(1, o.Pressed);
        Assert.Equal(1, Options.StaticPressed);
        Assert.True(o.Flag);
        Assert.True(DebugPanel.Get(DebugPanel.Find("Flag")));
        Assert.True(DebugPanel.Get(DebugPanel.Find("ReadOnly")));
    }

    /// <summary>
    /// Adding the same object twice, or another of its type, leaves six entries. Invoking one
    /// afterwards reaches only the newer object, so the older one is no longer bound.
    /// </summary>
    [Fact]
    public void A_container_of_the_same_type_replaces_the_earlier_one()
    {
        var a = new Options();
        var b = new Options();
        DebugPanel.AddOptionContainer(a);
        DebugPanel.AddOptionContainer(a);
        Assert.Equal(6, DebugPanel.Options.Count);
        DebugPanel.AddOptionContainer(b);
        Assert.Equal(6, DebugPanel.Options.Count);
        DebugPanel.Invoke(DebugPanel.Find("First"));
        Assert.Equal(0, a.Pressed);
        Assert.Equal(1, b.Pressed);
    }

    /// <summary>
    /// The panel listens to the container's PropertyChanged event. One event raises the version by
    /// exactly one, which lets a view notice a change by comparing numbers.
    /// </summary>
    [Fact]
    public void A_property_change_told_by_the_container_bumps_the_panel_version()
    {
        var o = new Options();
        DebugPanel.AddOptionContainer(o);
        int v = DebugPanel.Version;
        o.Raise("Flag");
        Assert.Equal(v + 1, DebugPanel.Version);
    }

    /// <summary>
    /// Invoke catches the exception of an option, so the test goes on after the call. The crash
    /// text has to name the option as well as the message, so that the source of the failure can be
    /// found.
    /// </summary>
    [Fact]
    public void A_throwing_action_is_logged_as_an_error_and_recorded_in_the_crash_log()
    {
        var o = new Options();
        DebugPanel.AddOptionContainer(o);
        DebugPanel.Invoke(DebugPanel.Find("Broken"));
        Assert.True(Log.Contains("option broke", LogLevel.Error));
        Assert.True(File.Exists(CrashReporter.FilePath));
        var crash = File.ReadAllText(CrashReporter.FilePath);
        Assert.Contains("option broke", crash);
        Assert.Contains("debug option Broken", crash);
        // the engine goes on
        DebugPanel.Invoke(DebugPanel.Find("First"));
        Assert.Equal(1, o.Pressed);
    }
}

public class DiagnosticsInspectionTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    enum Mode { Slow, Fast }

    /// <summary>
    /// Has one member for each case of the inspector: simple fields, an enum, a vector, a list, a
    /// property with and one without a setter, and a getter that throws.
    /// </summary>
    sealed class Sample : Component
    {
        public float speed = 2f;
        // written by the inspector under test, through reflection
        public int count = 0;
        public Mode mode = Mode.Slow;
        public Vector3 offset = Vector3.Zero;
        public readonly List<int> items = new() { 1, 2 };
        public bool Flag { get; set; }
        public string Label => "fixed";
        public int Broken => throw new InvalidOperationException("no value");
    }

    [Fact]
    public void Members_list_fields_then_properties_with_simple_writable_ones_editable()
    {
        var members = ObjectInspection.MembersOf(typeof(Sample));
        Assert.Equal(new[] { "speed", "count", "mode", "offset", "items", "Flag", "Label", "Broken" }, members.Select(m => m.Name));
        // Editable needs a simple type and a way to write: items fails on its type, while Label
        // and Broken have no setter.
        Assert.Equal(new[] { true, true, true, true, false, true, false, false }, members.Select(m => m.Editable));
    }

    [Fact]
    public void Values_are_read_formatted_and_written_with_conversion()
    {
        Sample s = null;
        host.LoadScene(_ => s = new SceneObject("S").AddComponent<Sample>());
        var members = ObjectInspection.MembersOf(typeof(Sample)).ToDictionary(m => m.Name);
        Assert.Equal("2", ObjectInspection.Format(members["speed"].Get(s)));
        Assert.Equal("List<Int32> (2)", ObjectInspection.Format(members["items"].Get(s)));
        // A getter that throws does not break the listing: Get hands back something that Format
        // shows as the exception's name in brackets.
        Assert.StartsWith("(InvalidOperationException", ObjectInspection.Format(members["Broken"].Get(s)));
        // Set converts to the member's type: the double 3.5 becomes a float, and the text "Fast"
        // becomes the enum value.
        Assert.True(members["speed"].Set(s, 3.5));
        Assert.True(members["mode"].Set(s, "Fast"));
        Assert.True(members["offset"].Set(s, new Vector3(1, 2, 3)));
        Assert.True(members["Flag"].Set(s, true));
        Assert.Equal(3.5f, s.speed);
        Assert.Equal(Mode.Fast, s.mode);
        Assert.True(s.Flag);
        // A value that is refused gives false instead of an exception and leaves the member as it
        // was: NaN for a float, text that is no number for an int, and any write to a property
        // without a setter.
        Assert.False(members["speed"].Set(s, float.NaN));
        Assert.False(members["count"].Set(s, "many"));
        Assert.False(members["Label"].Set(s, "other"));
        Assert.Equal(3.5f, s.speed);
        Assert.Equal(0, s.count);
    }

    [Fact]
    public void The_hierarchy_selection_reads_as_none_once_its_object_is_destroyed()
    {
        RuntimeHierarchy h = null;
        SceneObject child = null;
        host.LoadScene(_ =>
        {
            h = new SceneObject("Hierarchy").AddComponent<RuntimeHierarchy>();
            var parent = new SceneObject("Parent");
            child = new SceneObject("Child", new SceneObject("Middle", parent));
        });
        h.Reveal(child);
        Assert.Same(child, h.Selected);
        // Revealing Child opens the objects above it, Middle and Parent, but not Child itself.
        Assert.Equal(2, h.Expanded.Count);
        EngineObject.Destroy(child);
        // No frame has been stepped, so the selection must drop the object as soon as it is marked
        // destroyed. Assert.Null looks at the reference itself, so Selected has to return a real
        // null.
        Assert.Null(h.Selected);
    }
    [Fact]
    public void The_shown_views_follow_their_objects_being_active_and_are_gone_once_destroyed()
    {
        RuntimeHierarchy h = null;
        RuntimeInspector ins = null;
        host.LoadScene(_ =>
        {
            var views = new SceneObject("Views");
            h = views.AddComponent<RuntimeHierarchy>();
            ins = new SceneObject("Inspector", views).AddComponent<RuntimeInspector>();
            views.SetActive(false);
        });
        var scene = h.Scene;
        // Passes both when the scene has no such system yet and when it has one without a
        // hierarchy; views that were never active must not be shown.
        Assert.Null(scene.FindSystem<DebugViews>()?.Hierarchy);
        h.SceneObject.SetActive(true);
        var shown = scene.FindSystem<DebugViews>();
        Assert.Same(h, shown.Hierarchy);
        Assert.Same(ins, shown.Inspector);
        // Disabling the component alone takes out just that view, though its object stays active.
        ins.Enabled = false;
        Assert.Same(h, shown.Hierarchy);
        Assert.Null(shown.Inspector);
        h.SceneObject.SetActive(false);
        Assert.Null(shown.Hierarchy);
        // Both views are brought back first, so that the nulls below come from the destruction and
        // not from the earlier switching off.
        h.SceneObject.SetActive(true);
        ins.Enabled = true;
        EngineObject.Destroy(h.SceneObject);
        // Ends a frame, so the teardown has run. The inspector sits on a child object and goes
        // with its destroyed parent.
        host.Step();
        Assert.Null(shown.Hierarchy);
        Assert.Null(shown.Inspector);
    }
}
