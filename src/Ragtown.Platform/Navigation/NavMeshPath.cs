using System.Numerics;

namespace Ragtown.Platform.Navigation;

/// <summary>Outcome of a path query.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the requested end point.</summary>
    Complete = 0,
    /// <summary>The end cannot be reached (or is off the mesh); the path ends at the closest reachable point.</summary>
    Partial = 1,
    /// <summary>No path: the start is off the mesh (or outside the area mask), or nothing was computed yet.</summary>
    Invalid = 2,
}

/// <summary>
/// A route over the navigation mesh as a polyline of corners (start first, end last). Reuse one
/// object per caller: a query overwrites it and only grows its buffer when a longer route comes up.
/// </summary>
public sealed class NavMeshPath
{
    Vector3[] corners;
    int count;

    public NavMeshPath(int capacity = 16) { corners = new Vector3[Math.Max(2, capacity)]; Status = NavMeshPathStatus.Invalid; }

    public NavMeshPathStatus Status { get; internal set; }
    public int CornerCount => count;
    public ReadOnlySpan<Vector3> Corners => new(corners, 0, count);
    public Vector3 GetCorner(int index) => (uint)index < (uint)count ? corners[index] : throw new ArgumentOutOfRangeException(nameof(index));
    /// <summary>The last corner (the end of the route), or zero for an empty path.</summary>
    public Vector3 End => count > 0 ? corners[count - 1] : Vector3.Zero;

    /// <summary>Copies the corners into <paramref name="results"/> as far as they fit; returns the number copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        if (results is null) return 0;
        int n = Math.Min(results.Length, count);
        Array.Copy(corners, results, n);
        return n;
    }

    /// <summary>A fresh copy of the corners (allocates; for tools and tests).</summary>
    public Vector3[] ToArray() => Corners.ToArray();

    /// <summary>Length of the polyline in metres.</summary>
    public float Length
    {
        get
        {
            float l = 0f;
            for (int i = 1; i < count; i++) l += Vector3.Distance(corners[i - 1], corners[i]);
            return l;
        }
    }

    public void ClearCorners() { count = 0; Status = NavMeshPathStatus.Invalid; }

    public void CopyFrom(NavMeshPath other)
    {
        if (other is null || ReferenceEquals(other, this)) return;
        Reserve(other.count);
        Array.Copy(other.corners, corners, other.count);
        count = other.count;
        Status = other.Status;
    }

    internal void Reset() => count = 0;

    internal void Add(Vector3 p)
    {
        // one corner per place in the ground plane (a kerb gives the same corner at two heights)
        if (count > 0)
        {
            var last = corners[count - 1];
            if ((last.X - p.X) * (last.X - p.X) + (last.Z - p.Z) * (last.Z - p.Z) < 1e-8f) return;
        }
        if (count == corners.Length) Reserve(count * 2);
        corners[count++] = p;
    }

    internal void Reserve(int n)
    {
        if (corners.Length >= n) return;
        Array.Resize(ref corners, Math.Max(n, corners.Length * 2));
    }
}

/// <summary>Result of a point or ray query against the mesh.</summary>
public struct NavMeshHit
{
    /// <summary>The point found on the mesh (nearest point, or where the ray stopped).</summary>
    public Vector3 Position;
    /// <summary>Surface normal at a sampled point; for edges and ray hits, the horizontal normal of the border, pointing back onto the mesh.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the query point (or along the ray).</summary>
    public float Distance;
    /// <summary>Area bit (1 &lt;&lt; area) of the triangle at <see cref="Position"/>.</summary>
    public int Mask;
    /// <summary>Triangle index at <see cref="Position"/>, or -1.</summary>
    public int Triangle;
    /// <summary>Whether something was found (a point, an edge, or for rays a border that stopped it).</summary>
    public bool Hit;

    public readonly int Area => Mask == 0 ? -1 : System.Numerics.BitOperations.TrailingZeroCount(Mask);
}

/// <summary>Which areas a query may use and what each costs per metre (null costs: the mesh's own).</summary>
public readonly struct NavMeshQueryFilter
{
    public readonly int AreaMask;
    public readonly float[] Costs;

    public NavMeshQueryFilter(int areaMask, float[] costs = null) { AreaMask = areaMask; Costs = costs; }
}
