/*
 * Tests small helpers: Sequence, which deals the indices 0 to length - 1 in shuffled order,
 * ForEach over a plain enumerable, timed debug lines, and measuring and resizing UI rectangles.
 * The Sequence and ForEach tests run without an engine, while the drawing and rectangle tests need
 * a host with a loaded scene. Where the dealt order matters, the tests pass a seeded Random so
 * that a failure can be repeated.
 */
using System.Collections;
using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Diagnostics;
using Ragtown.Platform.Logging;
using Ragtown.Platform.UI;
using Ragtown.Game.Common;
using Ragtown.Game.Ui;

namespace Ragtown.Game.Tests;

public class UtilityMethodsTests
{
    /// <summary>
    /// With a single index a repeat cannot be avoided, so the rule against repeats has to give way
    /// here instead of searching forever for another index.
    /// </summary>
    [Fact]
    public void A_sequence_of_one_always_deals_zero()
    {
        var s = new Sequence(1, new Random(1));
        for (int i = 0; i < 10; i++) Assert.Equal(0, s.GetNext());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    public void Each_deck_deals_every_index_once_and_never_repeats_across_reshuffles(int length)
    {
        var s = new Sequence(length, new Random(42));
        // The -1 is not an index, so the very first draw passes the check. The variable lives
        // outside the deck loop so that the last draw of one deck is compared with the first of
        // the next. With length 2, a deck of 0, 1 can therefore only be followed by 0, 1 again.
        int previous = -1;
        for (int deck = 0; deck < 500; deck++)
        {
            var seen = new List<int>();
            for (int i = 0; i < length; i++)
            {
                // The state before the first draw of a deck is left out on purpose: after the last
                // draw IsDone is true, and it stays so until the next GetNext starts a new deck.
                if (i > 0) Assert.False(s.IsDone());
                int v = s.GetNext();
                Assert.NotEqual(previous, v);
                previous = v;
                seen.Add(v);
            }
            Assert.True(s.IsDone());
            Assert.Equal(Enumerable.Range(0, length), seen.Order());
        }
    }

    [Fact]
    public void ToString_lists_the_deck_with_a_space_before_each_entry()
    {
        var s = new Sequence(4, new Random(3));
        var text = s.ToString();
        var entries = text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        Assert.Equal(" " + string.Join(" ", entries), text);
        Assert.Equal(new[] { 0, 1, 2, 3 }, entries.Order());
        // The text gives the deck in dealing order, so its first entry is what the first GetNext
        // returns.
        Assert.Equal(entries[0], s.GetNext());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_sequence_without_indices_is_refused_with_a_clear_error(int length)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Sequence(length));
        Assert.Equal("length", e.ParamName);
        Assert.Contains("at least one", e.Message);
        var ok = new Sequence(2);
        // InitializeSequence can be called on a sequence already in use, so it has to refuse a bad
        // length before it touches the current deck.
        Assert.Throws<ArgumentOutOfRangeException>(() => ok.InitializeSequence(0));
        Assert.InRange(ok.GetNext(), 0, 1); // the refused call left the old deck usable
    }

    sealed class Tracked : IEnumerable
    {
        public bool Disposed;
        public IEnumerator GetEnumerator() => Items();
        /// <summary>
        /// The finally block runs when the items run out or when the iterator is disposed.
        /// IEnumerator itself has no Dispose, but the object behind an iterator method implements
        /// IDisposable, so ForEach has to ask for that to close it early.
        /// </summary>
        IEnumerator Items() { try { yield return 1; yield return 2; yield return 3; } finally { Disposed = true; } }
    }

    [Fact]
    public void ForEach_visits_in_order_and_closes_the_enumeration_even_when_the_action_fails()
    {
        var seen = new List<object>();
        var ok = new Tracked();
        UtilityMethods.ForEach(ok, seen.Add);
        Assert.Equal(new object[] { 1, 2, 3 }, seen);
        Assert.True(ok.Disposed);

        var failing = new Tracked();
        // The throw comes at the second item, while the iterator is paused inside its try block.
        // Only a Dispose call from ForEach can set Disposed in that case.
        Assert.Throws<InvalidOperationException>(() => UtilityMethods.ForEach(failing, o => { if ((int)o == 2) throw new InvalidOperationException(); }));
        Assert.True(failing.Disposed);
    }

    [Fact]
    public void Draw3DPlus_draws_three_axis_lines_through_the_point_for_the_duration()
    {
        using var host = FlowTestKit.NewHost();
        host.LoadScene(_ => { });
        var p = new Vector3(1, 2, 3);
        HelperMethods.Draw3DPlus(p, 0.5f, Color.Red, 1f);
        var lines = new List<DebugLine>();
        DebugDraw.Collect(lines, removeExpired: false);
        Assert.Equal(3, lines.Count);
        // The size is half a line's length: around (1, 2, 3) with 0.5, the X line runs from (0.5,
        // 2, 3) to (1.5, 2, 3).
        foreach (var axis in new[] { Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ })
            Assert.Contains(lines, l => l.Start == p - axis * 0.5f && l.End == p + axis * 0.5f && l.Color.Equals(Color.Red));

        host.RunFor(0.5f);
        lines.Clear(); DebugDraw.Collect(lines);
        Assert.Equal(3, lines.Count);
        // That makes 1.1 s in total, past the 1 s duration. The first Collect still hands out the
        // three lines and then drops them. The second appends nothing to the same list, so it
        // still holds 3 while DebugDraw.Count is 0.
        host.RunFor(0.6f);
        lines.Clear(); DebugDraw.Collect(lines);
        DebugDraw.Collect(lines);
        Assert.Equal(3, lines.Count); // the last copy still had them; now they are gone
        Assert.Equal(0, DebugDraw.Count);
    }

    [Fact]
    public void Rect_helpers_sum_child_heights_and_set_only_the_width()
    {
        using var host = FlowTestKit.NewHost();
        RectTransform list = null;
        host.LoadScene(_ =>
        {
            var canvas = ScreenBuilder.Canvas("c", 0);
            list = ScreenBuilder.Rect("list", canvas.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(500, 10));
            ScreenBuilder.Rect("a", list.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(100, 40));
            var b = ScreenBuilder.Rect("b", list.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(100, 60));
            ScreenBuilder.Rect("grandchild", b.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(100, 1000));
            new SceneObject("plain", list.SceneObject);
        });

        // Direct children alone are summed: 40 + 60 = 100. The grandchild's 1000 is left out, and
        // the plain object adds no height but causes the warning checked next.
        Assert.Equal(100f, UtilityMethods.GetTotalHeightOfChildren(list));
        Assert.True(Log.Contains("has no rect transform", LogLevel.Warning));

        list.SetSizeDeltaX(320f);
        Assert.Equal(new Vector2(320f, 10f), list.SizeDelta);
    }
}
