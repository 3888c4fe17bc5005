/*
 * Checks that the seated figure fits the proportions of the car models driving in the loaded game
 * scene. The test starts play, runs ten steps and walks the SeatedDriver objects it finds,
 * measuring one occupied seat per model name. Extreme supplies the top of the head and the bottom
 * of the feet in the car's own frame, so a car's place and heading in the world do not matter.
 * Those heights are then compared with sums of the model's own dimensions.
 */
using System.Numerics;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;
using Xunit.Abstractions;

namespace Ragtown.Game.Tests;

/// <summary>The figure at the wheel fits every car: under the roof, above the floor, its hands on the rim.</summary>
public class SeatedDriverFitTests
{
    readonly ITestOutputHelper output;
    public SeatedDriverFitTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>The highest or lowest point (car frame) of what a bone carries.</summary>
    static float Extreme(SeatedDriver seat, HumanBone bone, bool top)
    {
        // The start value loses to the first bound compared, and comes back unchanged if the bone
        // carries no mesh.
        float best = top ? float.MinValue : float.MaxValue;
        foreach (var r in seat.Rig[bone].SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is null) continue;
            var b = r.WorldBounds;
            // Both ends are converted and compared, since the bounds are in world space while the
            // answer is a height in the car's frame.
            foreach (var y in new[] { b.Min.Y, b.Max.Y })
            {
                float local = seat.Transform.InverseTransformPoint(new Vector3(b.Center.X, y, b.Center.Z)).Y;
                best = top ? MathF.Max(best, local) : MathF.Min(best, local);
            }
        }
        return best;
    }

    [Fact]
    public void Every_model_seats_its_driver_with_the_head_under_the_roof_the_feet_in_the_car_and_the_hands_at_the_wheel()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        host.Step(10);
        var seen = new HashSet<string>();
        foreach (var seat in SceneManager.ActiveScene.FindObjectsOfType<SeatedDriver>())
        {
            // The name is added last in the condition, so an empty seat does not use up its model:
            // a later occupied car of that model is still measured.
            if (!seat.IsOccupied || seat.Rig is null || !seen.Add(seat.model.Name)) continue;
            var m = seat.model;
            // Heights stack up from the car frame's origin: ground clearance, then body, then
            // cabin.
            float roof = m.Clearance + m.BodyHeight + m.CabinHeight;
            float head = Extreme(seat, HumanBone.Head, top: true);
            float feet = MathF.Min(Extreme(seat, HumanBone.LeftFoot, top: false), Extreme(seat, HumanBone.RightFoot, top: false));
            var hands = (seat.Rig[HumanBone.LeftHand].Position + seat.Rig[HumanBone.RightHand].Position) * 0.5f;
            float handsToRim = Vector3.Distance(hands, seat.steeringWheel.Position);
            output.WriteLine($"{m.Name}: head top {head:0.00} under roof {roof:0.00}; feet {feet:0.00} over floor {m.Clearance:0.00}; hands {handsToRim:0.00} m from the rim");
            Assert.True(head < roof, $"{m.Name}: the driver's head ({head:0.00} m) shows through the roof ({roof:0.00} m)");
            Assert.True(feet > m.Clearance - 0.03f, $"{m.Name}: the driver's feet ({feet:0.00} m) hang under the floor ({m.Clearance:0.00} m)");
            Assert.True(head > m.Clearance + m.BodyHeight + 0.1f, $"{m.Name}: the driver's head ({head:0.00} m) does not show in the windows");
            Assert.True(handsToRim < 0.1f, $"{m.Name}: the hands are {handsToRim:0.00} m from the rim");
        }
        // Without this count the loop could pass by measuring nothing.
        Assert.True(seen.Count >= 3, $"only {seen.Count} models among the traffic");
    }
}
