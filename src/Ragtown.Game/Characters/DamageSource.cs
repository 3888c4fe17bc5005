namespace Ragtown.Game.Characters;

/// <summary>The cause passed with damage and death.</summary>
public enum DamageSource
{
    /// <summary>A zombie's attack.</summary>
    Zombie = 0,
    /// <summary>A collision impulse on the puppet's muscles.</summary>
    Collision = 1,
    /// <summary>A bullet.</summary>
    Gun = 2,
}
