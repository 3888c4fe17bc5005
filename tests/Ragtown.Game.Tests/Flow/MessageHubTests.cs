using Ragtown.Game.Flow;
using Ragtown.Game.Ui;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;

namespace Ragtown.Game.Tests;

/// <summary>How the hub dispatches (on keys that declare no payloads, so nothing is checked).</summary>
public class MessageHubTests
{
    enum Signal { A, B, C, D }

    sealed class Receiver(List<string> log, string id)
    {
        public void OnPlain() => log.Add(id + ":plain");
        public void OnBool(bool b) => log.Add(id + ":bool " + b);
    }

    class BaseThing { }
    sealed class DerivedThing : BaseThing { }

    [Fact]
    public void Typed_handlers_of_the_exact_payload_type_run_before_untyped_ones_in_connection_order()
    {
        var hub = new MessageHub<Signal>();
        var log = new List<string>();
        var a = new Receiver(log, "a");
        var b = new Receiver(log, "b");
        hub.Connect(Signal.A, a.OnPlain);
        hub.Connect<bool>(Signal.A, a.OnBool);
        hub.Connect<int>(Signal.A, i => log.Add("int"));
        hub.Connect(Signal.A, b.OnPlain);
        hub.Connect<bool>(Signal.A, b.OnBool);
        hub.Connect(Signal.B, () => log.Add("other message"));

        hub.Post(Signal.A, true);

        Assert.Equal(new[] { "a:bool True", "b:bool True", "a:plain", "b:plain" }, log);
    }

    [Fact]
    public void Payload_type_matches_exactly_not_by_inheritance()
    {
        var hub = new MessageHub<Signal>();
        var log = new List<string>();
        hub.Connect<BaseThing>(Signal.A, _ => log.Add("base"));
        hub.Connect<DerivedThing>(Signal.A, _ => log.Add("derived"));
        hub.Connect<object>(Signal.A, _ => log.Add("object"));

        hub.Post(Signal.A, new DerivedThing());
        Assert.Equal(new[] { "derived" }, log);
        log.Clear();
        hub.Post<BaseThing>(Signal.A, new DerivedThing());
        Assert.Equal(new[] { "base" }, log);
    }

    [Fact]
    public void A_handler_connected_twice_runs_twice_and_one_disconnect_with_a_fresh_delegate_removes_one()
    {
        var hub = new MessageHub<Signal>();
        var log = new List<string>();
        var a = new Receiver(log, "a");
        var other = new Receiver(log, "other");
        hub.Connect(Signal.A, a.OnPlain);
        hub.Connect(Signal.A, a.OnPlain);
        hub.Connect(Signal.A, other.OnPlain);
        hub.Connect<bool>(Signal.B, a.OnBool);

        hub.Post(Signal.A);
        Assert.Equal(new[] { "a:plain", "a:plain", "other:plain" }, log);

        // new delegate objects: removal goes by receiver and function, and only for that receiver
        hub.Disconnect(Signal.A, new Action(a.OnPlain));
        hub.Disconnect<bool>(Signal.B, new Action<bool>(a.OnBool));
        log.Clear();
        hub.Post(Signal.A);
        hub.Post(Signal.B, true);
        Assert.Equal(new[] { "a:plain", "other:plain" }, log);

        // disconnecting what is not connected, and posting to nobody, do nothing
        hub.Disconnect(Signal.C, a.OnPlain);
        hub.Post(Signal.C);
        hub.Post(Signal.D, "nobody listens");
    }

    [Fact]
    public void A_handler_connected_while_its_message_is_posted_runs_in_that_same_post()
    {
        var hub = new MessageHub<Signal>();
        var log = new List<string>();
        bool added = false;
        hub.Connect<int>(Signal.A, _ => { });
        hub.Connect<float>(Signal.A, f =>
        {
            log.Add("first " + f);
            if (added) return;
            added = true;
            hub.Connect<float>(Signal.A, g => log.Add("late typed " + g));
            hub.Connect(Signal.A, () => log.Add("late plain"));
        });

        hub.Post(Signal.A, 0.5f);

        Assert.Equal(new[] { "first 0.5", "late typed 0.5", "late plain" }, log);
    }

    [Fact]
    public void A_failing_handler_aborts_the_post_and_reaches_the_poster()
    {
        var hub = new MessageHub<Signal>();
        var log = new List<string>();
        hub.Connect(Signal.A, () => log.Add("before"));
        hub.Connect(Signal.A, () => throw new InvalidOperationException("boom"));
        hub.Connect(Signal.A, () => log.Add("after"));

        Assert.Throws<InvalidOperationException>(() => hub.Post(Signal.A));
        Assert.Equal(new[] { "before" }, log);
    }

    [Fact]
    public void GlobalHub_Init_drops_every_connection_of_the_old_hub()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        GlobalHub.Init();
        var oldHub = GlobalHub.Hub;
        GlobalHub.Connect(Messages.StartGame, () => log.Add("plain"));
        GlobalHub.Connect<bool>(Messages.UseMobileControls, _ => log.Add("typed"));

        GlobalHub.Init();
        GlobalHub.Post(Messages.StartGame);
        GlobalHub.Post(Messages.UseMobileControls, true);
        oldHub.Post(Messages.StartGame); // someone still holding the old hub reaches nobody either

        Assert.Empty(log);
        Assert.NotSame(oldHub, GlobalHub.Hub);
    }

    [Fact]
    public async Task Each_engine_has_a_hub_of_its_own()
    {
        using var first = new HeadlessHost();
        int heardByFirst = 0;
        GlobalHub.Connect(Messages.StartGame, () => heardByFirst++);
        using (var second = new HeadlessHost())
        {
            int heardBySecond = 0;
            GlobalHub.Connect(Messages.StartGame, () => heardBySecond++);
            GlobalHub.Post(Messages.StartGame);
            Assert.Equal((0, 1), (heardByFirst, heardBySecond));

            // from another thread, each engine entered there reaches its own hub
            await Task.Run(() => { using (first.Enter()) GlobalHub.Post(Messages.StartGame); });
            Assert.Equal((1, 1), (heardByFirst, heardBySecond));
        }
    }
}

/// <summary>The payload each message declares, and what the hub does with posts and connections that disagree.</summary>
public class FlowHubPayloadTests
{
    enum Partly
    {
        [Payload(typeof(int))] Counted,
        [NoPayload] Bare,
        Forgotten,
        [Payload(typeof(int)), NoPayload] Both,
    }

    sealed class Walker
    {
        public static void ConnectAndPost<T>(MessageHub<Messages> hub, Messages id, List<string> heard)
        {
            hub.Connect<T>(id, _ => heard.Add("typed " + id));
            hub.Post(id, default(T));
        }
    }

    static readonly System.Reflection.MethodInfo connectAndPost = typeof(Walker).GetMethod(nameof(Walker.ConnectAndPost))!;

    [Fact]
    public void Every_message_declares_exactly_one_payload_and_a_strict_hub_takes_each_as_declared()
    {
        var table = MessagePayloads<Messages>.Declared;
        Assert.NotNull(table);
        Assert.Empty(table.Undeclared);
        Assert.Equal(Enum.GetValues<Messages>(), table.Entries.Select(e => e.id));

        var hub = new MessageHub<Messages>(strict: true);
        var heard = new List<string>();
        foreach (var (id, payload) in table.Entries)
        {
            hub.Connect(id, () => heard.Add("plain " + id)); // a handler without arguments may listen to anything
            if (payload == null)
            {
                hub.Post(id);
                Assert.Throws<MessagePayloadException>(() => hub.Post(id, 1));
                Assert.Throws<MessagePayloadException>(() => hub.Connect<int>(id, _ => { }));
            }
            else
            {
                connectAndPost.MakeGenericMethod(payload).Invoke(null, new object[] { hub, id, heard });
                Assert.Throws<MessagePayloadException>(() => hub.Post(id));
                Assert.Throws<MessagePayloadException>(() => hub.Post(id, new object()));
            }
        }
        var expected = table.Entries.SelectMany(e => e.payload == null
            ? new[] { "plain " + e.id }
            : new[] { "typed " + e.id, "plain " + e.id });
        Assert.Equal(expected, heard);
    }

    [Fact]
    public void A_typed_connection_that_disagrees_is_refused_and_not_made()
    {
        var hub = new MessageHub<Messages>(strict: true);
        var wrongType = Assert.Throws<MessagePayloadException>(() => hub.Connect<int>(Messages.PlayerCanEnterCar, _ => { }));
        Assert.Contains("PlayerCanEnterCar carries a Boolean", wrongType.Message);
        var toBare = Assert.Throws<MessagePayloadException>(() => hub.Connect<bool>(Messages.StartGame, _ => { }));
        Assert.Contains("StartGame is posted without a payload", toBare.Message);
        Assert.Equal(0, hub.CountConnections(Messages.PlayerCanEnterCar) + hub.CountConnections(Messages.StartGame));
    }

    [Fact]
    public void A_post_that_disagrees_is_refused_before_any_handler_runs()
    {
        var hub = new MessageHub<Messages>(strict: true);
        var heard = new List<string>();
        hub.Connect<string>(Messages.ShowNotificationText, s => heard.Add(s));
        hub.Connect(Messages.ShowNotificationText, () => heard.Add("plain"));

        // the text handed on as an object: the string handlers would not hear it
        object text = "hello";
        var asObject = Assert.Throws<MessagePayloadException>(() => hub.Post(Messages.ShowNotificationText, text));
        Assert.Contains("posted with a Object", asObject.Message);
        var missing = Assert.Throws<MessagePayloadException>(() => hub.Post(Messages.ShowNotificationText));
        Assert.Contains("posted without one", missing.Message);
        Assert.Throws<MessagePayloadException>(() => hub.Post(Messages.StartGame, true));
        Assert.Empty(heard);

        hub.Post(Messages.ShowNotificationText, "hello");
        Assert.Equal(new[] { "hello", "plain" }, heard);
    }

    [Fact]
    public void A_member_that_declares_nothing_or_both_is_refused_while_its_declared_neighbours_are_checked()
    {
        var table = MessagePayloads<Partly>.Declared;
        Assert.Equal(new[] { Partly.Forgotten, Partly.Both }, table.Undeclared);
        var hub = new MessageHub<Partly>(strict: true);
        hub.Post(Partly.Counted, 3);
        hub.Post(Partly.Bare);
        Assert.Throws<MessagePayloadException>(() => hub.Post(Partly.Counted, 3L));
        Assert.Contains("declares no payload", Assert.Throws<MessagePayloadException>(() => hub.Post(Partly.Forgotten)).Message);
        Assert.Throws<MessagePayloadException>(() => hub.Post(Partly.Both, 1));
        Assert.Null(MessagePayloads<int>.Declared); // keys that declare nothing are not checked
    }

    [Fact]
    public void A_lenient_hub_logs_each_mismatch_once_and_delivers_as_an_unchecked_hub_would()
    {
        using var host = new HeadlessHost();
        var hub = new MessageHub<Messages>(strict: false);
        var heard = new List<string>();
        hub.Connect<int>(Messages.PlayerCanEnterCar, i => heard.Add("int " + i));
        hub.Connect(Messages.PlayerCanEnterCar, () => heard.Add("plain"));
        for (int i = 0; i < 3; i++) hub.Post(Messages.PlayerCanEnterCar, i);
        hub.Post(Messages.PlayerCanEnterCar);

        Assert.Equal(new[] { "int 0", "plain", "int 1", "plain", "int 2", "plain", "plain" }, heard);
        Assert.Equal(1, Log.Count("a handler of Int32 would never run", LogLevel.Error));
        Assert.Equal(1, Log.Count("but was posted with a Int32", LogLevel.Error));
        Assert.Equal(1, Log.Count("but was posted without one", LogLevel.Error));
    }

    [Fact]
    public void The_game_hub_is_strict_in_debug_builds()
    {
        using var host = new HeadlessHost();
        Assert.Equal(MessageHub<Messages>.StrictByDefault, GlobalHub.Hub.Strict);
#if DEBUG
        Assert.Throws<MessagePayloadException>(() => GlobalHub.Post(Messages.ShowNotificationTextWithColor, "no colour"));
#endif
        GlobalHub.Post(Messages.ShowNotificationTextWithColor, new NotificationData("text", Ragtown.Platform.Core.Color.White, 1f));
    }
}
