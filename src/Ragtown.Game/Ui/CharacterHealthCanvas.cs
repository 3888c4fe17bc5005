namespace Ragtown.Game;

/// <summary>
/// A character's floating health bar. First version: its canvas switch, which the hide-interface
/// key turns on and off; the bar itself comes with the characters' health.
/// </summary>
public class CharacterHealthCanvas : Component
{
    public ScreenCanvas canvas;
}
