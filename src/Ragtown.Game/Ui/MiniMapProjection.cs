namespace Ragtown.Game.Ui;

/// <summary>
/// World ground positions to mini-map pixels: the map is centred on <see cref="Centre"/>, shows <see cref="Scale"/>
/// pixels per metre, and has <see cref="Heading"/> (degrees, the yaw whose forward points up the map; 0 is north-up:
/// +z up, +x right). Map offsets are from the map's centre in screen directions (y down).
/// </summary>
public readonly record struct MiniMapProjection(Vector2 Centre, float Heading, float Scale)
{
    public Vector2 ToMap(float worldX, float worldZ)
    {
        float dx = worldX - Centre.X, dz = worldZ - Centre.Y;
        float r = Heading * MathF.PI / 180f;
        float sin = MathF.Sin(r), cos = MathF.Cos(r);
        float right = dx * cos - dz * sin;
        float up = dx * sin + dz * cos;
        return new Vector2(right * Scale, -up * Scale);
    }

    public Vector2 ToMap(Vector3 world) => ToMap(world.X, world.Z);

    /// <summary>Screen rotation (degrees clockwise) of something whose yaw is <paramref name="worldYaw"/>.</summary>
    public float RotationOf(float worldYaw) => worldYaw - Heading;

    /// <summary>The world ground point under a map offset (the inverse of <see cref="ToMap(float, float)"/>).</summary>
    public Vector2 ToWorld(Vector2 map)
    {
        float right = map.X / Scale, up = -map.Y / Scale;
        float r = Heading * MathF.PI / 180f;
        float sin = MathF.Sin(r), cos = MathF.Cos(r);
        return new Vector2(Centre.X + right * cos + up * sin, Centre.Y - right * sin + up * cos);
    }
}
