/*
 * Walks agents over small navigation meshes in a headless host and checks the routes they plan,
 * the velocity they ask for and where the body ends up. Spawn loads a scene with one agent, which
 * either moves its own node or only plans while a Mover carries the body and reports back through
 * NextPosition. The tests set a goal, step frames until the agent rests, and search the recorded
 * trail for points inside a hole or an obstacle. The square mesh has its hole from 7 to 13 on both
 * X and Z, which the corner and trail checks rely on.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Navigation;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Tests;

public class NavMeshAgentTests
{
    /// <summary>Moves its body the way a character mover does: by the agent's desired velocity, then reports the position back.</summary>
    sealed class Mover : Component
    {
        public NavMeshAgent Agent;
        public float Speed = 2f;
        public readonly List<Vector3> Trail = new();
        protected internal override void Update()
        {
            // The agent's wish gives the direction, and the smaller of Speed and the wished speed
            // gives the pace, so the body slows down when the agent brakes. A near-zero wish is
            // skipped because normalizing a zero vector gives NaN, which would stay in the
            // position for good.
            var v = Agent.DesiredVelocity;
            if (v.LengthSquared() > 1e-8f) Transform.Position += Vector3.Normalize(v) * MathF.Min(Speed, v.Length()) * Time.DeltaTime;
            // Closes the loop: the agent plans its next velocity from the place the body really
            // reached, not from where it was told to go.
            Agent.NextPosition = Transform.Position;
            Trail.Add(Transform.Position);
        }
    }

    /// <summary>
    /// Loads a fresh scene with one agent at the given place; calling it again on the same host
    /// starts over with another. With a mover the agent only plans, and without one the returned
    /// mover is null. The setup callback runs after UpdatePosition is set, so it can override that
    /// choice.
    /// </summary>
    static (NavMeshAgent agent, Mover mover) Spawn(HeadlessHost host, NavMesh mesh, Vector3 at, bool withMover, Action<NavMeshAgent> setup = null)
    {
        NavMeshAgent agent = null; Mover mover = null;
        host.LoadScene(s =>
        {
            s.GetSystem<NavigationSystem>().Mesh = mesh;
            var o = new SceneObject("Walker");
            o.Transform.Position = at;
            agent = o.AddComponent<NavMeshAgent>();
            agent.UpdatePosition = !withMover;
            setup?.Invoke(agent);
            if (withMover) { mover = o.AddComponent<Mover>(); mover.Agent = agent; }
        });
        return (agent, mover);
    }

    [Fact]
    public void Planning_only_agent_points_along_its_route_and_stops_at_the_stopping_distance()
    {
        using var host = new HeadlessHost();
        var mesh = NavFixtures.SquareWithHole();
        var (agent, mover) = Spawn(host, mesh, new Vector3(2, 0, 9), true, a => a.StoppingDistance = 0.5f);
        var goal = new Vector3(18, 0, 9);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(NavMeshPathStatus.Complete, agent.PathStatus);

        // first leg: towards the hole's lower-left corner
        var v = agent.DesiredVelocity;
        Assert.Equal(0f, v.Y);
        // The lower way is the shorter one: 5.4 + 6 + 5.4 = 16.8 through (7, 7) and (13, 7),
        // against 18.8 over the upper corners. The first leg therefore points along (5, 0, -2).
        var toCorner = Vector3.Normalize(new Vector3(7, 0, 7) - new Vector3(2, 0, 9));
        Assert.True(Vector3.Dot(Vector3.Normalize(v), toCorner) > 0.99f, $"desired {v}");
        Assert.Equal(agent.Speed, v.Length(), 3);
        Assert.Equal(agent.Path.Length, agent.RemainingDistance, 3);

        float lastRemaining = agent.RemainingDistance;
        bool stopped = host.StepUntil(() =>
        {
            // The 0.05 of slack allows for small wobbles in the measured distance; a detour or a
            // worse new route would exceed it.
            Assert.True(agent.RemainingDistance <= lastRemaining + 0.05f, "the route got longer");
            lastRemaining = agent.RemainingDistance;
            return agent.DesiredVelocity == Vector3.Zero;
        }, 1200);
        Assert.True(stopped);
        // the body stands at the stopping distance (planning-only: the agent never moved it itself)
        Assert.InRange(Vector3.Distance(mover.Transform.Position, goal), 0.4f, 0.55f);
        foreach (var p in mover.Trail) Assert.False(NavFixtures.Inside(p, 7, 7, 13, 13), $"walked through the hole at {p}");
        // stays stopped, keeps its path
        host.Step(30);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Self_moving_agent_walks_the_route_brakes_and_turns_to_its_heading()
    {
        using var host = new HeadlessHost();
        var mesh = NavFixtures.SquareWithHole();
        // Start and goal both lie on the hole's middle line, X = 10, so both ways round are
        // equally long and the check below accepts either side.
        var (agent, _) = Spawn(host, mesh, new Vector3(10, 0, 2), false, a => { a.Speed = 3f; a.Acceleration = 10f; a.AngularSpeed = 720f; });
        var goal = new Vector3(10, 0, 18);
        Assert.True(agent.SetDestination(goal));
        var trail = new List<Vector3>();
        // The position is recorded before the test, so each frame checked is in the trail. Being
        // near the goal is not enough: the speed must have dropped below 0.3 too, which shows the
        // braking.
        Assert.True(host.StepUntil(() => { trail.Add(agent.Transform.Position); return agent.RemainingDistance < 0.06f && agent.Velocity.Length() < 0.3f; }, 1200));
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) < 0.1f);
        foreach (var p in trail) Assert.False(NavFixtures.Inside(p, 7, 7, 13, 13), $"walked through the hole at {p}");
        // it went round one side of the hole and faced where it went
        Assert.Contains(trail, p => p.X < 7f || p.X > 13f);
        var c = agent.Path.Corners;
        // The heading is compared with the leg from the last hole corner to the goal, not with the
        // straight line from the start.
        var lastLeg = Vector3.Normalize(c[^1] - c[^2]);
        Assert.True(Vector3.Dot(agent.Transform.Forward, lastLeg) > 0.95f, $"faces {agent.Transform.Forward}, last leg {lastLeg}");
        // never faster than its speed
        for (int i = 1; i < trail.Count; i++) Assert.True(Vector3.Distance(trail[i - 1], trail[i]) <= 3f / 60f + 1e-3f);
    }

    [Fact]
    public void Agent_pushed_off_its_route_plans_again_instead_of_heading_through_the_hole()
    {
        using var host = new HeadlessHost();
        var mesh = NavFixtures.SquareWithHole();
        var (agent, mover) = Spawn(host, mesh, new Vector3(2, 0, 9), true);
        Assert.True(agent.SetDestination(new Vector3(18, 0, 9)));
        // At no more than 2 units a second the body is still on its first leg, 5.4 long, and
        // heading for the corner at (7, 7).
        host.Step(60); // on its way round the lower side
        // knocked over to the upper side of the hole: the corner it was heading for is behind the hole now
        mover.Transform.Position = new Vector3(10, 0, 15);
        // Drops the points from before the push, so that the checks below judge only the walk
        // after it.
        mover.Trail.Clear();
        Assert.True(host.StepUntil(() => agent.DesiredVelocity == Vector3.Zero, 1800));
        Assert.True(Vector3.Distance(mover.Transform.Position, new Vector3(18, 0, 9)) < 0.1f);
        foreach (var p in mover.Trail) Assert.False(NavFixtures.Inside(p, 7, 7, 13, 13), $"walked through the hole at {p}");
        Assert.Contains(mover.Trail, p => p.Z > 13f && p.X > 12f); // round the upper corner

        // with re-planning off it keeps heading for the old corner, straight through the hole
        var (agent2, mover2) = Spawn(host, mesh, new Vector3(2, 0, 9), true, a => a.AutoRepath = false);
        Assert.True(agent2.SetDestination(new Vector3(18, 0, 9)));
        host.Step(60);
        mover2.Transform.Position = new Vector3(10, 0, 15);
        mover2.Trail.Clear();
        // The line from (10, 15) to (7, 7) enters the hole after about 2.1 units, and at speed 2
        // these 120 frames cover about 4, enough to leave points inside it.
        host.Step(120);
        Assert.Contains(mover2.Trail, p => NavFixtures.Inside(p, 7, 7, 13, 13));
    }

    [Fact]
    public void Path_given_from_outside_is_followed_and_invalid_ones_leave_the_agent_without_a_path()
    {
        using var host = new HeadlessHost();
        // Two floors with a gap from X = 10 to 14, so no route joins them. The point of the first
        // floor nearest to (16, 0, 5) is (10, 0, 5), where the partial route has to end.
        var mesh = NavMeshBuilder.Build(new[]
        {
            NavMeshSourcePolygon.Rect(0, 0, 10, 10, 0f, 0),
            NavMeshSourcePolygon.Rect(14, 4, 18, 6, 0f, 0),
        });
        var (agent, _) = Spawn(host, mesh, new Vector3(1, 0, 1), true);
        var path = new NavMeshPath();
        // partial routes count as found: the agent heads for the closest reachable point
        Assert.True(mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(16, 0, 5), NavMesh.AllAreas, path));
        Assert.True(agent.SetPath(path));
        Assert.Equal(NavMeshPathStatus.Partial, agent.PathStatus);
        Assert.True(Vector3.Distance(agent.Destination, new Vector3(10, 0, 5)) < 0.05f);

        // The start is far off both floors, so the search fails and leaves the reused path object
        // invalid. Handing that to the agent also takes away the partial route it was following.
        Assert.False(mesh.CalculatePath(new Vector3(40, 0, 40), new Vector3(5, 0, 5), NavMesh.AllAreas, path));
        Assert.False(agent.SetPath(path));
        Assert.False(agent.HasPath);
        Assert.Equal(NavMeshPathStatus.Invalid, agent.PathStatus);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);

        // the caller's path object is copied, not kept
        Assert.True(mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 0, 9), NavMesh.AllAreas, path));
        agent.SetPath(path);
        path.ClearCorners();
        Assert.True(agent.HasPath);
        Assert.True(Vector3.Distance(agent.Destination, new Vector3(9, 0, 9)) < 1e-3f);
    }

    [Fact]
    public void Switching_the_agent_off_drops_its_path_and_refuses_new_goals_until_it_is_on_again()
    {
        using var host = new HeadlessHost();
        var mesh = NavFixtures.SquareWithHole();
        var (agent, _) = Spawn(host, mesh, new Vector3(2, 0, 2), true);
        Assert.True(agent.SetDestination(new Vector3(4, 0, 4)));
        agent.Enabled = false;
        // No frame runs in between: switching off drops the path at once.
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        var lines = new List<LogEntry>();
        void Grab(LogEntry e) => lines.Add(e);
        // The log event is static, so the handler is removed in the finally block even when the
        // assertion throws; otherwise it would stay attached for later tests.
        Log.Written += Grab;
        try { Assert.False(agent.SetDestination(new Vector3(4, 0, 4))); }
        finally { Log.Written -= Grab; }
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Message.Contains("disabled"));
        agent.Enabled = true;
        Assert.True(agent.SetDestination(new Vector3(4, 0, 4)));
        Assert.True(agent.DesiredVelocity.LengthSquared() > 0f);
    }

    [Fact]
    public void Agent_follows_its_node_when_the_node_is_moved_from_outside()
    {
        using var host = new HeadlessHost();
        var mesh = NavFixtures.SquareWithHole();
        // With UpdatePosition off and no mover, only the test moves the node. The route along Z =
        // 2 passes below the hole and is a straight line.
        var (agent, _) = Spawn(host, mesh, new Vector3(2, 0, 2), false, a => a.UpdatePosition = false);
        Assert.True(agent.SetDestination(new Vector3(18, 0, 2)));
        Assert.True(agent.DesiredVelocity.X > 0.99f * agent.Speed);
        // like a car moving its agent's node every frame: the agent plans from where the node is now
        agent.Transform.Position = new Vector3(19.5f, 0, 2);
        // The node now stands 1.5 beyond the goal at X = 18, so the wish flips to -X. No frame has
        // run, so these properties take the node's position when they are read.
        Assert.Equal(19.5f, agent.NextPosition.X, 3);
        Assert.True(agent.DesiredVelocity.X < -0.99f * agent.Speed);
        Assert.Equal(1.5f, agent.RemainingDistance, 3);
        // warp: snapped onto the mesh, path dropped
        Assert.True(agent.Warp(new Vector3(-0.5f, 0, 5)));
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.NextPosition.X, 3);
        // The middle of the hole is 3 units from the nearest floor, too far to snap, whereas the
        // 0.5 above was close enough.
        Assert.False(agent.Warp(new Vector3(10, 0, 10)));
    }

    [Fact]
    public void Agent_costs_shape_its_own_routes_without_touching_the_mesh()
    {
        using var host = new HeadlessHost();
        var mesh = NavFixtures.Street();
        // With these costs the straight way over the road comes to 2 + 8 × 5 + 2 = 44. The detour
        // by the crosswalk at X = 28 costs about 6.3 + 8 × 2 + 6.3 = 28.6 and wins.
        var (agent, _) = Spawn(host, mesh, new Vector3(22, 0.15f, -2), true, a =>
        {
            a.SetAreaCost(NavFixtures.Road, 5f);
            a.SetAreaCost(NavFixtures.Sidewalk, 1f);
            a.SetAreaCost(NavFixtures.Crosswalk, 2f);
        });
        Assert.Equal(5f, agent.GetAreaCost(NavFixtures.Road));
        Assert.Equal(1f, mesh.GetAreaCost(NavFixtures.Road));
        Assert.True(agent.SetDestination(new Vector3(22, 0.15f, 10)));
        // Between the two kerbs, Z = 0 and 8, the route may only run within the crosswalk, X = 28
        // to 32; the 0.01 margins keep points on an edge from counting.
        Assert.DoesNotContain(NavFixtures.Walk(agent.Path), p => p.Z > 0.01f && p.Z < 7.99f && (p.X < 27.99f || p.X > 32.01f));
        // a car's preference: road cheap, the same trip goes straight over the road
        agent.SetAreaCost(NavFixtures.Road, 1f);
        // No frame has run, so the agent still stands at its start. Straight across now costs 10 +
        // 8 + 10 = 28 and the detour about 79, which leaves just two corners, start and goal. The
        // new costs are put to use by setting the destination again.
        agent.SetAreaCost(NavFixtures.Sidewalk, 5f);
        Assert.True(agent.SetDestination(new Vector3(22, 0.15f, 10)));
        Assert.Equal(2, agent.Path.CornerCount);
    }

    [Theory]
    [InlineData(NavMeshObstacleShape.Box, 0f)]
    [InlineData(NavMeshObstacleShape.Box, 30f)]
    [InlineData(NavMeshObstacleShape.Capsule, 0f)]
    public void Agents_steer_round_an_obstacle_on_their_route(NavMeshObstacleShape shape, float yaw)
    {
        using var host = new HeadlessHost();
        var mesh = NavMeshBuilder.Build(new[] { NavMeshSourcePolygon.Rect(0, 0, 30, 10, 0f, 0) });
        NavMeshAgent agent = null; Mover mover = null; NavMeshObstacle obstacle = null;
        host.LoadScene(s =>
        {
            s.GetSystem<NavigationSystem>().Mesh = mesh;
            var car = new SceneObject("Parked car");
            // The obstacle sits on the walk along Z = 5, shifted by 0.2 so that one way round is
            // shorter. Size and Radius are both set because all the cases share this setup.
            car.Transform.Position = new Vector3(15, 0, 5.2f);
            car.Transform.Rotation = MathUtil.Euler(0f, 90f + yaw, 0f);
            obstacle = car.AddComponent<NavMeshObstacle>();
            obstacle.Shape = shape;
            obstacle.Size = new Vector3(1.8f, 1.5f, 4f);
            obstacle.Radius = 1.2f;
            var o = new SceneObject("Walker");
            o.Transform.Position = new Vector3(2, 0, 5);
            agent = o.AddComponent<NavMeshAgent>();
            agent.UpdatePosition = false;
            agent.Radius = 0.3f;
            mover = o.AddComponent<Mover>();
            mover.Agent = agent;
        });
        Assert.True(agent.SetDestination(new Vector3(28, 0, 5)));
        // A zero wish alone could also mean an agent that gave up in front of the obstacle, so the
        // remaining distance has to be small as well.
        Assert.True(host.StepUntil(() => agent.DesiredVelocity == Vector3.Zero && agent.RemainingDistance < 0.2f, 1800));
        foreach (var p in mover.Trail)
        {
            // Works on the ground plane, X and Z, and only the inside flag matters here. It tests
            // the body's centre, not its radius.
            obstacle.ClosestPoint2D(new Vector2(p.X, p.Z), out bool inside);
            Assert.False(inside, $"walked into the obstacle at {p}");
        }
        // without the obstacle the same walk is a straight line through its place
        obstacle.Enabled = false;
        mover.Transform.Position = new Vector3(2, 0, 5);
        mover.Trail.Clear();
        Assert.True(agent.SetDestination(new Vector3(28, 0, 5)));
        Assert.True(host.StepUntil(() => agent.DesiredVelocity == Vector3.Zero, 1800));
        // The shape still answers while the obstacle is disabled, which lets this check show that
        // the straight walk crosses the very place avoided before.
        Assert.Contains(mover.Trail, p => { obstacle.ClosestPoint2D(new Vector2(p.X, p.Z), out bool inside); return inside; });
    }
}
