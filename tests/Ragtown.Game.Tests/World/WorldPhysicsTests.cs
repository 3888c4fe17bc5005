/*
 * Builds the whole city and checks that its physics matches the layout it was generated from. Rays
 * dropped from above compare ground and roof heights and layers with the layout's numbers, a timed
 * run shows that props stay put, and a ball dropped past the shore shows what the kill volume
 * reports. Each test loads its own city in its own host and then steps or runs it before judging
 * the outcome.
 */
using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Game.Common;

namespace Ragtown.Game.Tests;

public class WorldPhysicsTests
{
    sealed class TriggerLog : Component
    {
        public readonly List<string> Entered = new();
        /// <summary>
        /// Logs the name of the root object, so a collider on a child is reported under the object
        /// it belongs to.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other.SceneObject.Transform.Root.SceneObject.Name);
    }

    static City Build(HeadlessHost host)
    {
        City city = null;
        host.LoadScene(s => city = CityBuilder.Build(s));
        return city;
    }

    [Fact]
    public void Rays_from_above_land_on_the_surface_the_layout_says_with_the_right_layer()
    {
        using var host = new HeadlessHost();
        var city = Build(host);
        host.Step();
        var L = city.Layout;
        var lane = L.Traffic.Segments[0];
        var road = (lane.Start + lane.End) * 0.5f;
        var zone = L.SpawnZones[0].Center;
        var park = L.MenuBench.Position + new Vector3(3f, 0f, -3f);
        // Ten metres inland from the island's edge, where the ground should still have its raised
        // height.
        var shore = new Vector3(0f, 0f, CityLayout.IslandHalfSize - 10f);
        foreach (var (p, y, layer) in new[]
                 {
                     (road, CityLayout.RoadHeight, GameLayers.Ground),
                     (zone, zone.Y, GameLayers.Ground),
                     (park, CityLayout.RoadHeight + CityLayout.KerbHeight, GameLayers.Ground),
                     (shore, CityLayout.RoadHeight + CityLayout.KerbHeight, GameLayers.Ground),
                 })
        {
            // The mask takes in buildings too, so a building standing over one of these points
            // would be hit first and fail the height or layer check.
            Assert.True(Physics.Raycast(new Vector3(p.X, 80f, p.Z), -Vector3.UnitY, out var hit, 200f, LayerTable.Mask(GameLayers.Ground, GameLayers.Building)), $"nothing under {p}");
            Assert.Equal(y, hit.Point.Y, 2);
            Assert.Equal(layer, hit.Collider.Layer);
        }
        foreach (var b in L.Buildings.Take(20))
        {
            var c = b.Center2D;
            Assert.True(Physics.Raycast(new Vector3(c.X, 200f, c.Y), -Vector3.UnitY, out var hit, 300f, LayerTable.Mask(GameLayers.Building)), b.Name);
            Assert.Equal(b.BaseHeight + b.Height, hit.Point.Y, 2);
            if (b.IsTiered)
            {
                // the lower roof round the stepped-back part
                Assert.True(Physics.Raycast(new Vector3(b.Min.X + 0.5f * b.TierInset, 200f, c.Y), -Vector3.UnitY, out var low, 300f, LayerTable.Mask(GameLayers.Building)));
                Assert.Equal(b.BaseHeight + b.TierStart, low.Point.Y, 2);
            }
        }
        // nothing stops a fall over the sea
        Assert.False(Physics.Raycast(new Vector3(CityLayout.IslandHalfSize + 20f, 50f, 0f), -Vector3.UnitY, 100f, LayerTable.Mask(GameLayers.Ground, GameLayers.Building)));
    }

    [Fact]
    public void Props_settle_where_they_stand_and_keep_their_mass()
    {
        using var host = new HeadlessHost();
        var city = Build(host);
        // Positions are copied before the first step, so any drop or push while the props settle
        // counts as movement.
        var start = city.Props.Select(p => p.Transform.Position).ToList();
        host.RunFor(2f, 1f / 60f);
        for (int i = 0; i < city.Props.Count; i++)
        {
            var body = city.Props[i].GetComponent<RigidBody>();
            Assert.NotNull(body);
            Assert.False(body.IsKinematic);
            // Props and layout entries are matched by index, so the city must create its props in
            // layout order.
            Assert.Equal(city.Layout.Props[i].Mass, body.Mass, 3);
            var moved = city.Props[i].Transform.Position - start[i];
            Assert.True(moved.Length() < 0.15f, $"{city.Props[i].Name} moved {moved}");
        }
    }

    [Fact]
    public void Something_falling_off_the_island_enters_the_kill_volume_and_nothing_else_does()
    {
        using var host = new HeadlessHost();
        City city = null;
        TriggerLog log = null;
        host.LoadScene(s =>
        {
            city = CityBuilder.Build(s);
            // The log sits on the kill volume's own node, because that is where its trigger events
            // arrive.
            log = city.KillVolumeNode.AddComponent<TriggerLog>();
            var ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(CityLayout.IslandHalfSize + 30f, 5f, 10f);
            ball.AddComponent<RigidBody>().Mass = 5f;
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
        });
        var kill = city.KillVolumeNode.GetComponent<BoxCollider>();
        Assert.True(kill.IsTrigger);
        Assert.Equal(city.KillVolume.Size, kill.Size);
        host.RunFor(4f, 1f / 60f);
        // Distinct names are compared: the test asks who entered, not how many times. A prop or
        // other city object sinking into the volume would add a second name.
        Assert.Equal(new[] { "Ball" }, log.Entered.Distinct());
    }
}
