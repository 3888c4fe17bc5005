namespace Ragtown.Game;

/// <summary>
/// The counter overlay for testing, shown and hidden with key G by activating its object (which
/// carries its canvas). First version: a titled panel; the counters come with the characters and traffic.
/// </summary>
public class DebugUiPresenter : Component { }
