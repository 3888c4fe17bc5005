using System.Runtime.CompilerServices;
using Ragtown.Desktop.Rendering;
using Ragtown.Game;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop.Tests;

/// <summary>
/// What the renderer holds for a scene across reloads of the real game scene: draw groups and GPU
/// copies of custom meshes stay at one scene's worth, every GPU copy of the old scene is freed, and
/// the old scene's meshes can be collected.
/// </summary>
public class SceneResourcesTests
{
    sealed class CountingGpu
    {
        public int Uploads, Unloads;
        public readonly HashSet<GpuMesh> Live = new();
        public void Attach(SceneResources r)
        {
            r.Upload = d => { Uploads++; var m = new GpuMesh { Version = d.Version }; Live.Add(m); return m; };
            r.Unload = m => { Unloads++; Assert.True(Live.Remove(m), "a GPU mesh freed twice or never made"); };
        }
    }

    /// <summary>What a frame's gathering asks of the resources: a group for every renderer, a GPU copy for every custom mesh.</summary>
    static void DrawOnce(SceneResources res, Scene scene)
    {
        res.Follow(scene);
        foreach (var r in RenderList.Of(scene).Renderers)
        {
            if (r?.Mesh == null || r.Material == null) continue;
            res.GroupFor(r, shadowOnly: false);
            if (r.Mesh.Shape == PrimitiveShape.Custom) res.CustomMesh(r.Mesh);
        }
    }

    static Scene LoadGame(HeadlessHost host)
    {
        SceneManager.LoadScene(GameEntry.GameSceneIndex);
        host.Step();
        return SceneManager.ActiveScene;
    }

    /// <summary>Loads and draws the game scene; weak references to its custom meshes (no strong one left on the stack).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference> DrawGameAndWatchMeshes(HeadlessHost host, SceneResources res)
    {
        var scene = LoadGame(host);
        DrawOnce(res, scene);
        var refs = new List<WeakReference>();
        foreach (var r in RenderList.Of(scene).Renderers)
            if (r?.Mesh is { Shape: PrimitiveShape.Custom } m) refs.Add(new WeakReference(m));
        return refs;
    }

    [Fact]
    public void Reloading_the_game_scene_keeps_one_scene_of_groups_and_gpu_meshes()
    {
        using var host = new HeadlessHost();
        GameEntry.RegisterScenes();
        var res = new SceneResources();
        var gpu = new CountingGpu();
        gpu.Attach(res);

        DrawOnce(res, LoadGame(host));
        int groupsOne = res.GroupCount, uploadedOne = res.UploadedCount;
        Assert.True(groupsOne > 50 && uploadedOne > 10, $"the game scene should have many groups and custom meshes ({groupsOne}, {uploadedOne})");

        for (int i = 0; i < 4; i++) DrawOnce(res, LoadGame(host));

        Assert.InRange(res.GroupCount, groupsOne - 5, groupsOne + 5);
        Assert.InRange(res.UploadedCount, uploadedOne - 2, uploadedOne + 2);
        // only the current scene's copies are alive on the GPU; the four earlier scenes' were all freed
        Assert.Equal(res.UploadedCount, gpu.Live.Count);
        Assert.Equal(gpu.Uploads - res.UploadedCount, gpu.Unloads);
    }

    [Fact]
    public void An_unloaded_scenes_meshes_are_collectable_and_released_when_the_renderer_goes()
    {
        using var host = new HeadlessHost();
        GameEntry.RegisterScenes();
        var res = new SceneResources();
        var gpu = new CountingGpu();
        gpu.Attach(res);

        var oldMeshes = DrawGameAndWatchMeshes(host, res);
        Assert.NotEmpty(oldMeshes);
        DrawGameAndWatchMeshes(host, res);

        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        var current = new HashSet<MeshData>();
        foreach (var r in RenderList.Of(SceneManager.ActiveScene).Renderers) if (r?.Mesh != null) current.Add(r.Mesh);
        var stale = oldMeshes.Where(w => w.Target is MeshData m && !current.Contains(m)).Select(w => ((MeshData)w.Target).Name).ToList();
        Assert.True(stale.Count == 0, $"{stale.Count} of {oldMeshes.Count} custom meshes of the unloaded scene are still reachable: {string.Join(", ", stale.Distinct().Take(10))}");

        res.ReleaseAll();
        Assert.Equal(0, res.GroupCount);
        Assert.Empty(gpu.Live);
    }
    [Fact]
    public void Renderers_whose_materials_look_alike_share_a_group_and_a_material_changed_later_moves_to_another()
    {
        using var host = new HeadlessHost();
        MeshRenderer[] r = new MeshRenderer[4];
        host.LoadScene(_ =>
        {
            for (int i = 0; i < r.Length; i++) r[i] = new SceneObject("Car glass " + i).AddComponent<MeshRenderer>();
        });
        var res = new SceneResources();
        // every car makes its own glass material, all alike
        for (int i = 0; i < 3; i++) r[i].Material = new Material("Car Glass", Color.White);
        r[3].Material = new Material("Car Paint", new Color(0.8f, 0.1f, 0.1f));
        var glass = res.GroupFor(r[0], shadowOnly: false);
        Assert.Same(glass, res.GroupFor(r[1], shadowOnly: false));
        Assert.Same(glass, res.GroupFor(r[2], shadowOnly: false));
        Assert.NotSame(glass, res.GroupFor(r[3], shadowOnly: false));
        Assert.NotSame(glass, res.GroupFor(r[0], shadowOnly: true));

        // one car is repainted: it draws with another group, and the glass group still shades white
        r[1].Material.Color = new Color(0.2f, 0.2f, 0.9f);
        var repainted = res.GroupFor(r[1], shadowOnly: false);
        Assert.NotSame(glass, repainted);
        Assert.Equal(Color.White, glass.Material.Color);
        Assert.Equal(new Color(0.2f, 0.2f, 0.9f), repainted.Material.Color);
        Assert.Same(glass, res.GroupFor(r[2], shadowOnly: false));
    }

    [Fact]
    public void A_dented_cars_body_is_uploaded_again_after_each_dent_and_its_old_copy_freed()
    {
        using var host = new HeadlessHost();
        Ragtown.Game.Common.GameLayers.Register();
        Ragtown.Game.Traffic.CarDeformation dents = null;
        host.LoadScene(_ => dents = Ragtown.Game.Traffic.CarModels.Build(Ragtown.Game.Traffic.CarModels.All[0]).GetComponent<Ragtown.Game.Traffic.CarDeformation>());
        host.Step();
        var res = new SceneResources();
        var gpu = new CountingGpu();
        gpu.Attach(res);
        res.Follow(SceneManager.ActiveScene);
        var shared = dents.body.Mesh;
        var before = res.CustomMesh(shared);
        Assert.Same(before, res.CustomMesh(shared));
        int uploads = gpu.Uploads;

        var t = dents.Transform;
        dents.Hit(t.TransformPoint(new Vector3(0f, 0.85f, 1.95f)), -t.Forward, 12f);
        var own = dents.body.Mesh;
        Assert.NotSame(shared, own);
        var first = res.CustomMesh(own);
        Assert.Equal(uploads + 1, gpu.Uploads);
        Assert.Same(first, res.CustomMesh(own)); // nothing changed: no upload

        dents.Hit(t.TransformPoint(new Vector3(0.3f, 0.85f, 1.95f)), -t.Forward, 12f);
        var second = res.CustomMesh(own);
        Assert.NotSame(first, second);
        Assert.Equal(uploads + 2, gpu.Uploads);
        Assert.DoesNotContain(first, gpu.Live); // the copy of the earlier shape was freed
        Assert.Equal(own.Version, second.Version);
    }
}
