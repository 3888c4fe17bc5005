using Ragtown.Platform.Core;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Game.Common;

/// <summary>
/// The game's physics and render layers. <see cref="Register"/> names them in the engine's layer table and
/// tells the ragdoll package which of them its muscles and carriers use, for the calling engine; it runs before
/// any game scene of that engine is built and is safe to call again.
/// </summary>
public static class GameLayers
{
    public const int CharacterController = 1;
    public const int Ragdoll = 2;
    public const int DriverDoor = 3;
    public const int Prop = 4;
    public const int Pickup = 5;
    public const int Car = 6;
    public const int Ground = 7;
    public const int Building = 8;
    public const int Water = 9;
    public const int Trigger = 10;
    public const int Wheel = 11;
    public const int UI = 12;
    /// <summary>The shop's preview stage: only the shop's preview cameras draw it.</summary>
    public const int ShopPreview = 13;

    /// <summary>Whether this engine's layer table already has the game's names.</summary>
    sealed class Registration { public bool done; }

    public static void Register()
    {
        var registration = EngineContext.Current.Get<Registration>();
        if (registration.done) return;
        registration.done = true;
        LayerTable.Define(CharacterController, "CharacterController");
        LayerTable.Define(Ragdoll, "Ragdoll");
        LayerTable.Define(DriverDoor, "DriverDoor");
        LayerTable.Define(Prop, "Prop");
        LayerTable.Define(Pickup, "Pickup");
        LayerTable.Define(Car, "Car");
        LayerTable.Define(Ground, "Ground");
        LayerTable.Define(Building, "Building");
        LayerTable.Define(Water, "Water");
        LayerTable.Define(Trigger, "Trigger");
        LayerTable.Define(Wheel, "Wheel");
        LayerTable.Define(UI, "UI");
        LayerTable.Define(ShopPreview, "ShopPreview");

        PuppetLayers.Ragdoll = Ragdoll;
        PuppetLayers.Carrier = CharacterController;
        // static geometry never unpins a muscle: walking into a wall is the carrier's business
        PuppetLayers.BalanceCollisionMask = LayerTable.Everything & ~(1 << Ground) & ~(1 << Building);
        PuppetLayers.GroundMask = LayerTable.Everything & ~(1 << Ragdoll) & ~(1 << CharacterController)
            & ~(1 << Trigger) & ~(1 << LayerTable.IgnoreRaycast);
    }
}
