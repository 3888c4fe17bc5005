/*
 * Drives the UI system through a HeadlessHost with simulated windows, mice and touches, and checks
 * layout, pointer events, widgets and draw lists. A test builds its tree with UiKit inside
 * LoadScene, queues input on host.Input or on the scene's UiSystem, and calls host.Step, which
 * lays out the canvases and dispatches the pointers. It then reads screen rects, recorded events
 * or BuildDrawList. Input has no effect until the next step, so the order of queueing and stepping
 * matters. Most tests use a 1920 × 1080 window, where one reference pixel is one screen pixel and
 * the numbers can be read directly.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Tweening;
using Ragtown.Platform.UI;
using Ragtown.Tests;

namespace Ragtown.Platform.Tests;

/// <summary>Small builders for UI trees.</summary>
static class UiKit
{
    /// <summary>
    /// Makes a root object with a canvas. It must run while a scene is loading, as in the tests
    /// here, so that the object belongs to that scene and its UiSystem finds it.
    /// </summary>
    public static Canvas Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>
    /// The one anchor also acts as the rect's pivot until a test sets another. Anchor (0, 0)
    /// therefore places the top-left corner at pos, and anchor (1, 1) places the bottom-right
    /// corner, measured from the parent's matching corner with y pointing down.
    /// </summary>
    public static RectTransform Rect(string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<RectTransform>().Place(anchor, pos, size);
    }

    /// <summary>A button with an image, centred at a reference-pixel point of a full-HD canvas (top-left anchored).</summary>
    public static Button Button(string name, SceneObject parent, Vector2 topLeft, Vector2 size, Action onClick = null)
    {
        // With the zero anchor, topLeft is the button's own corner: (100, 100) with size (200, 80)
        // covers x 100 to 300 and y 100 to 180.
        var rt = Rect(name, parent, Vector2.Zero, topLeft, size);
        // The image is what the pointer hits, and tests read it as the button's TargetGraphic
        // although nothing here assigns it.
        rt.SceneObject.AddComponent<Image>();
        var b = rt.SceneObject.AddComponent<Button>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }
}

/// <summary>
/// Rects are in window pixels from the top-left corner. The exact comparisons work because the
/// chosen sizes give scales such as 1 and 0.5 that floats hold exactly.
/// </summary>
public class UiLayoutTests
{
    /// <summary>
    /// The blend is geometric, not a plain average. At 3840 × 1080 the width fits 2 times and the
    /// height once, so a match of 0.5 gives the square root of 2, about 1.414, where an average
    /// would give 1.5. A match of 0 takes the width alone, 1280 / 1920 = 0.667, and 1 takes the
    /// height alone.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(960, 540, 0.5f, 0.5f)]
    [InlineData(1280, 1080, 0f, 0.6666667f)]
    [InlineData(1280, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.4142135f)]
    public void Canvas_scale_blends_width_and_height_fit(int w, int h, float match, float expected) =>
        Assert.Equal(expected, Canvas.ScaleFor(new Vector2(w, h), new Vector2(1920, 1080), match), 4);

    [Fact]
    public void Anchors_pivots_and_margins_scale_with_the_window()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = new Vector2(1920, 1080);
        RectTransform corner = null, stretched = null, child = null, centred = null;
        host.LoadScene(_ =>
        {
            var c = UiKit.Canvas("hud");
            // 200 × 100 box whose bottom-right corner sits 20 px in from the window's bottom-right corner
            corner = UiKit.Rect("corner", c.SceneObject, Vector2.One, new Vector2(-20, -20), new Vector2(200, 100));
            // Fill stretches over the parent and keeps these margins: 1920 - 100 - 300 = 1520 wide
            // and 1080 - 10 - 1000 = 70 high.
            stretched = new SceneObject("bar", c.SceneObject).AddComponent<RectTransform>().Fill(left: 100, top: 10, right: 300, bottom: 1000);
            // Hangs from the middle of the bar's top edge. That is x 100 + 760 = 860, less half
            // its width of 50 gives 835, and y is 10 + 5 = 15.
            child = UiKit.Rect("child", stretched.SceneObject, new Vector2(0.5f, 0f), new Vector2(0, 5), new Vector2(50, 20));
            child.Pivot = new Vector2(0.5f, 0f);
            centred = UiKit.Rect("centre", c.SceneObject, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        });
        host.Step(); // the window size arrives with the frame's input
        Assert.Equal(new UiRect(1700, 960, 200, 100), corner.ScreenRect);
        Assert.Equal(new UiRect(100, 10, 1520, 70), stretched.ScreenRect);
        Assert.Equal(new UiRect(835, 15, 50, 20), child.ScreenRect);

        host.Input.WindowSize = new Vector2(960, 540); // half size: everything halves, anchored to the same corners
        host.Step();
        Assert.Equal(new UiRect(850, 480, 100, 50), corner.ScreenRect);
        Assert.Equal(new UiRect(50, 5, 760, 35), stretched.ScreenRect);
        // The window's middle is (480, 270), and half of the scaled 50 pixels is 25, which gives
        // (455, 245).
        Assert.Equal(new UiRect(455, 245, 50, 50), centred.ScreenRect);

        host.Input.WindowSize = new Vector2(2400, 1080); // wider: the canvas gains reference width, the corner follows the edge
        host.Step();
        // The width fits 1.25 times and the height once, so the scale is the square root of 1.25,
        // about 1.118. The margin of 20 becomes about 22.4 pixels, which no float holds exactly,
        // so the checks round to two decimals.
        float s = Canvas.ScaleFor(new Vector2(2400, 1080), new Vector2(1920, 1080), 0.5f);
        var r = corner.ScreenRect;
        Assert.Equal(2400 - 20 * s, r.XMax, 2);
        Assert.Equal(1080 - 20 * s, r.YMax, 2);
        Assert.Equal(200 * s, r.Width, 2);
    }

    [Fact]
    public void Scale_acts_about_the_pivot_and_carries_to_children_and_local_points_round_trip()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = new Vector2(1920, 1080);
        RectTransform panel = null, inner = null;
        host.LoadScene(_ =>
        {
            var c = UiKit.Canvas("c");
            panel = UiKit.Rect("panel", c.SceneObject, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
            panel.Pivot = new Vector2(0.5f); // pivot at the rect's centre: (200, 150)
            // A new pivot alone would shift the rect, since the position is where the pivot sits.
            // Moving it to (200, 150) keeps the box at 100 to 300 by 100 to 200.
            panel.AnchoredPosition = new Vector2(200, 150);
            inner = UiKit.Rect("inner", panel.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(20, 10));
            inner.Pivot = Vector2.Zero;
        });
        host.Step();
        Assert.Equal(new UiRect(100, 100, 200, 100), panel.ScreenRect);
        Assert.Equal(new UiRect(100, 100, 20, 10), inner.ScreenRect);
        // Doubling about (200, 150) moves the left edge from 100 to 0 and the top from 100 to 50.
        // The rects are read without a step, so they must be worked out from the current transform
        // and not from the last layout.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new UiRect(0, 50, 400, 200), panel.ScreenRect);
        // The child has no scale of its own; it stays in the panel's corner and doubles with it.
        Assert.Equal(new UiRect(0, 50, 40, 20), inner.ScreenRect);

        var local = panel.ScreenToLocal(new Vector2(300, 150)); // 100 px right of the pivot on screen = 50 reference px at scale 2
        Assert.Equal(new Vector2(50, 0), local);
        // Converting back must give the starting point, so the two methods have to apply scale and
        // pivot in opposite order.
        Assert.Equal(new Vector2(300, 150), panel.LocalToScreen(local));
    }

    [Fact]
    public void Headless_text_measure_wraps_at_spaces()
    {
        var m = new HeadlessTextMeasurer();
        // Both constants are fractions of the font size, so the expected sizes can be counted in
        // characters and lines.
        float cw = HeadlessTextMeasurer.CharWidth * 10f, lh = HeadlessTextMeasurer.LineHeight * 10f;
        // A width limit of 0 means no wrapping: eleven characters on one line.
        Assert.Equal(new Vector2(11 * cw, lh), m.Measure("hello world", 10f, 0f));
        // Six characters fit "hello" and the space after it, but the space at the break isn't
        // counted, so the widest line is five.
        Assert.Equal(new Vector2(5 * cw, 2 * lh), m.Measure("hello world", 10f, 6 * cw));
        Assert.Equal(new Vector2(4 * cw, 3 * lh), m.Measure("abcdefghij", 10f, 4 * cw)); // a long word is broken
        // A line break in the text counts even without a width limit, and the width is that of the
        // longest line, "cde".
        Assert.Equal(new Vector2(3 * cw, 2 * lh), m.Measure("ab\ncde", 10f, 0f));
        // Empty text has no height either, not the height of one blank line.
        Assert.Equal(Vector2.Zero, m.Measure("", 10f, 0f));
    }
}

public class UiInputTests
{
    static readonly Vector2 Full = new(1920, 1080);

    /// <summary>
    /// Writes down each pointer callback in the order it arrives, with Id in front so that two
    /// recorders can be told apart. It needs a graphic on its own object, or the pointer will not
    /// find it.
    /// </summary>
    sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public string Id = "";
        void Add(string what, PointerEventData e) => Log.Add($"{Id}{what}");
        public void OnPointerEnter(PointerEventData e) => Add("enter", e);
        public void OnPointerExit(PointerEventData e) => Add("exit", e);
        public void OnPointerDown(PointerEventData e) => Add("down", e);
        public void OnPointerUp(PointerEventData e) => Add("up", e);
        public void OnPointerClick(PointerEventData e) => Add("click", e);
        public void OnBeginDrag(PointerEventData e) => Add("begin", e);
        /// <summary>
        /// The whole-number delta goes into the entry, so a test can check how far each drag event
        /// says the pointer moved.
        /// </summary>
        public void OnDrag(PointerEventData e) => Add($"drag{e.Delta.X:0}", e);
        public void OnEndDrag(PointerEventData e) => Add("end", e);
    }

    [Fact]
    public void A_button_is_clicked_by_screen_position_through_mouse_or_touch()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = Full;
        int clicks = 0;
        Button b = null;
        host.LoadScene(_ => b = UiKit.Button("start", UiKit.Canvas("menu").SceneObject, new Vector2(100, 100), new Vector2(200, 80), () => clicks++));
        var ui = SceneManager.ActiveScene.GetSystem<UiSystem>();

        // SimulateClick only queues the press and release; both are handled within the next step.
        ui.SimulateClick(new Vector2(150, 120));
        host.Step();
        Assert.Equal(1, clicks);

        ui.SimulateClick(new Vector2(350, 120)); // beside it
        host.Step();
        Assert.Equal(1, clicks);

        host.Input.MousePosition = new Vector2(299, 179); // last pixel inside
        host.Input.Click(MouseButton.Left);
        host.Step();
        Assert.Equal(2, clicks);

        // A finger needs two frames, one for down and one for up. The move of (2, 1) between them
        // is small and stays on the button, so it still counts as a click.
        host.Input.Touch(3, new Vector2(110, 110), PointerPhase.Down);
        host.Step();
        host.Input.Touch(3, new Vector2(112, 111), PointerPhase.Up);
        host.Step();
        Assert.Equal(3, clicks);

        // A button that can't be used ignores the click and also changes its look at once, through
        // the tint on its graphic.
        b.Interactable = false;
        ui.SimulateClick(new Vector2(150, 120));
        host.Step();
        Assert.Equal(3, clicks);
        Assert.Equal(SelectableState.Disabled, b.State);
        Assert.Equal(b.Colors.Disabled, b.TargetGraphic.Tint);
    }

    [Fact]
    public void Press_then_release_elsewhere_is_no_click_and_the_press_sees_its_up()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = Full;
        Recorder a = null, other = null;
        host.LoadScene(_ =>
        {
            var c = UiKit.Canvas("c").SceneObject;
            a = UiKit.Rect("a", c, Vector2.Zero, new Vector2(0, 0), new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
            a.SceneObject.AddComponent<Image>(); a.Id = "a.";
            other = UiKit.Rect("b", c, Vector2.Zero, new Vector2(500, 0), new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
            other.SceneObject.AddComponent<Image>(); other.Id = "b.";
        });
        var ui = SceneManager.ActiveScene.GetSystem<UiSystem>();
        ui.SimulatePointer(0, new Vector2(50, 50), PointerPhase.Down);
        host.Step();
        // The pointer jumps and lifts in the same frame, so the move has to be handled before the
        // release.
        ui.SimulatePointer(0, new Vector2(550, 50), PointerPhase.Up);
        host.Step();
        // The pressed object owns the pointer until release. It gets the drag of 550 - 50 = 500,
        // the up and the end although the pointer is now over the other box, but no click, because
        // the release hit something else.
        Assert.Equal(new[] { "a.enter", "a.down", "a.exit", "a.begin", "a.drag500", "a.up", "a.end" }, a.Log);
        // The other box sees the pointer arrive and then leave, as a lifted touch hovers over
        // nothing. It gets no up, since it never had the down.
        Assert.Equal(new[] { "b.enter", "b.exit" }, other.Log);
    }

    [Fact]
    public void Drag_begins_past_the_threshold_and_drag_events_come_only_with_movement()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = Full;
        Recorder r = null;
        host.LoadScene(_ =>
        {
            var area = UiKit.Rect("drag area", UiKit.Canvas("c").SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(1000, 1000));
            // A fully transparent colour hides an image from the draw list but not from the
            // pointer, which is what makes unseen touch areas possible.
            area.SceneObject.AddComponent<Image>().Color = Color.Clear; // invisible but touchable
            r = area.SceneObject.AddComponent<Recorder>();
        });
        // Each call is one frame with one touch report, so the phases can't merge.
        void Touch(float x, PointerPhase ph) { host.Input.Touch(1, new Vector2(x, 500), ph); host.Step(); }
        Touch(100, PointerPhase.Down);
        Touch(103, PointerPhase.Held);   // under the threshold
        Touch(120, PointerPhase.Held);   // begins: first drag carries the whole move from the press
        Touch(120, PointerPhase.Held);   // resting finger: no drag event
        Touch(130, PointerPhase.Held);
        Touch(130, PointerPhase.Up);
        // The first drag reports 120 - 100 = 20 and so includes the 3 pixels moved before it
        // began; the next is 130 - 120 = 10. The click still comes after a drag, because the press
        // and the release hit the same object.
        Assert.Equal(new[] { "enter", "down", "begin", "drag20", "drag10", "up", "click", "end", "exit" }, r.Log);
        Assert.Empty(SceneManager.ActiveScene.GetSystem<UiSystem>().BuildDrawList()); // transparent: not drawn
    }

    [Fact]
    public void A_vanished_pressed_touch_is_released_without_a_click()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = Full;
        int clicks = 0;
        Button b = null;
        host.LoadScene(_ => b = UiKit.Button("b", UiKit.Canvas("c").SceneObject, Vector2.Zero, new Vector2(100, 100), () => clicks++));
        // Only a down is reported. A window that loses focus can leave a touch in this state, and
        // the button must not stay pressed.
        host.Input.Touch(2, new Vector2(10, 10), PointerPhase.Down);
        host.Step();
        Assert.Equal(SelectableState.Pressed, b.State);
        host.Step(); // the touch is gone without an up
        Assert.Equal(SelectableState.Normal, b.State);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Enter_and_exit_follow_the_hierarchy_and_mouse_hover_highlights()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = Full;
        Recorder outer = null, inner = null;
        Button btn = null;
        host.LoadScene(_ =>
        {
            var c = UiKit.Canvas("c").SceneObject;
            // The button below is a separate sibling, so only the inner box tests what happens
            // when the pointer moves from a parent into its child.
            var o = UiKit.Rect("outer", c, Vector2.Zero, Vector2.Zero, new Vector2(400, 400));
            o.SceneObject.AddComponent<Image>();
            outer = o.SceneObject.AddComponent<Recorder>(); outer.Id = "o.";
            var i = UiKit.Rect("inner", o.SceneObject, Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100));
            i.SceneObject.AddComponent<Image>();
            inner = i.SceneObject.AddComponent<Recorder>(); inner.Id = "i.";
            btn = UiKit.Button("btn", c, new Vector2(1000, 0), new Vector2(100, 100));
        });
        // Moves the mouse without a button held and runs one frame, so every call gives the system
        // one change of target to handle.
        void Hover(float x, float y) { host.Input.MousePosition = new Vector2(x, y); host.Step(); }
        Hover(50, 50);    // outer
        Hover(150, 150);  // inner, still inside outer: outer hears nothing new
        Hover(50, 50);    // back to outer
        Hover(1500, 900); // nothing
        // Hovering over the inner box counts as still being inside the outer one. If each change
        // of the hit object were reported, the outer box would see two enters and two exits.
        Assert.Equal(new[] { "o.enter", "o.exit" }, outer.Log);
        Assert.Equal(new[] { "i.enter", "i.exit" }, inner.Log);

        Hover(1050, 50);
        Assert.Equal(SelectableState.Highlighted, btn.State);
        Assert.Equal(btn.Colors.Highlighted, btn.TargetGraphic.Tint);
        // -1 is the mouse's pointer id here; touches use the ids they are reported with.
        Assert.True(SceneManager.ActiveScene.GetSystem<UiSystem>().IsPointerOverUi(-1));
        // Pressed wins over highlighted while the pointer is both over the button and held down.
        host.Input.HoldMouse(MouseButton.Left);
        host.Step();
        Assert.Equal(SelectableState.Pressed, btn.State);
        host.Input.ReleaseMouse(MouseButton.Left);
        // The release and the move away fall in the same frame, after which neither state may
        // linger.
        Hover(1500, 900);
        Assert.Equal(SelectableState.Normal, btn.State);
        Assert.False(SceneManager.ActiveScene.GetSystem<UiSystem>().IsPointerOverUi(-1));
    }

    [Fact]
    public void Hit_testing_takes_the_topmost_shown_raycast_target()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = Full;
        var clicks = new List<string>();
        Canvas low = null, high = null;
        Button under = null, over = null, blockerOwner = null;
        Image glass = null;
        SceneObject hidden = null;
        host.LoadScene(_ =>
        {
            high = UiKit.Canvas("high", sortOrder: 5); // enabled first, but sorted above
            low = UiKit.Canvas("low", sortOrder: 0);
            under = UiKit.Button("under", low.SceneObject, new Vector2(0, 0), new Vector2(300, 300), () => clicks.Add("under"));
            over = UiKit.Button("over", low.SceneObject, new Vector2(100, 0), new Vector2(300, 300), () => clicks.Add("over")); // later sibling
            // The text covers the whole button. Nothing switches off its raycast target, so the
            // first click shows that a label lets clicks through to its button by default.
            var label = UiKit.Rect("label", over.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(300, 300)).SceneObject.AddComponent<Text>();
            label.Value = "Over";
            blockerOwner = UiKit.Button("top", high.SceneObject, new Vector2(0, 500), new Vector2(300, 300), () => clicks.Add("top"));
            glass = UiKit.Rect("glass", high.SceneObject, Vector2.Zero, new Vector2(0, 0), new Vector2(50, 50)).SceneObject.AddComponent<Image>();
            glass.RaycastTarget = false; // decoration over "under": clicks go through
            // The inactive button covers the point (20, 20) on the upper canvas and would take
            // that click if it were active.
            hidden = UiKit.Button("hidden", high.SceneObject, new Vector2(0, 0), new Vector2(400, 50), () => clicks.Add("hidden")).SceneObject;
            hidden.SetActive(false);
            // Lies exactly under the button "top", so which of the two is clicked shows only the
            // canvas order.
            UiKit.Button("lowDeep", low.SceneObject, new Vector2(0, 500), new Vector2(300, 300), () => clicks.Add("lowDeep"));
        });
        var ui = SceneManager.ActiveScene.GetSystem<UiSystem>();
        // Steps after each click, so a change to a canvas or graphic made before the call is in
        // effect when the click is dispatched.
        void Click(float x, float y) { ui.SimulateClick(new Vector2(x, y)); host.Step(); }

        Click(200, 100); // both low buttons: the later sibling wins, its non-target label does not block
        Click(50, 100);  // only under
        Click(20, 20);   // under, through the glass and past the inactive button
        Click(100, 600); // high canvas beats low canvas
        high.Enabled = false;
        Click(100, 600); // a disabled canvas receives nothing: the low one gets it
        high.Enabled = true;
        over.SceneObject.GetComponent<Image>().Enabled = false; // a disabled graphic catches nothing
        // At x 350 only "over" can be hit, as "under" ends at 300. With its image disabled the
        // click finds nothing and adds no entry.
        Click(350, 100);
        // 10 now beats the other canvas's 5, so the order has to be worked out again and not kept
        // from loading.
        low.SortOrder = 10; // re-sorted on the fly
        Click(100, 600);
        // Seven clicks give six entries; the one at (350, 100) is missing.
        Assert.Equal(new[] { "over", "under", "under", "top", "lowDeep", "lowDeep" }, clicks);
        Assert.Null(ui.Raycast(new Vector2(350, 100)));
    }

    [Fact]
    public void Clicks_are_seen_by_game_components_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = Full;
        Reader reader = null;
        host.LoadScene(_ =>
        {
            reader = new SceneObject("reader").AddComponent<Reader>(); // made before the UI
            var b = UiKit.Button("b", UiKit.Canvas("c").SceneObject, Vector2.Zero, new Vector2(100, 100));
            b.OnClick.AddListener(() => reader.Flag = true);
        });
        host.Step();
        SceneManager.ActiveScene.GetSystem<UiSystem>().SimulateClick(new Vector2(10, 10));
        host.Step();
        // The reader was made first, yet it sees the flag in the frame of the click. That holds
        // only if pointers are dispatched before the components' Update; otherwise the field would
        // still be -1.
        Assert.Equal(Time.FrameCount, reader.SawFlagInFrame);
    }

    sealed class Reader : Component
    {
        public bool Flag;
        /// <summary>
        /// -1 stands for never seen and can't equal a frame count.
        /// </summary>
        public int SawFlagInFrame = -1;
        protected internal override void Update()
        {
            // Clearing the flag keeps the first frame in which it was seen from being overwritten
            // by later ones.
            if (Flag) { SawFlagInFrame = Time.FrameCount; Flag = false; }
        }
    }

    /// <summary>
    /// Sits on the button's own object, so one click reaches both the button and this handler.
    /// </summary>
    sealed class Thrower : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("bad handler");
    }

    [Fact]
    public void A_throwing_handler_or_listener_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = Full;
        int clicks = 0;
        host.LoadScene(_ =>
        {
            var b = UiKit.Button("b", UiKit.Canvas("c").SceneObject, Vector2.Zero, new Vector2(100, 100));
            // The failing listener is added first, so the counter goes up only if the error is
            // caught per listener and not around the whole list.
            b.OnClick.AddListener(() => throw new InvalidOperationException("bad listener"));
            b.OnClick.AddListener(() => clicks++);
            b.SceneObject.AddComponent<Thrower>();
        });
        SceneManager.ActiveScene.GetSystem<UiSystem>().SimulateClick(new Vector2(10, 10));
        host.Step();
        Assert.Equal(1, clicks);
        Assert.True(Log.Contains("bad listener", LogLevel.Error));
        // The log entry names the type and the method, which is how a bad handler can be found
        // among several on one object.
        Assert.True(Log.Contains("Thrower.OnPointerClick", LogLevel.Error));
    }
}

public class UiWidgetTests
{
    static readonly Vector2 Full = new(1920, 1080);

    /// <summary>
    /// Builds a toggle with its checkmark as a centred child. A null group leaves it independent of
    /// the others.
    /// </summary>
    static Toggle MakeToggle(SceneObject parent, string name, Vector2 at, ToggleGroup group = null)
    {
        var rt = UiKit.Rect(name, parent, Vector2.Zero, at, new Vector2(100, 100));
        rt.SceneObject.AddComponent<Image>();
        var t = rt.SceneObject.AddComponent<Toggle>();
        var check = UiKit.Rect("check", rt.SceneObject, new Vector2(0.5f), Vector2.Zero, new Vector2(50, 50)).SceneObject.AddComponent<Image>();
        // The checkmark lies on top of the toggle's image; with its raycasts off, the click goes
        // to the toggle itself.
        check.RaycastTarget = false;
        t.Checkmark = check;
        t.Group = group;
        return t;
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = Full;
        Toggle solo = null, a = null, b = null;
        ToggleGroup group = null;
        host.LoadScene(_ =>
        {
            var c = UiKit.Canvas("c").SceneObject;
            solo = MakeToggle(c, "solo", new Vector2(0, 0));
            // The group sits on an object of its own with no graphic. Toggles join it through
            // their Group property, not by being its children.
            group = new SceneObject("group", c).AddComponent<ToggleGroup>();
            a = MakeToggle(c, "a", new Vector2(200, 0), group);
            b = MakeToggle(c, "b", new Vector2(400, 0), group);
        });
        var changes = new List<string>();
        solo.OnValueChanged.AddListener(v => changes.Add($"solo:{v}"));
        solo.OnTurnedOff.AddListener(() => changes.Add("solo:off"));
        a.OnValueChanged.AddListener(v => changes.Add($"a:{v}"));
        b.OnValueChanged.AddListener(v => changes.Add($"b:{v}"));
        var ui = SceneManager.ActiveScene.GetSystem<UiSystem>();
        void Click(float x) { ui.SimulateClick(new Vector2(x, 50)); host.Step(); }

        // Two clicks turn the toggle on and off again, and the checkmark's Enabled follows its
        // state.
        Click(50); Click(50);
        Assert.False(solo.IsOn);
        Assert.False(solo.Checkmark.Enabled);
        Click(250);
        Assert.True(a.Checkmark.Enabled);
        Click(450);  // b on turns a off
        Click(450);  // the group does not allow switching off: stays on
        // Within a group the old toggle reports off before the new one reports on. OnTurnedOff
        // comes after OnValueChanged, and the refused click on b reports nothing.
        Assert.Equal(new[] { "solo:True", "solo:False", "solo:off", "a:True", "a:False", "b:True" }, changes);
        Assert.Same(b, group.ActiveToggle);
        group.AllowSwitchOff = true;
        Click(450);
        Assert.False(group.AnyOn);
        // Sets the state without telling the listeners. The seventh entry is b going off in the
        // click before, so the count doesn't grow here.
        solo.SetIsOnWithoutNotify(true);
        Assert.True(solo.IsOn);
        Assert.Equal(7, changes.Count);
    }

    [Fact]
    public void Slider_is_set_by_press_and_drag_clamped_and_rounded()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = Full;
        Slider s = null; RectTransform fill = null, handle = null;
        host.LoadScene(_ =>
        {
            var rt = UiKit.Rect("slider", UiKit.Canvas("c").SceneObject, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 40));
            rt.SceneObject.AddComponent<Image>();
            s = rt.SceneObject.AddComponent<Slider>();
            // The fill starts as wide as the slider; from then on the slider sets its extent from
            // the value.
            fill = new SceneObject("fill", rt.SceneObject).AddComponent<RectTransform>().Fill();
            // Without this the fill would be hit in front of the slider's own image.
            fill.SceneObject.AddComponent<Image>().RaycastTarget = false;
            handle = UiKit.Rect("handle", rt.SceneObject, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(20, 40));
            handle.Pivot = new Vector2(0.5f);
            // The slider moves these two rects itself, so positions given to them beforehand are
            // overwritten along its length.
            s.FillRect = fill; s.HandleRect = handle;
        });
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        var ui = SceneManager.ActiveScene.GetSystem<UiSystem>();
        void Touch(float x, PointerPhase ph) { ui.SimulatePointer(0, new Vector2(x, 120), ph); host.Step(); }

        Touch(200, PointerPhase.Down); // a quarter along
        // The track runs from x 100 to 500, so 200 is (200 - 100) / 400 = 0.25. The fill is then
        // 0.25 × 400 = 100 wide and the handle's centre is on the finger.
        Assert.Equal(0.25f, s.Value, 4);
        Assert.Equal(new UiRect(100, 100, 100, 40), fill.ScreenRect);
        Assert.Equal(200f, handle.ScreenRect.Center.X, 3);
        Touch(400, PointerPhase.Held);
        Assert.Equal(0.75f, s.Value, 4);
        Touch(900, PointerPhase.Held); // past the end: clamped
        Touch(950, PointerPhase.Held); // still at the end: no new change
        Touch(950, PointerPhase.Up);
        // Listeners hear only real changes. Both positions past the end clamp to 1, so they add
        // one entry between them.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, values);

        s.MinValue = 0; s.MaxValue = 10; s.WholeNumbers = true;
        // Entries from the first range are dropped, so the last check sees only what happens after
        // the change of range.
        values.Clear();
        // (232 - 100) / 400 = 0.33, and 0.33 × 10 = 3.3 is rounded to 3.
        Touch(232, PointerPhase.Down); // 0.33 of 10 → 3
        Touch(232, PointerPhase.Up);
        Assert.Equal(3f, s.Value);
        // Setting the value from code follows the same rules as a drag: it is clamped to 10 and
        // the listeners are told.
        s.Value = 42f;
        Assert.Equal(10f, s.Value);
        s.Interactable = false;
        // This press would set the value to 0 if the slider still took input.
        Touch(100, PointerPhase.Down);
        Touch(100, PointerPhase.Up);
        Assert.Equal(10f, s.Value);
        Assert.Equal(new[] { 3f, 10f }, values);
    }

    [Fact]
    public void Draw_list_is_in_canvas_then_hierarchy_order_with_final_colours_and_sizes()
    {
        using var host = new HeadlessHost();
        // Half the reference size gives a scale of 0.5, so sizes in the list can be told apart
        // from those set on the components.
        host.Input.WindowSize = new Vector2(960, 540);
        Canvas hidden = null;
        host.LoadScene(_ =>
        {
            // The canvases are created out of order on purpose: the list must follow the sort
            // order -1, 2 and not the order of creation.
            var top = UiKit.Canvas("top", sortOrder: 2);
            var back = UiKit.Canvas("back", sortOrder: -1);
            hidden = UiKit.Canvas("debug", sortOrder: 9);
            UiKit.Rect("debugPanel", hidden.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<Image>();
            var panel = UiKit.Rect("panel", back.SceneObject, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 200));
            var img = panel.SceneObject.AddComponent<Image>();
            img.Shape = ImageShape.RoundedRectangle; img.CornerRadius = 20; img.Color = new Color(1, 0, 0, 0.5f);
            var label = UiKit.Rect("label", panel.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(400, 200)).SceneObject.AddComponent<Text>();
            label.Value = "Hello"; label.FontSize = 40; label.Alignment = TextAlignment.Left;
            // Text without a value draws nothing and takes no place in the list.
            UiKit.Rect("empty", panel.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(1, 1)).SceneObject.AddComponent<Text>();
            var gone = UiKit.Rect("faded", panel.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(1, 1)).SceneObject.AddComponent<Image>();
            // An image faded to zero alpha is left out too, so a finished fade costs no drawing.
            gone.Alpha = 0f;
            var btn = UiKit.Button("btn", top.SceneObject, Vector2.Zero, new Vector2(100, 100));
            btn.Interactable = false;
            btn.SceneObject.GetComponent<Image>().Shape = ImageShape.Circle;
        });
        hidden.Enabled = false;
        host.Step(); // the window size is read with the frame's input
        var list = SceneManager.ActiveScene.GetSystem<UiSystem>().BuildDrawList();
        // The panel, its label and the button remain. The empty text, the faded image and the
        // disabled canvas with its child give no items.
        Assert.Equal(3, list.Count);
        Assert.Equal(UiDrawKind.Image, list[0].Kind);
        Assert.Equal(new UiRect(50, 50, 200, 100), list[0].Rect);
        // Corner radius and font size are scaled like the rect: 20 becomes 10 and 40 becomes 20.
        // The renderer can use the numbers as they are.
        Assert.Equal(10f, list[0].CornerRadius);
        Assert.Equal(0.5f, list[0].Color.A);
        Assert.Equal(UiDrawKind.Text, list[1].Kind);
        Assert.Equal("Hello", list[1].Text);
        Assert.Equal(20f, list[1].FontSize);
        Assert.Equal(TextAlignment.Left, list[1].Alignment);
        Assert.Equal(ImageShape.Circle, list[2].Shape);
        // The list holds the graphic's own colour multiplied by its tint, so the renderer needs to
        // know nothing about button states.
        Assert.Equal(0.5f, list[2].Color.A); // disabled tint
        Assert.Equal("top", list[2].Canvas.Name);
    }

    [Fact]
    public void Widgets_fade_slide_and_resize_with_tweens_on_real_time()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = Full;
        Image img = null; RectTransform panel = null;
        host.LoadScene(_ =>
        {
            panel = UiKit.Rect("panel", UiKit.Canvas("c").SceneObject, Vector2.Zero, new Vector2(-600, 0), new Vector2(600, 1080));
            img = panel.SceneObject.AddComponent<Image>();
        });
        // Stops game time, as a pause menu does. Only tweens set to real time can move from here
        // on.
        Time.TimeScale = 0f;
        img.TweenFade(0f, 1f).SetEase(Ease.Linear).SetUpdate(realTime: true);
        panel.TweenAnchoredPositionX(0f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        panel.TweenSizeDelta(new Vector2(600, 540), 1f).SetUpdate(true);
        // 30 of the 60 frames in a second, so the linear tweens are halfway: alpha 0.5 and x at
        // -300. The size tween has no linear ease set and is checked only at its end.
        host.Step(30);
        Assert.Equal(0.5f, img.Alpha, 2);
        Assert.Equal(-300f, panel.AnchoredPosition.X, 1);
        // 61 frames in all, one more than the second needs, so rounding in the frame times can't
        // leave a tween just short of its end.
        host.Step(31);
        Assert.Equal(0f, img.Alpha);
        Assert.Equal(new UiRect(0, 0, 600, 540), panel.ScreenRect);
        EngineObject.Destroy(panel.SceneObject);
        host.Step();
        // Nothing may stay active once the tweens have ended and their target is destroyed.
        Assert.Equal(0, TweenSystem.Current.ActiveCount);
    }

    /// <summary>
    /// Garbage made in each frame would show up as pauses in play, so a settled UI has to reuse its
    /// lists. The scene mixes buttons, texts, a slider, a mask, a layout and a scroll list so that
    /// all of them are covered.
    /// </summary>
    [Fact]
    public void Steady_state_dispatch_and_draw_list_allocate_nothing()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = Full;
        host.LoadScene(_ =>
        {
            var c = UiKit.Canvas("c").SceneObject;
            for (int i = 0; i < 20; i++)
            {
                var b = UiKit.Button("b" + i, c, new Vector2(i * 90, 0), new Vector2(80, 80));
                var t = UiKit.Rect("t", b.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(80, 80)).SceneObject.AddComponent<Text>();
                t.Value = "B" + i;
            }
            var area = UiKit.Rect("area", c, Vector2.Zero, new Vector2(0, 500), new Vector2(1920, 500));
            area.SceneObject.AddComponent<Image>().Color = Color.Clear;
            // The simulated touch drags over this slider, so its value changes during the
            // measurement.
            area.SceneObject.AddComponent<Slider>();
            var view = UiKit.Rect("view", c, Vector2.Zero, new Vector2(0, 100), new Vector2(300, 300));
            view.SceneObject.AddComponent<Image>();
            view.SceneObject.AddComponent<RectMask>();
            var content = new SceneObject("content", view.SceneObject).AddComponent<RectTransform>();
            content.SceneObject.AddComponent<LayoutGroup>();
            for (int i = 0; i < 10; i++) UiKit.Button("row" + i, content.SceneObject, Vector2.Zero, new Vector2(0, 60));
            view.SceneObject.AddComponent<ScrollRect>().Content = content;
        });
        var ui = SceneManager.ActiveScene.GetSystem<UiSystem>();
        int frame = 0;
        // Calls Dispatch and BuildDrawList directly instead of stepping the host, so that other
        // parts of a frame can't add to the count.
        void Frame()
        {
            frame++;
            // One press in the first frame, then a held finger that moves a pixel at a time from x
            // 100 to 149 and jumps back. Each frame thus gives movement to handle, at y 700 inside
            // the slider's area.
            ui.SimulatePointer(4, new Vector2(100 + frame % 50, 700), frame == 1 ? PointerPhase.Down : PointerPhase.Held);
            Input.Backend = null;
            ui.Dispatch();
            ui.BuildDrawList();
        }
        // The first frames may allocate while lists grow and code is compiled, so they run before
        // the measurement.
        for (int i = 0; i < 10; i++) Frame();
        // 200 frames take the finger through its 50 positions four times. A change that allocates
        // even once in a while should show here.
        Assert.Equal(0, Allocations.LeastOfThreeWindows(() => { for (int i = 0; i < 200; i++) Frame(); }));
    }
}

public class UiListTests
{
    static readonly Vector2 Full = new(1920, 1080);

    [Fact]
    public void Vertical_layout_stacks_active_rows_stretches_them_and_fits_its_height()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = Full;
        LayoutGroup list = null;
        RectTransform a = null, hidden = null, b = null, c = null;
        host.LoadScene(_ =>
        {
            var panel = UiKit.Rect("list", UiKit.Canvas("c").SceneObject, Vector2.Zero, new Vector2(100, 50), new Vector2(500, 10));
            list = panel.SceneObject.AddComponent<LayoutGroup>();
            // No bottom padding is set, so the height expected below ends with the last row.
            list.Spacing = 10; list.PaddingTop = 20; list.PaddingLeft = 30; list.PaddingRight = 30;
            // The anchor and the far-off position have no effect: the layout places the row itself
            // and takes only its height, 100.
            a = UiKit.Rect("a", panel.SceneObject, new Vector2(0.5f), new Vector2(999, 999), new Vector2(50, 100));
            hidden = UiKit.Rect("hidden", panel.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(50, 500));
            hidden.SceneObject.SetActive(false);
            b = UiKit.Rect("b", panel.SceneObject, Vector2.One, Vector2.Zero, new Vector2(50, 80));
            c = UiKit.Rect("c", panel.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(50, 40));
            c.Transform.LocalScale = new Vector3(2, 2, 1); // drawn bigger about its pivot, laid out at its own size
        });
        host.Step();
        // x is 100 + 30 = 130, the width 500 - 30 - 30 = 440 and y 50 + 20 = 70. The next row
        // starts at 70 + 100 + 10 = 180, as the inactive row takes neither height nor spacing.
        Assert.Equal(new UiRect(130, 70, 440, 100), a.ScreenRect);
        Assert.Equal(new UiRect(130, 180, 440, 80), b.ScreenRect);
        Assert.Equal(new UiRect(130, 270, 440, 40), c.LocalRect); // laid out unscaled (reference pixels from the canvas corner)
        // The list replaces its own height of 10 with the padding, the three shown rows and two
        // gaps, 260 in all. The scaled row counts with its own 40.
        Assert.Equal(20 + 100 + 10 + 80 + 10 + 40, list.SceneObject.GetComponent<RectTransform>().Size.Y);

        hidden.SceneObject.SetActive(true); // a shown row pushes the later ones down
        // The width is read back and kept, because by now the layout has set it and only the
        // height is meant to change.
        b.SizeDelta = new Vector2(b.SizeDelta.X, 30); // a folding row shrinks
        // Both changes are picked up by an ordinary step, with no call to ask for a new layout.
        host.Step();
        Assert.Equal(180f, hidden.ScreenRect.Y);
        // The row shown again takes 500 and one gap: 180 + 500 + 10 = 690. The last row follows
        // after 30 + 10 more.
        Assert.Equal(180 + 500 + 10, b.ScreenRect.Y);
        Assert.Equal(180 + 500 + 10 + 30 + 10, c.LocalRect.Y);
    }

    [Fact]
    public void A_mask_clips_drawing_and_pointers_to_its_rect()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = Full;
        int clicks = 0;
        host.LoadScene(_ =>
        {
            var view = UiKit.Rect("view", UiKit.Canvas("c").SceneObject, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
            // The mask needs no image of its own; the viewport draws nothing here and still clips.
            view.SceneObject.AddComponent<RectMask>();
            UiKit.Button("half out", view.SceneObject, new Vector2(100, 0), new Vector2(200, 100), () => clicks++); // x 200..400 on screen
            // Starts at x 600 on screen while the mask ends at 300, so no part of it can be seen.
            UiKit.Rect("gone", view.SceneObject, Vector2.Zero, new Vector2(500, 0), new Vector2(50, 50)).SceneObject.AddComponent<Image>();
        });
        host.Step();
        var ui = SceneManager.ActiveScene.GetSystem<UiSystem>();
        ui.SimulateClick(new Vector2(350, 150)); // on the button, outside the mask
        host.Step();
        Assert.Equal(0, clicks);
        ui.SimulateClick(new Vector2(250, 150));
        host.Step();
        Assert.Equal(1, clicks);
        var items = ui.BuildDrawList();
        // The image wholly outside the mask is dropped from the list; the button that is partly
        // inside stays.
        var only = Assert.Single(items);
        Assert.True(only.Clipped);
        Assert.Equal(new UiRect(100, 100, 200, 200), only.ClipRect);
        // The item keeps its full rect and carries the mask beside it. Cutting the rect itself
        // would squeeze rounded corners or text instead of hiding part of them.
        Assert.Equal(new UiRect(200, 100, 200, 100), only.Rect);
    }

    [Fact]
    public void A_scroll_list_drags_within_bounds_and_a_scrolling_press_is_no_click()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = Full;
        RectTransform content = null;
        int clicks = 0;
        host.LoadScene(_ =>
        {
            var view = UiKit.Rect("view", UiKit.Canvas("c").SceneObject, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 400));
            view.SceneObject.AddComponent<Image>();
            view.SceneObject.AddComponent<RectMask>();
            var scroll = view.SceneObject.AddComponent<ScrollRect>();
            content = new SceneObject("content", view.SceneObject).AddComponent<RectTransform>();
            // Stretches the content across the viewport's width and hangs it from the top edge.
            // Its height is left to the layout, which makes it 10 × 100 = 1000.
            content.AnchorMin = Vector2.Zero; content.AnchorMax = new Vector2(1, 0); content.Pivot = Vector2.Zero; content.SizeDelta = Vector2.Zero;
            content.SceneObject.AddComponent<LayoutGroup>();
            for (int i = 0; i < 10; i++)
            {
                var row = UiKit.Button("row" + i, content.SceneObject, Vector2.Zero, new Vector2(0, 100));
                if (i == 0) row.OnClick.AddListener(() => clicks++);
            }
            // The content is a child of the viewport, which is what lets the mask clip it while
            // the scroll list moves it.
            scroll.Content = content;
        });
        host.Step();
        // The content is 1000 high in a viewport of 400, so its top can travel 600 pixels, from
        // 100 up to -500.
        Assert.Equal(new UiRect(100, 100, 400, 1000), content.ScreenRect);
        void Touch(float y, PointerPhase ph) { host.Input.Touch(0, new Vector2(300, y), ph); host.Step(); }

        Touch(150, PointerPhase.Down); // on row 0
        // 20 pixels are enough to begin the scroll, and from then on the press belongs to the list
        // and not to the row.
        Touch(130, PointerPhase.Held);
        Touch(150, PointerPhase.Up);   // back over row 0, but the press scrolled: no click
        Assert.Equal(0, clicks);
        Touch(150, PointerPhase.Down);
        Touch(150, PointerPhase.Up);
        // A press that doesn't move still reaches the row, so the scroll list takes only drags
        // from its children.
        Assert.Equal(1, clicks);

        Touch(450, PointerPhase.Down);
        Touch(150, PointerPhase.Held); // up by 300
        // The content follows the finger one to one: 150 - 450 = -300.
        Assert.Equal(100f - 300f, content.ScreenRect.Y, 3);
        Touch(-900, PointerPhase.Held); // far past the end: the last row stops at the viewport's bottom
        Touch(-900, PointerPhase.Up);
        // The viewport ends at 100 + 400 = 500, and the content's bottom edge may not rise above
        // that.
        Assert.Equal(500f, content.ScreenRect.YMax, 3);
        Touch(100, PointerPhase.Down);
        Touch(2000, PointerPhase.Held); // far past the start
        Touch(2000, PointerPhase.Up);
        // At the other end the content's top stops at the viewport's top, however far the finger
        // goes.
        Assert.Equal(100f, content.ScreenRect.Y, 3);

        // The wheel acts on what lies under the mouse, so the mouse is moved over the list first,
        // and a frame runs before the wheel turns.
        host.Input.MousePosition = new Vector2(300, 300);
        host.Step();
        host.Input.Wheel = -2f; // wheel down: the list moves up
        host.Step();
        // Two notches move the content by 120, which is 60 reference pixels each.
        Assert.Equal(100f - 120f, content.ScreenRect.Y, 3);
    }
}

public class UiCanvasTests
{
    [Fact]
    public void World_space_canvases_draw_in_local_units_and_never_take_pointers()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = new Vector2(1920, 1080);
        Slider bar = null;
        host.LoadScene(_ =>
        {
            var c = UiKit.Canvas("health bar");
            c.RenderMode = CanvasRenderMode.WorldSpace;
            // The canvas object has its own rect here, which sets the drawing area. Its origin is
            // the object's position, so x runs from -0.5 to 0.5 and y from -0.1 to 0.1.
            c.SceneObject.AddComponent<RectTransform>().SizeDelta = new Vector2(1f, 0.2f); // a metre wide, centred on the object
            var back = new SceneObject("back", c.SceneObject).AddComponent<RectTransform>().Fill();
            back.SceneObject.AddComponent<Image>().Color = Color.Black;
            bar = back.SceneObject.AddComponent<Slider>();
            var fill = new SceneObject("fill", back.SceneObject).AddComponent<RectTransform>().Fill();
            fill.SceneObject.AddComponent<Image>().Color = Color.Green;
            bar.FillRect = fill;
            // Set from code while the scene loads; the fill's rect has to follow without any
            // pointer event.
            bar.Value = 0.25f;
        });
        host.Step();
        var ui = SceneManager.ActiveScene.GetSystem<UiSystem>();
        var items = ui.BuildDrawList();
        Assert.Equal(2, items.Count);
        Assert.True(items[0].WorldSpace);
        // The rects are in the canvas's own units, and the window's size plays no part. WorldSpace
        // tells the renderer to place them by the object's transform.
        Assert.Equal(new UiRect(-0.5f, -0.1f, 1f, 0.2f), items[0].Rect);
        // The fill keeps the left edge at -0.5 and takes a quarter of the width of 1.
        Assert.Equal(new UiRect(-0.5f, -0.1f, 0.25f, 0.2f), items[1].Rect);
        Assert.Null(ui.Raycast(new Vector2(0, 0)));
        // The two points are the canvas's origin in its own units and the middle of the window.
        // Neither reading of the position may find the bar.
        Assert.Null(ui.Raycast(new Vector2(960, 540)));
    }

    [Fact]
    public void Nested_canvases_sort_with_their_root_unless_overriding_and_hide_with_it()
    {
        using var host = new HeadlessHost();
        host.Input.WindowSize = new Vector2(1920, 1080);
        Canvas root = null, nested = null, other = null;
        var clicks = new List<string>();
        host.LoadScene(_ =>
        {
            root = UiKit.Canvas("root", sortOrder: 1);
            var holder = UiKit.Rect("holder", root.SceneObject, Vector2.Zero, new Vector2(100, 100), new Vector2(500, 500));
            // Added to an object that already lies inside the root canvas, which is what makes
            // this canvas nested.
            nested = holder.SceneObject.AddComponent<Canvas>();
            UiKit.Button("inner", holder.SceneObject, Vector2.Zero, new Vector2(100, 100), () => clicks.Add("inner")); // screen 100..200
            other = UiKit.Canvas("other", sortOrder: 5);
            UiKit.Button("over", other.SceneObject, new Vector2(100, 100), new Vector2(100, 100), () => clicks.Add("other"));
        });
        host.Step();
        var ui = SceneManager.ActiveScene.GetSystem<UiSystem>();
        // The point lies in both buttons, which cover the same square from 100 to 200, so only the
        // sorting decides who is clicked.
        void Click() { ui.SimulateClick(new Vector2(150, 150)); host.Step(); }
        // Without OverrideSorting the nested canvas takes the root's order of 1.
        Assert.Equal(1, nested.EffectiveSortOrder);
        Click(); // "other" is above the whole root canvas
        // Both settings are needed: the order of 9 counts only with the override on, and then
        // beats the other canvas's 5.
        nested.OverrideSorting = true; nested.SortOrder = 9;
        Click(); // now the nested canvas is on top
        // Overriding the order doesn't free the nested canvas from its root: the click goes to the
        // other canvas again.
        root.Enabled = false;
        Click(); // hidden with its root
        Assert.Equal(new[] { "other", "inner", "other" }, clicks);
        // The nested canvas was never disabled itself, so IsShown has to look at its root as well.
        Assert.False(nested.IsShown);
    }
}
