using Ragtown.Platform.Logging;
using System.Numerics;

namespace Ragtown.Platform.UI;

public enum IconShapeKind : byte { Circle, Ring, Rect, Triangle, Line, Arc }

/// <summary>
/// One filled shape of an icon, in the icon's unit square (0..1 on both axes, y down).
/// Circle: centre <see cref="A"/>, radius <see cref="R"/>. Ring: centre, outer radius, thickness <see cref="W"/>.
/// Rect: corner <see cref="A"/>, size <see cref="B"/>, corner radius <see cref="R"/>. Triangle: corners A, B, C.
/// Line: from A to B, thickness W. Arc: centre A, radius R, thickness W, from angle <see cref="From"/> to
/// <see cref="To"/> (degrees clockwise from the right).
/// </summary>
public readonly record struct IconShape(IconShapeKind Kind, Vector2 A, Vector2 B, Vector2 C, float R, float W, float From, float To)
{
    /// <summary>Drawn in the colour of the icon's background instead of its own (cuts a hole).</summary>
    public bool Cut { get; init; }
}

/// <summary>A named picture built from filled shapes, drawn by the renderer in an image's rect and colour.</summary>
public sealed class VectorIcon
{
    readonly List<IconShape> shapes = new();
    public string Name { get; }
    public IReadOnlyList<IconShape> Shapes => shapes;

    public VectorIcon(string name) { Name = name; }

    public VectorIcon Circle(float x, float y, float r, bool cut = false) { shapes.Add(new(IconShapeKind.Circle, new(x, y), default, default, r, 0f, 0f, 0f) { Cut = cut }); return this; }
    public VectorIcon Ring(float x, float y, float r, float thickness) { shapes.Add(new(IconShapeKind.Ring, new(x, y), default, default, r, thickness, 0f, 360f)); return this; }
    public VectorIcon Rect(float x, float y, float w, float h, float cornerRadius = 0f, bool cut = false) { shapes.Add(new(IconShapeKind.Rect, new(x, y), new(w, h), default, cornerRadius, 0f, 0f, 0f) { Cut = cut }); return this; }
    public VectorIcon Triangle(float ax, float ay, float bx, float by, float cx, float cy, bool cut = false) { shapes.Add(new(IconShapeKind.Triangle, new(ax, ay), new(bx, by), new(cx, cy), 0f, 0f, 0f, 0f) { Cut = cut }); return this; }
    public VectorIcon Line(float ax, float ay, float bx, float by, float thickness, bool cut = false) { shapes.Add(new(IconShapeKind.Line, new(ax, ay), new(bx, by), default, 0f, thickness, 0f, 0f) { Cut = cut }); return this; }
    public VectorIcon Arc(float x, float y, float r, float thickness, float fromDegrees, float toDegrees) { shapes.Add(new(IconShapeKind.Arc, new(x, y), default, default, r, thickness, fromDegrees, toDegrees)); return this; }
}

/// <summary>The icons the renderer knows, by name (an <see cref="Image.Sprite"/> names one).</summary>
public static class IconLibrary
{
    static readonly Dictionary<string, VectorIcon> icons = new(StringComparer.Ordinal);
    static readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public static void Register(VectorIcon icon) { lock (icons) icons[icon.Name] = icon; }

    public static bool Contains(string name) { lock (icons) return name is not null && icons.ContainsKey(name); }

    /// <summary>The icon of that name; an unknown name is logged once and gives null.</summary>
    public static VectorIcon Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (icons)
        {
            if (icons.TryGetValue(name, out var icon)) return icon;
            if (warned.Add(name)) Log.Warning($"No icon named \"{name}\"; the image is drawn without it");
            return null;
        }
    }

    public static IReadOnlyCollection<string> Names { get { lock (icons) return icons.Keys.ToArray(); } }
}
