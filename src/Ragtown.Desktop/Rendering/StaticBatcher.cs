using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop.Rendering;

/// <summary>
/// Merges static renderers into a few large meshes: one per grid cell and material look
/// (pattern, pattern colour and scale, emission, shadow flags), with the material colour baked
/// into the vertex colours. Rebuilt when static renderers appear or disappear.
/// </summary>
sealed class StaticBatcher
{
    public const float CellSize = 64f;
    /// <summary>Seconds new static renderers wait (drawn one by one) before the batches are rebuilt.</summary>
    public const float RebuildDelay = 0.5f;

    public sealed class Batch
    {
        public GpuMesh Mesh;
        public Material Look;
        public bool CastShadows, ReceiveShadows;
        public Vector3 Center;
        public float Radius;
        public int Renderers;
    }

    readonly record struct Key(int Cx, int Cz, SurfacePattern Pattern, Color PatternColor, float PatternScale, Color Emission, MaterialShader Shader, bool Cast, bool Receive);

    public readonly List<Batch> Batches = new();
    /// <summary>Bumped whenever the batches change (so that caches of what they drew can tell).</summary>
    public int Version;
    readonly HashSet<MeshRenderer> batched = new();
    int seenThisFrame, unbatchedThisFrame;
    float pendingSince = -1f;
    public int BatchedCount => batched.Count;

    /// <summary>Starts a frame's pass over the renderers.</summary>
    public void BeginFrame() { seenThisFrame = 0; unbatchedThisFrame = 0; }

    /// <summary>True when the renderer is drawn by a batch; false when the caller must draw it itself.</summary>
    public bool Covers(MeshRenderer r)
    {
        if (cullable.Contains(r)) { if (batched.Contains(r)) { seenThisFrame++; return true; } return false; }
        if (batched.Contains(r)) { seenThisFrame++; return true; }
        unbatchedThisFrame++;
        return false;
    }

    /// <summary>Rebuilds when a batched renderer went away, or new ones have waited long enough.</summary>
    public void EndFrame(List<MeshRenderer> all, float now)
    {
        bool lost = seenThisFrame < batched.Count;
        // hidden renderers still drawn by a batch are out of sight anyway: no hurry to take them out
        if (unbatchedThisFrame > 0 || forceRebuild) { if (pendingSince < 0) pendingSince = now; }
        else pendingSince = -1f;
        bool due = pendingSince >= 0 && now - pendingSince >= RebuildDelay;
        if (lost || due || rebuildNow || (batched.Count == 0 && unbatchedThisFrame > 0))
        {
            rebuildNow = false;
            Rebuild(all);
            pendingSince = -1f;
            forceRebuild = false;
        }
    }

    /// <summary>Custom meshes above this size are already merged; they are drawn as they are (and can be culled).</summary>
    public const int MaxBatchedTriangles = 2048;

    /// <summary>Static renderers that culling has hidden at least once: drawn one by one so that hiding them works.</summary>
    readonly HashSet<MeshRenderer> cullable = new();

    public bool Batchable(MeshRenderer r) =>
        r.IsStatic && !r.Material.Transparent && r.Mesh != null &&
        (r.Mesh.Shape != PrimitiveShape.Custom || r.Mesh.TriangleCount <= MaxBatchedTriangles) && !cullable.Contains(r);

    /// <summary>A batched renderer was hidden by culling: take it out of the batches.</summary>
    public void MarkCullable(MeshRenderer r)
    {
        if (cullable.Add(r) && batched.Contains(r)) forceRebuild = true;
    }

    bool forceRebuild, rebuildNow;

    /// <summary>Materials of merged renderers changed: build the batches again at the end of this frame.</summary>
    public void RebuildNow() => rebuildNow = true;

    public void Rebuild(List<MeshRenderer> all)
    {
        Version++;
        foreach (var b in Batches) b.Mesh.Unload();
        Batches.Clear();
        batched.Clear();
        var groups = new Dictionary<Key, List<MeshRenderer>>();
        foreach (var r in all)
        {
            if (r is null || !r.IsActiveAndEnabled || !Batchable(r)) continue;
            var m = r.Material;
            var c = r.WorldBounds.Center;
            var key = new Key((int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize), m.Pattern, m.PatternColor, m.PatternScale, m.Emission, m.Shader, r.CastShadows, r.ReceiveShadows);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var pos = new List<Vector3>();
        var col = new List<RColor>();
        foreach (var (key, list) in groups)
        {
            pos.Clear(); col.Clear();
            var bounds = list[0].WorldBounds;
            foreach (var r in list)
            {
                Append(r, pos, col);
                bounds.Encapsulate(r.WorldBounds);
                batched.Add(r);
            }
            var look = list[0].Material.Clone();
            look.Color = Color.White;
            Batches.Add(new Batch
            {
                Mesh = GpuMesh.Upload(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pos), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(col)),
                Look = look, CastShadows = key.Cast, ReceiveShadows = key.Receive,
                Center = bounds.Center, Radius = bounds.Extents.Length(), Renderers = list.Count,
            });
        }
        Log.Info($"Static geometry: {batched.Count} renderers merged into {Batches.Count} batches");
    }

    static void Append(MeshRenderer r, List<Vector3> pos, List<RColor> col)
    {
        var world = r.WorldMatrix;
        var mc = r.Material.Color;
        var mesh = r.Mesh;
        if (mesh.Shape != PrimitiveShape.Custom)
        {
            var c = GpuMesh.ToRaylib(mc);
            foreach (var v in PrimitiveGeometry.Get(mesh.Shape)) { pos.Add(Vector3.Transform(v, world)); col.Add(c); }
            return;
        }
        var verts = mesh.Vertices; var idx = mesh.Indices; var vc = mesh.Colors;
        if (verts == null || idx == null) return;
        bool hasColors = vc != null && vc.Length >= verts.Length;
        int n = idx.Length - idx.Length % 3;
        for (int i = 0; i < n; i++)
        {
            int k = idx[i];
            if ((uint)k >= (uint)verts.Length) k = 0;
            if (verts.Length == 0) return;
            pos.Add(Vector3.Transform(verts[k], world));
            var c = hasColors ? vc[k] : Color.White;
            col.Add(GpuMesh.ToRaylib(new Color(c.R * mc.R, c.G * mc.G, c.B * mc.B, c.A * mc.A)));
        }
    }

    public void Clear()
    {
        Version++;
        cullable.Clear();
        forceRebuild = false;
        foreach (var b in Batches) b.Mesh.Unload();
        Batches.Clear();
        batched.Clear();
        pendingSince = -1f;
    }
}
