using Ragtown.Desktop.Rendering;
using Ragtown.Platform.UI;

namespace Ragtown.Desktop;

// The mini-map's own shapes: the cover over the square's corners that makes the map round, its outline, and the
// player's arrow (pointing up at rotation 0, turned clockwise by the item's rotation).
public sealed partial class UiRenderer
{
    internal static bool IsMapShape(string sprite) => sprite is "minimap-surround" or "minimap-ring" or "minimap-arrow";

    static bool DrawMapShape(in UiDrawItem it)
    {
        var r = it.Rect;
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        var col = GpuMesh.ToRaylib(it.Color);
        switch (it.Sprite)
        {
            case "minimap-surround":
                RL.DrawRing(c, radius, MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) * 0.5f + 2f, 0f, 360f, 96, col);
                return true;
            case "minimap-ring":
                RL.DrawRing(c, radius - 2.5f, radius, 0f, 360f, 96, col);
                return true;
            case "minimap-arrow":
                float a = it.Rotation * MathF.PI / 180f, s = MathF.Sin(a), k = MathF.Cos(a);
                Vector2 P(float x, float y) => c + new Vector2(x * k - y * s, x * s + y * k);
                var tip = P(0f, -r.Height * 0.5f);
                var right = P(r.Width * 0.5f, r.Height * 0.5f);
                var notch = P(0f, r.Height * 0.2f);
                var left = P(-r.Width * 0.5f, r.Height * 0.5f);
                // either winding: the one the library culls is simply not drawn
                RL.DrawTriangle(tip, left, notch, col); RL.DrawTriangle(tip, notch, left, col);
                RL.DrawTriangle(tip, notch, right, col); RL.DrawTriangle(tip, right, notch, col);
                return true;
            default:
                return false;
        }
    }
}
