using System.Collections.Concurrent;
using System.Numerics;
using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop.Rendering;

/// <summary>
/// Coarse versions of the round primitives, for small parts far from the eye (the limbs and heads of a distant crowd):
/// the same shapes and bounds with a few flat facets instead of dozens.
/// </summary>
static partial class PrimitiveGeometry
{
    // shared by every engine like the fine geometry (built once per shape, never written after)
    static readonly ConcurrentDictionary<PrimitiveShape, Vector3[]> coarseCache = new();

    /// <summary>The coarse geometry of a sphere or capsule; null for the other shapes, which have few facets already.</summary>
    public static Vector3[] GetCoarse(PrimitiveShape shape) => coarseCache.GetOrAdd(shape, BuildCoarse);

    static Vector3[] BuildCoarse(PrimitiveShape shape) =>
        shape switch
        {
            PrimitiveShape.Sphere => Revolve(SphereProfile(0.5f, 0f, -90f, 90f, 4), 6),
            PrimitiveShape.Capsule => Revolve(CoarseCapsuleProfile(), 6),
            _ => null,
        };

    static List<Vector2> CoarseCapsuleProfile()
    {
        var p = SphereProfile(0.5f, -0.5f, -90f, 0f, 2);
        p.AddRange(SphereProfile(0.5f, 0.5f, 0f, 90f, 2));
        return p;
    }
}
