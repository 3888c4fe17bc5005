using Ragtown.Game.Characters;
using Ragtown.Game.Characters.Animation;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Ui;
using Ragtown.Game.World;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Diagnostics;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Navigation;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Routines;
using Ragtown.Platform.Timing;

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
