using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.World;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game.Traffic;

/// <summary>The car paints with their display names (index = paint index of the store's "carMaterial").</summary>
public static class CarPaints
{
    /// <summary>
    /// One engine's paints. The materials are the engine's own: the graphics settings swap the shader of every
    /// material the scene draws, and a paint is drawn by every car wearing it.
    /// </summary>
    sealed class Paints
    {
        public readonly IReadOnlyList<MaterialWithCustomName> all = new[]
        {
            Paint("Cherry Red", "#c8342c"),
            Paint("Ocean Blue", "#2f5d9e"),
            Paint("Pearl White", "#e6e6e1"),
            Paint("Taxi Yellow", "#f0c419"),
            Paint("Midnight Black", "#1f1f24"),
            Paint("Racing Green", "#1f6b45"),
            Paint("Sunset Orange", "#e8742a"),
            Paint("Silver Grey", "#a4a9ae"),
            Paint("Royal Purple", "#6a3d9a"),
            Paint("Sky Blue", "#6db3e8"),
        };
    }

    /// <summary>The calling engine's paints, in shop order.</summary>
    public static IReadOnlyList<MaterialWithCustomName> All => EngineContext.Current.Get<Paints>().all;

    /// <summary>
    /// The name must not contain "Glass", or CarSkinController would skip the painted parts at the
    /// next repaint.
    /// </summary>
    static MaterialWithCustomName Paint(string name, string hex) =>
        new() { Name = name, Material = new Material("Car Paint " + name, Color.FromHex(hex)) };
}
