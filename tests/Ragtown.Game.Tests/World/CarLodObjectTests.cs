using System.Numerics;
using Ragtown.Game.Traffic;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Traffic;

namespace Ragtown.Game.Tests;

/// <summary>The traffic car's level of detail: the camera distances, the switching hold, and what it sees ahead.</summary>
public class CarLodObjectTests
{
    const float Dt = 1f / 60f;

    [Theory]
    [InlineData(0f, 30f, 25f)]    // straight ahead of the camera
    [InlineData(30f, 0f, 17.5f)]  // beside it
    [InlineData(0f, -30f, 10f)]   // straight behind it
    [InlineData(0f, 0f, 25f)]     // at the camera: no direction, counts as ahead
    public void The_camera_distance_is_weighted_by_where_the_car_is_seen(float x, float z, float expected)
    {
        Assert.Equal(expected, CarLodObject.WeightedCameraDistance(new Vector3(x, 5f, z), Vector3.Zero, Vector3.UnitZ), 3);
    }

    [Theory]
    [InlineData(7.9f, true)]
    [InlineData(9f, false)]
    public void A_person_ahead_is_seen_within_8_m(float ahead, bool seen)
    {
        using var host = TrafficTestKit.NewHost();
        TrafficCarAI ai = null;
        TrafficTestKit.Load(host, s => { TrafficRoad.Build(s); ai = TrafficRoad.Car(new Vector3(0f, 0f, 100f), 30f, driving: false); TrafficRoad.Person(new Vector3(0.5f, 0f, 100f + ahead)); });
        host.Step(1, Dt);
        Assert.Equal(seen, ai.carLodObject.detectedCharacter != null);
    }

    [Fact]
    public void A_car_30_m_ahead_in_the_neighbouring_cells_is_seen_but_not_one_beside()
    {
        using var host = TrafficTestKit.NewHost();
        TrafficCarAI ai = null, ahead = null;
        TrafficTestKit.Load(host, s =>
        {
            TrafficRoad.Build(s);
            ai = TrafficRoad.Car(new Vector3(0f, 0f, 105f), 30f, driving: false);
            ahead = TrafficRoad.Car(new Vector3(3f, 0f, 135f), 30f, driving: false);
            TrafficRoad.Car(new Vector3(-12f, 0f, 110f), 30f, driving: false);
        });
        host.Step(1, Dt);
        Assert.Same(ahead, ai.carLodObject.detectedCarAi);
        Assert.Equal(Vector3.Distance(ai.Transform.Position, ahead.Transform.Position), ai.carLodObject.detectedCarAiDistance, 1);
    }

    [Theory]
    // the nearest car driving this way is the one ahead, whichever cell the scan reaches first
    [InlineData(0f, 0f, 0)]
    // an oncoming car and one crossing the road are not the car ahead in the lane, however near
    [InlineData(180f, 0f, 1)]
    [InlineData(90f, 0f, 1)]
    // both driving this way: the near one
    [InlineData(10f, -15f, 0)]
    public void The_car_ahead_is_the_nearest_one_driving_this_way(float nearYaw, float farYaw, int expected)
    {
        using var host = TrafficTestKit.NewHost();
        TrafficCarAI ai = null, near = null, far = null;
        TrafficTestKit.Load(host, s =>
        {
            TrafficRoad.Build(s);
            // the far car shares the car's own grid cell, which the scan looks at first; the near one sits
            // just across the cell edge at x = 0
            ai = TrafficRoad.Car(new Vector3(0.5f, 0f, 101f), 30f, driving: false);
            far = TrafficRoad.Car(new Vector3(0.5f, 0f, 116f), 30f, driving: false);
            near = TrafficRoad.Car(new Vector3(-0.3f, 0f, 108f), 30f, driving: false);
            near.Transform.Rotation = MathUtil.Euler(0f, nearYaw, 0f);
            far.Transform.Rotation = MathUtil.Euler(0f, farYaw, 0f);
        });
        host.Step(1, Dt);
        Assert.Same(expected == 0 ? near : far, ai.carLodObject.detectedCarAi);
    }

    [Fact]
    public void A_car_that_just_turned_detailed_stays_detailed_for_2_s_and_a_simple_car_by_the_camera_turns_detailed_at_once()
    {
        using var host = TrafficTestKit.NewHost();
        TrafficCarAI ai = null;
        CharacterLodObject person = null;
        TrafficTestKit.Load(host, s => { TrafficRoad.Build(s); ai = TrafficRoad.Car(new Vector3(0f, 0f, 150f), 30f); });
        Assert.True(host.StepUntil(() => ai.useSimpleMovement, 120, Dt));
        // woken by somebody beside it, it turns detailed in the same frame
        person = TrafficRoad.Person(ai.Transform.Position + new Vector3(3f, 0f, 0f));
        host.Step(1, Dt);
        Assert.False(ai.useSimpleMovement);
        float woke = Ragtown.Platform.Timing.Time.GameTime;
        // nothing near any more: it still stays detailed until 2 s have passed, then goes simple
        person.SceneObject.SetActive(false);
        Assert.True(host.StepUntil(() => ai.useSimpleMovement, 300, Dt));
        float held = Ragtown.Platform.Timing.Time.GameTime - woke;
        Assert.InRange(held, CarLodObject.PreventSwitchingDuration, CarLodObject.PreventSwitchingDuration + 0.2f);
    }

    [Fact]
    public void At_the_end_of_a_segment_each_of_three_next_segments_is_taken_about_a_third_of_the_time()
    {
        using var host = TrafficTestKit.NewHost();
        TrafficCarAI ai = null;
        var next = new TrafficSegment[3];
        TrafficSegment start = null;
        TrafficTestKit.Load(host, s =>
        {
            TrafficRoad.Build(s, n =>
            {
                start = n.Add(TrafficRoad.Straight("Start", new Vector3(-30f, 0f, 0f), new Vector3(-30f, 0f, 18f)));
                for (int i = 0; i < 3; i++)
                {
                    next[i] = n.Add(TrafficRoad.Straight("Next" + i, new Vector3(-30f, 0f, 18f), new Vector3(-30f + (i - 1) * 10f, 0f, 40f)));
                    TrafficNetwork.Connect(start, next[i]);
                }
            });
            ai = TrafficRoad.Car(new Vector3(-30f, 0f, 8f), 30f);
        });
        host.Step(1, Dt);
        Assert.Same(start, ai.currentSegment);
        var counts = new int[3];
        const int trials = 600;
        for (int t = 0; t < trials; t++)
        {
            // the car stands at the segment's last waypoint again and reaches it
            ai.currentSegment = start;
            ai.currentWaypointIndex = start.Waypoints.Count - 1;
            ai.currentWaypoint = FlowTestKit.Find<TrafficSystem>().WaypointsOf(start)[^1];
            ai.Transform.Position = new Vector3(-30f, 0f, 16f);
            host.Step(1, Dt);
            int k = Array.IndexOf(next, ai.currentSegment);
            Assert.True(k >= 0, $"continued on {ai.currentSegment?.Name}");
            Assert.Equal(0, ai.currentWaypointIndex); // the new segment's waypoint nearest to the car
            counts[k]++;
        }
        Assert.All(counts, c => Assert.InRange(c, trials / 3 - 60, trials / 3 + 60));
    }
}
