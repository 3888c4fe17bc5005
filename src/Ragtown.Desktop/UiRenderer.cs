using Ragtown.Desktop.Rendering;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.UI;

namespace Ragtown.Desktop;

/// <summary>
/// Draws the active scene's UI draw list over the 3D view (screen-space canvases directly, world-space
/// canvases projected through the game camera) and measures text with the same font for layout.
/// </summary>
public sealed class UiRenderer : ITextMeasurer, IDisposable
{
    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const int FontBaseSize = 48;
    public const float LineHeight = 1.2f;

    Font font;
    readonly bool ownFont;
    readonly Dictionary<(string, float, float), Vector2> measureCache = new();
    readonly Dictionary<(string, float, float), List<string>> wrapCache = new();
    readonly List<string> scratchLines = new();

    public UiRenderer()
    {
        var cps = BuildCodepoints();
        if (File.Exists(FontPath)) font = RL.LoadFontEx(FontPath, FontBaseSize, cps, cps.Length);
        if (font.GlyphCount > 0 && font.Texture.Id != 0)
        {
            ownFont = true;
            RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            Log.Info($"UI font {Path.GetFileName(FontPath)} with {font.GlyphCount} glyphs");
        }
        else
        {
            Log.Warning($"UI font {FontPath} could not be loaded; using the built-in font");
            font = RL.GetFontDefault();
        }
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c); // Latin-1 and Latin Extended-A
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x2605, 0x25B6, 0x25C0, 0x2665 });
        return list.ToArray();
    }

    float Spacing(float size) => ownFont ? 0f : size / 10f;

    float Width(string s, float size) => s.Length == 0 ? 0f : RL.MeasureTextEx(font, s, size, Spacing(size)).X;

    // ------------------------------------------------------------ measuring and wrapping

    public Vector2 Measure(string text, float fontSize, float maxWidth)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f)) return Vector2.Zero;
        var key = (text, fontSize, maxWidth);
        if (measureCache.TryGetValue(key, out var size)) return size;
        var lines = Wrap(text, fontSize, maxWidth);
        float w = 0f;
        foreach (var l in lines) w = MathF.Max(w, Width(l, fontSize));
        size = new Vector2(w, lines.Count * LineHeight * fontSize);
        if (measureCache.Count > 4096) measureCache.Clear();
        measureCache[key] = size;
        return size;
    }

    /// <summary>Lines of the text: hard breaks at '\n', soft breaks at spaces, words wider than the line broken by characters.</summary>
    List<string> Wrap(string text, float size, float maxWidth)
    {
        var key = (text, size, maxWidth);
        if (wrapCache.TryGetValue(key, out var cached)) return cached;
        var lines = new List<string>();
        foreach (var hard in text.Split('\n'))
        {
            if (maxWidth <= 0f || Width(hard, size) <= maxWidth) { lines.Add(hard); continue; }
            var words = hard.Split(' ');
            string line = "";
            foreach (var word in words)
            {
                string tryLine = line.Length == 0 ? word : line + " " + word;
                if (Width(tryLine, size) <= maxWidth) { line = tryLine; continue; }
                if (line.Length > 0) lines.Add(line);
                line = word;
                while (line.Length > 1 && Width(line, size) > maxWidth)
                {
                    int fit = 1;
                    while (fit < line.Length && Width(line[..(fit + 1)], size) <= maxWidth) fit++;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            lines.Add(line);
        }
        if (wrapCache.Count > 4096) wrapCache.Clear();
        wrapCache[key] = lines;
        return lines;
    }

    // ------------------------------------------------------------ drawing

    /// <summary>Draws the UI of the scene (inside BeginDrawing/EndDrawing).</summary>
    public void Draw(Scene scene, Camera worldCamera)
    {
        if (scene == null || !scene.IsLoaded) return;
        var ui = scene.FindSystem<UiSystem>();
        if (ui == null) return;
        var items = ui.BuildDrawList();
        var screen = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        bool scissor = false;
        UiRect currentClip = default;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.WorldSpace)
            {
                if (scissor) { RL.EndScissorMode(); scissor = false; }
                if (worldCamera != null) DrawWorld(it, worldCamera, screen);
                continue;
            }
            if (it.Clipped != scissor || (it.Clipped && it.ClipRect != currentClip))
            {
                if (scissor) RL.EndScissorMode();
                scissor = it.Clipped;
                currentClip = it.ClipRect;
                if (scissor) RL.BeginScissorMode((int)MathF.Floor(it.ClipRect.X), (int)MathF.Floor(it.ClipRect.Y), (int)MathF.Ceiling(it.ClipRect.Width), (int)MathF.Ceiling(it.ClipRect.Height));
            }
            if (it.Kind == UiDrawKind.Image) DrawImage(it);
            else DrawText(it.Text, it.Rect, it.FontSize, it.Alignment, it.Wrap, it.Color, 1f);
        }
        if (scissor) RL.EndScissorMode();
    }

    static UiRect Filled(in UiDrawItem it)
    {
        var r = it.Rect;
        float f = Math.Clamp(it.FillAmount, 0f, 1f);
        if (f >= 1f) return r;
        return it.FillDirection switch
        {
            FillDirection.LeftToRight => new UiRect(r.X, r.Y, r.Width * f, r.Height),
            FillDirection.RightToLeft => new UiRect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height),
            FillDirection.TopToBottom => new UiRect(r.X, r.Y, r.Width, r.Height * f),
            _ => new UiRect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f),
        };
    }

    void DrawImage(in UiDrawItem it)
    {
        var r = Filled(it);
        if (r.Width <= 0 || r.Height <= 0) return;
        var col = GpuMesh.ToRaylib(it.Color);
        switch (it.Shape)
        {
            case ImageShape.Circle:
                RL.DrawEllipse((int)r.Center.X, (int)r.Center.Y, r.Width * 0.5f, r.Height * 0.5f, col);
                break;
            case ImageShape.RoundedRectangle when it.CornerRadius > 0f:
                float roundness = Math.Clamp(it.CornerRadius / (MathF.Min(r.Width, r.Height) * 0.5f), 0f, 1f);
                RL.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), roundness, 8, col);
                break;
            default:
                if (it.Rotation != 0f)
                {
                    var origin = it.PivotPoint - r.Min;
                    RL.DrawRectanglePro(new Rectangle(it.PivotPoint.X, it.PivotPoint.Y, r.Width, r.Height), origin, it.Rotation, col);
                }
                else RL.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), col);
                break;
        }
    }

    void DrawText(string text, UiRect rect, float size, TextAlignment align, bool wrap, Color color, float scale)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0f)) return;
        float px = size * scale;
        var lines = Wrap(text, size, wrap ? rect.Width / scale : 0f);
        float lineH = LineHeight * px;
        float blockH = lines.Count * lineH;
        int col = (int)align % 3, row = (int)align / 3;
        float y = row == 0 ? rect.Y : row == 1 ? rect.Y + (rect.Height - blockH) * 0.5f : rect.YMax - blockH;
        var c = GpuMesh.ToRaylib(color);
        foreach (var line in lines)
        {
            float w = Width(line, px);
            float x = col == 0 ? rect.X : col == 1 ? rect.X + (rect.Width - w) * 0.5f : rect.XMax - w;
            // the glyphs sit in the top part of the line box
            RL.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y + (lineH - px) * 0.5f)), px, Spacing(px), c);
            y += lineH;
        }
    }

    /// <summary>A world-space item: its rect corners mapped through the canvas transform and the camera.</summary>
    void DrawWorld(in UiDrawItem it, Camera cam, Vector2 screen)
    {
        var t = it.Canvas.Transform;
        var r = it.Kind == UiDrawKind.Image ? Filled(it) : it.Rect;
        Vector3 P(float x, float y) => cam.WorldToScreenPoint(t.TransformPoint(new Vector3(x, -y, 0f)), screen);
        var a = P(r.X, r.Y); var b = P(r.XMax, r.Y); var c = P(r.XMax, r.YMax); var d = P(r.X, r.YMax);
        if (a.Z <= cam.NearClip || b.Z <= cam.NearClip || c.Z <= cam.NearClip || d.Z <= cam.NearClip) return;
        if (it.Kind == UiDrawKind.Image)
        {
            var col = GpuMesh.ToRaylib(it.Color);
            Rlgl.DisableBackfaceCulling();
            RL.DrawTriangle(new Vector2(a.X, a.Y), new Vector2(d.X, d.Y), new Vector2(c.X, c.Y), col);
            RL.DrawTriangle(new Vector2(a.X, a.Y), new Vector2(c.X, c.Y), new Vector2(b.X, b.Y), col);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            return;
        }
        float scale = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) / MathF.Max(1e-4f, r.Width);
        if (!(scale > 0.01f) || it.FontSize * scale < 3f) return;
        var screenRect = new UiRect(MathF.Min(a.X, d.X), MathF.Min(a.Y, b.Y), r.Width * scale, r.Height * scale);
        DrawText(it.Text, screenRect, it.FontSize, it.Alignment, it.Wrap, it.Color, scale);
    }

    public void Dispose()
    {
        if (ownFont) RL.UnloadFont(font);
    }
}
