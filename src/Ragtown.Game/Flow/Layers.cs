namespace Ragtown.Game;

/// <summary>The physics layer indices the game code tests against, resolved by name at every scene start.</summary>
public static class Layers
{
    public static int CharacterController = LayerTable.CharacterController;
    public static int Ragdoll = LayerTable.Ragdoll;
    public static int DriverDoor = LayerTable.DriverDoor;
    public static int Prop = LayerTable.Prop;
    public static int Pickup = LayerTable.Pickup;

    public static void Initialize()
    {
        CharacterController = LayerTable.NameToLayer("CharacterController");
        Ragdoll = LayerTable.NameToLayer("Ragdoll");
        DriverDoor = LayerTable.NameToLayer("DriverDoor");
        Prop = LayerTable.NameToLayer("Prop");
        Pickup = LayerTable.NameToLayer("Pickup");
    }
}
