/*
 * Moves the agent along its route and keeps nextPosition in step with the scene node. In Update,
 * Sync first takes in outside moves, then velocity eases towards DesiredVelocity, the step slides
 * along the mesh, WriteNode stores it, and AdvanceCorners picks the corner to head for or replans
 * when that corner is out of sight. Each write to the Transform must be followed by recording its
 * version in seenVersion, or the next Sync would take it for an outside move.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Navigation;

public sealed partial class NavMeshAgent
{
    /// <summary>Picks up a move of the agent's node made from outside.</summary>
    void Sync()
    {
        if (SceneObject is null) return;
        int v = Transform.Version;
        if (placed && v == seenVersion) return;
        seenVersion = v;
        placed = true;
        var p = Transform.Position;
        var mesh = NavMesh;
        // Snaps onto the mesh where ground is found within reach; otherwise the raw node position
        // is kept.
        if (mesh is not null && mesh.SampleGround(p, out var hit, MathF.Max(Height, 0.5f), AreaMask)) p = hit.Position;
        nextPosition = p;
        AdvanceCorners();
    }

    void AdvanceCorners()
    {
        if (!hasPath) return;
        var mesh = NavMesh;
        var c = path.Corners;
        float reach2 = CornerReachDistance * CornerReachDistance;
        while (cornerIndex < c.Length - 1)
        {
            var corner = c[cornerIndex];
            var rel = Horizontal(nextPosition - corner);
            float d2 = rel.LengthSquared();
            // near the corner, or past it (beyond it along the leg in or out), and the next one in plain sight:
            // head on; otherwise keep going for the corner itself, so no wall corner is cut
            bool near = d2 <= reach2;
            bool pastOut = Vector3.Dot(rel, Horizontal(c[cornerIndex + 1] - corner)) > 0f;
            bool pastIn = cornerIndex > 0 && Vector3.Dot(rel, Horizontal(corner - c[cornerIndex - 1])) > 0f;
            if ((near || pastOut || pastIn) && (mesh is null || Visible(mesh, nextPosition, c[cornerIndex + 1]))) { cornerIndex++; continue; }
            // Within 1 cm the corner counts as reached even when the next one is hidden, or the
            // agent would stall on it.
            if (d2 <= 1e-4f) { cornerIndex++; continue; }
            break;
        }
        // Checks sight only after half a metre of travel. The repathing flag stops the
        // AdvanceCorners call below from planning again inside itself.
        if (AutoRepath && !repathing && mesh is not null && Horizontal(nextPosition - lastSightCheck).LengthSquared() > 0.25f)
        {
            lastSightCheck = nextPosition;
            if (!Visible(mesh, nextPosition, c[Math.Min(cornerIndex, c.Length - 1)]))
            {
                // off the route: plan again from here (keeps the old route if nothing better is found)
                repathing = true;
                try
                {
                    // Planned into scratch, so a failed search leaves the current route intact.
                    if (mesh.CalculatePath(nextPosition, requestedDestination, Filter, scratch) && scratch.CornerCount > 0)
                    {
                        path.CopyFrom(scratch);
                        cornerIndex = Math.Min(1, path.CornerCount - 1);
                        AdvanceCorners();
                    }
                }
                finally { repathing = false; }
            }
        }
    }

    readonly NavMeshPath scratch = new();

    /// <summary>Straight line over the mesh; a stop within 5 cm of the target (a corner on a border) still counts as clear.</summary>
    bool Visible(NavMesh mesh, Vector3 from, Vector3 to)
    {
        if (!mesh.Raycast(from, to, out var hit, AreaMask)) return true;
        return Horizontal(hit.Position - to).LengthSquared() < 0.0025f;
    }

    /// <summary>
    /// Bends a heading round the active obstacles, each one working on the result of those before
    /// it. Returns a level unit vector, or dir unchanged when there are no obstacles or the pushes
    /// cancel out.
    /// </summary>
    Vector3 Avoid(Vector3 dir)
    {
        var system = System;
        if (system is null || system.obstacles.Count == 0) return dir;
        var p = new Vector2(nextPosition.X, nextPosition.Z);
        var d = new Vector2(dir.X, dir.Z);
        var obs = system.obstacles;
        float range = MathF.Max(AvoidanceRange, 0.01f);
        for (int i = 0; i < obs.Count; i++)
        {
            var o = obs[i];
            if (o is null || !o.IsActiveAndEnabled) continue;
            o.GetVerticalRange(out float y0, out float y1);
            if (nextPosition.Y + Height < y0 || nextPosition.Y > y1) continue;
            var q = o.ClosestPoint2D(p, out bool inside);
            var centre = o.WorldCenter2D;
            Vector2 n = inside ? p - centre : p - q; // from the obstacle towards the agent
            float dist = n.Length();
            // Inside an obstacle the clearance is fixed at -Radius, which later gives the full
            // outward push.
            float clearance = inside ? -Radius : dist - Radius;
            if (clearance > range) continue;
            n = dist > 1e-5f ? n / dist : new Vector2(-d.Y, d.X);
            float facing = -Vector2.Dot(d, n); // > 0: heading into it
            if (facing > 0f)
            {
                // slide round it: turn towards the tangent on the side the agent already leans to
                var t = new Vector2(-n.Y, n.X);
                float side = Vector2.Dot(t, d);
                // Nearly head on, the heading favours neither side, so the agent's offset from the
                // centre decides; the tiny last term settles an exact tie.
                if (MathF.Abs(side) < 0.1f) side = Vector2.Dot(t, p - centre) + 1e-4f * Vector2.Dot(t, new Vector2(1f, 0.37f));
                if (side < 0f) t = -t;
                // The turn grows with closeness and with how squarely the agent faces the
                // obstacle: clearance 0.5, range 2 and facing 0.8 give 0.75 * 0.8 = 0.6.
                float w = Math.Clamp(1f - clearance / range, 0f, 1f) * facing;
                d = Vector2.Normalize(d * (1f - w) + t * w + new Vector2(1e-6f, 0f));
                // touching: never into it
                if (clearance < 0.05f && Vector2.Dot(d, n) < 0f) d -= Vector2.Dot(d, n) * n;
            }
            // Overlap pushes outward in proportion: clearance -0.1 with Radius 0.5 adds 0.2 of n.
            if (clearance < 0f) d += n * MathF.Min(1f, -clearance / MathF.Max(Radius, 0.01f));
        }
        if (d.LengthSquared() < 1e-8f) return dir;
        d = Vector2.Normalize(d);
        return new Vector3(d.X, 0f, d.Y);
    }

    static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);

    void WriteNode()
    {
        Transform.Position = nextPosition;
        seenVersion = Transform.Version;
    }

    protected internal override void OnEnable()
    {
        warnedDisabled = false;
        // Forces Sync to sample the ground again, even if the node's version has not changed.
        placed = false;
        Sync();
    }

    protected internal override void OnDisable()
    {
        ResetPath();
        Velocity = Vector3.Zero;
    }

    protected internal override void Update()
    {
        Sync();
        var desired = DesiredVelocity;
        if (!UpdatePosition)
        {
            // The node is left for others to move; Sync picks that move up, and Velocity only
            // reports the wish.
            Velocity = desired;
            return;
        }
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Velocity = MathUtil.MoveTowards(Velocity, desired, Acceleration * dt);
        if (Velocity.LengthSquared() > 1e-10f)
        {
            var mesh = NavMesh;
            var target = nextPosition + Velocity * dt;
            nextPosition = mesh is null ? target : mesh.MoveAlongSurface(nextPosition, target, AreaMask);
            WriteNode();
            AdvanceCorners();
            if (UpdateRotation)
            {
                var look = MathUtil.LookRotation(Horizontal(Velocity), Vector3.UnitY);
                Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, look, AngularSpeed * dt);
                // Turning the node may raise its version too, so it is recorded again.
                seenVersion = Transform.Version;
            }
        }
    }
}
