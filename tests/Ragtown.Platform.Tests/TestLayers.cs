/*
 * Gives the layers used by the tests fixed numbers and registers them with LayerTable and
 * PuppetLayers. Register is a module initializer, so the runtime runs it before other code in this
 * assembly, and tests need not call it.
 */
using System.Runtime.CompilerServices;
using Ragtown.Platform.Core;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Platform.Tests;

/// <summary>The layers these tests put their bodies on, named once when the test assembly loads.</summary>
static class TestLayers
{
    /// <summary>
    /// These numbers double as bit positions in the masks below: Ground is 7, so its bit is 1
    /// &lt;&lt; 7 = 128.
    /// </summary>
    public const int CharacterController = 1;
    public const int Ragdoll = 2;
    public const int Prop = 4;
    public const int Car = 6;
    public const int Ground = 7;
    public const int Building = 8;
    public const int Trigger = 10;

    [ModuleInitializer]
    internal static void Register()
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
        // Leaving out the ragdoll and carrier layers keeps a puppet's own bodies from counting as
        // ground.
        PuppetLayers.GroundMask = LayerTable.Everything & ~(1 << Ragdoll) & ~(1 << CharacterController)
            & ~(1 << Trigger) & ~(1 << LayerTable.IgnoreRaycast);
    }
}
