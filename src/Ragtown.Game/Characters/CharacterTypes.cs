namespace Ragtown.Game.Characters;

/// <summary>Which kind of character a <see cref="CharacterBase"/> is.</summary>
public enum CharacterTypes
{
    Pedestrian = 0,
    Zombie = 1,
    Player = 2,
}
