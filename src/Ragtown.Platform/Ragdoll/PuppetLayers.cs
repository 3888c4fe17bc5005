using Ragtown.Platform.Core;

namespace Ragtown.Platform.Ragdoll;

/// <summary>
/// Which layers the ragdoll package uses: the layer its muscle bodies sit on, the layer of the characters'
/// carrier colliders (never touching their own ragdoll), and the default masks a new balance behaviour starts
/// with. A game sets them once, before it builds characters; left alone, muscles sit on the default layer.
/// </summary>
public static class PuppetLayers
{
    /// <summary>The layer of every muscle body.</summary>
    public static int Ragdoll = LayerTable.Default;
    /// <summary>The layer of the characters' carrier colliders; when it differs from <see cref="Ragdoll"/> the two never collide.</summary>
    public static int Carrier = LayerTable.Default;
    /// <summary>Layers whose bodies can unpin the muscles of a new balance behaviour.</summary>
    public static int BalanceCollisionMask = LayerTable.Everything;
    /// <summary>Layers a new balance behaviour stands on when it places the character for getting up.</summary>
    public static int GroundMask = LayerTable.AllButIgnoreRaycast;
}
