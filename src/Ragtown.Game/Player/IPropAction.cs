namespace Ragtown.Game.Player;

/// <summary>A held prop that changes while an action with it runs (bigger, heavier, pinned harder).</summary>
public interface IPropAction
{
    void StartAction(float duration);
}
