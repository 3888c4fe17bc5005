using Ragtown.Game.Common;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Game.World;

/// <summary>
/// Room to stand for a character about to wake. A simple character moves its transform and touches nothing: it walks
/// through the others and up and down kerbs without its feet following the ground. Waking it there would build its
/// ragdoll inside a neighbour's (the contact impulses knock both over) or its feet inside the pavement (the shins are
/// held back until the balance lets go). So before the puppet is switched on the character steps out of its
/// neighbours' way, nearest the grid cells around it, and stands on the ground under its feet. One pass over the
/// 3 × 3 cells per wake; nothing for the characters that stay as they are.
/// </summary>
public partial class CharacterLodObject
{
    /// <summary>Two standing characters whose centres are closer than this (metres, along the ground) have ragdolls that touch.</summary>
    public const float WakingClearance = 0.6f;
    /// <summary>Characters this far apart in height (metres) stand on different things and are not in each other's way.</summary>
    const float SameLevelHeight = 1.2f;
    /// <summary>How far above and below its feet (metres) a waking character looks for the ground it stands on: a kerb's height and then some.</summary>
    public const float GroundReachAbove = 0.4f, GroundReachBelow = 0.4f;
    const int ClearingPasses = 3;

    /// <summary>Moves the character out of its neighbours' ragdolls and onto the ground under it, before its puppet wakes.</summary>
    internal void ClearSpaceForWaking()
    {
        var t = cachedTransform ?? Transform;
        var p = t.Position;
        var start = p;
        var cell = GridNode;
        if (cell is not null)
            for (int pass = 0; pass < ClearingPasses; pass++)
            {
                var push = Vector3.Zero;
                for (int n = 0; n < GridNode.NeighbourhoodSize; n++) push += AwayFromNeighbours(cell.Neighbour(n), p);
                if (push == Vector3.Zero) break;
                float length = push.Length();
                if (length > WakingClearance) push *= WakingClearance / length;
                p += push;
            }
        var up = Vector3.UnitY;
        int mask = PuppetLayers.GroundMask & ~(1 << GameLayers.Prop);
        if (Physics.Raycast(p + up * GroundReachAbove, -up, out var hit, GroundReachAbove + GroundReachBelow, mask, QueryTriggerInteraction.Ignore))
            p.Y = hit.Point.Y;
        if (p == start) return;
        t.Position = p;
        Position = p;
    }

    /// <summary>The sum of the steps out of the way of every character in the cell closer than the clearance.</summary>
    Vector3 AwayFromNeighbours(GridNode cell, Vector3 p)
    {
        var push = Vector3.Zero;
        if (cell is null) return push;
        var list = cell.LodObjects;
        for (int i = 0; i < cell.LodObjectsCount; i++)
        {
            var o = list[i];
            if (o is null || o.Id == Id || o.pendingRemoval || o is not (CharacterLodObject or PlayerLodObject)) continue;
            var q = o.Position;
            if (MathF.Abs(q.Y - p.Y) > SameLevelHeight) continue;
            float dx = p.X - q.X, dz = p.Z - q.Z;
            float d2 = dx * dx + dz * dz;
            if (d2 >= WakingClearance * WakingClearance) continue;
            float d = MathF.Sqrt(d2);
            Vector3 away;
            if (d > 1e-4f) away = new Vector3(dx / d, 0f, dz / d);
            else
            {
                // standing on the very spot: each character steps its own way (by its identity, the same every run)
                float angle = Id * 2.3999632f;
                away = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            }
            push += away * (WakingClearance - d);
        }
        return push;
    }
}
