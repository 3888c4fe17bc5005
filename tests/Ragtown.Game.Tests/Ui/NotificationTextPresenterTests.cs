using Ragtown.Game.Flow;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Tests;

public class NotificationTextPresenterTests
{
    static List<UiDrawItem> Texts(string fragment)
    {
        var list = new List<UiDrawItem>();
        foreach (var item in SceneManager.ActiveScene.GetSystem<UiSystem>().BuildDrawList())
            if (item.Kind == UiDrawKind.Text && item.Text != null && item.Text.Contains(fragment)) list.Add(item);
        return list;
    }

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
        float total = 2f + presenter.textFloatDuration;
        host.RunFor(presenter.textFloatStartDelay + presenter.textFloatDuration + 0.1f);
        Assert.Empty(Texts("Picked up"));
        Assert.Single(Texts("You died!"));
        host.RunFor(total - (presenter.textFloatStartDelay + presenter.textFloatDuration) + 0.1f);
        Assert.Empty(Texts("You died!"));
        Assert.Equal(0, presenter.VisibleCount);
    }

    [Fact]
    public void A_negative_delay_uses_the_default_hold_and_the_text_drifts_up_while_fading()
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(host);
        var presenter = FlowTestKit.Find<NotificationTextPresenter>();
        GlobalHub.Post(Messages.ShowNotificationTextWithColor, new NotificationData("All Zombies have been eliminated. Congratulations!", Color.White, -1f));
        host.Step();
        var start = Texts("Congratulations")[0];
        host.RunFor(presenter.textFloatStartDelay - 0.1f);
        var held = Texts("Congratulations")[0];
        Assert.Equal(start.Rect.Y, held.Rect.Y, 2);
        Assert.Equal(1f, held.Color.A, 3);
        host.RunFor(0.1f + presenter.textFloatDuration * 0.5f);
        var drifting = Texts("Congratulations")[0];
        Assert.True(drifting.Rect.Y < start.Rect.Y, "moves up the screen");
        Assert.InRange(drifting.Color.A, 0.2f, 0.8f);
    }

    [Fact]
    public void A_disabled_presenter_shows_nothing_and_keeps_nothing_for_later()
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(host);
        var presenter = FlowTestKit.Find<NotificationTextPresenter>();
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
        Assert.Equal(0, presenter.VisibleCount);
    }
}
