using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.UI;

/// <summary>
/// Draws an <see cref="IconPicture"/> into pixels without a graphics device: each pixel is the average of a grid of
/// samples, and each sample is the colour of the last shape that covers it, painted over the ones before it. The shapes
/// are read as the renderer draws them (a line has square ends, an arc runs clockwise from the right, y down).
/// </summary>
public static class IconRaster
{
    /// <summary>Samples per pixel along each axis (4 gives 16 samples, smooth enough for an icon).</summary>
    public const int DefaultSamples = 4;

    /// <summary>
    /// The picture as <paramref name="size"/> × <paramref name="size"/> pixels, four bytes each (red, green, blue, alpha,
    /// straight alpha), rows from the top.
    /// </summary>
    public static byte[] Render(IconPicture picture, int size, int samples = DefaultSamples)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (size <= 0 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), size, "An icon is 1 to 4096 pixels wide");
        samples = Math.Clamp(samples, 1, 16);
        var painted = Flatten(picture);
        var rgba = new byte[size * size * 4];
        float inv = 1f / (size * samples);
        int count = samples * samples;
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
        {
            // premultiplied sums of the samples
            float r = 0f, g = 0f, b = 0f, a = 0f;
            for (int sy = 0; sy < samples; sy++)
            for (int sx = 0; sx < samples; sx++)
            {
                var p = new Vector2((px * samples + sx + 0.5f) * inv, (py * samples + sy + 0.5f) * inv);
                var c = Color.Clear;
                for (int i = 0; i < painted.Length; i++)
                {
                    ref readonly var shape = ref painted[i];
                    if (p.X < shape.min.X || p.Y < shape.min.Y || p.X > shape.max.X || p.Y > shape.max.Y) continue;
                    if (Covers(shape.shape, p)) c = Over(shape.colour, c);
                }
                r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
            }
            int o = (py * size + px) * 4;
            if (a <= 0f) continue;
            rgba[o] = ToByte(r / a);
            rgba[o + 1] = ToByte(g / a);
            rgba[o + 2] = ToByte(b / a);
            rgba[o + 3] = ToByte(a / count);
        }
        return rgba;
    }

    /// <summary>Every shape of the picture back to front, with the colour it is painted in and the box it stays inside.</summary>
    static (IconShape shape, Color colour, Vector2 min, Vector2 max)[] Flatten(IconPicture picture)
    {
        var list = new List<(IconShape, Color, Vector2, Vector2)>();
        foreach (var layer in picture.Layers)
            foreach (var s in layer.Icon.Shapes)
            {
                var (min, max) = Bounds(s);
                list.Add((s, s.Cut ? layer.CutColor : layer.Color, min, max));
            }
        return list.ToArray();
    }

    static (Vector2 min, Vector2 max) Bounds(in IconShape s)
    {
        switch (s.Kind)
        {
            case IconShapeKind.Circle:
            case IconShapeKind.Ring:
                return (s.A - new Vector2(s.R), s.A + new Vector2(s.R));
            case IconShapeKind.Arc:
                return (s.A - new Vector2(s.R + s.W * 0.5f), s.A + new Vector2(s.R + s.W * 0.5f));
            case IconShapeKind.Rect:
                return (s.A, s.A + s.B);
            case IconShapeKind.Triangle:
                return (Vector2.Min(s.A, Vector2.Min(s.B, s.C)), Vector2.Max(s.A, Vector2.Max(s.B, s.C)));
            case IconShapeKind.Line:
            {
                var half = new Vector2(s.W * 0.5f);
                return (Vector2.Min(s.A, s.B) - half, Vector2.Max(s.A, s.B) + half);
            }
            default:
                return (Vector2.Zero, Vector2.One);
        }
    }

    /// <summary>The picture's colour at a point of the unit square (transparent where nothing covers it).</summary>
    public static Color SampleAt(IconPicture picture, Vector2 p)
    {
        var result = Color.Clear;
        foreach (var layer in picture.Layers)
        {
            var shapes = layer.Icon.Shapes;
            for (int i = 0; i < shapes.Count; i++)
                if (Covers(shapes[i], p)) result = Over(shapes[i].Cut ? layer.CutColor : layer.Color, result);
        }
        return result;
    }

    /// <summary>Whether a shape covers a point of the unit square.</summary>
    public static bool Covers(in IconShape s, Vector2 p)
    {
        switch (s.Kind)
        {
            case IconShapeKind.Circle:
                return Vector2.DistanceSquared(p, s.A) <= s.R * s.R;
            case IconShapeKind.Ring:
            {
                float d = Vector2.Distance(p, s.A);
                return d <= s.R && d >= MathF.Max(0f, s.R - s.W);
            }
            case IconShapeKind.Rect:
                return InRoundedRect(p, s.A, s.B, s.R);
            case IconShapeKind.Triangle:
                return InTriangle(p, s.A, s.B, s.C);
            case IconShapeKind.Line:
            {
                var d = s.B - s.A;
                float len2 = d.LengthSquared();
                if (len2 <= 0f) return false;
                float t = Vector2.Dot(p - s.A, d) / len2;
                if (t < 0f || t > 1f) return false;
                var foot = s.A + d * t;
                return Vector2.DistanceSquared(p, foot) <= s.W * s.W * 0.25f;
            }
            case IconShapeKind.Arc:
            {
                float d = Vector2.Distance(p, s.A);
                if (d < MathF.Max(0f, s.R - s.W * 0.5f) || d > s.R + s.W * 0.5f) return false;
                float span = s.To - s.From;
                if (span >= 360f) return true;
                float angle = MathF.Atan2(p.Y - s.A.Y, p.X - s.A.X) * MathUtil.Rad2Deg; // clockwise from the right, y down
                float from = ((angle - s.From) % 360f + 360f) % 360f;
                return from <= span;
            }
            default:
                return false;
        }
    }

    static bool InRoundedRect(Vector2 p, Vector2 corner, Vector2 size, float radius)
    {
        var half = size * 0.5f;
        if (half.X <= 0f || half.Y <= 0f) return false;
        float r = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - (corner + half)) - (half - new Vector2(r));
        float outside = Vector2.Max(q, Vector2.Zero).Length();
        float inside = MathF.Min(MathF.Max(q.X, q.Y), 0f);
        return outside + inside - r <= 0f;
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        bool negative = d1 < 0f || d2 < 0f || d3 < 0f, positive = d1 > 0f || d2 > 0f || d3 > 0f;
        return !(negative && positive);
    }

    /// <summary>Colour <paramref name="top"/> painted over <paramref name="below"/> (straight alpha in and out).</summary>
    static Color Over(Color top, Color below)
    {
        float a = top.A + below.A * (1f - top.A);
        if (a <= 0f) return Color.Clear;
        float k = below.A * (1f - top.A);
        return new Color((top.R * top.A + below.R * k) / a, (top.G * top.A + below.G * k) / a, (top.B * top.A + below.B * k) / a, a);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
