/*
 * Exercises TrafficCarAI on a small built road in place of the game scene, so a test can place
 * cars, people and extra segments at exact positions. Each test loads the scene through
 * TrafficTestKit, runs it in fixed steps of Dt and reads the car's target speed, brake, steering
 * or body velocity. Cars at z = 150 are far from the camera and drop into simple movement, where
 * currentSpeed can be set by hand; the queueing and waiting tests run near the origin and measure
 * actual speed. The wait tests sample just before and just after the 3 s limit.
 */
using System.Numerics;
using Ragtown.Game.Traffic;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Traffic;
using Xunit.Abstractions;

namespace Ragtown.Game.Tests;

/// <summary>The traffic driver on a straight test road: its speed rules, queueing, waiting for people and its two movement modes.</summary>
public class TrafficCarAITests
{
    readonly ITestOutputHelper output;
    public TrafficCarAITests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// A fixed step keeps the per-step figures exact: a rate of 5 per second becomes 5/60, about
    /// 0.083, in one step.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// With a target of 40 the brake aims at (speed - 40) / 10: a speed of 50 gives 1, and 45 gives
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f)]   // 10 km/h or more over the target: full brake
    [InlineData(45f, 0.5f)]
    public void Over_the_target_speed_the_brake_rises_at_five_per_second_towards_the_gap_over_ten(float speed, float brakeAim)
    {
        using var host = TrafficTestKit.NewHost();
        TrafficCarAI ai = null;
        TrafficTestKit.Load(host, s => { TrafficRoad.Build(s); ai = TrafficRoad.Car(new Vector3(0f, 0f, 150f), 40f); });
        // Simple movement has to be reached first, because the test then dictates the speed
        // through currentSpeed.
        Assert.True(host.StepUntil(() => ai.useSimpleMovement, 120), "far from the camera the car never went simple");

        // Starting from zero makes the brake after one step equal to the rise of that step alone.
        ai.brake = 0f;
        ai.currentSpeed = speed;
        host.Step(1, Dt);
        Assert.Equal(40f, ai.targetSpeed, 3);
        Assert.Equal(0f, ai.acceleration);
        Assert.Equal(5f * Dt, ai.brake, 3);
        // At 5 per second a brake of 1 is reached in 12 steps and 0.5 in 6, so after 60 steps the
        // value has had ample time to settle, and an overshoot past the aim would show.
        for (int i = 0; i < 60; i++)
        {
            ai.currentSpeed = speed; // held there, as on a downhill
            host.Step(1, Dt);
        }
        Assert.Equal(brakeAim, ai.brake, 2);
    }

    /// <summary>
    /// A top speed of 40 becomes 20 in the turn, while 14 lies under the limit of 15 and stays 14.
    /// </summary>
    [Theory]
    [InlineData(40f, 20f)] // curve speed: half the top speed
    [InlineData(14f, 14f)] // a target of 15 or less is never slowed
    public void A_sharp_turn_halves_a_target_above_15(float topSpeed, float curveTarget)
    {
        using var host = TrafficTestKit.NewHost();
        TrafficCarAI ai = null;
        TrafficTestKit.Load(host, s =>
        {
            TrafficRoad.Build(s, n =>
            {
                var bend = n.Add(new TrafficSegment("Bend") { LaneHalfWidth = 2f });
                // The lane starts straight behind the car and swings off to +X just ahead of it,
                // which forces the steering past the threshold within the 90 steps.
                bend.Waypoints.AddRange(new[] { new Vector3(30f, 0f, -5f), new Vector3(30f, 0f, 3f), new Vector3(39f, 0f, 7f), new Vector3(48f, 0f, 8f), new Vector3(60f, 0f, 8f) });
            });
            ai = TrafficRoad.Car(new Vector3(30f, 0f, 0f), topSpeed);
        });
        bool sawTurn = false;
        for (int i = 0; i < 90; i++)
        {
            host.Step(1, Dt);
            // The target is judged just in the steps where the steering exceeds the threshold; on
            // the straighter parts the halving is not expected.
            if (MathF.Abs(ai.steering) > TrafficCarAI.CurveSteeringThreshold)
            {
                sawTurn = true;
                Assert.Equal(curveTarget, ai.targetSpeed, 3);
            }
        }
        // Guards against a pass without a single comparison, should the car never steer that hard.
        Assert.True(sawTurn, "the car never steered into the bend");
    }

    [Fact]
    public void A_person_5_m_ahead_stops_the_car_for_3_s_then_it_drives_on_all_the_same()
    {
        using var host = TrafficTestKit.NewHost();
        TrafficCarAI ai = null;
        TrafficTestKit.Load(host, s => { TrafficRoad.Build(s); ai = TrafficRoad.Car(Vector3.Zero, 30f); TrafficRoad.Person(new Vector3(0f, 0f, 5f)); });
        // 2.8 s falls inside the 3 s wait and the further 0.4 s brings the run to 3.2 s, just past
        // it. The two samples therefore bracket the moment of release.
        host.RunFor(2.8f, Dt);
        Assert.False(ai.useSimpleMovement);
        Assert.NotNull(ai.carLodObject.detectedCharacter);
        Assert.Equal(0f, ai.targetSpeed);
        Assert.True(TrafficTestKit.SpeedKmh(ai) < 1f, $"moving at {TrafficTestKit.SpeedKmh(ai):0.0} km/h while a person stands ahead");
        host.RunFor(0.4f, Dt);
        // The person is still standing there; the target returns to the full 30 because the wait
        // has run out, not because the road is clear.
        Assert.Equal(30f, ai.targetSpeed, 3);
        host.RunFor(1.5f, Dt);
        Assert.True(TrafficTestKit.SpeedKmh(ai) > 5f, $"only {TrafficTestKit.SpeedKmh(ai):0.0} km/h 1.5 s after the wait");
    }

    [Fact]
    public void Close_behind_a_stopped_car_in_the_lane_it_stops_for_3_s_then_crawls()
    {
        using var host = TrafficTestKit.NewHost();
        TrafficCarAI front = null, rear = null;
        TrafficTestKit.Load(host, s =>
        {
            TrafficRoad.Build(s);
            // The centres are 6.5 m apart, which is inside the rear car's emergency distance of 7
            // m set below, so the crawl speed applies and not the normal one.
            front = TrafficRoad.Car(new Vector3(0f, 0f, 6.5f), 30f);
            // Keeps the front car standing for the whole run, otherwise the gap would open and the
            // rear car could drive on normally.
            front.hasToStop = true;
            rear = TrafficRoad.Car(Vector3.Zero, 30f);
            rear.emergencySlowDownDistance = 7f;
            rear.emergencySlowDownSpeed = 4f;
        });
        host.RunFor(2.8f, Dt);
        Assert.Same(front, rear.carLodObject.detectedCarAi);
        Assert.InRange(rear.carLodObject.detectedCarAiDistance, 6f, 7f);
        Assert.Equal(0f, rear.targetSpeed);
        Assert.True(TrafficTestKit.SpeedKmh(rear) < 1f);
        host.RunFor(0.4f, Dt);
        // After the wait the target is the emergency speed of 4, not the car's top speed of 30.
        Assert.Equal(4f, rear.targetSpeed, 3);
        host.RunFor(1f, Dt);
        Assert.InRange(TrafficTestKit.SpeedKmh(rear), 1f, 7f);
    }

    /// <summary>
    /// The two offsets lie 10 cm to either side of the 1.5 m limit.
    /// </summary>
    [Theory]
    [InlineData(1.4f, true)]
    [InlineData(1.6f, false)] // beside the line of travel: another lane
    public void Only_a_car_less_than_1_5_m_to_the_side_of_the_line_of_travel_is_in_the_lane(float sideways, bool sameLane)
    {
        using var host = TrafficTestKit.NewHost();
        TrafficCarAI parked = null, ai = null;
        TrafficTestKit.Load(host, s =>
        {
            TrafficRoad.Build(s);
            parked = TrafficRoad.Car(new Vector3(sideways, 0f, 18f), 30f);
            parked.hasToStop = true;
            ai = TrafficRoad.Car(Vector3.Zero, 30f);
        });
        host.RunFor(0.5f, Dt);
        // The parked car is detected at both offsets, so the difference in target speed comes from
        // the lane check and not from detection.
        Assert.Same(parked, ai.carLodObject.detectedCarAi);
        Assert.Equal(sameLane, ai.IsOnSameLane(parked));
        Assert.Equal(sameLane ? 0f : 30f, ai.targetSpeed, 3);
    }

    /// <summary>
    /// 36 km/h divided by 3.6 is 10 m/s, the forward speed the body must have once physics takes
    /// over.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the debug switch keeps every simple car simple
    public void A_simple_car_woken_at_36_kmh_hands_10_m_s_to_its_body(bool canBecomeActive)
    {
        using var host = TrafficTestKit.NewHost();
        TrafficCarAI ai = null;
        TrafficTestKit.Load(host, s => { TrafficRoad.Build(s); ai = TrafficRoad.Car(new Vector3(0f, 0f, 150f), 36f); });
        Assert.True(host.StepUntil(() => ai.useSimpleMovement, 120));
        // A simple car is moved without physics, so its body is kinematic; waking must clear that
        // flag together with useSimpleMovement.
        Assert.True(ai.Rigidbody.IsKinematic);
        Assert.Equal(1, TrafficCarAI.SimpleCarCount);
        ai.currentSpeed = 36f;
        host.Step(1, Dt);
        // Changed after the car has gone simple, so it affects the waking alone.
        TrafficCarAI.CanCarsBecomeActive = canBecomeActive;

        // somebody with an active ragdoll steps up beside the car: it wakes the car
        TrafficRoad.Person(ai.Transform.Position + new Vector3(2.5f, 0f, 0.6f));
        host.Step(1, Dt);

        Assert.Equal(!canBecomeActive, ai.useSimpleMovement);
        Assert.Equal(!canBecomeActive, ai.Rigidbody.IsKinematic);
        // A car that stayed simple has been given no velocity by a switch, so the remaining checks
        // do not apply to it.
        if (!canBecomeActive) return;
        Assert.Equal(1, TrafficCarAI.ActiveCarCount);
        Assert.Equal(0, TrafficCarAI.SimpleCarCount);
        var v = ai.Rigidbody.Velocity;
        output.WriteLine($"velocity after the switch {v}");
        // Compared after rounding to whole metres per second, which leaves room for what the
        // physics step changes.
        Assert.Equal(10f, Vector3.Dot(v, ai.Transform.Forward), 0);
        // The car travels along Z, so X is sideways drift.
        Assert.True(MathF.Abs(v.X) < 0.3f);
    }

    [Fact]
    public void A_car_with_no_waypoint_ahead_holds_braked()
    {
        using var host = TrafficTestKit.NewHost();
        TrafficCarAI ai = null;
        // x = 15 is away from the lane, so the car finds neither segment nor waypoint, as the null
        // checks confirm.
        TrafficTestKit.Load(host, s => { TrafficRoad.Build(s); ai = TrafficRoad.Car(new Vector3(15f, 0f, 0f), 30f); });
        host.RunFor(1f, Dt);
        Assert.Null(ai.currentWaypoint);
        Assert.Null(ai.currentSegment);
        Assert.Equal(1f, ai.brake);
        Assert.Equal(0f, ai.acceleration);
        Assert.True(TrafficTestKit.SpeedKmh(ai) < 0.5f);
    }

    [Fact]
    public void The_car_follows_the_lane_and_continues_on_a_next_segment()
    {
        using var host = TrafficTestKit.NewHost();
        TrafficCarAI ai = null;
        TrafficSegment turn = null, after = null;
        TrafficTestKit.Load(host, s =>
        {
            TrafficRoad.Build(s, n =>
            {
                // Three segments make a route: north along x = -30, a right-hand bend, then east
                // along z = 52.
                var approach = n.Add(TrafficRoad.Straight("Approach", new Vector3(-30f, 0f, -20f), new Vector3(-30f, 0f, 40f)));
                turn = n.Add(new TrafficSegment("Turn") { LaneHalfWidth = 2f });
                for (int k = 0; k <= 6; k++)
                {
                    // Seven points, 15 degrees apart, form a quarter circle of radius 12 around
                    // (-18, 40). k = 0 gives (-30, 40), the end of the approach, and k = 6 gives
                    // (-18, 52), the start of the last segment.
                    float a = k / 6f * MathF.PI * 0.5f;
                    turn.Waypoints.Add(new Vector3(-30f + 12f - 12f * MathF.Cos(a), 0f, 40f + 12f * MathF.Sin(a)));
                }
                after = n.Add(TrafficRoad.Straight("After", new Vector3(-18f, 0f, 52f), new Vector3(30f, 0f, 52f)));
                // Each link runs in the direction of travel, from a segment to the one that
                // follows it.
                TrafficNetwork.Connect(approach, turn);
                TrafficNetwork.Connect(turn, after);
            });
            ai = TrafficRoad.Car(new Vector3(-30f, 0f, 0f), 30f);
        });
        Assert.True(host.StepUntil(() => ai.currentSegment == after, 60 * 25, Dt), $"the car never reached the segment after the turn; it is on {ai.currentSegment?.Name} at {ai.Transform.Position}");
        // Two more seconds let the car straighten out before its place, within 2 m of z = 52, and
        // its eastward heading are judged.
        host.RunFor(2f, Dt);
        var pos = ai.Transform.Position;
        Assert.InRange(pos.Z, 50f, 54f);
        Assert.True(ai.Transform.Forward.X > 0.9f, $"heading {ai.Transform.Forward}");
    }
}
