/*
 * Turns a layered icon picture into SVG text held in one StringBuilder. Write emits the document
 * header, then walks the layers in order, opening a group for each and passing its shapes to
 * AppendShape. That method writes one element per shape and ends it through Fill or Stroke, which
 * add the colour attributes. Shapes are given in the unit square and are multiplied by the canvas
 * size on the way out. SVG paints later elements over earlier ones, so the order of writing is the
 * stacking order.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.UI;

/// <summary>
/// Writes an <see cref="IconPicture"/> as an SVG document, shape for shape, so that it scales to any size: circles,
/// rings and arcs as circles and stroked paths, rects with their rounded corners, triangles as polygons, lines as
/// strokes with square-cut ends, each in its layer's colour (its cut colour for cut shapes), back to front.
/// </summary>
public static class IconSvg
{
    /// <summary>The SVG text, drawn on a <paramref name="size"/> × <paramref name="size"/> canvas.</summary>
    public static string Write(IconPicture picture, int size = 256)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), size, "The canvas needs a size");
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        sb.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"").Append(size).Append("\" height=\"").Append(size)
          .Append("\" viewBox=\"0 0 ").Append(size).Append(' ').Append(size).Append("\">\n");
        if (!string.IsNullOrEmpty(picture.Name)) sb.Append("  <title>").Append(Escape(picture.Name)).Append("</title>\n");
        foreach (var layer in picture.Layers)
        {
            sb.Append("  <g>\n");
            foreach (var s in layer.Icon.Shapes) AppendShape(sb, s, s.Cut ? layer.CutColor : layer.Color, size);
            sb.Append("  </g>\n");
        }
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    static void AppendShape(StringBuilder sb, in IconShape s, Color colour, float k)
    {
        sb.Append("    ");
        switch (s.Kind)
        {
            case IconShapeKind.Circle:
                sb.Append("<circle cx=\"").Append(N(s.A.X * k)).Append("\" cy=\"").Append(N(s.A.Y * k)).Append("\" r=\"").Append(N(s.R * k)).Append('"');
                Fill(sb, colour);
                break;
            case IconShapeKind.Ring:
            {
                // SVG centres a stroke on its path, but a ring's width grows inward from R, so the
                // circle's radius is pulled in by half the width. With R 0.4, W 0.1 and size 256
                // it gets r 89.6 and stroke 25.6, covering 0.3 to 0.4. Capping the width at R
                // makes a thicker ring a full disc.
                float w = MathF.Min(s.W, s.R);
                sb.Append("<circle cx=\"").Append(N(s.A.X * k)).Append("\" cy=\"").Append(N(s.A.Y * k)).Append("\" r=\"").Append(N((s.R - w * 0.5f) * k)).Append('"');
                Stroke(sb, colour, w * k, "butt");
                break;
            }
            case IconShapeKind.Rect:
            {
                // B is the rect's size, not its far corner. The radius stops at half the shorter
                // side, the same limit IconRaster applies.
                float r = Math.Clamp(s.R, 0f, MathF.Min(s.B.X, s.B.Y) * 0.5f);
                sb.Append("<rect x=\"").Append(N(s.A.X * k)).Append("\" y=\"").Append(N(s.A.Y * k))
                  .Append("\" width=\"").Append(N(s.B.X * k)).Append("\" height=\"").Append(N(s.B.Y * k)).Append('"');
                if (r > 0f) sb.Append(" rx=\"").Append(N(r * k)).Append('"');
                Fill(sb, colour);
                break;
            }
            case IconShapeKind.Triangle:
                sb.Append("<polygon points=\"").Append(P(s.A, k)).Append(' ').Append(P(s.B, k)).Append(' ').Append(P(s.C, k)).Append('"');
                Fill(sb, colour);
                break;
            case IconShapeKind.Line:
                sb.Append("<line x1=\"").Append(N(s.A.X * k)).Append("\" y1=\"").Append(N(s.A.Y * k))
                  .Append("\" x2=\"").Append(N(s.B.X * k)).Append("\" y2=\"").Append(N(s.B.Y * k)).Append('"');
                Stroke(sb, colour, s.W * k, "butt");
                break;
            case IconShapeKind.Arc:
            {
                // Unlike a ring, an arc has R at the middle of its stroke, so R is used unchanged.
                // A full turn needs a circle, because SVG drops an arc path whose two ends
                // coincide.
                float span = s.To - s.From;
                if (span >= 360f)
                {
                    sb.Append("<circle cx=\"").Append(N(s.A.X * k)).Append("\" cy=\"").Append(N(s.A.Y * k)).Append("\" r=\"").Append(N(s.R * k)).Append('"');
                }
                else
                {
                    // Both ends are scaled here, hence the factor 1 passed to P below. From 0 to
                    // 270 exceeds 180 degrees, so the large-arc flag is 1; with 0 the shorter way
                    // round would be drawn.
                    var from = OnCircle(s.A, s.R, s.From) * k;
                    var to = OnCircle(s.A, s.R, s.To) * k;
                    // y points down, so growing angles turn clockwise on screen: sweep flag 1
                    sb.Append("<path d=\"M ").Append(P(from, 1f)).Append(" A ").Append(N(s.R * k)).Append(' ').Append(N(s.R * k))
                      .Append(" 0 ").Append(span > 180f ? '1' : '0').Append(" 1 ").Append(P(to, 1f)).Append('"');
                }
                Stroke(sb, colour, s.W * k, "butt");
                break;
            }
        }
        sb.Append("/>\n");
    }

    static Vector2 OnCircle(Vector2 centre, float r, float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    static void Fill(StringBuilder sb, Color c)
    {
        sb.Append(" fill=\"").Append(Hex(c)).Append('"');
        // Hex carries no alpha, so it is written separately, and left out at 1, the SVG default.
        if (c.A < 1f) sb.Append(" fill-opacity=\"").Append(N(c.A)).Append('"');
    }

    static void Stroke(StringBuilder sb, Color c, float width, string cap)
    {
        // Without fill none, SVG would fill the inside of rings and arcs with black.
        sb.Append(" fill=\"none\" stroke=\"").Append(Hex(c)).Append("\" stroke-width=\"").Append(N(width)).Append("\" stroke-linecap=\"").Append(cap).Append('"');
        if (c.A < 1f) sb.Append(" stroke-opacity=\"").Append(N(c.A)).Append('"');
    }

    static string Hex(Color c)
    {
        static int B(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return $"#{B(c.R):x2}{B(c.G):x2}{B(c.B):x2}";
    }

    static string P(Vector2 v, float k) => N(v.X * k) + "," + N(v.Y * k);
    /// <summary>
    /// The invariant culture keeps the decimal point: a decimal comma would clash with the comma P
    /// puts between coordinates.
    /// </summary>
    static string N(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// The ampersand goes first; otherwise the entities made for the angle brackets would be
    /// escaped again.
    /// </summary>
    static string Escape(string text) => text.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");
}
