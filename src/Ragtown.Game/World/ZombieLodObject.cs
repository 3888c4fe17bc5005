using Ragtown.Game.Characters;

namespace Ragtown.Game.World;

/// <summary>A zombie's level of detail; it also answers which pedestrians and players are near a point, from the grid.</summary>
public sealed class ZombieLodObject : CharacterLodObject
{
    /// <summary>
    /// Appends the character of every pedestrian or player whose cached position lies strictly inside the sphere,
    /// looking at the zombie's own cell and the eight around it (never zombies, never itself). The list is not
    /// cleared; an object without a character adds a null entry. Nothing happens while the zombie is outside the grid.
    /// </summary>
    public void GetOverlappedPedestrians(Vector3 spherePos, float sphereRadius, List<CharacterBase> overlappedCharacters)
    {
        var cell = GridNode;
        if (cell is null || overlappedCharacters is null) return;
        float r2 = sphereRadius * sphereRadius;
        for (int n = 0; n < GridNode.NeighbourhoodSize; n++)
        {
            var c = cell.Neighbour(n);
            if (c is null) continue;
            var list = c.LodObjects;
            for (int i = 0; i < c.LodObjectsCount; i++)
            {
                var o = list[i];
                if (o is null || o.Id == Id || o.pendingRemoval || o is ZombieLodObject) continue;
                CharacterBase character;
                if (o is CharacterLodObject col) character = col.characterBase;
                else if (o is PlayerLodObject pl) character = pl.characterBase;
                else continue;
                if (Vector3.DistanceSquared(o.Position, spherePos) < r2) overlappedCharacters.Add(character ? character : null);
            }
        }
    }
}
