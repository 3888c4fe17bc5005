using System.Numerics;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Hosting;
using Xunit.Abstractions;
using static Ragtown.Game.Tests.VehicleTestKit;

namespace Ragtown.Game.Tests;

/// <summary>
/// The real cars and the real characters: a character a hit threw onto a car's roof does not ride along on it, and a
/// car creeping on over a character it knocked down rolls over the body and stays on its wheels.
/// </summary>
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

    [Theory]
    [InlineData(3)] // the van
    [InlineData(0)] // the hatchback
    public void A_car_creeping_over_a_character_it_knocked_down_rolls_over_the_body_on_its_wheels(int model)
    {
        using var host = CharacterTestKit.NewHost();
        var m = CarModels.All[model];
        TestPedestrian c = null;
        var car = Car(host, model, extra: _ => c = CharacterTestKit.Character<TestPedestrian>(new Vector3(0f, 0f, m.Length * 0.5f + 1.2f), yaw: 90f));
        float restY = car.Transform.Position.Y;
        bool knocked = false;
        float lowestUp = 1f, highest = restY;
        // town traffic creeping up to a crossing: 8-10 km/h, the pedals a driver would use to hold it
        for (int i = 0; i < 60 * 8; i++)
        {
            float v = FlatSpeedKmh(car);
            Pedals(car, v < 8f ? 0.5f : 0f, v > 11f ? 0.3f : 0f);
            host.Step();
            knocked |= !c.HasBalance;
            lowestUp = MathF.Min(lowestUp, car.Transform.Up.Y);
            highest = MathF.Max(highest, car.Transform.Position.Y);
        }
        output.WriteLine($"{m.Name}: knocked down {knocked}, lowest up {lowestUp:0.000}, highest {highest - restY:0.00} m above rest, {car.Transform.Position.Z:0.0} m driven");
        Assert.True(knocked, "the car did not knock the character over");
        Assert.True(lowestUp > 0.85f, $"the car tipped over the body (its up vector fell to {lowestUp:0.00})");
        Assert.True(highest - restY < 0.5f, $"the car was thrown {highest - restY:0.00} m up");
        // the body that carried the standing character stays under the lying one: it must not stand in the car's way
        Assert.True(car.Transform.Position.Z > m.Length + 3f, $"the car did not get past the body ({car.Transform.Position.Z:0.0} m driven)");
    }
}
