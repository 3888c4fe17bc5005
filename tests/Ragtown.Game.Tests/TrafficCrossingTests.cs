/*
 * Checks right of way on two levels: which connector segments of the generated city conflict, and
 * how traffic cars behave at a small crossing built by hand. Crossing lays out two roads whose
 * connectors meet in the middle, and the driving tests put cars on them and step the simulation. A
 * car's claim shows in two places, its own heldCrossing and the holder count in the system's
 * RightOfWay, and the tests check that both are cleared when the car has passed or its driver is
 * disabled.
 */
using System.Numerics;
using Ragtown.Game.Traffic;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Traffic;

namespace Ragtown.Game.Tests;

/// <summary>Right of way at crossings: which paths conflict, and cars on crossing paths taking turns.</summary>
public class TrafficCrossingTests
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
        // The real city layout is used, so the names in the rows must match its segments; Single
        // throws if a name is missing or occurs twice.
        var network = CityLayout.Generate().Traffic;
        // Built over the network only for its effect on it, so the result is dropped. It has to
        // come before the Conflicts lists are read.
        _ = new CrossingRightOfWay(network);
        var sa = network.Segments.Single(s => s.Name == a);
        var sb = network.Segments.Single(s => s.Name == b);
        Assert.Equal(conflict, sa.Conflicts.Contains(sb));
        // Conflict must be mutual: if only one side listed the other, just one of the two cars
        // would know to give way.
        Assert.Equal(conflict, sb.Conflicts.Contains(sa));
        // Ordinary lanes must have no conflicts, so only connectors are ever subject to right of
        // way.
        Assert.DoesNotContain(network.Segments, s => !s.IsConnector && s.Conflicts.Count > 0);
    }

    /// <summary>A crossing at (−20, 102), clear of the test road's own lane: one road along +z, one along +x, each a lane, a connector through the crossing and a lane beyond.</summary>
    static (TrafficSegment crossNorth, TrafficSegment crossEast, TrafficSegment exitNorth, TrafficSegment exitEast) Crossing(TrafficNetwork n)
    {
        // Both connectors are 12 m long and meet at their midpoints: z runs from 96 to 108 at x
        // −20, and x from −26 to −14 at z 102. Each lane ends exactly where its connector begins.
        var north = n.Add(TrafficRoad.Straight("North", new Vector3(-20f, 0f, 50f), new Vector3(-20f, 0f, 96f)));
        var crossNorth = n.Add(TrafficRoad.Straight("CrossNorth", new Vector3(-20f, 0f, 96f), new Vector3(-20f, 0f, 108f), 3f));
        crossNorth.IsConnector = true;
        var exitNorth = n.Add(TrafficRoad.Straight("ExitNorth", new Vector3(-20f, 0f, 108f), new Vector3(-20f, 0f, 250f)));
        var east = n.Add(TrafficRoad.Straight("East", new Vector3(-39f, 0f, 102f), new Vector3(-26f, 0f, 102f)));
        var crossEast = n.Add(TrafficRoad.Straight("CrossEast", new Vector3(-26f, 0f, 102f), new Vector3(-14f, 0f, 102f), 3f));
        crossEast.IsConnector = true;
        var exitEast = n.Add(TrafficRoad.Straight("ExitEast", new Vector3(-14f, 0f, 102f), new Vector3(-4f, 0f, 102f)));
        // Segments that touch are not enough; the links give a car its way from lane to connector
        // to exit.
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
            // Northbound starts 12 m before its connector (z 84 to 96) and eastbound 11 m before
            // its own (x −37 to −26), close enough that they compete for the crossing.
            eastbound = TrafficRoad.Car(new Vector3(-37f, 0f, 102f), 25f);
            eastbound.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        });
        // A precondition: if the two connectors did not conflict, the cars would have no reason to
        // take turns.
        Assert.Contains(x.crossEast, x.crossNorth.Conflicts);

        bool someoneWaited = false;
        float closest = float.MaxValue;
        bool northThrough = false, eastThrough = false;
        // Passing is latched with |= because a car need not be on its exit segment at the moment
        // the other one gets there. Both claims must also be gone, so a car that drove through
        // without giving the crossing back keeps this false.
        bool Done()
        {
            northThrough |= northbound.currentSegment == x.exitNorth;
            eastThrough |= eastbound.currentSegment == x.exitEast;
            return northThrough && eastThrough && northbound.heldCrossing == null && eastbound.heldCrossing == null;
        }
        // The condition also does the checking: it runs as the simulation advances, so a deadlock
        // or a double claim fails at the step where it occurs instead of going unseen at the end.
        Assert.True(host.StepUntil(() =>
        {
            someoneWaited |= northbound.IsWaitingAtCrossing || eastbound.IsWaitingAtCrossing;
            Assert.False(northbound.IsWaitingAtCrossing && eastbound.IsWaitingAtCrossing, "both cars wait for each other");
            // never both in the crossing at once
            Assert.False(northbound.heldCrossing == x.crossNorth && eastbound.heldCrossing == x.crossEast, "both cars hold crossing paths");
            closest = MathF.Min(closest, Vector3.Distance(northbound.Transform.Position, eastbound.Transform.Position));
            return Done();
        }, 60 * 30, Dt), $"the cars did not both get through: {northbound.currentSegment?.Name} {northThrough} / {eastbound.currentSegment?.Name} {eastThrough}");
        // Measured between the cars' positions, not between their bodies, so the real gap is
        // smaller than this figure.
        Assert.True(closest > 5f, $"the cars came within {closest:0.0} m of each other");
        // Guards the scenario itself. If neither car had waited, the run would have passed without
        // testing right of way.
        Assert.True(someoneWaited, "neither car waited: they did not arrive together");
        // The cars have already reported no claim; this confirms that the system's own count
        // agrees.
        Assert.Equal(0, system.RightOfWay.HoldersOf(x.crossNorth));
        Assert.Equal(0, system.RightOfWay.HoldersOf(x.crossEast));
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
        // Waits for the claim, not for the car to reach the connector, since the claim is what
        // must be given back.
        Assert.True(host.StepUntil(() => car.heldCrossing == crossNorth, 60 * 5, Dt), "the car never took the crossing");
        Assert.Equal(1, system.RightOfWay.HoldersOf(crossNorth));
        // the player takes the car over: its driver is switched off for good
        car.Enabled = false;
        // No step is run after disabling, so the claim has to be released by the switch-off
        // itself; a disabled driver could not be relied on to do it later.
        Assert.Null(car.heldCrossing);
        Assert.Equal(0, system.RightOfWay.HoldersOf(crossNorth));
    }
}
