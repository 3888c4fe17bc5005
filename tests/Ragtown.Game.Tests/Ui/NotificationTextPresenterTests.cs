/*
 * Exercises the column of short on-screen messages: order, hold, fade, placement, repeats, removal
 * and cost per frame. Tests post through GlobalHub, step the host, then look at the result in two
 * ways: Texts and IndexOf read the UI draw list for wording, colour and draw order, while Shown
 * reads the rectangles of the copies the presenter makes of its template. Messages live on real
 * time, so waits are computed from the presenter's own hold and fade fields. The allocation test
 * at the end builds a small scene by hand instead of loading the game.
 */
using Ragtown.Game.Flow;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;
using Ragtown.Platform.UI;
using Ragtown.Tests;

namespace Ragtown.Game.Tests;

/// <summary>
/// Runs the presenter inside the loaded game, where the settings panel, the shop and the welcome
/// card affect where and when messages show.
/// </summary>
public class NotificationTextPresenterTests
{
    /// <summary>A game whose quality preset was chosen before, so the first-launch detection posts no message of its own.</summary>
    static GameController QuietGame(Ragtown.Platform.Hosting.HeadlessHost host)
    {
        // Must come after the host is made and before the game loads, because the detection looks
        // for a stored preset during start-up.
        Ragtown.Platform.Storage.PrefsStore.SetInt("QualityPreset", 3);
        return FlowTestKit.LoadGame(host);
    }

    /// <summary>
    /// Finds drawn texts containing the fragment, in draw order and with case respected. An empty
    /// list means the message is gone, waiting or not drawn; a fragment should therefore be one
    /// that no other text on screen contains.
    /// </summary>
    static List<UiDrawItem> Texts(string fragment)
    {
        var list = new List<UiDrawItem>();
        foreach (var item in SceneManager.ActiveScene.GetSystem<UiSystem>().BuildDrawList())
            if (item.Kind == UiDrawKind.Text && item.Text != null && item.Text.Contains(fragment)) list.Add(item);
        return list;
    }

    /// <summary>
    /// Gives the place of an exactly matching text in the draw list, where a later place is painted
    /// over an earlier one, or -1 if it is not drawn. A count suffix such as "(×3)" would prevent a
    /// match.
    /// </summary>
    static int IndexOf(string text)
    {
        var items = SceneManager.ActiveScene.GetSystem<UiSystem>().BuildDrawList();
        for (int i = 0; i < items.Count; i++) if (items[i].Kind == UiDrawKind.Text && items[i].Text == text) return i;
        return -1;
    }

    [Fact]
    public void Two_messages_in_one_frame_both_show_the_later_on_top_and_both_go_away_on_real_time()
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(host);
        var presenter = FlowTestKit.Find<NotificationTextPresenter>();
        GlobalHub.Post(Messages.ShowNotificationText, "Picked up 12 ammo");
        GlobalHub.Post(Messages.ShowNotificationTextWithColor, new NotificationData("You died!", Color.FromBytes(255, 150, 130), 2f));
        host.Step();
        Assert.Equal(2, presenter.VisibleCount);
        Assert.True(IndexOf("You died!") > IndexOf("Picked up 12 ammo"), "the later message is drawn above");
        Assert.Equal(Color.FromBytes(255, 150, 130).R, Texts("You died!")[0].Color.R, 3);

        // a stopped clock does not hold the messages: they fade and go on real time
        Time.TimeScale = 0f;
        // The second message lives for its own hold of 2 seconds plus the fade; the first uses the
        // default hold, textFloatStartDelay. The check in between relies on that default being
        // shorter than 2 seconds, so that one is gone while the other remains.
        float total = 2f + presenter.textFloatDuration;
        host.RunFor(presenter.textFloatStartDelay + presenter.textFloatDuration + 0.1f);
        Assert.Empty(Texts("Picked up"));
        Assert.Single(Texts("You died!"));
        // Runs the rest of the longer life: the two waits add up to total + 0.2 seconds, whatever
        // the default hold is.
        host.RunFor(total - (presenter.textFloatStartDelay + presenter.textFloatDuration) + 0.1f);
        Assert.Empty(Texts("You died!"));
        Assert.Equal(0, presenter.VisibleCount);
    }

    [Fact]
    public void A_negative_delay_uses_the_default_hold_and_the_lowest_message_drifts_down_while_fading()
    {
        using var host = FlowTestKit.NewHost();
        QuietGame(host);
        var presenter = FlowTestKit.Find<NotificationTextPresenter>();
        GlobalHub.Post(Messages.ShowNotificationTextWithColor, new NotificationData("All Zombies have been eliminated. Congratulations!", Color.White, -1f));
        host.Step();
        var start = Texts("Congratulations")[0];
        // Stops 0.1 seconds short of the end of the default hold, where the message must still be
        // in place and opaque.
        host.RunFor(presenter.textFloatStartDelay - 0.1f);
        var held = Texts("Congratulations")[0];
        Assert.Equal(start.Rect.Y, held.Rect.Y, 2);
        Assert.Equal(1f, held.Color.A, 3);
        // The 0.1 seconds finish the hold and the rest is half the fade, so the alpha should be
        // near the middle; the wide range does not tie the test to one fade curve.
        host.RunFor(0.1f + presenter.textFloatDuration * 0.5f);
        var drifting = Texts("Congratulations")[0];
        Assert.True(drifting.Rect.Y > start.Rect.Y, "moves down, away from the column above it");
        Assert.InRange(drifting.Color.A, 0.2f, 0.8f);
    }

    /// <summary>The messages' copies on screen now, newest first (their places on screen).</summary>
    static List<UiRect> Shown(NotificationTextPresenter presenter)
    {
        // Copies are siblings of the template, named after it with a space and a number, and a
        // higher number is newer. For a template "FloatingText", the name "FloatingText 4" is cut
        // at 12 + 1 characters and gives 4.
        var template = presenter.floatingTextInstance.SceneObject;
        var parent = template.Parent.Transform;
        var list = new List<(int index, UiRect rect)>();
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var o = parent.GetChild(i).SceneObject;
            // Leaves out the template itself, hidden copies and unrelated siblings. The prefix
            // check must come before int.Parse, which throws on a name without a number.
            if (o == template || !o.ActiveInHierarchy || !o.Name.StartsWith(template.Name + " ")) continue;
            list.Add((int.Parse(o.Name[(template.Name.Length + 1)..]), o.GetComponent<RectTransform>().ScreenRect));
        }
        return list.OrderByDescending(e => e.index).Select(e => e.rect).ToList();
    }

    static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void Messages_stack_newest_on_top_each_as_tall_as_its_text_and_none_overlaps_another_while_they_come_and_go()
    {
        using var host = FlowTestKit.NewHost();
        QuietGame(host);
        var presenter = FlowTestKit.Find<NotificationTextPresenter>();
        GlobalHub.Post(Messages.ShowNotificationTextWithColor, new NotificationData("A pedestrian turned into a zombie!", Color.FromBytes(255, 190, 100), 2f));
        // The gaps of 20 steps put the messages at different ages, so later they leave one after
        // another and the column has to rearrange while others still show.
        host.Step(20);
        GlobalHub.Post(Messages.ShowNotificationTextWithColor, new NotificationData("You died!\nYou lasted 1:05 (best 2:31)\nKnocked out 3 zombies", Color.FromBytes(255, 150, 130), 2f));
        host.Step(20);
        GlobalHub.Post(Messages.ShowNotificationText, "Picked up 12 ammo");
        host.Step();

        var rects = Shown(presenter);
        Assert.Equal(3, rects.Count);
        Assert.True(rects[0].Y < rects[1].Y && rects[1].Y < rects[2].Y, "the newest is on top, the oldest lowest");
        // The newest has one line and the middle one three, so more than double the height shows
        // that a row is sized by its text.
        Assert.True(rects[1].Height > 2f * rects[0].Height, "the three-line message is as tall as its lines");
        int frames = 0;
        // The limit of 480 frames keeps a message that never leaves from hanging the test; the
        // count after the loop then fails instead.
        while (presenter.VisibleCount > 0 && frames++ < 60 * 8)
        {
            var now = Shown(presenter);
            // Starting k at i + 1 compares each pair once: three messages give 0-1, 0-2 and 1-2.
            for (int i = 0; i < now.Count; i++)
                for (int k = i + 1; k < now.Count; k++)
                    Assert.False(Overlap(now[i], now[k]), $"two messages overlap at frame {frames}: {now[i]} and {now[k]}");
            host.Step();
        }
        Assert.Equal(0, presenter.VisibleCount);
    }

    /// <summary>
    /// Allows half a unit on each side, so rounding in the layout does not count as leaving the
    /// outer rectangle.
    /// </summary>
    static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.Y >= outer.Y - 0.5f && inner.YMax <= outer.YMax + 0.5f;

    [Fact]
    public void Messages_keep_beside_the_settings_panel_and_on_the_shop_show_in_its_header_band_clear_of_its_content()
    {
        using var host = FlowTestKit.NewHost();
        var gc = QuietGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var presenter = FlowTestKit.Find<NotificationTextPresenter>();
        host.Input.Tap(Ragtown.Platform.InputSystem.Key.Escape);
        host.Step();
        host.RunFor(0.6f); // the panel has slid in
        var panel = gc.settingsUiPresenter.settingsPanelRectTransform.ScreenRect;
        GlobalHub.Post(Messages.ShowNotificationText, "Graphics Quality set to High");
        GlobalHub.Post(Messages.ShowNotificationTextWithColor, new NotificationData("A pedestrian turned into a zombie!", Color.White, 2f));
        host.Step();
        var beside = Shown(presenter);
        Assert.Equal(2, beside.Count);
        // Beside the panel means wholly to its right: the message's left edge may touch the
        // panel's right edge but not pass it.
        foreach (var r in beside) Assert.True(r.X >= panel.XMax, $"a message at {r} lies on the settings panel {panel}");
        // Long enough for both messages to end, so the shop part starts with an empty column and
        // its count of one is not upset.
        host.RunFor(4f);
        host.Input.Tap(Ragtown.Platform.InputSystem.Key.Escape);
        host.Step();

        // the shop: the newest message in its header band, clear of the previews, the selectors and the buttons
        FlowTestKit.Click(host, gc.commonUiPresenter.shopButton);
        var shop = gc.shopPresenter;
        Assert.True(shop.canvas.Enabled);
        GlobalHub.Post(Messages.ShowNotificationText, "Earned 250 ammo");
        GlobalHub.Post(Messages.ShowNotificationText, "No video available right now");
        host.Step();
        // Bands belong to canvases; Single also demands that the shop's canvas has exactly one.
        var band = presenter.noticeBands.Single(b => b.Canvas == shop.canvas).ScreenRect;
        // Two messages were posted but the band shows one at a time: the newer one first, with the
        // older kept back.
        var inShop = Assert.Single(Shown(presenter));
        Assert.Single(Texts("No video available"));
        Assert.Empty(Texts("Earned")); // waits its turn
        Assert.True(Inside(inShop, band), $"the message at {inShop} leaves the band {band}");
        foreach (var content in new Component[] { shop.backButton, shop.ammoCountText, shop.playerSkinRawImage, shop.playerSkinLeftButton, shop.rewardedAmmoBoxButton })
            Assert.False(Overlap(inShop, content.GetComponent<RectTransform>().ScreenRect), $"the message covers {content.SceneObject.Name}");
        // Outlasts the newer message. The older one has now existed just as long, so its full
        // alpha proves that waiting did not use up its hold.
        host.RunFor(presenter.textFloatStartDelay + presenter.textFloatDuration + 0.2f);
        Assert.Empty(Texts("No video available"));
        Assert.Equal(1f, Texts("Earned")[0].Color.A, 3); // its hold began when it showed
        FlowTestKit.Click(host, shop.backButton);
        host.Step();
        // Leaving the shop does not end the message; it carries on in the ordinary column, outside
        // the band.
        Assert.Single(Texts("Earned"));
        Assert.False(Inside(Shown(presenter)[0], band));
    }

    [Fact]
    public void Messages_wait_behind_the_first_play_card_and_show_once_it_is_dismissed()
    {
        using var host = FlowTestKit.NewHost();
        // QuietGame cannot be used here because it loads without firstPlay, so the preset is
        // stored by hand to keep the detection message away.
        Ragtown.Platform.Storage.PrefsStore.SetInt("QualityPreset", 3);
        var gc = FlowTestKit.LoadGame(host, firstPlay: true);
        FlowTestKit.StartPlaying(host, gc);
        var card = FlowTestKit.Find<FirstPlayCard>();
        Assert.True(host.StepUntil(() => card.IsShown, 10));
        var presenter = FlowTestKit.Find<NotificationTextPresenter>();
        GlobalHub.Post(Messages.ShowNotificationText, "Picked up 12 ammo");
        // Longer than a message's whole life. Had its time run behind the card, it would be
        // finished before the card is dismissed.
        host.RunFor(presenter.textFloatStartDelay + presenter.textFloatDuration + 0.5f);
        Assert.True(presenter.Waiting);
        Assert.Empty(Texts("Picked up"));
        host.Input.Tap(Ragtown.Platform.InputSystem.Key.Space);
        host.Step(2);
        Assert.False(card.IsShown);
        // Full alpha means the hold starts when the message appears, not when it was posted.
        Assert.Equal(1f, Assert.Single(Texts("Picked up")).Color.A, 3);
    }

    [Fact]
    public void More_messages_than_the_column_holds_send_the_oldest_away_at_once_and_the_hints_below_stay_clear()
    {
        using var host = FlowTestKit.NewHost();
        QuietGame(host);
        var presenter = FlowTestKit.Find<NotificationTextPresenter>();
        // One more than fits, numbered from 0, so "Message 0" is the one pushed out and 1 to
        // maxVisible must stay.
        for (int i = 0; i < presenter.maxVisible + 1; i++) GlobalHub.Post(Messages.ShowNotificationText, $"Message {i}");
        host.Step();
        var oldest = Texts("Message 0");
        // Either outcome is accepted after one step: already gone, or begun to fade.
        Assert.True(oldest.Count == 0 || oldest[0].Color.A < 0.99f, "the oldest stays as if nothing came after it");
        for (int i = 1; i <= presenter.maxVisible; i++) Assert.Equal(1f, Texts($"Message {i}")[0].Color.A, 3);
        // lowestEdge is a fraction of the screen height, here multiplied by a height of 720, and
        // half a unit is allowed for rounding.
        foreach (var r in Shown(presenter)) Assert.True(r.YMax <= presenter.lowestEdge * 720f + 0.5f, $"a message at {r} reaches the hints");
        // Waits for the fade alone, without a hold, which shows that the pushed-out message
        // started fading at once. The last check needs maxVisible to be at least 5, or "Message 5"
        // would not have been posted.
        host.RunFor(presenter.textFloatDuration + 0.1f);
        Assert.Empty(Texts("Message 0"));
        Assert.Single(Texts("Message 5"));
    }

    [Fact]
    public void A_message_posted_again_while_it_shows_is_counted_in_its_place_with_its_hold_started_again()
    {
        using var host = FlowTestKit.NewHost();
        QuietGame(host);
        var presenter = FlowTestKit.Find<NotificationTextPresenter>();
        var conversion = new NotificationData("A pedestrian turned into a zombie!", Color.FromBytes(255, 190, 100), 2f);
        GlobalHub.Post(Messages.ShowNotificationTextWithColor, conversion);
        host.Step();
        GlobalHub.Post(Messages.ShowNotificationTextWithColor, new NotificationData("You died!", Color.FromBytes(255, 150, 130), 2f));
        host.RunFor(1.5f);
        // Posted twice in the same frame, on top of the first post, which makes the expected count
        // three. The text and colour are the same, as the one data object is reused.
        GlobalHub.Post(Messages.ShowNotificationTextWithColor, conversion);
        GlobalHub.Post(Messages.ShowNotificationTextWithColor, conversion);
        host.Step();

        // Repeats are folded into the existing row, so the column still holds two messages.
        Assert.Equal(2, presenter.VisibleCount);
        var again = Assert.Single(Texts("turned into a zombie"));
        Assert.Equal("A pedestrian turned into a zombie! (×3)", again.Text);
        Assert.True(again.Rect.Y > Texts("You died!")[0].Rect.Y, "the column did not jump: the death notice stays on top");
        // About 3.3 seconds after the first post, well past its hold of 2, but 1.8 after the
        // repeats, so full alpha is possible only if the hold was restarted.
        host.RunFor(1.8f); // past the first post's hold: its hold began again
        Assert.Equal(1f, Texts("turned into a zombie")[0].Color.A, 3);
    }

    [Fact]
    public void A_disabled_presenter_shows_nothing_and_keeps_nothing_for_later()
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(host);
        var presenter = FlowTestKit.Find<NotificationTextPresenter>();
        // The post and a step both happen while the presenter is off; after it is switched on,
        // another step gives a wrongly kept message the chance to appear.
        presenter.Enabled = false;
        GlobalHub.Post(Messages.ShowNotificationText, "Earned 50 ammo");
        host.Step();
        presenter.Enabled = true;
        host.Step();
        Assert.Empty(Texts("Earned"));
        Assert.Equal(0, presenter.VisibleCount);
    }

    [Fact]
    public void A_message_removed_before_its_fade_ends_is_no_longer_counted()
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(host);
        var presenter = FlowTestKit.Find<NotificationTextPresenter>();
        GlobalHub.Post(Messages.ShowNotificationText, "Picked up 12 ammo");
        host.Step();
        Assert.Equal(1, presenter.VisibleCount);
        var template = presenter.floatingTextInstance.SceneObject;
        var parent = template.Parent.Transform;
        // Looks up the copy by the same naming rule as Shown. With one message posted there is one
        // copy to find, and NotNull makes sure the test really destroys something.
        SceneObject copy = null;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var o = parent.GetChild(i).SceneObject;
            if (o != template && o.Name.StartsWith(template.Name + " ")) copy = o;
        }
        Assert.NotNull(copy);
        // the screen holding the message goes away early (a scene clean-up, a parent rebuilt)
        EngineObject.Destroy(copy);
        host.Step(2);
        // The count must follow the copies that exist, not just the fades that the presenter ended
        // itself.
        Assert.Equal(0, presenter.VisibleCount);
    }
}

/// <summary>The column of notices in a scene of its own: what its frames cost.</summary>
public class NotificationTextPresenterAllocationTests
{
    /// <summary>Counts how often text is measured.</summary>
    sealed class CountingMeasurer : ITextMeasurer
    {
        public int calls;
        readonly HeadlessTextMeasurer inner = new();
        /// <summary>
        /// Counts the call and passes it to the real headless measurer, so the layout gets usual
        /// sizes and behaves as without the counter.
        /// </summary>
        public System.Numerics.Vector2 Measure(string text, float fontSize, float maxWidth) { calls++; return inner.Measure(text, fontSize, maxWidth); }
    }

    [Fact]
    public void Holding_messages_allocate_nothing_per_frame_and_are_measured_once()
    {
        // A bare host with one canvas keeps the rest of the game out of the allocation figure.
        using var host = new Ragtown.Platform.Hosting.HeadlessHost();
        NotificationTextPresenter presenter = null;
        host.LoadScene(_ =>
        {
            // The hub is set up before the presenter is added to the scene, since no game start-up
            // does it here.
            GlobalHub.Init();
            var canvas = ScreenBuilder.Canvas("NotificationUi", 25);
            var template = ScreenBuilder.Rect("FloatingText", canvas.SceneObject, new System.Numerics.Vector2(0.5f, 0.3f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1100f, 90f));
            template.SceneObject.AddComponent<Image>();
            ScreenBuilder.Text("Label", template.SceneObject, new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1100f, 90f), "", 48f);
            presenter = canvas.SceneObject.AddComponent<NotificationTextPresenter>();
            presenter.floatingTextInstance = template;
        });
        var measurer = new CountingMeasurer();
        // Installed before the first step and before any message is made, so their measuring is
        // counted from the start.
        UiSystem.TextMeasurer = measurer;
        host.Step();
        // A hold of 30 seconds keeps the messages still while the frames are measured; the final
        // count of three confirms that none left.
        for (int i = 0; i < 3; i++) presenter.ShowNotification($"Message {i}\nsecond line", Color.White, 30f);
        // Lets creation, first layout and measuring finish, so that the number taken next and the
        // allocation windows cover steady frames.
        host.Step(10);
        int measured = measurer.calls;
        Assert.Equal(0, Allocations.LeastOfThreeWindows(() => host.Step(60)));
        // An unchanged count over the measured frames means the sizes are kept and not worked out
        // again per frame.
        Assert.Equal(measured, measurer.calls);
        Assert.Equal(3, presenter.VisibleCount);
    }
}
