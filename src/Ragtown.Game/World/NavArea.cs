namespace Ragtown.Game.World;

/// <summary>Navigation areas of the city's walkable surface, by index.</summary>
public enum NavArea
{
    Walkable = 0,
    NotWalkable = 1,
    Jump = 2,
    Road = 3,
    Sidewalk = 4,
    Crosswalk = 5,
}

public static class NavAreas
{
    /// <summary>The area names as the navigation set-up knows them ("Walkable", "Not Walkable", ...).</summary>
    public static readonly string[] Names = { "Walkable", "Not Walkable", "Jump", "Road", "Sidewalk", "Crosswalk" };

    public static string NameOf(NavArea area) => (int)area >= 0 && (int)area < Names.Length ? Names[(int)area] : "";

    /// <summary>The area index for a name, or -1 for an unknown one.</summary>
    public static int IndexOf(string name) => Array.IndexOf(Names, name);

    /// <summary>Bit of an area in an area mask.</summary>
    public static int Bit(NavArea area) => 1 << ((int)area % 32);
}

/// <summary>A flat piece of the navigation surface: an outline in the ground plane (x, z) at one height.</summary>
public sealed class NavPolygon
{
    public NavArea Area;
    /// <summary>Outline points (x, z), counter-clockwise seen from above, not closed (the last joins the first).</summary>
    public Vector2[] Outline;
    /// <summary>Surface height (y) of the polygon.</summary>
    public float Height;

    public NavPolygon(NavArea area, Vector2[] outline, float height) { Area = area; Outline = outline; Height = height; }

    /// <summary>An axis-aligned rectangle from its min and max corners.</summary>
    public static NavPolygon Rect(NavArea area, float minX, float minZ, float maxX, float maxZ, float height) =>
        new(area, new[] { new Vector2(minX, minZ), new Vector2(maxX, minZ), new Vector2(maxX, maxZ), new Vector2(minX, maxZ) }, height);

    public float Area2D
    {
        get
        {
            float a = 0f;
            for (int i = 0, j = Outline.Length - 1; i < Outline.Length; j = i++)
                a += Outline[j].X * Outline[i].Y - Outline[i].X * Outline[j].Y;
            return MathF.Abs(a) * 0.5f;
        }
    }

    /// <summary>Whether the ground-plane point lies inside the outline or within <paramref name="tolerance"/> of its border.</summary>
    public bool Contains(Vector2 p, float tolerance = 1e-3f)
    {
        bool inside = false;
        var o = Outline;
        for (int i = 0, j = o.Length - 1; i < o.Length; j = i++)
        {
            var a = o[j]; var b = o[i];
            if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            if (Vector2.DistanceSquared(p, a + ab * t) <= tolerance * tolerance) return true;
        }
        return inside;
    }

    public override string ToString() => $"{NavAreas.NameOf(Area)} polygon ({Outline.Length} points) at y {Height:0.##}";
}
