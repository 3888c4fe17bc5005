/*
 * Draws a scene's UI each frame from the flat list that UiSystem builds, in list order, so later
 * items cover earlier ones. Draw sends screen-space items to the sprite, image, raw image or text
 * drawing, and world-space items to DrawWorld, which projects them and reuses DrawText. The
 * scissor state lives only inside Draw, which opens, switches and closes it as the items' clip
 * rects change. DrawImage and DrawText also serve the painting of texture canvases, so they work
 * in the pixels of whichever target is active.
 */
using Ragtown.Desktop.Rendering;
using Ragtown.Platform.Core;
using Ragtown.Platform.UI;

namespace Ragtown.Desktop;

public sealed partial class UiRenderer
{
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
                // World items are not clipped, so an open scissor must end first. Clearing the
                // flag makes the next clipped item open its own again.
                if (scissor) { RL.EndScissorMode(); scissor = false; }
                if (worldCamera != null) DrawWorld(it, worldCamera, screen);
                continue;
            }
            // Neighbours sharing a clip rect stay in one scissor section; it changes only when
            // clipping starts, stops or moves to another rect.
            if (it.Clipped != scissor || (it.Clipped && it.ClipRect != currentClip))
            {
                if (scissor) RL.EndScissorMode();
                scissor = it.Clipped;
                currentClip = it.ClipRect;
                if (scissor) RL.BeginScissorMode((int)MathF.Floor(it.ClipRect.X), (int)MathF.Floor(it.ClipRect.Y), (int)MathF.Ceiling(it.ClipRect.Width), (int)MathF.Ceiling(it.ClipRect.Height));
            }
            switch (it.Kind)
            {
                case UiDrawKind.Image:
                    // DrawSprite returns true for an icon too small to draw, so that item does not
                    // fall back to a plain box.
                    if (!DrawSprite(it)) DrawImage(it);
                    break;
                case UiDrawKind.RawImage:
                    DrawRawImage(it);
                    break;
                default:
                    DrawText(it.Text, it.Rect, MathF.Max(it.FontSize, MinTextPixels), it.Alignment, it.Wrap, it.Color, 1f, screen.X);
                    break;
            }
        }
        if (scissor) RL.EndScissorMode();
    }

    /// <summary>
    /// Shrinks the rect to its filled part, anchored at the side where filling starts. With X 100,
    /// width 200 and amount 0.25, RightToLeft gives X 250 and width 50. Directions not named grow
    /// up from the bottom edge.
    /// </summary>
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
        // An unfilled image ends here, which also keeps the corner division below from dividing by
        // zero.
        if (r.Width <= 0 || r.Height <= 0) return;
        var col = GpuMesh.ToRaylib(it.Color);
        switch (it.Shape)
        {
            case ImageShape.Circle:
                RL.DrawEllipse((int)r.Center.X, (int)r.Center.Y, r.Width * 0.5f, r.Height * 0.5f, col);
                break;
            case ImageShape.RoundedRectangle when it.CornerRadius > 0f:
                // Raylib takes roundness as a fraction of half the shorter side: radius 6 on a 40
                // × 20 rect gives 6 / 10 = 0.6.
                float roundness = Math.Clamp(it.CornerRadius / (MathF.Min(r.Width, r.Height) * 0.5f), 0f, 1f);
                RL.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), roundness, 8, col);
                break;
            default:
                if (it.Rotation != 0f)
                {
                    // DrawRectanglePro puts the origin point at the given position and turns about
                    // it, so the position is the pivot and the origin is the pivot's offset from
                    // the rect's corner.
                    var origin = it.PivotPoint - r.Min;
                    RL.DrawRectanglePro(new Rectangle(it.PivotPoint.X, it.PivotPoint.Y, r.Width, r.Height), origin, it.Rotation, col);
                }
                else RL.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), col);
                break;
        }
    }

    /// <summary>
    /// The smallest text the screens draw, in pixels: the screens are laid out for 1080 lines and scaled to the window,
    /// which in a small window (640 × 360) takes their smaller texts down to 8 or 9 pixels. Below this they are drawn at
    /// this size, letting a line run past its box (kept inside the window) rather than become unreadable.
    /// </summary>
    public const float MinTextPixels = 12f;

    void DrawText(string text, UiRect rect, float size, TextAlignment align, bool wrap, Color color, float scale, float screenWidth = 0f)
    {
        // The negated comparison also turns away a NaN size.
        if (string.IsNullOrEmpty(text) || !(size > 0f)) return;
        float px = size * scale;
        // Lines are broken at the unscaled size, so world text keeps its breaks at any distance: a
        // 300 pixel rect at scale 1.5 wraps at 200.
        var lines = Wrap(text, size, wrap ? rect.Width / scale : 0f);
        float lineH = LineHeight * px;
        float blockH = lines.Count * lineH;
        // Alignment values run row by row, three to a row: 5 gives column 2 and row 1,
        // right-aligned at middle height.
        int col = (int)align % 3, row = (int)align / 3;
        float y = row == 0 ? rect.Y : row == 1 ? rect.Y + (rect.Height - blockH) * 0.5f : rect.YMax - blockH;
        var c = GpuMesh.ToRaylib(color);
        foreach (var line in lines)
        {
            float w = Width(line, px);
            float x = col == 0 ? rect.X : col == 1 ? rect.X + (rect.Width - w) * 0.5f : rect.XMax - w;
            // a line wider than its box stays inside the window
            if (screenWidth > 0f && w > rect.Width && w < screenWidth) x = Math.Clamp(x, 2f, screenWidth - w - 2f);
            // the glyphs sit in the top part of the line box
            RL.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y + (lineH - px) * 0.5f)), px, Spacing(px), c);
            y += lineH;
        }
    }

    /// <summary>A world-space item: its rect corners mapped through the canvas transform and the camera.</summary>
    void DrawWorld(in UiDrawItem it, Camera cam, Vector2 screen)
    {
        if (it.Kind == UiDrawKind.RawImage) return;
        var t = it.Canvas.Transform;
        var r = it.Kind == UiDrawKind.Image ? Filled(it) : it.Rect;
        // Canvas y grows downwards and the transform's y upwards, hence the minus. The result's Z
        // is the depth tested below.
        Vector3 P(float x, float y) => cam.WorldToScreenPoint(t.TransformPoint(new Vector3(x, -y, 0f)), screen);
        var a = P(r.X, r.Y); var b = P(r.XMax, r.Y); var c = P(r.XMax, r.YMax); var d = P(r.X, r.YMax);
        // One corner at or before the near plane drops the whole item, since nothing here cuts the
        // shape at that plane.
        if (a.Z <= cam.NearClip || b.Z <= cam.NearClip || c.Z <= cam.NearClip || d.Z <= cam.NearClip) return;
        if (it.Kind == UiDrawKind.Image)
        {
            var col = GpuMesh.ToRaylib(it.Color);
            // either winding: the screens are drawn without back-face culling
            RL.DrawTriangle(new Vector2(a.X, a.Y), new Vector2(d.X, d.Y), new Vector2(c.X, c.Y), col);
            RL.DrawTriangle(new Vector2(a.X, a.Y), new Vector2(c.X, c.Y), new Vector2(b.X, b.Y), col);
            return;
        }
        // Screen pixels per canvas unit, measured along the top edge: 200 units projected to 50
        // pixels give 0.25, so size 24 text is drawn at 6 pixels, while size 10 would be 2.5 and
        // is skipped.
        float scale = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) / MathF.Max(1e-4f, r.Width);
        if (!(scale > 0.01f) || it.FontSize * scale < 3f) return;
        // Text stays upright and unskewed; only its position and scale follow the projected
        // corners.
        var screenRect = new UiRect(MathF.Min(a.X, d.X), MathF.Min(a.Y, b.Y), r.Width * scale, r.Height * scale);
        DrawText(it.Text, screenRect, it.FontSize, it.Alignment, it.Wrap, it.Color, scale);
    }

    /// <summary>
    /// Call while the GL context exists and this engine's context is current, because UnloadPainted
    /// finds its targets through it. The font is unloaded only if this renderer owns it.
    /// </summary>
    public void Dispose()
    {
        UnloadPainted();
        if (ownFont) RL.UnloadFont(font);
    }
}
