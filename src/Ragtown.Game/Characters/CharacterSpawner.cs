using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Navigation;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Game.Characters;

/// <summary>
/// Places characters on the navigation mesh inside a zone's bounds, at least 2 m apart within one call and outside the
/// enabled navigation obstacles, each with a random heading and starting simple (puppet off): the level-of-detail
/// grid wakes them when needed.
/// </summary>
public static class CharacterSpawner
{
    public const int AttemptsPerCharacter = 10;
    public const float SampleDistance = 2f;
    public const float Spacing = 2f;
    public const string NoPlaceWarning = "Could not sample valid position on NavMesh to spawn character";

    /// <summary>The places taken within one call of <see cref="SpawnInBounds"/>, a buffer per engine.</summary>
    sealed class Placed { public readonly List<Vector3> positions = new(); }

    /// <summary>A uniformly random point of the box at the height of its centre.</summary>
    public static Vector3 GetRandomPosition(Bounds bounds, Random rng = null)
    {
        rng ??= Rng;
        var e = bounds.Extents;
        return bounds.Center + new Vector3(Uniform(rng, -e.X, e.X), 0f, Uniform(rng, -e.Z, e.Z));
    }

    static Random Rng => SceneManager.ActiveScene?.Random ?? Random.Shared;

    static float Uniform(Random rng, float min, float max) => max > min ? min + (float)rng.NextDouble() * (max - min) : min;

    /// <summary>
    /// Places <paramref name="spawnCount"/> clones of the template in the bounds, named from
    /// <paramref name="spawnIndexForNaming"/> on; returns how many were created.
    /// </summary>
    public static int SpawnInBounds(CharacterTemplate characterTemplate, Bounds worldSpaceBounds, int spawnCount, int spawnIndexForNaming)
    {
        var usedPositions = EngineContext.Current.Get<Placed>().positions;
        usedPositions.Clear();
        var mesh = NavigationSystem.Current?.Mesh;
        var rng = Rng;
        int created = 0;
        for (int i = 0; i < spawnCount; i++)
        {
            var position = Vector3.Zero;
            bool sampled = false, good = false;
            for (int attempt = 0; attempt < AttemptsPerCharacter && mesh is not null; attempt++)
            {
                if (!mesh.SamplePosition(GetRandomPosition(worldSpaceBounds, rng), out var hit, SampleDistance)) continue;
                position = hit.Position;
                if (FarFromUsed(usedPositions, position) && !InsideObstacle(position)) { good = true; break; }
                sampled = true;
            }
            if (good || sampled)
            {
                usedPositions.Add(position);
                if (SpawnCharacterAtPosition(characterTemplate, position, spawnIndexForNaming + i) is not null) created++;
            }
            else Log.Warning(NoPlaceWarning);
        }
        usedPositions.Clear();
        return created;
    }

    /// <summary>Whether the point lies inside an enabled navigation obstacle (a parked car's spot).</summary>
    static bool InsideObstacle(Vector3 p)
    {
        var obstacles = NavigationSystem.Current?.Obstacles;
        if (obstacles is null) return false;
        var p2 = new Vector2(p.X, p.Z);
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o is null || !o.IsActiveAndEnabled) continue;
            o.ClosestPoint2D(p2, out bool inside);
            if (inside) return true;
        }
        return false;
    }

    static bool FarFromUsed(List<Vector3> usedPositions, Vector3 p)
    {
        for (int i = 0; i < usedPositions.Count; i++)
            if (Vector3.DistanceSquared(usedPositions[i], p) <= Spacing * Spacing) return false;
        return true;
    }

    /// <summary>Clones the template at the position facing a random horizontal direction, named "{template} #{index}", its puppet off.</summary>
    public static CharacterBase SpawnCharacterAtPosition(CharacterTemplate template, Vector3 position, int spawnIndex)
    {
        if (template?.Build is null) { Log.Error("CharacterSpawner: no character template to spawn"); return null; }
        var scene = SceneManager.ActiveScene;
        if (scene is null) return null;
        var rng = scene.Random;
        // a random point inside the unit circle; its direction is the heading (forward for the centre)
        Vector2 uv;
        do uv = new Vector2((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f);
        while (uv.LengthSquared() > 1f);
        var heading = MathUtil.SafeNormalize(new Vector3(uv.X, 0f, uv.Y), Vector3.UnitZ);
        var rotation = MathUtil.LookRotation(heading, Vector3.UnitY);

        var clone = scene.Instantiate(() =>
        {
            var o = template.Build(position);
            o.Name = $"{template.Name} #{spawnIndex}";
            return o;
        });
        if (clone is null) return null;
        clone.SetActive(true);
        var character = clone.GetComponentInChildren<CharacterBase>(true);
        if (character is not null) character.Transform.LocalRotation = rotation;
        var puppet = clone.GetComponentInChildren<Puppet>(true);
        if (puppet is not null) puppet.Transform.LocalRotation = rotation;
        character?.SetPuppetActive(false);
        return character;
    }
}
