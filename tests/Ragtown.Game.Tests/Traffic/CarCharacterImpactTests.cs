using System.Numerics;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Hosting;
using Xunit.Abstractions;
using static Ragtown.Game.Tests.VehicleTestKit;

namespace Ragtown.Game.Tests;

/// <summary>
/// The real cars and the real characters: a character a hit threw onto a car's roof does not ride along on it; a car
/// creeping into a standing character makes it step away.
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

    /// <summary>
    /// The hatchback creeps at about 2.5 km/h into a character standing 3.6 m ahead of its middle (1.4 m from its
    /// bumper) with its back to it; for 4 s: whether the character kept its balance, stepped, and how far it went.
    /// </summary>
    (bool kept, bool stepped, float moved) Creep(bool reactionsOn)
    {
        using var host = CharacterTestKit.NewHost();
        Ragtown.Game.Preferences.UserPreferences.ProtectiveReactionsEnabled.CurrentValue = reactionsOn ? 1 : 0;
        TestPedestrian c = null;
        var car = Car(host, 0, extra: _ => c = CharacterTestKit.Character<TestPedestrian>(new Vector3(0f, 0f, 3.6f)));
        var reactions = Ragtown.Platform.Ragdoll.ProtectiveReactions.Of(c.Puppet);
        float z0 = c.Transform.Position.Z;
        bool kept = true, stepped = false;
        for (int i = 0; i < 60 * 4; i++)
        {
            float kmh = car.SpeedKmh;
            Pedals(car, kmh < 2.5f ? 0.25f : 0f, brake: kmh > 3.5f ? 0.3f : 0f);
            host.Step();
            kept &= c.HasBalance;
            stepped |= reactions.IsStumbling;
        }
        float moved = c.Transform.Position.Z - z0;
        output.WriteLine($"reactions {(reactionsOn ? "on" : "off")}: balance kept {kept}, stepped {stepped}, moved {moved:F2} m, car at {car.Transform.Position.Z:F2} ({car.SpeedKmh:F1} km/h)");
        return (kept, stepped, moved);
    }

    [Fact]
    public void A_car_creeping_into_a_standing_character_makes_it_step_away_and_switched_off_pushes_it_along()
    {
        var on = Creep(reactionsOn: true);
        Assert.True(on.kept, "the creeping car knocked the character over");
        Assert.True(on.stepped, "the character never stepped");
        Assert.True(on.moved > 0.2f, $"the character moved {on.moved:F2} m");
        // switched off it stands and is pushed along, as before the reactions
        var off = Creep(reactionsOn: false);
        Assert.True(off.kept);
        Assert.False(off.stepped);
        Assert.True(off.moved > 0.2f, $"the character moved {off.moved:F2} m");
    }
}
