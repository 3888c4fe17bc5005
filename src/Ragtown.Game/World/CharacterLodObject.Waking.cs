using Ragtown.Game.Common;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Game.World;

/// <summary>
/// Room to stand for a character about to wake. A simple character moves its transform and touches nothing: it walks
/// through the others and up and down kerbs without its feet following the ground. Waking it there would build its
/// ragdoll inside a neighbour's (the contact impulses knock both over) or its feet inside the pavement (the shins are
/// held back until the balance lets go). So before the puppet is switched on, a character closer to another (or to
/// the player) than <see cref="WakingClearance"/> steps to the nearest spot clear of everyone, out of rings around it
/// (the way out from its nearest neighbour first, never through a wall), and every waking character stands on the
/// ground under its feet. The neighbours come from the grid cells around it: one pass over the 3 × 3 cells and one
/// look down per wake, nothing for the characters that stay as they are.
/// </summary>
public partial class CharacterLodObject
{
    /// <summary>Two standing characters whose centres are closer than this (metres, along the ground) have ragdolls that touch.</summary>
    public const float WakingClearance = 0.6f;
    /// <summary>How far (metres) a waking character may step to find room: rings of spots around it, nearest first.</summary>
    public const float WakingStepRing = 0.3f;
    const int WakingRings = 4, SpotsPerRing = 12, NearbyCapacity = 48;
    /// <summary>Characters this far apart in height (metres) stand on different things and are not in each other's way.</summary>
    const float SameLevelHeight = 1.2f;
    /// <summary>How far above and below its feet (metres) a waking character looks for the ground it stands on: a kerb's height and then some.</summary>
    public const float GroundReachAbove = 0.4f, GroundReachBelow = 0.4f;
    /// <summary>Height (metres) of the look from the character's spot to a new one: nothing solid may stand between them.</summary>
    const float StepLookHeight = 0.9f;

    /// <summary>Moves the character out of its neighbours' ragdolls and onto the ground under it, before its puppet wakes.</summary>
    internal void ClearSpaceForWaking()
    {
        var t = cachedTransform ?? Transform;
        var p = t.Position;
        var start = p;
        int mask = PuppetLayers.GroundMask & ~(1 << GameLayers.Prop);
        Span<Vector2> nearby = stackalloc Vector2[NearbyCapacity];
        int count = GatherNearby(p, nearby);
        var here = new Vector2(p.X, p.Z);
        if (count > 0 && NearestSquared(here, nearby[..count], out var nearest) < WakingClearance * WakingClearance)
        {
            // the first spot of each ring points away from the nearest neighbour, the others go round from it
            var away = here - nearest;
            float first = away.LengthSquared() > 1e-8f ? MathF.Atan2(away.Y, away.X) : Id * 2.3999632f;
            float bestClear = -1f;
            var best = here;
            for (int ring = 1; ring <= WakingRings && bestClear < WakingClearance * WakingClearance; ring++)
                for (int k = 0; k < SpotsPerRing; k++)
                {
                    // alternate either side of the way out: 0, +1, -1, +2, -2, ...
                    int step = (k + 1) / 2 * (k % 2 == 0 ? -1 : 1);
                    float angle = first + step * (MathF.Tau / SpotsPerRing);
                    var spot = here + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (ring * WakingStepRing);
                    float clear = NearestSquared(spot, nearby[..count], out _);
                    if (clear <= bestClear) continue;
                    if (Blocked(p, spot, mask)) continue;
                    bestClear = clear;
                    best = spot;
                    if (clear >= WakingClearance * WakingClearance) break;
                }
            p.X = best.X; p.Z = best.Y;
        }
        var up = Vector3.UnitY;
        if (Physics.Raycast(p + up * GroundReachAbove, -up, out var hit, GroundReachAbove + GroundReachBelow, mask, QueryTriggerInteraction.Ignore))
            p.Y = hit.Point.Y;
        if (p == start) return;
        t.Position = p;
        Position = p;
    }

    /// <summary>The ground positions of the other characters (and the player) on the same level within reach of any spot it may step to.</summary>
    int GatherNearby(Vector3 p, Span<Vector2> into)
    {
        int count = 0;
        var cell = GridNode;
        if (cell is null) return 0;
        float reach = WakingRings * WakingStepRing + WakingClearance;
        for (int n = 0; n < GridNode.NeighbourhoodSize; n++)
        {
            var c = cell.Neighbour(n);
            if (c is null) continue;
            var list = c.LodObjects;
            for (int i = 0; i < c.LodObjectsCount && count < into.Length; i++)
            {
                var o = list[i];
                if (o is null || o.Id == Id || o.pendingRemoval || o is not (CharacterLodObject or PlayerLodObject)) continue;
                var q = o.Position;
                if (MathF.Abs(q.Y - p.Y) > SameLevelHeight) continue;
                float dx = q.X - p.X, dz = q.Z - p.Z;
                if (dx * dx + dz * dz < reach * reach) into[count++] = new Vector2(q.X, q.Z);
            }
        }
        return count;
    }

    static float NearestSquared(Vector2 at, ReadOnlySpan<Vector2> others, out Vector2 nearest)
    {
        float best = float.PositiveInfinity;
        nearest = at;
        for (int i = 0; i < others.Length; i++)
        {
            float d = Vector2.DistanceSquared(at, others[i]);
            if (d < best) { best = d; nearest = others[i]; }
        }
        return best;
    }

    /// <summary>Whether something solid (a wall, a car) stands between the character's spot and a new one.</summary>
    static bool Blocked(Vector3 from, Vector2 to, int mask)
    {
        var a = from + Vector3.UnitY * StepLookHeight;
        var d = new Vector3(to.X - from.X, 0f, to.Y - from.Z);
        float length = d.Length();
        if (length < 1e-4f) return false;
        // the look reaches half a character's width past the spot, so the new spot is not against the wall either
        return Physics.Raycast(a, d / length, out _, length + WakingClearance * 0.5f, mask, QueryTriggerInteraction.Ignore);
    }
}
