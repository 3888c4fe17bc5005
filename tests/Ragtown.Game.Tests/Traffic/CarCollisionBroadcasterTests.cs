using System.Numerics;
using Ragtown.Game.Cameras;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Vehicles;
using Xunit.Abstractions;
using static Ragtown.Game.Tests.VehicleTestKit;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Tests;

/// <summary>Real cars hitting real ragdoll characters: the collision report and the slow motion it can start.</summary>
public class CarCollisionBroadcasterTests
{
    readonly ITestOutputHelper output;
    public CarCollisionBroadcasterTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Speed the car holds on its way to the character (it hits at about 50 km/h).</summary>
    const float HitSpeed = 60f;

    sealed class Run
    {
        public VehicleController Car;
        public BasicCharacter Character;
        public SloMoManager SloMo;
        public readonly List<CharacterBase> Reported = new();
        public int SloMoTriggers;
        public readonly List<string> Log = new();
        public float LowestTimeScale = 1f;
    }

    /// <summary>A car 30 m before a character standing on the track, the slow-motion manager in the scene.</summary>
    static Run Scene(HeadlessHost host, CharacterTypes type)
    {
        var run = new Run();
        GlobalHub.Init();
        UserPreferences.Initialize();
        run.Car = Car(host, 0, extra: s =>
        {
            run.Character = CharacterTestKit.Character<BasicCharacter>(new Vector3(0f, 0f, 30f), type, yaw: 90f);
            run.SloMo = new SceneObject("SloMo").AddComponent<SloMoManager>();
            run.SloMo.sloMoDuration = 2f; run.SloMo.sloMoFactor = 4f; run.SloMo.sloMoTransitionDuration = 0.5f;
        });
        GlobalHub.Connect<CharacterBase>(Messages.CarCollidedWithCharacter, c => { run.Reported.Add(c); run.Log.Add($"hit {Ragtown.Platform.Timing.Time.GameTime:0.000}"); });
        GlobalHub.Connect<CharacterBase>(Messages.TryTriggerSloMo, c => run.Log.Add($"lost balance {Ragtown.Platform.Timing.Time.GameTime:0.000}"));
        GlobalHub.Connect(Messages.SloMoTriggered, () => run.SloMoTriggers++);
        return run;
    }

    /// <summary>Drives the car at full throttle, up to <see cref="HitSpeed"/>, until it is past the character's place (or 6 s).</summary>
    static void DriveThrough(HeadlessHost host, Run run)
    {
        for (int i = 0; i < 360 && run.Car.Transform.Position.Z < 36f; i++)
        {
            Pedals(run.Car, run.Car.SpeedKmh < HitSpeed ? 1f : 0f);
            host.Step();
            run.LowestTimeScale = MathF.Min(run.LowestTimeScale, Ragtown.Platform.Timing.Time.TimeScale);
        }
        Pedals(run.Car, 0f, brake: 1f);
        host.RunFor(0.5f);
    }

    [Theory]
    [InlineData(CharacterTypes.Pedestrian, true)]
    [InlineData(CharacterTypes.Zombie, true)]
    [InlineData(CharacterTypes.Player, false)]
    public void A_player_driven_car_knocking_a_character_over_starts_slow_motion(CharacterTypes type, bool starts)
    {
        using var host = new HeadlessHost();
        var run = Scene(host, type);
        Assert.True(run.Character.HasBalance);
        DriveThrough(host, run);
        output.WriteLine(string.Join(", ", run.Log));
        output.WriteLine($"{type}: reported {run.Reported.Count} times, balance {run.Character.HasBalance}, slow motion posts {run.SloMoTriggers}");
        Assert.Contains(run.Character, run.Reported);
        Assert.False(run.Character.HasBalance, "the hit did not knock the character over");
        Assert.Equal(starts ? 1 : 0, run.SloMoTriggers);
        Assert.Equal(starts, run.LowestTimeScale < 0.9f); // time slowed down
        // the records of the hits are dropped once they are too old to count (the car taken away from the body it
        // stopped over, where every new touch of a limb is a new hit)
        run.Car.Transform.Position += new Vector3(20f, 0f, 0f);
        run.Car.Rigidbody.Velocity = Vector3.Zero;
        host.RunFor(0.3f);
        Assert.Equal(0, run.SloMo.CollisionRecordCount);
    }

    [Theory]
    [InlineData(true, false)]  // a traffic car: its AI driver is on
    [InlineData(false, true)]  // the player's car with its engine off, rolling
    public void An_ai_car_or_a_car_with_its_engine_off_reports_nothing(bool aiDriving, bool engineOff)
    {
        using var host = new HeadlessHost();
        var run = Scene(host, CharacterTypes.Pedestrian);
        var ai = run.Car.GetComponent<TrafficCarAI>();
        ai.Enabled = aiDriving;
        if (engineOff)
        {
            run.Car.Rigidbody.Velocity = new Vector3(0f, 0f, 22f);
            run.Car.KillEngine();
            for (int i = 0; i < 360 && run.Car.Transform.Position.Z < 36f; i++) host.Step();
        }
        else DriveThrough(host, run);
        output.WriteLine($"car at {run.Car.Transform.Position} speed {run.Car.SpeedKmh:0} log {string.Join(", ", run.Log)}");
        Assert.False(run.Character.HasBalance, "the car did not reach the character");
        Assert.Empty(run.Reported);
        Assert.Equal(0, run.SloMoTriggers);
    }

    [Fact]
    public void A_car_taken_over_from_the_ai_reports_its_hits()
    {
        using var host = new HeadlessHost();
        var run = Scene(host, CharacterTypes.Pedestrian);
        var ai = run.Car.GetComponent<TrafficCarAI>();
        ai.Enabled = true;
        host.Step();
        ai.Enabled = false; // the in-car state switches it off on take-over
        run.Car.CanControl = true; run.Car.ExternallyControlled = true; run.Car.StartEngine();
        DriveThrough(host, run);
        Assert.Contains(run.Character, run.Reported);
        Assert.Equal(1, run.SloMoTriggers);
    }

    /// <summary>
    /// A car below the speed at which the shove of the character's capsule alone would knock it over (about
    /// 29 km/h): it meets the capsule before any muscle, and without its own rule would push the upright
    /// character along in front of its bonnet.
    /// </summary>
    [Theory]
    [InlineData(8f)]
    [InlineData(18f)]
    public void A_car_at_town_speed_knocks_a_standing_character_over_instead_of_pushing_it_along(float kmh)
    {
        using var host = new HeadlessHost();
        var run = Scene(host, CharacterTypes.Pedestrian);
        float pushedFrom = run.Character.Transform.Position.Z;
        for (int i = 0; i < 60 * 25 && run.Character.HasBalance && run.Car.Transform.Position.Z < 34f; i++)
        {
            Pedals(run.Car, run.Car.SpeedKmh < kmh ? 1f : 0f, brake: run.Car.SpeedKmh > kmh + 1f ? 0.3f : 0f);
            host.Step();
        }
        float pushed = run.Character.Transform.Position.Z - pushedFrom;
        output.WriteLine($"{kmh} km/h: balance {run.Character.HasBalance}, car at {run.Car.Transform.Position.Z:0.0} ({run.Car.SpeedKmh:0} km/h), character moved {pushed:0.0} m");
        Assert.False(run.Character.HasBalance, $"the car pushed the character {pushed:0.0} m and it kept its balance");
        Assert.True(pushed < 1.5f, $"the character was pushed {pushed:0.0} m before it fell");
    }

    [Fact]
    public void A_character_walking_into_a_standing_car_keeps_its_balance()
    {
        using var host = new HeadlessHost();
        TestWalker walker = null;
        var car = Car(host, 0, extra: _ => walker = CharacterTestKit.Character<TestWalker>(new Vector3(0f, 0f, 6f), CharacterTypes.Pedestrian, yaw: 180f));
        Pedals(car, 0f, brake: 1f);
        walker.walk = -Vector3.UnitZ;
        // the walker reaches the bonnet (2.2 m ahead of the car's centre) and keeps walking into it
        host.RunFor(6f);
        output.WriteLine($"walker at {walker.Transform.Position}, car at {car.Transform.Position}");
        Assert.True(walker.Transform.Position.Z < 3.2f, "the walker never reached the car");
        Assert.True(walker.HasBalance);
    }
}
