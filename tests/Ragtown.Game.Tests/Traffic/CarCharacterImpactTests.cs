using System.Numerics;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Hosting;
using Xunit.Abstractions;
using static Ragtown.Game.Tests.VehicleTestKit;

namespace Ragtown.Game.Tests;

/// <summary>A character a hit threw onto a car's roof does not ride along on it: the real cars and the real characters.</summary>
public class CarCharacterImpactTests
{
    readonly ITestOutputHelper output;
    public CarCharacterImpactTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(0)] // the hatchback, the player's first car
    [InlineData(3)] // the van, the tallest roof
    public void A_character_on_a_parked_cars_roof_stands_and_falls_off_once_the_car_drives_away(int model)
    {
        using var host = CharacterTestKit.NewHost();
        var m = CarModels.All[model];
        float roof = m.Clearance + m.BodyHeight + m.CabinHeight;
        TestPedestrian c = null;
        var car = Car(host, model, extra: _ => c = CharacterTestKit.Character<TestPedestrian>(new Vector3(0f, roof + 0.05f, -0.3f)));
        // parked: standing on the roof is fine
        host.RunFor(2f);
        Assert.True(c.HasBalance, "knocked over on a parked car");
        Assert.InRange(c.Transform.Position.Y, roof - 0.15f, roof + 0.15f);

        bool fell = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            Pedals(car, car.SpeedKmh < 20f ? 0.6f : 0f);
            host.Step();
            fell |= !c.HasBalance;
        }
        var local = car.Transform.InverseTransformPoint(c.Transform.Position);
        output.WriteLine($"{m.Name}: after 8 s of driving the character is {local.Z:0.0} m along and {c.Transform.Position.Y:0.00} m up");
        Assert.True(fell, "the character kept its balance on a car driving off under it");
        Assert.True(c.Transform.Position.Y < 0.4f, $"the character is {c.Transform.Position.Y:0.00} m up, not on the ground");
        Assert.True(local.Z < -m.Length, "the character went along with the car");
    }
}
