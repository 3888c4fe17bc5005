namespace Ragtown.Game.Characters;

/// <summary>A character with the base behaviour only: moves by whatever writes its <see cref="CharacterBase.MoveInput"/>.</summary>
public class BasicCharacter : CharacterBase { }
