using Ragtown.Desktop.Rendering;
using Ragtown.Platform.Core;
using Ragtown.Platform.UI;

namespace Ragtown.Desktop;

/// <summary>Draws the icons of images (vector shapes from the icon library) and the images that show render textures.</summary>
public sealed partial class UiRenderer
{
    /// <summary>What draws an image's sprite.</summary>
    internal enum SpriteDrawing { None, MapShape, Icon }

    /// <summary>
    /// The mini-map's own shapes by their names (they are drawn here, not kept in the icon library, so the library is
    /// not asked for them), else the library's icon of that name (an unknown name is warned about once), else nothing.
    /// </summary>
    internal static SpriteDrawing DrawingOf(string sprite, out VectorIcon icon)
    {
        icon = null;
        if (sprite is null) return SpriteDrawing.None;
        if (IsMapShape(sprite)) return SpriteDrawing.MapShape;
        icon = IconLibrary.Get(sprite);
        return icon is null ? SpriteDrawing.None : SpriteDrawing.Icon;
    }

    /// <summary>Draws an image's sprite; false when it has none that can be drawn (the image is then drawn plain).</summary>
    static bool DrawSprite(in UiDrawItem it) => DrawingOf(it.Sprite, out var icon) switch
    {
        SpriteDrawing.MapShape => DrawMapShape(it),
        SpriteDrawing.Icon => DrawIcon(it, icon),
        _ => false,
    };

    /// <summary>An image's icon, fitted square and centred in its rect, turned with the rect about its pivot.</summary>
    static bool DrawIcon(in UiDrawItem it, VectorIcon icon)
    {
        var r = it.Rect;
        float side = MathF.Min(r.Width, r.Height);
        if (!(side > 1f)) return true;
        var origin = r.Center - new Vector2(side * 0.5f);
        float angle = it.Rotation * MathUtil.Deg2Rad;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        var pivot = it.PivotPoint;
        bool turned = it.Rotation != 0f;
        Vector2 P(Vector2 u)
        {
            var p = origin + u * side;
            if (!turned) return p;
            var d = p - pivot;
            return pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
        var colour = GpuMesh.ToRaylib(it.Color);
        var cut = GpuMesh.ToRaylib(it.SpriteCutColor.WithAlpha(it.SpriteCutColor.A * it.Color.A));
        // the screens are drawn without back-face culling (FramePipeline), so the shapes' triangles may wind either
        // way and join the batch like everything else
        var shapes = icon.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var c = s.Cut ? cut : colour;
            switch (s.Kind)
            {
                case IconShapeKind.Circle:
                    RL.DrawCircleV(P(s.A), s.R * side, c);
                    break;
                case IconShapeKind.Ring:
                    RL.DrawRing(P(s.A), MathF.Max(0f, s.R - s.W) * side, s.R * side, 0f, 360f, 40, c);
                    break;
                case IconShapeKind.Arc:
                    RL.DrawRing(P(s.A), MathF.Max(0f, s.R - s.W * 0.5f) * side, (s.R + s.W * 0.5f) * side, s.From + it.Rotation, s.To + it.Rotation, 24, c);
                    break;
                case IconShapeKind.Line:
                    RL.DrawLineEx(P(s.A), P(s.B), s.W * side, c);
                    break;
                case IconShapeKind.Triangle:
                    RL.DrawTriangle(P(s.A), P(s.B), P(s.C), c);
                    break;
                case IconShapeKind.Rect:
                    if (turned || s.R <= 0f)
                    {
                        var a = P(s.A); var b = P(s.A + new Vector2(s.B.X, 0f));
                        var d = P(s.A + s.B); var e = P(s.A + new Vector2(0f, s.B.Y));
                        RL.DrawTriangle(a, b, d, c);
                        RL.DrawTriangle(a, d, e, c);
                    }
                    else
                    {
                        var p = P(s.A);
                        var rect = new Rectangle(p.X, p.Y, s.B.X * side, s.B.Y * side);
                        float roundness = Math.Clamp(s.R / (MathF.Min(s.B.X, s.B.Y) * 0.5f), 0f, 1f);
                        RL.DrawRectangleRounded(rect, roundness, 6, c);
                    }
                    break;
            }
        }
        return true;
    }

    /// <summary>
    /// A render texture (a camera's, or a painted texture canvas) stretched over the rect and turned with it about its
    /// pivot (the texture is stored upside down, hence the flipped source).
    /// </summary>
    static void DrawRawImage(in UiDrawItem it)
    {
        if (!OffscreenCameras.TryGetTexture(it.Texture, out var texture) && !TryGetPainted(it.Texture, out texture)) return;
        var r = it.Rect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        var at = it.Rotation != 0f ? it.PivotPoint : r.Min;
        RL.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(at.X, at.Y, r.Width, r.Height),
            at - r.Min, it.Rotation, GpuMesh.ToRaylib(it.Color));
    }
}
