using Ragtown.Platform.Core;

namespace Ragtown.Game.World;

/// <summary>
/// Development aid: draws the direction-weighted distance the level-of-detail system uses, as a fan of
/// <see cref="numberOfSegments"/> lines in the ground plane around the object (its forward as the target's).
/// </summary>
public class DrawDebugDistance : Component
{
    public int numberOfSegments = 32;
    public float distanceFront = 25f;
    public float distanceBack = 10f;
    public float backToFrontThreshold = -1f;
    /// <summary>Draw the fan (the development view shows it while the object is selected).</summary>
    public bool selected;

    /// <summary>
    /// distanceBack + (distanceFront − distanceBack) × t, where t is the cosine between (own − target) and the
    /// target's forward, mapped from [threshold, 1] to [0, 1] and clamped (undefined counts as 1).
    /// Ground-plane vectors.
    /// </summary>
    public static float WeightedDistance(Vector3 targetPos, Vector3 targetForward, Vector3 ownPos, float distanceFront, float distanceBack, float backToFrontThreshold)
    {
        var to = ownPos - targetPos;
        float lenProduct = to.Length() * targetForward.Length();
        float cos = lenProduct > 0f ? Vector3.Dot(to, targetForward) / lenProduct : float.NaN;
        float t = (cos - backToFrontThreshold) / (1f - backToFrontThreshold);
        if (!(t <= 1f)) t = 1f;   // also NaN and infinities
        if (t < 0f) t = 0f;
        return distanceBack + (distanceFront - distanceBack) * t;
    }

    protected override void LateUpdate()
    {
        if (!selected || numberOfSegments <= 0) return;
        var pos = Transform.Position;
        var fwd = Transform.Forward;
        fwd.Y = 0f;
        float step = 360f / numberOfSegments;
        for (int i = 0; i < numberOfSegments; i++)
        {
            float th = i * step * MathUtil.Deg2Rad;
            var dir = new Vector3(MathF.Cos(th), 0f, MathF.Sin(th));
            float d = WeightedDistance(pos, fwd, pos + dir, distanceFront, distanceBack, backToFrontThreshold);
            Ragtown.Platform.Diagnostics.DebugDraw.Line(pos, pos + dir * d, Color.Yellow);
        }
    }
}
