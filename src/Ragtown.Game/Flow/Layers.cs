using Ragtown.Platform.Core;

namespace Ragtown.Game.Flow;

/// <summary>The physics layer indices the game code tests against, resolved by name at every scene start.</summary>
public static class Layers
{
    public static int CharacterController = GameLayers.CharacterController;
    public static int Ragdoll = GameLayers.Ragdoll;
    public static int DriverDoor = GameLayers.DriverDoor;
    public static int Prop = GameLayers.Prop;
    public static int Pickup = GameLayers.Pickup;

    public static void Initialize()
    {
        GameLayers.Register();
        CharacterController = LayerTable.NameToLayer("CharacterController");
        Ragdoll = LayerTable.NameToLayer("Ragdoll");
        DriverDoor = LayerTable.NameToLayer("DriverDoor");
        Prop = LayerTable.NameToLayer("Prop");
        Pickup = LayerTable.NameToLayer("Pickup");
    }
}
