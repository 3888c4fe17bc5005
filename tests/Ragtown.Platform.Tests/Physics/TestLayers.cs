using Ragtown.Platform.Core;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Platform.Tests;

/// <summary>
/// The layers these tests put their bodies on. The numbers are all most tests need; <see cref="Use"/> also names
/// them and tells the ragdoll package about them in the calling test's engine (each host starts with the defaults).
/// </summary>
static class TestLayers
{
    public const int CharacterController = 1;
    public const int Ragdoll = 2;
    public const int Prop = 4;
    public const int Car = 6;
    public const int Ground = 7;
    public const int Building = 8;
    public const int Trigger = 10;

    public static void Use()
    {
        LayerTable.Define(CharacterController, "CharacterController");
        LayerTable.Define(Ragdoll, "Ragdoll");
        LayerTable.Define(Prop, "Prop");
        LayerTable.Define(Car, "Car");
        LayerTable.Define(Ground, "Ground");
        LayerTable.Define(Building, "Building");
        LayerTable.Define(Trigger, "Trigger");
        PuppetLayers.Ragdoll = Ragdoll;
        PuppetLayers.Carrier = CharacterController;
        PuppetLayers.BalanceCollisionMask = LayerTable.Everything & ~(1 << Ground) & ~(1 << Building);
        PuppetLayers.GroundMask = LayerTable.Everything & ~(1 << Ragdoll) & ~(1 << CharacterController)
            & ~(1 << Trigger) & ~(1 << LayerTable.IgnoreRaycast);
    }
}
