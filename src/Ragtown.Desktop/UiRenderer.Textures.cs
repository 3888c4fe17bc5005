using Ragtown.Desktop.Rendering;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.UI;

namespace Ragtown.Desktop;

/// <summary>
/// Canvases drawn into textures (<see cref="CanvasRenderMode.Texture"/>): each is painted into a GPU target of its
/// texture's size when its content changed, and raw images that show that texture draw the picture. A picture that
/// changes rarely (the mini-map's city) costs one textured quad a frame instead of every shape it is made of.
/// </summary>
public sealed partial class UiRenderer
{
    const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, FuncAdd = 0x8006;

    /// <summary>The painted targets of one engine.</summary>
    sealed class Painted
    {
        public readonly Dictionary<RenderTexture, RenderTexture2D> targets = new();
        public readonly Dictionary<RenderTexture, int> versions = new();
        public readonly List<RenderTexture> released = new();
    }

    /// <summary>The GPU texture a texture canvas was painted into, once it has been.</summary>
    public static bool TryGetPainted(RenderTexture texture, out Texture2D result)
    {
        result = default;
        var p = EngineContext.Current.Peek<Painted>();
        if (p is null || texture is null || texture.Released || !p.targets.TryGetValue(texture, out var rt)) return false;
        result = rt.Texture;
        return true;
    }

    /// <summary>Paints the scene's texture canvases whose content changed (outside any other target's drawing).</summary>
    public void PaintTextureCanvases(Scene scene)
    {
        var painted = EngineContext.Current.Get<Painted>();
        FreeReleased(painted);
        if (scene == null || !scene.IsLoaded) return;
        var ui = scene.FindSystem<UiSystem>();
        if (ui == null) return;
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var texture = c.TargetTexture;
            if (c.RenderMode != CanvasRenderMode.Texture || texture is null || texture.Released || !c.IsShown) continue;
            bool fresh = !painted.targets.TryGetValue(texture, out var target);
            if (!fresh && painted.versions[texture] == c.ContentVersion) continue;
            if (fresh)
            {
                target = RL.LoadRenderTexture(texture.Width, texture.Height);
                painted.targets[texture] = target;
            }
            painted.versions[texture] = c.ContentVersion;
            Paint(ui.BuildDrawList(c), target);
            // a picture shown smaller than it is painted: mipmaps keep its thin lines from flickering
            var t = target.Texture;
            RL.GenTextureMipmaps(ref t);
            RL.SetTextureFilter(t, TextureFilter.Trilinear);
            RL.SetTextureWrap(t, TextureWrap.Clamp);
            target.Texture = t;
            painted.targets[texture] = target;
        }
    }

    void Paint(IReadOnlyList<UiDrawItem> items, RenderTexture2D target)
    {
        RL.BeginTextureMode(target);
        RL.ClearBackground(new RColor(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            switch (it.Kind)
            {
                case UiDrawKind.Image:
                    if (!DrawSprite(it)) DrawImage(it);
                    break;
                case UiDrawKind.Text:
                    DrawText(it.Text, it.Rect, it.FontSize, it.Alignment, it.Wrap, it.Color, 1f);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        RL.EndBlendMode();
        RL.EndTextureMode();
    }

    static void FreeReleased(Painted painted)
    {
        painted.released.Clear();
        foreach (var t in painted.targets.Keys) if (t.Released) painted.released.Add(t);
        foreach (var t in painted.released)
        {
            RL.UnloadRenderTexture(painted.targets[t]);
            painted.targets.Remove(t);
            painted.versions.Remove(t);
        }
    }

    /// <summary>Frees every painted target of this engine (the window is closing).</summary>
    void UnloadPainted()
    {
        var painted = EngineContext.Current.Peek<Painted>();
        if (painted is null) return;
        foreach (var rt in painted.targets.Values) RL.UnloadRenderTexture(rt);
        painted.targets.Clear();
        painted.versions.Clear();
    }
}
