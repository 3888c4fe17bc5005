using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Navigation;

public enum NavMeshObstacleShape { Box, Capsule }

/// <summary>
/// Something agents should walk round: a box or an upright capsule footprint on its node. The mesh is not
/// carved: routes are planned as if the obstacle were not there, and agents steer round enabled obstacles
/// locally (see <see cref="NavMeshAgent.AvoidObstacles"/>). Fit for parked cars and other things that come
/// and go; permanent blockers belong in the mesh as holes.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    public NavMeshObstacleShape Shape = NavMeshObstacleShape.Box;
    /// <summary>Centre in the node's local frame.</summary>
    public Vector3 Center;
    /// <summary>Box size in the node's local frame (scaled by the node).</summary>
    public Vector3 Size = Vector3.One;
    /// <summary>Capsule radius (scaled by the node's larger horizontal scale).</summary>
    public float Radius = 0.5f;
    public float Height = 2f;

    NavigationSystem system;

    protected internal override void OnEnable()
    {
        system = Scene?.GetSystem<NavigationSystem>();
        if (system is not null && !system.obstacles.Contains(this)) system.obstacles.Add(this);
    }

    protected internal override void OnDisable()
    {
        system?.obstacles.Remove(this);
    }

    protected internal override void OnDestroy() => system?.obstacles.Remove(this);

    /// <summary>World centre of the footprint in the ground plane (x, z).</summary>
    public Vector2 WorldCenter2D
    {
        get { var c = Transform.TransformPoint(Center); return new Vector2(c.X, c.Z); }
    }

    /// <summary>Vertical extent of the obstacle in world space.</summary>
    public void GetVerticalRange(out float minY, out float maxY)
    {
        var c = Transform.TransformPoint(Center);
        float h = (Shape == NavMeshObstacleShape.Box ? Size.Y : Height) * MathF.Abs(Transform.LossyScale.Y);
        minY = c.Y - h * 0.5f; maxY = c.Y + h * 0.5f;
    }

    /// <summary>
    /// The point of the footprint nearest to the ground-plane point <paramref name="p"/> (p itself when it is inside),
    /// and whether p is inside.
    /// </summary>
    public Vector2 ClosestPoint2D(Vector2 p, out bool inside)
    {
        var scale = Transform.LossyScale;
        var c3 = Transform.TransformPoint(Center);
        var c = new Vector2(c3.X, c3.Z);
        if (Shape == NavMeshObstacleShape.Capsule)
        {
            float r = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            var d = p - c;
            float len = d.Length();
            inside = len <= r;
            if (inside) return p;
            return c + d / len * r;
        }
        // box: into the node's frame (yaw only matters in the ground plane)
        var right3 = Transform.Right; var fwd3 = Transform.Forward;
        var right = Vector2.Normalize(new Vector2(right3.X, right3.Z) + new Vector2(1e-9f, 0f));
        var fwd = Vector2.Normalize(new Vector2(fwd3.X, fwd3.Z) + new Vector2(0f, 1e-9f));
        float hx = 0.5f * Size.X * MathF.Abs(scale.X), hz = 0.5f * Size.Z * MathF.Abs(scale.Z);
        var rel = p - c;
        float lx = Vector2.Dot(rel, right), lz = Vector2.Dot(rel, fwd);
        inside = MathF.Abs(lx) <= hx && MathF.Abs(lz) <= hz;
        if (inside) return p;
        lx = Math.Clamp(lx, -hx, hx); lz = Math.Clamp(lz, -hz, hz);
        return c + right * lx + fwd * lz;
    }
}
