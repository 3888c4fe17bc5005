using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Traffic;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Traffic;
using Ragtown.Game.Common;

namespace Ragtown.Game.Tests;

/// <summary>Right of way at crossings: which paths conflict, and cars on crossing paths taking turns.</summary>
public class CrossingRightOfWayTests
{
    const float Dt = 1f / 60f;

    [Theory]
    [InlineData("Cross_2_2_NN_Straight", "Cross_2_2_EE_Straight", true)]   // paths cross
    [InlineData("Cross_2_2_NN_Straight", "Cross_2_2_SS_Straight", false)]  // side by side, 4 m apart
    [InlineData("Cross_2_2_NN_Straight", "Cross_2_2_NW_Left", false)]      // from the same lane: in line
    [InlineData("Cross_2_2_NW_Left", "Cross_2_2_SE_Left", true)]           // opposite left turns cross
    [InlineData("Cross_2_2_NE_Right", "Cross_2_2_EE_Straight", true)]      // both into the same lane
    [InlineData("Cross_2_2_NE_Right", "Cross_2_2_SW_Right", false)]        // opposite corners
    public void Connectors_through_a_city_crossing_conflict_where_their_paths_meet(string a, string b, bool conflict)
    {
        var network = CityLayout.Generate().Traffic;
        _ = new CrossingRightOfWay(network);
        var sa = network.Segments.Single(s => s.Name == a);
        var sb = network.Segments.Single(s => s.Name == b);
        Assert.Equal(conflict, sa.Conflicts.Contains(sb));
        Assert.Equal(conflict, sb.Conflicts.Contains(sa));
        Assert.DoesNotContain(network.Segments, s => !s.IsConnector && s.Conflicts.Count > 0);
    }

    [Fact]
    public void A_path_is_clear_while_nobody_holds_a_path_in_its_way_or_has_waited_clearly_longer_for_one()
    {
        var network = CityLayout.Generate().Traffic;
        var rightOfWay = new CrossingRightOfWay(network);
        var x = network.Segments.Single(s => s.Name == "Cross_2_2_NN_Straight");
        var y = network.Segments.Single(s => s.Name == "Cross_2_2_EE_Straight");
        Assert.True(rightOfWay.IsClear(x, 5f, 10));

        rightOfWay.Wait(y, since: 1f, frame: 10);
        Assert.False(rightOfWay.IsClear(x, 5f, 10));     // the other car has waited 4 s longer
        Assert.False(rightOfWay.IsClear(x, 5f, 11));     // its wait said last frame still counts
        Assert.True(rightOfWay.IsClear(x, 1.2f, 10));    // waiting about as long: whoever asks first
        Assert.True(rightOfWay.IsClear(x, 5f, 12));      // it stopped saying it waits: it went

        rightOfWay.Hold(y);
        Assert.False(rightOfWay.IsClear(x, 0f, 20));
        Assert.True(rightOfWay.IsClear(network.Segments.Single(s => s.Name == "Cross_2_2_WW_Straight"), 0f, 20));   // the opposite way, side by side
        rightOfWay.Release(y);
        rightOfWay.Release(y);                           // a second release does not go below nobody
        Assert.Equal(0, rightOfWay.HoldersOf(y));
        Assert.True(rightOfWay.IsClear(x, 0f, 20));
    }

    [Fact]
    public void A_car_stuck_in_the_crossing_gives_it_back_after_4_s()
    {
        using var host = TrafficTestKit.NewHost();
        TrafficCarAI car = null;
        TrafficSystem system = null;
        TrafficSegment crossNorth = null, crossEast = null;
        TrafficTestKit.Load(host, s =>
        {
            system = TrafficRoad.Build(s, n => { var c = Crossing(n); crossNorth = c.crossNorth; crossEast = c.crossEast; }).System;
            car = TrafficRoad.Car(new Vector3(-20f, 0f, 88f), 25f);
            // a wall across the crossing that the driver does not see as a car or a person
            var wall = new SceneObject("Wall") { Layer = GameLayers.Building };
            wall.Transform.Position = new Vector3(-20f, 1f, 101f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 2f, 0.5f);
        });
        // a simulated car (a gliding one would pass through the wall)
        LodController.Instance.Enabled = false;
        car.UseSimpleMovement = false;
        Assert.True(host.StepUntil(() => car.heldCrossing == crossNorth, 60 * 5, Dt), "the car never took the crossing");
        Assert.False(system.RightOfWay.IsClear(crossEast));
        Assert.True(host.StepUntil(() => TrafficTestKit.SpeedKmh(car) < 1f && car.Transform.Position.Z > 96f, 60 * 10, Dt), "the car never stood at the wall");
        host.RunFor(3f, Dt);
        Assert.Same(crossNorth, car.heldCrossing);
        host.RunFor(1.5f, Dt);
        Assert.Null(car.heldCrossing);
        Assert.True(system.RightOfWay.IsClear(crossEast), "the stuck car still keeps the crossing");
    }

    /// <summary>A crossing at (−20, 102), clear of the test road's own lane: one road along +z, one along +x, each a lane, a connector through the crossing and a lane beyond.</summary>
    static (TrafficSegment crossNorth, TrafficSegment crossEast, TrafficSegment exitNorth, TrafficSegment exitEast) Crossing(TrafficNetwork n)
    {
        var north = n.Add(TrafficRoad.Straight("North", new Vector3(-20f, 0f, 50f), new Vector3(-20f, 0f, 96f)));
        var crossNorth = n.Add(TrafficRoad.Straight("CrossNorth", new Vector3(-20f, 0f, 96f), new Vector3(-20f, 0f, 108f), 3f));
        crossNorth.IsConnector = true;
        var exitNorth = n.Add(TrafficRoad.Straight("ExitNorth", new Vector3(-20f, 0f, 108f), new Vector3(-20f, 0f, 250f)));
        var east = n.Add(TrafficRoad.Straight("East", new Vector3(-39f, 0f, 102f), new Vector3(-26f, 0f, 102f)));
        var crossEast = n.Add(TrafficRoad.Straight("CrossEast", new Vector3(-26f, 0f, 102f), new Vector3(-14f, 0f, 102f), 3f));
        crossEast.IsConnector = true;
        var exitEast = n.Add(TrafficRoad.Straight("ExitEast", new Vector3(-14f, 0f, 102f), new Vector3(-4f, 0f, 102f)));
        TrafficNetwork.Connect(north, crossNorth); TrafficNetwork.Connect(crossNorth, exitNorth);
        TrafficNetwork.Connect(east, crossEast); TrafficNetwork.Connect(crossEast, exitEast);
        return (crossNorth, crossEast, exitNorth, exitEast);
    }

    [Fact]
    public void Two_cars_reaching_a_crossing_together_take_turns_and_give_it_back()
    {
        using var host = TrafficTestKit.NewHost();
        TrafficCarAI northbound = null, eastbound = null;
        TrafficSystem system = null;
        (TrafficSegment crossNorth, TrafficSegment crossEast, TrafficSegment exitNorth, TrafficSegment exitEast) x = default;
        TrafficTestKit.Load(host, s =>
        {
            system = TrafficRoad.Build(s, n => x = Crossing(n)).System;
            // the same distance from the crossing at the same speed: without right of way they meet in it
            northbound = TrafficRoad.Car(new Vector3(-20f, 0f, 84f), 25f);
            eastbound = TrafficRoad.Car(new Vector3(-37f, 0f, 102f), 25f);
            eastbound.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        });
        Assert.Contains(x.crossEast, x.crossNorth.Conflicts);

        bool someoneWaited = false;
        float closest = float.MaxValue;
        bool northThrough = false, eastThrough = false;
        bool Done()
        {
            northThrough |= northbound.currentSegment == x.exitNorth;
            eastThrough |= eastbound.currentSegment == x.exitEast;
            return northThrough && eastThrough && northbound.heldCrossing == null && eastbound.heldCrossing == null;
        }
        Assert.True(host.StepUntil(() =>
        {
            someoneWaited |= northbound.IsWaitingAtCrossing || eastbound.IsWaitingAtCrossing;
            Assert.False(northbound.IsWaitingAtCrossing && eastbound.IsWaitingAtCrossing, $"both cars wait for each other: held {northbound.heldCrossing?.Name} {eastbound.heldCrossing?.Name} at {northbound.Transform.Position} {eastbound.Transform.Position} segments {northbound.currentSegment?.Name} {eastbound.currentSegment?.Name} holders {system.RightOfWay.HoldersOf(x.crossNorth)} {system.RightOfWay.HoldersOf(x.crossEast)} t {Ragtown.Platform.Timing.Time.GameTime} f {Ragtown.Platform.Timing.Time.FrameCount}");
            // never both in the crossing at once
            Assert.False(northbound.heldCrossing == x.crossNorth && eastbound.heldCrossing == x.crossEast, "both cars hold crossing paths");
            closest = MathF.Min(closest, Vector3.Distance(northbound.Transform.Position, eastbound.Transform.Position));
            return Done();
        }, 60 * 30, Dt), $"the cars did not both get through: {northbound.currentSegment?.Name} {northThrough} / {eastbound.currentSegment?.Name} {eastThrough}");
        Assert.True(closest > 5f, $"the cars came within {closest:0.0} m of each other");
        Assert.True(someoneWaited, "neither car waited: they did not arrive together");
        Assert.Equal(0, system.RightOfWay.HoldersOf(x.crossNorth));
        Assert.Equal(0, system.RightOfWay.HoldersOf(x.crossEast));
    }

    [Fact]
    public void A_car_that_took_its_next_lane_early_keeps_the_crossing_until_it_is_past_its_end()
    {
        using var host = TrafficTestKit.NewHost();
        TrafficCarAI car = null;
        TrafficSystem system = null;
        (TrafficSegment crossNorth, TrafficSegment crossEast, TrafficSegment exitNorth, TrafficSegment exitEast) x = default;
        CharacterLodObject person = null;
        TrafficTestKit.Load(host, s =>
        {
            system = TrafficRoad.Build(s, n => x = Crossing(n)).System;
            car = TrafficRoad.Car(new Vector3(-20f, 0f, 86f), 25f);
        });
        Assert.True(host.StepUntil(() => car.heldCrossing == x.crossNorth, 60 * 5, Dt), "the car never took the crossing");
        // as a car cutting a corner does: its next lane begun while it is still beside the crossing, short of its end
        // (6 m from the end, off the crossing's path), and somebody in front of it makes it stand there
        car.Transform.Position = new Vector3(-24.5f, 0f, 104f);
        car.currentSegment = x.exitNorth;
        car.currentWaypointIndex = 0;
        car.plannedNextSegment = null;
        person = TrafficRoad.Person(new Vector3(-24.5f, 0f, 109f));
        host.RunFor(1f, Dt);
        Assert.Same(x.crossNorth, car.heldCrossing);
        Assert.False(system.RightOfWay.IsClear(x.crossEast), "the crossing was given to a path that ends where the car stands");

        // through: past the crossing's end on its lane, still standing behind somebody
        car.Transform.Position = new Vector3(-20f, 0f, 108f + TrafficCarAI.CrossingReleaseDistance + 0.5f);
        person.Transform.Position = new Vector3(-20f, 0f, 118f);
        host.RunFor(0.5f, Dt);
        Assert.Null(car.heldCrossing);
        Assert.True(system.RightOfWay.IsClear(x.crossEast));
    }

    [Fact]
    public void A_driver_switched_off_in_the_crossing_gives_it_back()
    {
        using var host = TrafficTestKit.NewHost();
        TrafficCarAI car = null;
        TrafficSystem system = null;
        TrafficSegment crossNorth = null;
        TrafficTestKit.Load(host, s =>
        {
            system = TrafficRoad.Build(s, n => crossNorth = Crossing(n).crossNorth).System;
            car = TrafficRoad.Car(new Vector3(-20f, 0f, 86f), 25f);
        });
        Assert.True(host.StepUntil(() => car.heldCrossing == crossNorth, 60 * 5, Dt), "the car never took the crossing");
        Assert.Equal(1, system.RightOfWay.HoldersOf(crossNorth));
        // the player takes the car over: its driver is switched off for good
        car.Enabled = false;
        Assert.Null(car.heldCrossing);
        Assert.Equal(0, system.RightOfWay.HoldersOf(crossNorth));
    }
}
