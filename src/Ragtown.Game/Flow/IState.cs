namespace Ragtown.Game.Flow;

/// <summary>A state of a <see cref="StateManager"/>: does all its work when entered and exited.</summary>
public interface IState
{
    void Enter();
    void Exit();
}
