using System.Numerics;

namespace Ragtown.Platform.UI;

/// <summary>An axis-aligned rectangle, origin top-left, y down (screen pixels or canvas units).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public UiRect(Vector2 min, Vector2 size) : this(min.X, min.Y, size.X, size.Y) { }

    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    /// <summary>Inclusive of the top-left edges, exclusive of the bottom-right ones (neighbours never both claim a point).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>The point at normalised coordinates (0,0 = top-left, 1,1 = bottom-right).</summary>
    public Vector2 PointAt(Vector2 normalized) => Min + Size * normalized;

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} × {Height:0.##})";
}

/// <summary>Where a node sits: its rect in its own layout space plus the map from that space to the screen (or canvas plane).</summary>
internal struct UiLayout
{
    public UiRect Rect;
    public Vector2 Scale;
    public Vector2 Offset;
    public float Rotation;

    public UiRect ScreenRect
    {
        get
        {
            var a = Offset + Scale * Rect.Min;
            var b = Offset + Scale * Rect.Max;
            var min = Vector2.Min(a, b);
            return new UiRect(min, Vector2.Abs(b - a));
        }
    }

    public Vector2 ToScreen(Vector2 p) => Offset + Scale * p;

    public Vector2 FromScreen(Vector2 s) => new(
        MathF.Abs(Scale.X) < 1e-9f ? Rect.X : (s.X - Offset.X) / Scale.X,
        MathF.Abs(Scale.Y) < 1e-9f ? Rect.Y : (s.Y - Offset.Y) / Scale.Y);
}
