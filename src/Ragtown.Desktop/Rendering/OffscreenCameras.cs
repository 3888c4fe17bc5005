using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop.Rendering;

/// <summary>
/// Renders the cameras that draw into a <see cref="RenderTexture"/>: every enabled one each frame, and a camera that
/// asked for a single render (<see cref="Camera.Render"/>) once, enabled or not. Each texture gets a GPU render target
/// of its size; the scene is drawn by a renderer of its own per size (so the window's targets are never resized).
/// Released textures give their targets back on the next frame. The engine's screens find the targets through
/// <see cref="TryGetTexture"/>, which asks the off-screen cameras made in the calling engine's context.
/// </summary>
public sealed class OffscreenCameras : IDisposable
{
    /// <summary>The off-screen cameras drawing for one engine (set while they exist).</summary>
    sealed class Active { public OffscreenCameras cameras; }

    readonly EngineContext context;
    readonly Dictionary<RenderTexture, RenderTexture2D> targets = new();
    readonly Dictionary<(int, int), SceneRenderer> renderers = new();
    readonly List<Camera> scratch = new();
    readonly List<RenderTexture> released = new();
    Scene lastScene;

    public OffscreenCameras()
    {
        context = EngineContext.Current;
        context.Get<Active>().cameras = this;
    }

    /// <summary>The GPU texture of a render texture that this engine's off-screen cameras have rendered at least once.</summary>
    public static bool TryGetTexture(RenderTexture texture, out Texture2D result)
    {
        result = default;
        var cameras = EngineContext.Current.Peek<Active>()?.cameras;
        if (cameras is null || texture is null || texture.Released || !cameras.targets.TryGetValue(texture, out var rt)) return false;
        result = rt.Texture;
        return true;
    }

    /// <summary>Renders this frame's off-screen cameras (call before the main view is rendered).</summary>
    public void Render(Scene scene)
    {
        FreeReleased(scene);
        if (scene == null || !scene.IsLoaded) return;
        var list = RenderList.Of(scene);
        scratch.Clear();
        foreach (var c in list.Cameras) if (c.TargetTexture is not null) scratch.Add(c);
        foreach (var c in list.RenderRequests) if (c && c.TargetTexture is not null && !scratch.Contains(c)) scratch.Add(c);
        list.RenderRequests.Clear();
        foreach (var c in scratch) RenderCamera(scene, c);
    }

    void RenderCamera(Scene scene, Camera camera)
    {
        var texture = camera.TargetTexture;
        if (texture.Released) return;
        if (!targets.TryGetValue(texture, out var target))
        {
            target = RL.LoadRenderTexture(texture.Width, texture.Height);
            RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            targets[texture] = target;
            texture.NativeHandle = target;
            Log.Info($"Off-screen target {texture.Width}x{texture.Height} for camera '{camera.Name}'");
        }
        var key = (texture.Width, texture.Height);
        if (!renderers.TryGetValue(key, out var renderer))
            renderers[key] = renderer = new SceneRenderer { FixedSize = key };
        renderer.Render(scene, ViewPoint.From(camera));
        RL.BeginTextureMode(target);
        RL.ClearBackground(GpuMesh.ToRaylib(camera.Background.WithAlpha(1f)));
        renderer.Present();
        RL.EndTextureMode();
        texture.RenderCount++;
    }

    void FreeReleased(Scene scene)
    {
        released.Clear();
        foreach (var (texture, _) in targets)
            if (texture.Released || (!ReferenceEquals(scene, lastScene) && lastScene is not null)) released.Add(texture);
        foreach (var texture in released)
        {
            RL.UnloadRenderTexture(targets[texture]);
            targets.Remove(texture);
            texture.NativeHandle = null;
        }
        lastScene = scene;
    }

    public void Dispose()
    {
        var current = context.Peek<Active>();
        if (current is not null && ReferenceEquals(current.cameras, this)) current.cameras = null;
        foreach (var (_, rt) in targets) RL.UnloadRenderTexture(rt);
        targets.Clear();
        foreach (var (_, r) in renderers) r.Dispose();
        renderers.Clear();
    }
}
