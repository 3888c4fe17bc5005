/*
 * Pins down the exit and enter calls a StateManager makes when it moves by type, by reference or
 * to nothing. Machine registers two states that append to one shared list, so a test reads the
 * whole history of calls, in order, from that log. A new manager has no current state, which is
 * why the first move logs an enter without an exit.
 */
using Ragtown.Game.Flow;

namespace Ragtown.Game.Tests;

public class StateManagerTests
{
    class Recording(List<string> log, string id) : IState
    {
        public void Enter() => log.Add(id + ".enter");
        public void Exit() => log.Add(id + ".exit");
    }
    sealed class StateA(List<string> log) : Recording(log, "A");
    sealed class StateB(List<string> log) : Recording(log, "B");
    sealed class Unregistered : IState { public void Enter() { } public void Exit() { } }

    static (StateManager sm, StateA a, StateB b, List<string> log) Machine()
    {
        var log = new List<string>();
        var sm = new StateManager();
        var a = new StateA(log);
        var b = new StateB(log);
        sm.AddState(a);
        sm.AddState(b);
        return (sm, a, b, log);
    }

    [Fact]
    public void By_type_the_current_state_is_left_alone_and_a_change_exits_then_enters()
    {
        var (sm, a, b, log) = Machine();
        sm.GoToState<StateA>();
        sm.GoToState<StateA>();
        sm.GoToState<StateB>();
        Assert.Same(b, sm.CurrentState);
        Assert.Equal(new[] { "A.enter", "A.exit", "B.enter" }, log);
    }

    [Fact]
    public void By_type_the_first_registered_match_wins_including_base_types()
    {
        var (sm, a, _, log) = Machine();
        sm.GoToState<Recording>();
        Assert.Same(a, sm.CurrentState);
        // The first registered match for IState is A again, which is already current, so the log
        // gains nothing.
        sm.GoToState<IState>();
        Assert.Equal(new[] { "A.enter" }, log);
    }

    [Fact]
    public void By_reference_the_current_state_is_exited_but_not_entered_again_and_stays_current()
    {
        var (sm, a, b, log) = Machine();
        sm.GoToState(a);
        // Unlike a move by type, this second move to the same object logs another A.exit and no
        // A.enter. The move to B then exits A once more, so the log shows two exits for one enter.
        sm.GoToState(a);
        Assert.Same(a, sm.CurrentState);
        sm.GoToState(b);
        Assert.Equal(new[] { "A.enter", "A.exit", "A.exit", "B.enter" }, log);
    }

    [Fact]
    public void Going_to_a_missing_type_or_to_none_leaves_no_current_state_and_the_next_move_only_enters()
    {
        var (sm, a, _, log) = Machine();
        sm.GoToState<StateA>();
        // No object of this type was added, so the lookup finds nothing: A is exited and the
        // current state becomes null.
        sm.GoToState<Unregistered>();
        Assert.Null(sm.CurrentState);
        sm.GoToState<StateA>();
        sm.GoToState((IState)null);
        Assert.Null(sm.CurrentState);
        sm.GoToState<StateB>();
        Assert.Equal(new[] { "A.enter", "A.exit", "A.enter", "A.exit", "B.enter" }, log);
        // from nothing to nothing by type: nothing happens
        var empty = new StateManager();
        empty.GoToState<StateA>();
        Assert.Null(empty.CurrentState);
    }
}
