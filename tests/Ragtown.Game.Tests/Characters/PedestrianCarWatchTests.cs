using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Preferences;
using Ragtown.Platform.Core;
using Ragtown.Platform.Ragdoll;
using Xunit.Abstractions;
using static Ragtown.Game.Tests.VehicleTestKit;

namespace Ragtown.Game.Tests;

/// <summary>A real car driven at, past or away from a real pedestrian standing on the track, with the watch on the characters manager.</summary>
public class PedestrianCarWatchTests
{
    readonly ITestOutputHelper output;
    public PedestrianCarWatchTests(ITestOutputHelper output) => this.output = output;

    /// <summary>What the pedestrian did while the car drove at 25 km/h: the time its forearms first pointed up before its face, and the time the car reached it (or 0 when neither).</summary>
    readonly record struct Run(float armsUpAt, float reachedAt, float highestBrace, bool reactionsEnabled);

    /// <summary>
    /// The car starts at the origin facing +z and drives at 25 km/h for up to 5 s; the pedestrian stands at
    /// <paramref name="at"/> facing the car (or along +z, <paramref name="yaw"/>).
    /// </summary>
    Run Drive(Vector3 at, bool reactionsOn = true, float yaw = 180f)
    {
        using var host = CharacterTestKit.NewHost();
        UserPreferences.ProtectiveReactionsEnabled.CurrentValue = reactionsOn ? 1 : 0;
        TestWalker c = null;
        var car = Car(host, 0, extra: s =>
        {
            var manager = new SceneObject("CharactersManager").AddComponent<CharactersManager>();
            manager.SceneObject.AddComponent<PedestrianCarWatch>();
            c = CharacterTestKit.Character<TestWalker>(at, yaw: yaw);
        }, settle: false);
        CharactersManager.Instance.RegisterCharacter(c);
        c.SetPuppetActive(true);
        host.RunFor(1f);
        var puppet = c.Puppet;
        var fore = puppet.Muscles.Where(m => m.Name.EndsWith("Forearm")).Select(m => m.RigidBody).ToArray();
        var reactions = puppet.SceneObject.GetComponentInChildren<ProtectiveReactions>(true);
        float armsUp = 0f, reached = 0f, brace = 0f, t = 0f;
        for (int i = 0; i < 60 * 5 && reached == 0f; i++)
        {
            Pedals(car, car.SpeedKmh < 25f ? 1f : 0f);
            host.Step();
            t += 1f / 60f;
            brace = MathF.Max(brace, reactions.BraceAmount);
            // forearms up before the face: their hanging axis points well up
            if (armsUp == 0f && fore.All(f => Vector3.Transform(-Vector3.UnitY, f.Rotation).Y > 0.6f)) armsUp = t;
            if (!c.HasBalance) reached = t;
        }
        output.WriteLine($"pedestrian at {at}: arms up at {armsUp:F2} s, reached at {reached:F2} s, car at {car.Transform.Position} ({car.SpeedKmh:F0} km/h), brace {brace:F2}");
        return new Run(armsUp, reached, brace, reactions.Enabled);
    }

    [Fact]
    public void A_car_driven_at_a_standing_pedestrian_makes_it_raise_its_arms_before_the_hit()
    {
        var r = Drive(new Vector3(0f, 0f, 16f));
        Assert.True(r.reachedAt > 0f, "the car never reached the pedestrian");
        Assert.True(r.armsUpAt > 0f, "the arms never came up");
        Assert.True(r.armsUpAt < r.reachedAt - 0.1f, $"arms up at {r.armsUpAt:F2} s, the car there at {r.reachedAt:F2} s");
        // not long before: the car is seen coming within the look-ahead
        Assert.True(r.armsUpAt > r.reachedAt - PedestrianCarWatch.LookAhead - 0.3f, $"arms up at {r.armsUpAt:F2} s, long before the car at {r.reachedAt:F2} s");
    }

    [Fact]
    public void A_car_passing_by_or_driving_away_leaves_the_arms_down()
    {
        // 2.6 m to the side of the car's course: its side passes 1.7 m from the pedestrian
        var passing = Drive(new Vector3(2.6f, 0f, 14f), yaw: -90f);
        Assert.Equal(0f, passing.highestBrace);
        Assert.Equal(0f, passing.armsUpAt);
        // behind the car, which drives on away from it
        var away = Drive(new Vector3(0f, 0f, -6f), yaw: 0f);
        Assert.Equal(0f, away.highestBrace);
        Assert.Equal(0f, away.armsUpAt);
    }

    [Fact]
    public void Switched_off_the_pedestrian_does_not_brace()
    {
        var r = Drive(new Vector3(0f, 0f, 16f), reactionsOn: false);
        Assert.True(r.reachedAt > 0f, "the car never reached the pedestrian");
        Assert.Equal(0f, r.highestBrace);
        Assert.Equal(0f, r.armsUpAt);
        Assert.False(r.reactionsEnabled);
    }
}
