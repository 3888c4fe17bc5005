namespace Ragtown.Game.Common;

/// <summary>The physics layers the game code tests against, under the names it has always used: the layers of <see cref="GameLayers"/>.</summary>
public static class Layers
{
    public const int CharacterController = GameLayers.CharacterController;
    public const int Ragdoll = GameLayers.Ragdoll;
    public const int DriverDoor = GameLayers.DriverDoor;
    public const int Prop = GameLayers.Prop;
    public const int Pickup = GameLayers.Pickup;
}
