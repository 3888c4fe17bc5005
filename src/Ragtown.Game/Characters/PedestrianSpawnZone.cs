using Ragtown.Platform.Core;

namespace Ragtown.Game.Characters;

/// <summary>A rectangle of the ground where characters are spawned (pedestrians and zombies alike); it has no height.</summary>
public class PedestrianSpawnZone : Component
{
    /// <summary>Width (x) and depth (z) of the zone, in metres.</summary>
    public Vector2 zoneSize = new(10f, 10f);

    public Bounds WorldSpaceBounds => new(Transform.Position, new Vector3(zoneSize.X, 0f, zoneSize.Y));

    /// <summary>Width × depth; a zone of negative or non-finite size counts as none.</summary>
    public float Area
    {
        get
        {
            float a = zoneSize.X * zoneSize.Y;
            return float.IsFinite(a) && zoneSize.X > 0f && zoneSize.Y > 0f ? a : 0f;
        }
    }
}
