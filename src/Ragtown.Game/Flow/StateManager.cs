namespace Ragtown.Game.Flow;

/// <summary>
/// A small state machine over registered state objects. The two transition calls order their
/// steps differently: by type, going to the current state does nothing at all; by reference,
/// the current state is exited first and then, if it is the target, stays current without
/// being entered again.
/// </summary>
public sealed class StateManager
{
    readonly List<IState> states = new();

    /// <summary>The state last entered; null before the first transition.</summary>
    public IState CurrentState { get; set; }

    public IReadOnlyList<IState> States => states;

    public void AddState<T>(T state) where T : IState => states.Add(state);

    /// <summary>Goes to the first registered state that is a <typeparamref name="T"/> (none if there is no such state).</summary>
    public void GoToState<T>() where T : IState
    {
        IState target = null;
        for (int i = 0; i < states.Count; i++)
            if (states[i] is T) { target = states[i]; break; }
        if (ReferenceEquals(target, CurrentState)) return;
        CurrentState?.Exit();
        CurrentState = target;
        target?.Enter();
    }

    /// <summary>Exits the current state, then enters <paramref name="newState"/> unless it was the current one.</summary>
    public void GoToState(IState newState)
    {
        CurrentState?.Exit();
        if (ReferenceEquals(newState, CurrentState)) return;
        CurrentState = newState;
        newState?.Enter();
    }
}
