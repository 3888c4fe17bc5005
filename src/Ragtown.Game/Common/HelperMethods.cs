using Ragtown.Platform.Core;
using Ragtown.Platform.Diagnostics;

namespace Ragtown.Game.Common;

/// <summary>Debug drawing helpers.</summary>
public static class HelperMethods
{
    /// <summary>
    /// Three debug lines through <paramref name="pos"/> along world up, right and forward, each 2 × <paramref name="extent"/> long.
    /// Part of the game's helper set for development: no code of the game calls it; a developer marks a point with it.
    /// </summary>
    public static void Draw3DPlus(Vector3 pos, float extent, Color color, float duration)
    {
        DebugDraw.Line(pos - Vector3.UnitY * extent, pos + Vector3.UnitY * extent, color, duration);
        DebugDraw.Line(pos - Vector3.UnitX * extent, pos + Vector3.UnitX * extent, color, duration);
        DebugDraw.Line(pos - Vector3.UnitZ * extent, pos + Vector3.UnitZ * extent, color, duration);
    }
}
