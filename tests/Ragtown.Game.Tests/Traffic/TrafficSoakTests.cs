using System.Diagnostics;
using System.Numerics;
using Ragtown.Game.Settings;
using Ragtown.Game.Traffic;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Xunit.Abstractions;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Tests;

/// <summary>At physics quality Normal: only what is within half the render distance of the camera may turn detailed.</summary>
[Trait("Category", "Soak")]
public class TrafficSoakNormalTests : TrafficSoakTests
{
    public TrafficSoakNormalTests(ITestOutputHelper output) : base(output) { }

    [Fact]
    public void Forty_cars_drive_the_city_on_the_roads_without_getting_stuck_or_falling_off() => Drive(SettingsEnums.PhysicsQuality.Normal);
}

/// <summary>At physics quality High: whatever comes near a car wakes it, so many more cars drive as real vehicles and knock into each other.</summary>
[Trait("Category", "Soak")]
public class TrafficSoakHighTests : TrafficSoakTests
{
    public TrafficSoakHighTests(ITestOutputHelper output) : base(output) { }

    [Fact]
    public void Forty_cars_drive_the_city_on_the_roads_without_getting_stuck_or_falling_off() => Drive(SettingsEnums.PhysicsQuality.High);
}

/// <summary>
/// The game's 40 traffic cars left to drive the city (two minutes of game time by default, ten with
/// RAGTOWN_SOAK_SECONDS=full); the figures are written to the output. One class per physics quality, so the two
/// run side by side.
/// </summary>
public abstract class TrafficSoakTests
{
    readonly ITestOutputHelper output;
    protected TrafficSoakTests(ITestOutputHelper output) { this.output = output; }

    const float Dt = 1f / 30f;
    static readonly float SoakSeconds = SoakLength.Seconds(quick: 120f, full: 600f);
    const float StillSpeedKmh = 1f;
    /// <summary>How far a car's centre may stray beyond the asphalt's edge (its body overhangs, its wheels stay on).</summary>
    const float RoadMargin = 0.6f;

    /// <summary>Whether a ground-plane point lies on the city's streets (the grid of roads, crossings included).</summary>
    static bool OnRoad(Vector3 p, float margin)
    {
        float hw = CityLayout.RoadHalfWidth + margin, extent = CityLayout.StreetHalfExtent + hw;
        if (MathF.Abs(p.X) > extent || MathF.Abs(p.Z) > extent) return false;
        for (int i = 0; i < CityLayout.StreetCount; i++)
        {
            float line = CityLayout.StreetLine(i);
            if (MathF.Abs(p.X - line) <= hw || MathF.Abs(p.Z - line) <= hw) return true;
        }
        return false;
    }

    static float SpeedKmh(TrafficCarAI ai) => ai.useSimpleMovement ? MathF.Abs(ai.currentSpeed) : ai.Rigidbody.Velocity.Length() * 3.6f;

    /// <summary>A reason to stand: somebody ahead, a car ahead in the lane, or cars on crossing paths in the crossing ahead.</summary>
    static bool HasReasonToStand(TrafficCarAI ai)
    {
        var lod = ai.carLodObject;
        return lod.detectedCharacter != null || (lod.detectedCarAi != null && ai.IsOnSameLane(lod.detectedCarAi)) || ai.IsWaitingAtCrossing;
    }

    /// <summary>Behind the main menu: the crowd walks, the player sits on its bench, nobody hunts it.</summary>
    protected void Drive(SettingsEnums.PhysicsQuality quality)
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        Ragtown.Game.Preferences.UserPreferences.PhysicsQuality.CurrentValue = (int)quality;
        host.Step();
        Assert.Equal(quality == SettingsEnums.PhysicsQuality.Normal, LodObject.KeepSimpleBasedOnPlayerDistance);
        var cars = FlowTestKit.Find<CarSpawner>().SpawnedCars.ToArray();
        Assert.Equal(GameEntry.TrafficCarCount, cars.Length);

        int n = cars.Length;
        var still = new float[n];            // standing now, seconds
        var crossingWait = new float[n];     // waiting before a crossing now, seconds
        float longestCrossingWait = 0f;
        var unexplained = new float[n];      // standing now with no reason in sight, seconds
        var longestStill = new float[n];
        var longestUnexplained = new float[n];
        var distance = new float[n];
        var segmentsDriven = new int[n];
        var lastSegment = cars.Select(c => c.currentSegment).ToArray();
        var lastPos = cars.Select(c => c.Transform.Position).ToArray();
        int offRoadSamples = 0, samples = 0, fallen = 0, physicalSamples = 0;
        float worstOffRoad = 0f;
        var offRoadCars = new HashSet<int>();
        var offRoadFor = new float[n];
        float longestOffRoad = 0f;
        var sw = Stopwatch.StartNew();
        int frames = (int)(SoakSeconds / Dt);
        for (int f = 0; f < frames; f++)
        {
            host.Step(1, Dt);
            Assert.Same(gc, Ragtown.Game.Flow.GameController.Instance);
            for (int i = 0; i < n; i++)
            {
                var ai = cars[i];
                if (!ai || ai.Transform.Position.Y < -2f) { fallen++; continue; }
                var p = ai.Transform.Position;
                distance[i] += Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(lastPos[i].X, lastPos[i].Z));
                lastPos[i] = p;
                if (ai.currentSegment != lastSegment[i]) { segmentsDriven[i]++; lastSegment[i] = ai.currentSegment; }
                if (SpeedKmh(ai) < StillSpeedKmh)
                {
                    still[i] += Dt;
                    unexplained[i] = HasReasonToStand(ai) ? 0f : unexplained[i] + Dt;
                }
                else still[i] = unexplained[i] = 0f;
                crossingWait[i] = ai.IsWaitingAtCrossing ? crossingWait[i] + Dt : 0f;
                longestCrossingWait = MathF.Max(longestCrossingWait, crossingWait[i]);
                longestStill[i] = MathF.Max(longestStill[i], still[i]);
                longestUnexplained[i] = MathF.Max(longestUnexplained[i], unexplained[i]);
                if (unexplained[i] > 10f && MathF.Abs(unexplained[i] % 10f) < Dt * 0.99f)
                    output.WriteLine($"standing {unexplained[i]:0} s: {ai.Name} at {p} on {ai.currentSegment?.Name} wp {ai.currentWaypointIndex} simple {ai.useSimpleMovement} target {ai.targetSpeed:0} acc {ai.acceleration:0.00} brake {ai.brake:0.00} steer {ai.steering:0.00} car ahead {ai.carLodObject.detectedCarAi?.Name} at {ai.carLodObject.detectedCarAiDistance:0.0}");
                if (f % 5 != 0) continue;
                samples++;
                if (!ai.useSimpleMovement) physicalSamples++;
                if (OnRoad(p, RoadMargin)) offRoadFor[i] = 0f;
                else
                {
                    offRoadFor[i] += 5 * Dt;
                    longestOffRoad = MathF.Max(longestOffRoad, offRoadFor[i]);
                    offRoadSamples++;
                    offRoadCars.Add(i);
                    float d = float.MaxValue;
                    for (float m = RoadMargin; m < 60f && d == float.MaxValue; m += 0.25f) if (OnRoad(p, m)) d = m;
                    worstOffRoad = MathF.Max(worstOffRoad, d);
                    if (offRoadSamples <= 40) output.WriteLine($"off road: {ai.Name} at {p} ({d:0.0} m) on {ai.currentSegment?.Name} wp {ai.currentWaypointIndex} simple {ai.useSimpleMovement} speed {SpeedKmh(ai):0} steer {ai.steering:0.00}");
                }
            }
        }
        output.WriteLine($"{SoakSeconds / 60f:0} min of game time in {sw.Elapsed.TotalSeconds:0} s; {n} cars");
        output.WriteLine($"driven: total {distance.Sum() / 1000f:0.0} km, per car min {distance.Min():0} m, median {distance.OrderBy(d => d).ElementAt(n / 2):0} m, max {distance.Max():0} m; segments entered per car min {segmentsDriven.Min()}, median {segmentsDriven.OrderBy(s => s).ElementAt(n / 2)}");
        output.WriteLine($"physical share of car samples {100f * physicalSamples / Math.Max(1, samples):0.0}%");
        output.WriteLine($"longest standstill {longestStill.Max():0.0} s; longest standstill with nothing ahead {longestUnexplained.Max():0.0} s; longest wait before a crossing {longestCrossingWait:0.0} s");
        output.WriteLine($"off the road: {offRoadSamples} of {samples} samples, {offRoadCars.Count} cars, worst {worstOffRoad:0.00} m beyond the asphalt's edge, longest {longestOffRoad:0.0} s");
        output.WriteLine($"fallen into the kill volume or gone: {fallen}");
        output.WriteLine($"counts: {TrafficCarAI.ActiveCarCount} physical, {TrafficCarAI.SimpleCarCount} simple");

        Assert.Equal(0, fallen);
        // a car cutting a tight right turn may clip the kerb corner for a moment (seen once: 0.85 m for 0.2 s);
        // none may run off the road
        Assert.True(longestOffRoad < 1f && worstOffRoad < 1.5f, $"cars left the road: {offRoadSamples} samples, {offRoadCars.Count} cars, worst {worstOffRoad:0.0} m, longest {longestOffRoad:0.0} s");
        Assert.True(longestUnexplained.Max() < 30f, $"a car stood {longestUnexplained.Max():0} s with nothing ahead of it");
        Assert.True(longestCrossingWait < 30f, $"a car waited {longestCrossingWait:0} s before a crossing");
        // 500 m in ten minutes (town traffic drives 20–28 km/h; queues and crossings take their share)
        float least = 500f * SoakSeconds / 600f;
        Assert.True(distance.Min() > least, $"a car drove only {distance.Min():0} m in {SoakSeconds / 60f:0.#} minutes");
    }
}
