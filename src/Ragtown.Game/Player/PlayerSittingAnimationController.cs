namespace Ragtown.Game;

/// <summary>
/// The player's seated pose behind the main menu. First version: holds the seated flag that
/// the menu pose sets and <see cref="StandUp"/> clears; the seated animation comes with the
/// animation system.
/// </summary>
public class PlayerSittingAnimationController : Component
{
    public bool IsSeated { get; private set; }

    public void SitDown() => IsSeated = true;

    public void StandUp() => IsSeated = false;
}
