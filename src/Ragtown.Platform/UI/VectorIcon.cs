using System.Collections.Concurrent;
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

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

/// <summary>
/// A named picture built from filled shapes, drawn by the renderer in an image's rect and colour. It is built once
/// and then handed to the <see cref="IconLibrary"/>; from then on it is fixed (another shape is refused).
/// </summary>
public sealed class VectorIcon
{
    readonly List<IconShape> shapes = new();
    volatile bool fixedShapes;
    public string Name { get; }
    public IReadOnlyList<IconShape> Shapes => shapes;
    /// <summary>True once the icon is in the library: its shapes no longer change.</summary>
    public bool IsFixed => fixedShapes;

    public VectorIcon(string name) { Name = name; }

    public VectorIcon Circle(float x, float y, float r, bool cut = false) => Add(new(IconShapeKind.Circle, new(x, y), default, default, r, 0f, 0f, 0f) { Cut = cut });
    public VectorIcon Ring(float x, float y, float r, float thickness) => Add(new(IconShapeKind.Ring, new(x, y), default, default, r, thickness, 0f, 360f));
    public VectorIcon Rect(float x, float y, float w, float h, float cornerRadius = 0f, bool cut = false) => Add(new(IconShapeKind.Rect, new(x, y), new(w, h), default, cornerRadius, 0f, 0f, 0f) { Cut = cut });
    public VectorIcon Triangle(float ax, float ay, float bx, float by, float cx, float cy, bool cut = false) => Add(new(IconShapeKind.Triangle, new(ax, ay), new(bx, by), new(cx, cy), 0f, 0f, 0f, 0f) { Cut = cut });
    public VectorIcon Line(float ax, float ay, float bx, float by, float thickness, bool cut = false) => Add(new(IconShapeKind.Line, new(ax, ay), new(bx, by), default, 0f, thickness, 0f, 0f) { Cut = cut });
    public VectorIcon Arc(float x, float y, float r, float thickness, float fromDegrees, float toDegrees) => Add(new(IconShapeKind.Arc, new(x, y), default, default, r, thickness, fromDegrees, toDegrees));

    VectorIcon Add(in IconShape shape)
    {
        if (fixedShapes) throw new InvalidOperationException($"The icon \"{Name}\" is in the icon library and can no longer change");
        shapes.Add(shape);
        return this;
    }

    internal void Fix() => fixedShapes = true;
}

/// <summary>
/// The icons the renderer knows, by name (an <see cref="Image.Sprite"/> names one). Icons are content the game
/// registers at start and never changes afterwards, so one library serves every engine in the process (it is
/// thread-safe); registering a name again replaces the icon. Unknown names are reported once per engine context.
/// </summary>
public static class IconLibrary
{
    // fixed content shared by every context: an icon cannot change once it is in here
    static readonly ConcurrentDictionary<string, VectorIcon> icons = new(StringComparer.Ordinal);

    sealed class Warned { public readonly HashSet<string> names = new(StringComparer.Ordinal); }

    public static void Register(VectorIcon icon)
    {
        ArgumentNullException.ThrowIfNull(icon);
        icon.Fix();
        icons[icon.Name] = icon;
    }

    public static bool Contains(string name) => name is not null && icons.ContainsKey(name);

    /// <summary>The icon of that name; an unknown name is logged once and gives null.</summary>
    public static VectorIcon Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (icons.TryGetValue(name, out var icon)) return icon;
        var warned = EngineContext.Current.Get<Warned>().names;
        bool first;
        lock (warned) first = warned.Add(name);
        if (first) Log.Warning($"No icon named \"{name}\"; the image is drawn without it");
        return null;
    }

    public static IReadOnlyCollection<string> Names => icons.Keys.ToArray();
}
