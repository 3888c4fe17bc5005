using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop.Rendering;

/// <summary>
/// What the renderer keeps for the scene it draws: the draw groups (one per mesh, material and
/// shadow flags, each with its instance arrays), the GPU copies of the scene's custom meshes, and
/// whatever else a pass registers with <see cref="OnRelease"/> (the static batches and their GPU
/// buffers). It all belongs to one scene: when another scene is drawn, or the renderer goes, every
/// piece is released, so nothing of an unloaded scene stays reachable or on the GPU.
/// </summary>
internal sealed class SceneResources
{
    Scene scene;
    readonly Dictionary<SceneRenderer.GroupKey, SceneRenderer.Group> groups = new();
    readonly HashSet<MeshData> uploaded = new();
    readonly List<Action> releases = new();

    /// <summary>Makes the GPU copy of a custom mesh (the real upload outside tests).</summary>
    internal Func<MeshData, GpuMesh> Upload = GpuMesh.FromMeshData;
    /// <summary>Frees a GPU copy (the real unload outside tests).</summary>
    internal Action<GpuMesh> Unload = static m => m.Unload();

    /// <summary>The scene the held resources belong to.</summary>
    public Scene Scene => scene;
    /// <summary>Draw groups held (each keeps its mesh, material and instance arrays).</summary>
    public int GroupCount => groups.Count;
    /// <summary>Custom meshes with a GPU copy.</summary>
    public int UploadedCount => uploaded.Count;

    /// <summary>Runs at every release, before the meshes are freed (caches of other passes).</summary>
    public void OnRelease(Action release) => releases.Add(release);

    /// <summary>Switches to the scene about to be drawn; true (after releasing the old scene's resources) when it changed.</summary>
    public bool Follow(Scene next)
    {
        if (ReferenceEquals(next, scene)) return false;
        ReleaseAll();
        scene = next;
        return true;
    }

    /// <summary>
    /// The draw group of a renderer's mesh, material look and shadow flags, made on first use; it shades with a copy
    /// of the material as it looked then (the group's key), so a material changed later moves to another group.
    /// </summary>
    public SceneRenderer.Group GroupFor(MeshRenderer r, bool shadowOnly)
    {
        var key = new SceneRenderer.GroupKey(r.Mesh, SceneRenderer.MaterialLook.Of(r.Material), r.CastShadows, r.ReceiveShadows, shadowOnly);
        if (!groups.TryGetValue(key, out var g))
        {
            g = new SceneRenderer.Group { Mesh = r.Mesh, Material = r.Material.Clone(), Cast = r.CastShadows, Receive = r.ReceiveShadows, ShadowOnly = shadowOnly };
            groups[key] = g;
        }
        return g;
    }

    /// <summary>Drops the groups that drew nothing this frame (meshes made and thrown away while a scene runs).</summary>
    public void PruneIdleGroups()
    {
        var idle = new List<SceneRenderer.GroupKey>();
        foreach (var (k, g) in groups) if (g.Count == 0) idle.Add(k);
        foreach (var k in idle) groups.Remove(k);
    }

    /// <summary>The GPU copy of a custom mesh, uploaded on first use and again when its version changes.</summary>
    public GpuMesh CustomMesh(MeshData data)
    {
        var gm = data.BackendHandle as GpuMesh;
        if (gm != null && gm.Version == data.Version) return gm;
        if (gm != null) Unload(gm);
        gm = Upload(data);
        data.BackendHandle = gm;
        uploaded.Add(data);
        return gm;
    }

    /// <summary>Frees everything held for the current scene: registered caches, draw groups and GPU meshes.</summary>
    public void ReleaseAll()
    {
        foreach (var release in releases) release();
        groups.Clear();
        foreach (var data in uploaded)
        {
            if (data.BackendHandle is GpuMesh gm) Unload(gm);
            data.BackendHandle = null;
        }
        uploaded.Clear();
        scene = null;
    }
}
