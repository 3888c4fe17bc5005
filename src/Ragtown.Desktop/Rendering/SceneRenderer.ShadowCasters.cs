using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop.Rendering;

/// <summary>
/// The moving shadow casters, grouped by mesh alone: a depth pass draws no material, so every caster of one mesh
/// (all the pedestrians' limbs of one shape, every car of a model) goes into one instanced draw per cascade instead of
/// one per material look.
/// </summary>
public sealed partial class SceneRenderer
{
    readonly Dictionary<MeshData, Group> casterGroups = new();
    readonly List<Group> activeCasters = new();

    /// <summary>This frame's casters from its draw groups (call after <see cref="Gather"/>).</summary>
    void GatherCasters()
    {
        foreach (var c in activeCasters) c.Count = 0;
        activeCasters.Clear();
        foreach (var g in activeGroups)
        {
            if (!g.Cast || g.Count == 0) continue;
            if (!casterGroups.TryGetValue(g.Mesh, out var c)) casterGroups[g.Mesh] = c = new Group { Mesh = g.Mesh, Cast = true };
            if (c.Count == 0) activeCasters.Add(c);
            for (int i = 0; i < g.Count; i++) c.Add(g.Transforms[i], g.Spheres[i]);
        }
    }

    void ForgetCasters()
    {
        activeCasters.Clear();
        casterGroups.Clear();
    }
}
