/*
 * Exercises `MessageHub<Messages>` through Connect, Disconnect and Post, and GlobalHub as the
 * static holder of one such hub. Handlers append to a string list, so comparing that list with an
 * expected array checks both which handlers ran and in what order. Most tests build a hub of their
 * own; the GlobalHub test works on process-wide state and calls Init first to start from an empty
 * one.
 */
using Ragtown.Game.Flow;

namespace Ragtown.Game.Tests;

public class FlowHubTests
{
    /// <summary>
    /// Two receivers share one log, so the id in an entry tells whose handler ran. Named methods
    /// are used because Disconnect can then be given a new delegate for the same receiver and
    /// function.
    /// </summary>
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
        var hub = new MessageHub<Messages>();
        var log = new List<string>();
        var a = new Receiver(log, "a");
        var b = new Receiver(log, "b");
        hub.Connect(Messages.PlayerCanEnterCar, a.OnPlain);
        hub.Connect<bool>(Messages.PlayerCanEnterCar, a.OnBool);
        // The payload posted below is a bool, so this handler must stay silent and "int" is
        // missing from the expected log.
        hub.Connect<int>(Messages.PlayerCanEnterCar, i => log.Add("int"));
        hub.Connect(Messages.PlayerCanEnterCar, b.OnPlain);
        hub.Connect<bool>(Messages.PlayerCanEnterCar, b.OnBool);
        hub.Connect(Messages.PlayerCanPickUp, () => log.Add("other message"));

        // Connected in the order a plain, a bool, int, b plain, b bool. The typed handlers go
        // first (a, b), then the untyped ones (a, b), each group keeping its own connection order.
        hub.Post(Messages.PlayerCanEnterCar, true);

        Assert.Equal(new[] { "a:bool True", "b:bool True", "a:plain", "b:plain" }, log);
    }

    [Fact]
    public void Payload_type_matches_exactly_not_by_inheritance()
    {
        var hub = new MessageHub<Messages>();
        var log = new List<string>();
        hub.Connect<BaseThing>(Messages.CharacterDied, _ => log.Add("base"));
        hub.Connect<DerivedThing>(Messages.CharacterDied, _ => log.Add("derived"));
        hub.Connect<object>(Messages.CharacterDied, _ => log.Add("object"));

        // The type argument is inferred as DerivedThing, so neither the BaseThing nor the object
        // handler is called.
        hub.Post(Messages.CharacterDied, new DerivedThing());
        Assert.Equal(new[] { "derived" }, log);
        log.Clear();
        // The same kind of object posted with an explicit BaseThing argument reaches only the base
        // handler: the declared payload type decides, not the runtime type.
        hub.Post<BaseThing>(Messages.CharacterDied, new DerivedThing());
        Assert.Equal(new[] { "base" }, log);
    }

    [Fact]
    public void A_handler_connected_twice_runs_twice_and_one_disconnect_with_a_fresh_delegate_removes_one()
    {
        var hub = new MessageHub<Messages>();
        var log = new List<string>();
        var a = new Receiver(log, "a");
        var other = new Receiver(log, "other");
        hub.Connect(Messages.StartGame, a.OnPlain);
        hub.Connect(Messages.StartGame, a.OnPlain);
        hub.Connect(Messages.StartGame, other.OnPlain);
        hub.Connect<bool>(Messages.UseMobileControls, a.OnBool);

        hub.Post(Messages.StartGame);
        Assert.Equal(new[] { "a:plain", "a:plain", "other:plain" }, log);

        // new delegate objects: removal goes by receiver and function, and only for that receiver
        hub.Disconnect(Messages.StartGame, new Action(a.OnPlain));
        // This was the only bool connection, so the post of UseMobileControls below adds nothing
        // to the log.
        hub.Disconnect<bool>(Messages.UseMobileControls, new Action<bool>(a.OnBool));
        log.Clear();
        hub.Post(Messages.StartGame);
        hub.Post(Messages.UseMobileControls, true);
        Assert.Equal(new[] { "a:plain", "other:plain" }, log);

        // disconnecting what is not connected, and posting to nobody, do nothing
        hub.Disconnect(Messages.RestartGame, a.OnPlain);
        hub.Post(Messages.RestartGame);
        hub.Post(Messages.ShowNotificationText, "nobody listens");
    }

    [Fact]
    public void A_handler_connected_while_its_message_is_posted_runs_in_that_same_post()
    {
        var hub = new MessageHub<Messages>();
        var log = new List<string>();
        bool added = false;
        hub.Connect<int>(Messages.FixedDeltaTimeChanged, _ => { });
        hub.Connect<float>(Messages.FixedDeltaTimeChanged, f =>
        {
            log.Add("first " + f);
            // Makes the additions a one-time event; a further run of this handler would show only
            // as another "first" entry.
            if (added) return;
            added = true;
            // Added while the typed handlers are running, and still reached by them; the plain one
            // below is connected before the untyped handlers get their turn.
            hub.Connect<float>(Messages.FixedDeltaTimeChanged, g => log.Add("late typed " + g));
            hub.Connect(Messages.FixedDeltaTimeChanged, () => log.Add("late plain"));
        });

        hub.Post(Messages.FixedDeltaTimeChanged, 0.5f);

        Assert.Equal(new[] { "first 0.5", "late typed 0.5", "late plain" }, log);
    }

    [Fact]
    public void A_failing_handler_aborts_the_post_and_reaches_the_poster()
    {
        var hub = new MessageHub<Messages>();
        var log = new List<string>();
        hub.Connect(Messages.SloMoTriggered, () => log.Add("before"));
        hub.Connect(Messages.SloMoTriggered, () => throw new InvalidOperationException("boom"));
        hub.Connect(Messages.SloMoTriggered, () => log.Add("after"));

        // The exception leaves Post with its own type, since Assert.Throws accepts no wrapper or
        // subclass, and the third handler is not reached.
        Assert.Throws<InvalidOperationException>(() => hub.Post(Messages.SloMoTriggered));
        Assert.Equal(new[] { "before" }, log);
    }

    [Fact]
    public void GlobalHub_Init_drops_every_connection_of_the_old_hub()
    {
        var log = new List<string>();
        GlobalHub.Init();
        // Kept before the second Init replaces it, so that posting through it later shows the old
        // hub was emptied and not merely swapped out.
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
}
