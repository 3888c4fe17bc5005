using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Vehicles;
using Xunit.Abstractions;
using static Ragtown.Game.Tests.VehicleTestKit;

namespace Ragtown.Game.Tests;

/// <summary>Cars that dent: real cars crashing into walls on the test track and in the game scene, and the switch.</summary>
public class CarDeformationTests
{
    readonly ITestOutputHelper output;
    public CarDeformationTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>A wall across the track at z = <paramref name="z"/> (3 m high, 12 m wide, its near face at z − 0.5).</summary>
    static SceneObject Wall(float z, float x = 0f, bool sideways = false)
    {
        var wall = new SceneObject("Wall") { Layer = LayerTable.Default };
        wall.Transform.Position = new Vector3(x, 1.5f, z);
        wall.AddComponent<BoxCollider>().Size = sideways ? new Vector3(1f, 3f, 12f) : new Vector3(12f, 3f, 1f);
        return wall;
    }

    /// <summary>Puts the car at rest at <paramref name="from"/> facing +z and sends it at <paramref name="velocity"/>, then lets the crash play out.</summary>
    static void Crash(HeadlessHost host, VehicleController car, Vector3 from, Vector3 velocity, float seconds = 1f)
    {
        var rb = car.Rigidbody;
        rb.Position = from;
        rb.Rotation = Quaternion.Identity;
        rb.AngularVelocity = Vector3.Zero;
        rb.Velocity = velocity;
        host.RunFor(seconds);
    }

    /// <summary>The largest distance any drawn vertex of the car's own body moved from its place, and that of the ones in a region.</summary>
    static float MaxMove(CarDentMesh m, Func<Vector3, bool> where = null)
    {
        float max = 0f;
        for (int i = 0; i < m.Mesh.Vertices.Length; i++)
            if (!m.IsHidden(i) && (where is null || where(m.Original.Vertices[i])))
                max = MathF.Max(max, Vector3.Distance(m.Mesh.Vertices[i], m.Original.Vertices[i]));
        return max;
    }

    /// <summary>The area (m²) the triangles of a stretch of vertices cover.</summary>
    static float DrawnArea(MeshData m, (int Start, int Count) range)
    {
        float area = 0f;
        for (int i = range.Start; i + 2 < range.Start + range.Count; i += 3)
            area += Vector3.Cross(m.Vertices[i + 1] - m.Vertices[i], m.Vertices[i + 2] - m.Vertices[i]).Length() * 0.5f;
        return area;
    }

    [Fact]
    public void Dents_add_up_hit_after_hit_to_the_bounds_and_leave_the_shared_meshes_and_other_cars_alone()
    {
        using var host = new HeadlessHost();
        VehicleController other = null;
        var car = Car(host, 0, extra: s =>
        {
            Wall(20f);
            other = CarModels.Build(CarModels.All[0]);
            other.Transform.Position = new Vector3(20f, 0f, 0f);
        });
        var dents = car.GetComponent<CarDeformation>();
        var body = car.Transform.Find("Chassis/Body").SceneObject.GetComponent<MeshRenderer>();
        var shared = body.Mesh;
        var sharedCopy = (Vector3[])shared.Vertices.Clone();
        var otherBody = other.Transform.Find("Chassis/Body").SceneObject.GetComponent<MeshRenderer>();
        // a slow bump does nothing
        Crash(host, car, new Vector3(0f, 0f, 16f), new Vector3(0f, 0f, 2.5f));
        Assert.Equal(0, dents.DentCount);
        Assert.Same(shared, body.Mesh);

        var damage = new List<float>(); var deepest = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            Crash(host, car, new Vector3(0f, 0f, 14f), new Vector3(0f, 0f, 16f));
            damage.Add(dents.Damage);
            deepest.Add(MaxMove(dents.OwnBody));
        }
        output.WriteLine($"damage {string.Join(", ", damage.Select(d => d.ToString("F1")))}; deepest {string.Join(", ", deepest.Select(d => d.ToString("F3")))}; dents {dents.DentCount}");
        Assert.True(dents.DentCount >= 8, $"every hard hit dents ({dents.DentCount} dents from 8 crashes)");
        // summed: the second hit added to the first, and deepened it
        Assert.True(damage[1] > damage[0] && deepest[1] > deepest[0] + 0.01f, "a second hit did not add to the first");
        // bounded: the total stops at the cap, no vertex is pushed past the limit
        Assert.Equal(CarDeformation.MaxDamage, damage[^1]);
        Assert.InRange(deepest[^1], CarDeformation.MaxVertexPush * 0.8f, CarDeformation.MaxVertexPush + 1e-4f);
        // the car draws its own copy; the model's shared mesh and the other car are as built
        Assert.Same(dents.OwnBody.Mesh, body.Mesh);
        Assert.NotSame(shared, body.Mesh);
        Assert.Equal(sharedCopy, shared.Vertices);
        Assert.Same(shared, otherBody.Mesh);
        Assert.Equal(0, other.GetComponent<CarDeformation>().DentCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_dent_is_where_the_car_was_hit(bool side)
    {
        using var host = new HeadlessHost();
        var car = Car(host, 1, extra: s => { if (side) Wall(0f, x: -6f, sideways: true); else Wall(20f); });
        var dents = car.GetComponent<CarDeformation>();
        var body = dents.body;
        var shared = body.Mesh;
        if (side) Crash(host, car, new Vector3(-3.5f, 0f, 0f), new Vector3(-16f, 0f, 0f));
        else Crash(host, car, new Vector3(0f, 0f, 14f), new Vector3(0f, 0f, 16f));
        Assert.True(dents.DentCount >= 1, "no dent");
        var m = CarModels.All[1];
        float hl = m.Length * 0.5f, hw = m.Width * 0.5f;
        // the struck face moved in, the opposite one did not move at all
        Func<Vector3, bool> struck = side ? v => v.X < -hw + 0.3f : v => v.Z > hl - 0.4f;
        Func<Vector3, bool> opposite = side ? v => v.X > hw - 0.3f : v => v.Z < -hl + 0.4f;
        float near = MaxMove(dents.OwnBody, struck), far = MaxMove(dents.OwnBody, opposite);
        output.WriteLine($"dent at {dents.LastDentPoint}, depth {dents.LastDentDepth:F3}, radius {dents.LastDentRadius:F2}: struck side moved {near:F3}, the other {far:F3}");
        Assert.True(near > 0.05f, $"the struck side moved only {near:F3} m");
        Assert.Equal(0f, far);
        // pushed inward: the struck side's vertices moved towards the car's middle
        var o = dents.OwnBody.Original.Vertices; var v = dents.OwnBody.Mesh.Vertices;
        for (int i = 0; i < o.Length; i++)
            if (!dents.OwnBody.IsHidden(i) && struck(o[i]) && Vector3.Distance(o[i], v[i]) > 0.02f)
                Assert.True(side ? v[i].X > o[i].X : v[i].Z < o[i].Z, $"vertex {o[i]} moved out to {v[i]}");
        // the glass went in with the panels (the lamps stay on the dented face); both renderers draw the car's own copies
        if (!side) Assert.True(MaxMove(dents.OwnGlass, g => g.Z > hl - 0.1f) > 0.05f, "the headlamps did not follow the dent");
        Assert.NotSame(shared, body.Mesh);
        Assert.Same(dents.OwnBody.Mesh, body.Mesh);
        Assert.Same(dents.OwnGlass.Mesh, dents.glass.Mesh);
    }

    [Fact]
    public void The_cut_finer_copy_looks_the_same_and_stays_closed_when_dented()
    {
        var m = CarModels.All[2];
        var source = CarBodyMesh.Body(m);
        var fine = CarBodyMesh.Refined(source, CarDeformation.DentCell);
        // the same surface: the same area and bounds, no edge longer than the cell
        static float Area(MeshData d) { float a = 0; for (int i = 0; i < d.Indices.Length; i += 3) a += Vector3.Cross(d.Vertices[d.Indices[i + 1]] - d.Vertices[d.Indices[i]], d.Vertices[d.Indices[i + 2]] - d.Vertices[d.Indices[i]]).Length() * 0.5f; return a; }
        Assert.Equal(Area(source), Area(fine), 2);
        Assert.Equal(source.LocalBounds.Min, fine.LocalBounds.Min);
        Assert.Equal(source.LocalBounds.Max, fine.LocalBounds.Max);
        // no crack: every edge of the cut mesh is shared by exactly as many triangles as before (one each side of a seam)
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < fine.Indices.Length; i += 3)
            for (int e = 0; e < 3; e++)
            {
                var a = fine.Vertices[fine.Indices[i + e]]; var b = fine.Vertices[fine.Indices[i + (e + 1) % 3]];
                Assert.True(Vector3.Distance(a, b) <= CarDeformation.DentCell + 1e-4f);
                var key = a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z))) ? (a, b) : (b, a);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        // the lower body's panels meet each other edge to edge: inside the bonnet every edge has a triangle on each side
        float hl = m.Length * 0.5f, y1 = m.Clearance + m.BodyHeight;
        var bonnetEdges = edges.Where(kv => kv.Key.Item1.Z > hl - 0.5f && kv.Key.Item2.Z > hl - 0.5f && kv.Key.Item1.Y > y1 - 0.2f && kv.Key.Item2.Y > y1 - 0.2f
                                             && MathF.Abs(kv.Key.Item1.X) < m.Width * 0.4f && MathF.Abs(kv.Key.Item2.X) < m.Width * 0.4f && kv.Key.Item1.Z < hl - 0.01f).ToList();
        Assert.NotEmpty(bonnetEdges);
        Assert.All(bonnetEdges, kv => Assert.Equal(2, kv.Value));
    }

    [Fact]
    public void A_bumper_knocked_loose_falls_as_a_prop_and_is_removed_after_a_while()
    {
        using var host = new HeadlessHost();
        var car = Car(host, 0, extra: s => Wall(20f));
        var dents = car.GetComponent<CarDeformation>();
        dents.loosePieceLifetime = 3f;
        var bumper = dents.pieces.Single(p => p.Kind == CarPiece.FrontBumper);
        var rear = dents.pieces.Single(p => p.Kind == CarPiece.RearBumper);
        Assert.True(bumper.Renderer.SceneObject.ActiveInHierarchy);
        var look = bumper.Renderer.Mesh;
        for (int i = 0; i < 4 && !bumper.IsLoose; i++) Crash(host, car, new Vector3(0f, 0f, 14f), new Vector3(0f, 0f, 16f), seconds: 0.25f);
        Assert.True(bumper.IsLoose, "four hard front hits left the front bumper on");
        Assert.False(rear.IsLoose, "the rear bumper came off in front hits");
        var prop = bumper.Loose;
        Assert.False(bumper.Renderer.SceneObject.ActiveInHierarchy);
        // the car's body no longer draws it (each of its triangles shrank to a point), but still draws the rear one
        var fine = CarDeformation.FineMeshes.Of(dents.model);
        Assert.Equal(0f, DrawnArea(dents.OwnBody.Mesh, fine.ClosedPieces[bumper.Index]));
        Assert.True(DrawnArea(dents.OwnBody.Mesh, fine.ClosedPieces[rear.Index]) > 0.5f);
        Assert.True(DrawnArea(fine.Closed, fine.ClosedPieces[bumper.Index]) > 0.5f, "the body as built does not draw the bumper");
        // a prop of its own: its own body and collider, the bumper's look, on the props' layer
        Assert.Null(prop.Transform.Parent);
        var rb = prop.GetComponent<RigidBody>();
        Assert.NotNull(rb);
        Assert.False(rb.IsKinematic);
        Assert.NotNull(prop.GetComponent<BoxCollider>());
        Assert.Same(look, prop.GetComponent<MeshRenderer>().Mesh);
        Assert.Same(dents.body.Material, prop.GetComponent<MeshRenderer>().Material); // in the car's paint
        Assert.Equal(Ragtown.Game.Common.GameLayers.Prop, prop.Layer);
        // it falls to the ground and lies there
        float startY = prop.Transform.Position.Y;
        host.RunFor(1.5f);
        Assert.False(prop.IsDestroyed);
        output.WriteLine($"bumper from y {startY:F2} to {prop.Transform.Position.Y:F2}");
        Assert.InRange(prop.Transform.Position.Y, 0f, 0.3f);
        // and goes after its time
        host.RunFor(2f);
        Assert.True(prop.IsDestroyed, "the loose bumper is still there after its time");
        // another crash does not bring it back onto the car
        Crash(host, car, new Vector3(0f, 0f, 14f), new Vector3(0f, 0f, 16f), seconds: 0.25f);
        Assert.Equal(0f, DrawnArea(dents.OwnBody.Mesh, fine.ClosedPieces[bumper.Index]));
    }

    [Fact]
    public void Hard_hits_make_the_bonnet_smoke_then_wreck_the_engine_which_will_not_start_again()
    {
        using var host = new HeadlessHost();
        var car = Car(host, 0, extra: s => Wall(20f));
        var dents = car.GetComponent<CarDeformation>();
        Assert.Null(dents.GetComponent<CarBonnetSmoke>());
        for (int i = 0; i < 3 && !dents.IsSmoking; i++) Crash(host, car, new Vector3(0f, 0f, 14f), new Vector3(0f, 0f, 14f), seconds: 0.3f);
        Assert.True(dents.IsSmoking, $"three crashes at 50 km/h left the damage at {dents.Damage:F0}");
        Assert.False(dents.IsWrecked);
        car.StartEngine();
        Assert.True(car.EngineRunning);
        var particles = VehicleParticles.Of(SceneManager.ActiveScene);
        int puffs = particles.PuffsEmitted;
        host.RunFor(1f);
        Assert.True(dents.Smoke.Puffs >= 4 && particles.PuffsEmitted - puffs >= 4, "the damaged bonnet does not smoke");

        for (int i = 0; i < 4 && !dents.IsWrecked; i++) Crash(host, car, new Vector3(0f, 0f, 14f), new Vector3(0f, 0f, 14f), seconds: 0.3f);
        Assert.True(dents.Damage >= CarDeformation.WreckDamage && dents.IsWrecked, $"four more crashes left the damage at {dents.Damage:F0}");
        Assert.False(car.EngineRunning);
        car.StartEngine();
        car.StartEngine(instant: false);
        host.RunFor(1f);
        Assert.False(car.EngineRunning, "the wrecked engine started");
        // full throttle does not move it
        Crash(host, car, new Vector3(0f, 0f, 0f), Vector3.Zero, seconds: 0.5f);
        Pedals(car, 1f);
        host.RunFor(2f);
        Assert.True(car.Rigidbody.Velocity.Length() < 0.3f, $"the wreck drove off at {car.Rigidbody.Velocity.Length():F2} m/s");
    }

    // ---------------------------------------------------------------- in the game scene

    /// <summary>The game scene, playing on foot, and the player's own car by the bench.</summary>
    static (HeadlessHost host, GameController gc, VehicleController car) PlayersCar(bool dentsOn = true)
    {
        var host = FlowTestKit.NewHost();
        if (!dentsOn) PrefsStore.SetInt("CarDentsEnabled", 0);
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var car = FlowTestKit.Find<CarSkinController>().PlayerCarController;
        Assert.NotNull(car);
        return (host, gc, car);
    }

    /// <summary>A wall just ahead of the car, and the car sent into it at <paramref name="speed"/> m/s; the wall goes after the crash.</summary>
    static void CrashIntoAWall(HeadlessHost host, VehicleController car, float speed)
    {
        var forward = Vector3.Normalize(car.Transform.Forward with { Y = 0f });
        var wall = new SceneObject("Test wall") { Layer = LayerTable.Default };
        wall.Transform.SetPositionAndRotation(car.Transform.Position + forward * 4.5f + Vector3.UnitY * 1.5f, Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, forward, Vector3.UnitY)));
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 3f, 1f);
        host.Step();
        car.Rigidbody.Velocity = forward * speed;
        host.RunFor(0.6f);
        EngineObject.Destroy(wall);
        host.Step();
    }

    static void GetIn(HeadlessHost host, VehicleController car)
    {
        GlobalHub.Post(Messages.SetCurrentCar, car);
        GlobalHub.Post(Messages.EnterExitCarRequest, true);
        host.Step();
    }

    [Fact]
    public void The_player_gets_into_a_wreck_hears_why_it_does_not_go_and_can_get_out_and_its_dents_show_with_somebody_inside()
    {
        var (host, gc, car) = PlayersCar();
        using var _ = host;
        var dents = car.GetComponent<CarDeformation>();
        for (int i = 0; i < 6 && !dents.IsWrecked; i++) CrashIntoAWall(host, car, 16f);
        Assert.True(dents.IsWrecked, $"six crashes at 58 km/h left the engine whole (damage {dents.Damage:F0})");
        var notices = new List<string>();
        GlobalHub.Connect<string>(Messages.ShowNotificationText, notices.Add);

        GetIn(host, car);
        Assert.IsType<InCarState>(gc.GameStateManager.CurrentState);
        Assert.False(car.EngineRunning, "the wrecked engine started when the player got in");
        Assert.Contains(CarDeformation.WreckedNotice, notices);
        // somebody sits inside: the open-window body drawn is the car's own dented one
        Assert.Same(dents.OpenBody, dents.body.Mesh);
        Assert.True(MaxMove(dents.OwnOpenBody) > 0.05f);
        var at = car.Transform.Position;
        host.Input.Hold(Ragtown.Platform.InputSystem.Key.W);
        host.RunFor(2f);
        host.Input.Release(Ragtown.Platform.InputSystem.Key.W);
        Assert.True(Vector3.Distance(at, car.Transform.Position) < 0.5f, "the wreck drove off");
        Assert.False(car.EngineRunning);

        GlobalHub.Post(Messages.EnterExitCarRequest, false);
        host.Step();
        Assert.IsType<OnFootState>(gc.GameStateManager.CurrentState);
        Assert.Same(dents.ClosedBody, dents.body.Mesh);
    }

    [Fact]
    public void The_players_own_car_is_whole_again_after_a_restart()
    {
        var (host, gc, car) = PlayersCar();
        using var _ = host;
        var model = car.GetComponent<CarDeformation>().model;
        var shared = car.GetComponent<CarDeformation>().body.Mesh;
        var sharedVertices = (Vector3[])shared.Vertices.Clone();
        for (int i = 0; i < 6 && !car.GetComponent<CarDeformation>().IsWrecked; i++) CrashIntoAWall(host, car, 16f);
        var old = car.GetComponent<CarDeformation>();
        Assert.True(old.IsWrecked && old.pieces.Any(p => p.IsLoose), "the crashes should have wrecked the car and knocked a piece off");

        // the shop's display car stays whole whatever happens to the player's car: it has nothing that dents
        var shop = FlowTestKit.Find<CarSkinController>().shopCar;
        Assert.Null(shop.GetComponent<CarDeformation>());
        Assert.Same(shared, shop.Transform.Find("Chassis/Body").SceneObject.GetComponent<MeshRenderer>().Mesh);

        GameController.RestartGame();
        host.Step();
        gc = GameController.Instance;
        FlowTestKit.StartPlaying(host, gc);
        var fresh = FlowTestKit.Find<CarSkinController>().PlayerCarController;
        Assert.NotSame(car, fresh);
        var dents = fresh.GetComponent<CarDeformation>();
        Assert.Equal(0f, dents.Damage);
        Assert.Equal(0, dents.DentCount);
        Assert.Same(model, dents.model);
        // the model's own undented body, every piece on, no smoke, the engine starts
        Assert.Same(shared, dents.body.Mesh);
        Assert.Equal(sharedVertices, dents.body.Mesh.Vertices);
        Assert.All(dents.pieces, p => Assert.True(!p.IsLoose && p.Renderer.SceneObject.ActiveInHierarchy));
        Assert.Null(fresh.GetComponent<CarBonnetSmoke>());
        GetIn(host, fresh);
        Assert.True(fresh.EngineRunning, "the repaired car does not start");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_switch_off_crashes_leave_the_car_as_it_was(bool dentsOn)
    {
        var (host, gc, car) = PlayersCar(dentsOn);
        using var _ = host;
        var dents = car.GetComponent<CarDeformation>();
        var body = dents.body.Mesh; var glass = dents.glass.Mesh;
        var vertices = (Vector3[])body.Vertices.Clone();
        for (int i = 0; i < 4; i++) CrashIntoAWall(host, car, 16f);
        var loose = SceneManager.ActiveScene.FindObjectsOfType<MeshRenderer>(includeInactive: true).Count(r => r.SceneObject.Name.StartsWith("Loose "));
        output.WriteLine($"dents {dents.DentCount}, damage {dents.Damage:F0}, loose pieces {loose}");
        if (dentsOn)
        {
            Assert.True(dents.DentCount > 0 && loose > 0 && dents.IsWrecked);
            return;
        }
        Assert.Equal(0, dents.DentCount);
        Assert.Equal(0f, dents.Damage);
        Assert.Same(body, dents.body.Mesh);
        Assert.Same(glass, dents.glass.Mesh);
        Assert.Equal(vertices, body.Vertices);
        Assert.Equal(0, loose);
        Assert.All(dents.pieces, p => Assert.True(p.Renderer.SceneObject.ActiveInHierarchy));
        Assert.Null(car.GetComponent<CarBonnetSmoke>());
        GetIn(host, car);
        Assert.True(car.EngineRunning);
    }
}
