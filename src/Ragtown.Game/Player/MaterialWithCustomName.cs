using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.World;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game.Player;

/// <summary>A material with the name the shop shows for it (player skins and car paints).</summary>
public sealed class MaterialWithCustomName
{
    /// <summary>Name shown in the shop.</summary>
    public string Name;
    public Material Material;

    public override string ToString() => Name;
}
