using Ragtown.Platform.Core;

namespace Ragtown.Game.World;

/// <summary>A rectangle where characters are placed: centre (on the surface) and size (x, z).</summary>
public readonly record struct SpawnZonePlan(string Name, Vector3 Center, Vector2 Size, NavArea Area)
{
    /// <summary>Zone bounds with no height, centred at the zone.</summary>
    public Bounds WorldSpaceBounds => new(Center, new Vector3(Size.X, 0f, Size.Y));
    public float AreaSize => Size.X * Size.Y;
}
