using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game.World;

/// <summary>
/// Hides one renderer (the occludee) while it lies wholly inside the shadow volume that another
/// renderer (the occluder) casts from the camera: the occluder's box is projected, its convex
/// outline found by gift wrapping, and each outline edge with the camera spans a plane. Runs after
/// all per-frame updates so the camera has reached its final pose.
/// </summary>
public class CustomOcclusionCulling : Component
{
    public MeshRenderer occluder;
    public MeshRenderer occludee;
    /// <summary>Camera to test against; when not set, the main camera of the frame.</summary>
    public Camera cam;
    /// <summary>
    /// Also require the occludee to be behind the occluder as seen from the camera. Without it an
    /// occludee standing in front of the occluder but inside its outline is hidden too; the city
    /// turns it on because its pairs can be seen from either side of a block.
    /// </summary>
    public bool requireBehind;

    public const int TurnRight = -1, TurnNone = 0, TurnLeft = 1;
    /// <summary>The outline of a box's eight projected corners never has more points than this.</summary>
    public const int MaxHullPoints = 8;

    /// <summary>Project with screen y running down (pixel rows) instead of up; the outline then winds the other way.</summary>
    internal bool screenYDown;
    internal Vector3 camPos;
    internal Bounds occluderBounds, occludeeBounds;
    internal readonly List<Vector2> hull = new(MaxHullPoints);
    internal readonly List<int> hullIndices = new(MaxHullPoints);
    internal readonly List<Plane> planes = new(MaxHullPoints);
    readonly Vector2[] projected = new Vector2[8];
    readonly Vector3[] occluderCorners = new Vector3[8];
    readonly Vector3[] occludeeCorners = new Vector3[8];

    /// <summary>True while the occludee is hidden by this component.</summary>
    public bool IsOccluding { get; private set; }

    protected override void OnEnable()
    {
        // a re-enabled test starts with no outline, as a new one does
        hull.Clear(); hullIndices.Clear(); planes.Clear();
        RefreshBounds();
    }

    protected override void OnDisable()
    {
        // never leave the occludee hidden behind a switched-off test
        if (IsOccluding && occludee is not null) occludee.Culled = false;
        IsOccluding = false;
    }

    /// <summary>Reads both renderers' world bounds (done when enabled; call again after moving them).</summary>
    public void RefreshBounds()
    {
        if (occluder is not null) occluderBounds = occluder.WorldBounds;
        if (occludee is not null) occludeeBounds = occludee.WorldBounds;
    }

    protected override void LateUpdate()
    {
        if (occludee is null || occludee.IsDestroyed) return;
        var camera = cam is not null && !cam.IsDestroyed && cam.IsActiveAndEnabled ? cam : Camera.Main;
        bool hide = camera is not null && occluder is not null && !occluder.IsDestroyed && Test(camera.Transform.Position, camera.Transform.Rotation);
        occludee.Culled = hide;
        IsOccluding = hide;
    }

    /// <summary>
    /// Runs the occlusion test for a camera at <paramref name="position"/> looking along
    /// <paramref name="rotation"/>'s forward; true when the occludee is hidden.
    /// </summary>
    public bool Test(Vector3 position, Quaternion rotation)
    {
        camPos = position;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);

        GetCorners(occluderBounds, occluderCorners);
        for (int i = 0; i < 8; i++)
        {
            var v = occluderCorners[i] - camPos;
            float depth = Vector3.Dot(v, forward);
            // a corner at or behind the camera has no screen point: the outline would be wrong, so show the occludee
            if (depth <= 1e-4f) { planes.Clear(); hull.Clear(); hullIndices.Clear(); return false; }
            float sy = Vector3.Dot(v, up) / depth;
            projected[i] = new Vector2(Vector3.Dot(v, right) / depth, screenYDown ? -sy : sy);
        }

        ConvexHull(projected, hull, hullIndices);
        if (hull.Count < 3) { planes.Clear(); return false; }

        planes.Clear();
        var centre = occluderBounds.Center;
        int n = hull.Count;
        for (int i = 0; i < n; i++)
        {
            var a = occluderCorners[hullIndices[i]];
            var b = occluderCorners[hullIndices[(i + 1) % n]];
            var normal = Vector3.Cross(b - a, camPos - a);
            float len = normal.Length();
            if (len < 1e-9f) { planes.Clear(); return false; }
            normal /= len;
            float d = -Vector3.Dot(normal, a);
            // the inside of the silhouette pyramid holds the occluder's centre, whatever the handedness
            if (Vector3.Dot(normal, centre) + d < 0f) { normal = -normal; d = -d; }
            planes.Add(new Plane(normal, d));
        }

        if (!BoxInFrustum()) return false;
        return !requireBehind || OccludeeBehindOccluder();
    }

    /// <summary>The eight corners of a box: index bit 2 selects max x, bit 0 max y, bit 1 max z (0 is the min corner, 1 min x max y min z, 7 the max corner).</summary>
    public static void GetCorners(Bounds b, Vector3[] corners)
    {
        var mn = b.Min; var mx = b.Max;
        for (int i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 4) != 0 ? mx.X : mn.X, (i & 1) != 0 ? mx.Y : mn.Y, (i & 2) != 0 ? mx.Z : mn.Z);
    }

    /// <summary>True when every corner of the occludee lies strictly inside every plane (and there are planes).</summary>
    public bool BoxInFrustum()
    {
        if (planes.Count == 0) return true;
        GetCorners(occludeeBounds, occludeeCorners);
        for (int p = 0; p < planes.Count; p++)
        {
            var pl = planes[p];
            for (int i = 0; i < 8; i++)
                if (Vector3.Dot(pl.Normal, occludeeCorners[i]) + pl.D <= 0f) return false;
        }
        return true;
    }

    /// <summary>Every occludee corner is seen through the occluder box (the sight line enters the box before the corner).</summary>
    bool OccludeeBehindOccluder()
    {
        GetCorners(occludeeBounds, occludeeCorners);
        var mn = occluderBounds.Min; var mx = occluderBounds.Max;
        for (int i = 0; i < 8; i++)
        {
            var dir = occludeeCorners[i] - camPos;
            float tEnter = 0f, tExit = 1f;
            if (!Slab(camPos.X, dir.X, mn.X, mx.X, ref tEnter, ref tExit) ||
                !Slab(camPos.Y, dir.Y, mn.Y, mx.Y, ref tEnter, ref tExit) ||
                !Slab(camPos.Z, dir.Z, mn.Z, mx.Z, ref tEnter, ref tExit)) return false;
        }
        return true;
    }

    static bool Slab(float o, float d, float mn, float mx, ref float tEnter, ref float tExit)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= mn && o <= mx;
        float t0 = (mn - o) / d, t1 = (mx - o) / d;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > tEnter) tEnter = t0;
        if (t1 < tExit) tExit = t1;
        return tEnter <= tExit;
    }

    /// <summary>Sign of the turn p → q → r: 1 left, −1 right, 0 collinear.</summary>
    public static int Turn(Vector2 p, Vector2 q, Vector2 r)
    {
        float c = (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        return c > 0f ? TurnLeft : c < 0f ? TurnRight : TurnNone;
    }

    /// <summary>The point that has every other point on its left (or on the line and nearer), seen from <paramref name="p"/>.</summary>
    public static (Vector2 point, int index) NextHullPoint(ReadOnlySpan<Vector2> points, Vector2 p)
    {
        var q = p; int qi = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var r = points[i];
            int t = Turn(p, q, r);
            if (t == TurnRight || (t == TurnNone && Vector2.DistanceSquared(p, r) > Vector2.DistanceSquared(p, q)))
            {
                q = r; qi = i;
            }
        }
        return (q, qi);
    }

    /// <summary>Gift-wrapping outline of the points, counter-clockwise; stops after <see cref="MaxHullPoints"/> points even if rounding keeps it from closing.</summary>
    public static void ConvexHull(ReadOnlySpan<Vector2> points, List<Vector2> hull, List<int> hullIndices)
    {
        hull.Clear(); hullIndices.Clear();
        if (points.Length == 0) return;
        int start = 0;
        for (int i = 1; i < points.Length; i++)
        {
            var p = points[i]; var s = points[start];
            if (p.X < s.X || (p.X == s.X && p.Y < s.Y)) start = i;
        }
        hull.Add(points[start]); hullIndices.Add(start);
        int cap = Math.Min(MaxHullPoints, points.Length);
        for (int i = 0; i < hull.Count && hull.Count < cap; i++)
        {
            var (q, qi) = NextHullPoint(points, hull[i]);
            if (q.X == hull[0].X && q.Y == hull[0].Y) break;
            hull.Add(q); hullIndices.Add(qi);
        }
    }
}
