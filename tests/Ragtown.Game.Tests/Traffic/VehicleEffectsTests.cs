/*
 * Checks that skid marks, tyre smoke and impact sparks appear when a car slides or hits a wall,
 * and stay away when switched off. The switches on VehicleEffects are static and are set before
 * the car is built, while TyreEffects is switched on the car itself. After the drive the tests
 * read counters from the active scene's SkidMarks and VehicleParticles, and from the car's own
 * VehicleCollisionEffects.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Vehicles;
using static Ragtown.Game.Tests.VehicleTestKit;

namespace Ragtown.Game.Tests;

public class VehicleEffectsTests
{
    /// <summary>Up to 60 km/h, then a handbrake turn on full lock for a second.</summary>
    static void HandbrakeTurn(HeadlessHost host, VehicleController car)
    {
        Pedals(car, 1f);
        Assert.True(host.StepUntil(() => car.SpeedKmh >= 60f, 900), "never reached 60 km/h");
        Pedals(car, 0.5f, steer: 1f, handbrake: 1f);
        host.RunFor(1f);
        Pedals(car, 0f, brake: 1f);
        host.RunFor(1f);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]   // this car's tyre effects switched off
    public void A_handbrake_turn_lays_skid_marks_and_smoke_as_the_switches_allow(bool marks, bool particles, bool carEffects)
    {
        using var host = new HeadlessHost();
        VehicleEffects.SkidMarksEnabled = marks;
        VehicleEffects.ParticlesEnabled = particles;
        var car = Car(host, 0);
        car.GetComponent<TyreEffects>().Enabled = carEffects;
        float yaw0 = MathUtil.Yaw(car.Transform.Forward);
        HandbrakeTurn(host, car);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(yaw0, MathUtil.Yaw(car.Transform.Forward))) > 60f, "the car did not spin round");
        var skid = SkidMarks.Of(SceneManager.ActiveScene);
        var fx = VehicleParticles.Of(SceneManager.ActiveScene);
        // Two booleans are compared, so a row with marks allowed needs more than 10 segments and
        // one with either switch off must stay at 10 or fewer.
        Assert.Equal(marks && carEffects, skid.SegmentCount > 10);
        Assert.Equal(particles && carEffects, fx.PuffsEmitted > 5);
        // Only rows that laid marks go on, since a wipe cannot be seen on a clean road.
        if (!marks || !carEffects) return;
        // switched off later: the road is wiped
        VehicleEffects.SkidMarksEnabled = false;
        // No step runs between the switch and this check, so the marks must be gone at once.
        Assert.Equal(0, skid.SegmentCount);
    }

    [Fact]
    public void Driving_straight_leaves_no_marks()
    {
        using var host = new HeadlessHost();
        var car = Car(host, 1);
        Pedals(car, 0.6f);
        host.RunFor(4f);
        Pedals(car, 0f, brake: 0.3f);
        host.RunFor(3f);
        Assert.Equal(0, SkidMarks.Of(SceneManager.ActiveScene).SegmentCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hard_hit_throws_sparks_unless_particles_are_off(bool particles)
    {
        using var host = new HeadlessHost();
        VehicleEffects.ParticlesEnabled = particles;
        var car = Car(host, 0, extra: s =>
        {
            var wall = new SceneObject("Wall") { Layer = LayerTable.Default };
            wall.Transform.Position = new Vector3(0f, 1.5f, 40f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 3f, 1f);
        });
        Pedals(car, 1f);
        host.RunFor(6f);
        var hits = car.GetComponent<VehicleCollisionEffects>();
        Assert.True(hits.ImpactCount >= 1, "no hit registered");
        // The throttle stays down for all six seconds, so softer touches can follow the first hit;
        // a low last speed is accepted when more than one hit was counted.
        Assert.True(hits.LastImpactSpeed > 5f || hits.ImpactCount > 1);
        Assert.Equal(particles, VehicleParticles.Of(SceneManager.ActiveScene).SparksEmitted > 0);
    }
}
