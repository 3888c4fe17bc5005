using Ragtown.Platform.UI;

namespace Ragtown.Game;

/// <summary>
/// A character's floating health bar. First version: its canvas, which the hide-interface key
/// switches on and off; the bar itself comes with the characters' health.
/// </summary>
public class CharacterHealthCanvas : Component
{
    public Canvas canvas;
}
