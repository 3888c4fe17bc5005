using Ragtown.Platform.Core;

namespace Ragtown.Platform.Ragdoll;

/// <summary>
/// Which layers the ragdoll package uses: the layer its muscle bodies sit on, the layer of the characters'
/// carrier colliders (never touching their own ragdoll), and the default masks a new balance behaviour starts
/// with. A game sets them in every engine context before it builds characters there (a new context starts with
/// the defaults); left alone, muscles sit on the default layer.
/// </summary>
public static class PuppetLayers
{
    /// <summary>One context's layers.</summary>
    sealed class State
    {
        public int ragdoll = LayerTable.Default, carrier = LayerTable.Default;
        public int balanceCollisionMask = LayerTable.Everything, groundMask = LayerTable.AllButIgnoreRaycast;
    }

    static State S => EngineContext.Current.Get<State>();

    /// <summary>The layer of every muscle body.</summary>
    public static int Ragdoll { get => S.ragdoll; set => S.ragdoll = value; }
    /// <summary>The layer of the characters' carrier colliders; when it differs from <see cref="Ragdoll"/> the two never collide.</summary>
    public static int Carrier { get => S.carrier; set => S.carrier = value; }
    /// <summary>Layers whose bodies can unpin the muscles of a new balance behaviour.</summary>
    public static int BalanceCollisionMask { get => S.balanceCollisionMask; set => S.balanceCollisionMask = value; }
    /// <summary>Layers a new balance behaviour stands on when it places the character for getting up.</summary>
    public static int GroundMask { get => S.groundMask; set => S.groundMask = value; }
}
