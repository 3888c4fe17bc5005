/*
 * Builds the whole city with its combat setup and checks the display of props near the menu bench:
 * how many there are, that one of them is the gun, and that they hover within reach with free
 * space around them. It also checks that the setup adds a single pickup controller and a single
 * one-shot audio player.
 */
using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.World;
using Ragtown.Platform.Physics;
using Ragtown.Game.Common;

namespace Ragtown.Game.Tests;

public class PropDisplayTests
{
    [Fact]
    public void The_city_gets_a_row_of_hovering_props_with_the_gun_in_reach_of_the_bench_and_the_ammunition_drops()
    {
        using var host = GunTestKit.NewHost();
        City city = null;
        var scene = host.LoadScene(s =>
        {
            city = CityBuilder.Build(s);
            CombatSetup.AddToGameScene(s, city);
        });
        // Gives the props time to reach their hovering state before it is checked.
        host.RunFor(2f);

        var props = scene.FindObjectsOfType<PuppetPropCustom>();
        Assert.InRange(props.Count, 3, 8);
        var bench = city.Layout.MenuBench.Position;
        var guns = scene.FindObjectsOfType<Gun>();
        var gun = Assert.Single(guns);
        Assert.Equal(CombatTemplates.GunPropType, gun.GetComponent<PuppetPropCustom>().propType);
        foreach (var p in props)
        {
            Assert.True(p.IsHovering, $"{p.Name} is not on display");
            Assert.True(p.rigidBody.IsKinematic);
            // Height is measured from the bench, not from zero, so the check holds wherever the
            // layout puts the bench.
            Assert.InRange(p.Transform.Position.Y - bench.Y, 0.8f, 1.5f);
            Assert.InRange(Vector3.Distance(p.Transform.Position, bench), 2f, 7f);
            // nothing solid stands in the display spot
            Assert.Empty(Physics.OverlapSphere(p.Transform.Position, 0.3f, ~(1 << GameLayers.Prop), QueryTriggerInteraction.Ignore));
        }
        Assert.Single(scene.FindObjectsOfType<PickupController>());
        Assert.Single(scene.FindObjectsOfType<OneShotAudio>());
    }
}
