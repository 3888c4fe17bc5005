namespace Ragtown.Game.Ui;

/// <summary>The live character counts the screens show; the screens find the component of the scene that keeps them.</summary>
public interface ICharacterCounts
{
    int TotalPedestrianCount { get; }
    int TotalZombieCount { get; }
    /// <summary>Characters running their full ragdoll.</summary>
    int ActiveCharacterCount { get; }
    /// <summary>Characters in the cheap simple mode.</summary>
    int SimpleCharacterCount { get; }
}

/// <summary>The live traffic counts the debug overlay shows; it finds the component of the scene that keeps them.</summary>
public interface ICarCounts
{
    int ActiveCarCount { get; }
    int SimpleCarCount { get; }
}
