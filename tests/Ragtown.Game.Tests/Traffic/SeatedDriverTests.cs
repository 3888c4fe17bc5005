/*
 * Runs the loaded game scene to follow who sits in a traffic car's seat: an AI driver at first,
 * the player after a take-over, nobody after leaving. TrafficCarBesideThePlayer builds the scene
 * and spawns the car, and TakeOver then sends the messages that put the player in it. The tests
 * read the seat's state and its rig, mostly in the car's frame. One test repeats the take-over
 * with the feature switched off and expects the pedestrian count, body mesh and glass material to
 * stay the same.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Traffic;
using Xunit.Abstractions;

namespace Ragtown.Game.Tests;

/// <summary>Figures at the wheel in the real game scene: traffic drivers, the take-over, the player seated, the switch.</summary>
public class SeatedDriverTests
{
    readonly ITestOutputHelper output;
    public SeatedDriverTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>A traffic car spawned on the lane east of the park with the player beside it, after its first frames.</summary>
    static (HeadlessHost host, GameController gc, TrafficCarAI ai) TrafficCarBesideThePlayer(bool featureOn = true)
    {
        var host = FlowTestKit.NewHost();
        // Written before LoadGame, so the scene loads with the switch already off.
        if (!featureOn) PrefsStore.SetInt("SeatedDriversEnabled", 0);
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var system = FlowTestKit.Find<TrafficSystem>();
        // First throws if no lane passes through this point, so a change to the city layout fails
        // here and not in a later assertion.
        var lane = system.Segments.First(s => !s.IsConnector && s.IsOnSegment(new Vector3(42f, 0f, -20f)));
        var ai = FlowTestKit.Find<CarSpawner>().SpawnCar(lane, 0);
        host.Step(3);
        return (host, gc, ai);
    }

    /// <summary>
    /// The car is named before the request to enter, because the request itself carries just a flag
    /// and no car. The step afterwards lets the game act on it, so callers can check the new state
    /// at once.
    /// </summary>
    static void TakeOver(HeadlessHost host, TrafficCarAI ai)
    {
        GlobalHub.Post(Messages.SetCurrentCar, ai.carController);
        GlobalHub.Post(Messages.EnterExitCarRequest, true);
        host.Step();
    }

    /// <summary>
    /// Finds the clothing colour by the material name "Top" on the chest object. Renderers without
    /// a material are passed over, and First throws if none carries that name. The colour serves as
    /// the mark by which the test recognises the same driver in and out of the car.
    /// </summary>
    static Color TopColour(HumanoidRig rig)
    {
        var list = new List<MeshRenderer>();
        rig[HumanBone.Chest].SceneObject.GetComponents(list);
        return list.First(r => r.Material?.Name == "Top").Material.Color;
    }

    [Fact]
    public void A_traffic_car_has_a_seated_driver_who_is_pulled_out_on_take_over_as_a_fallen_pedestrian_who_gets_up()
    {
        var (host, gc, ai) = TrafficCarBesideThePlayer();
        // The helper hands the host over undisposed; this discard-named variable disposes it when
        // the test ends, also after a failed assertion.
        using var _ = host;
        var seat = ai.GetComponent<SeatedDriver>();
        Assert.True(seat.IsOccupied, "the traffic car drives with nobody at the wheel");
        Assert.False(seat.IsPlayer);
        // only a drawn figure: no bodies, no colliders
        Assert.Empty(seat.Figure.GetComponentsInChildren<Ragtown.Platform.Physics.RigidBody>(true));
        Assert.Empty(seat.Figure.GetComponentsInChildren<Ragtown.Platform.Physics.Collider>(true));
        // the head shows in the window band, inside the cabin, on the driver's (left) side
        var head = ai.Transform.InverseTransformPoint(seat.Rig[HumanBone.Head].Position);
        output.WriteLine($"head at {head} in the car's frame");
        Assert.InRange(head.Y, 0.95f, 1.6f);
        // Negative X is the left side in the car's frame; the door check further down relies on
        // the same sign.
        Assert.True(head.X < -0.1f, "the driver does not sit on the left");

        // Read before the take-over, because afterwards the seat holds the player and its rig no
        // longer shows the driver's look.
        var driverTop = TopColour(seat.Rig);
        var seats = FlowTestKit.Find<SeatedDrivers>();
        var characters = CharactersManager.Instance;
        // The driver is expected to be a new pedestrian, so the count must rise by exactly one
        // from this value.
        int before = characters.TotalPedestrianCount;
        TakeOver(host, ai);
        Assert.IsType<InCarState>(gc.GameStateManager.CurrentState);

        // the player takes the seat; the driver is out, at the door, a pedestrian with the driver's look
        Assert.True(seat.IsOccupied && seat.IsPlayer);
        var pulled = seats.LastPulledOut;
        Assert.NotNull(pulled);
        Assert.Equal(CharacterTypes.Pedestrian, pulled.CharacterType);
        Assert.Equal(before + 1, characters.TotalPedestrianCount);
        Assert.Contains(pulled, characters.Characters);
        var presenter = pulled.Transform.Root.SceneObject.GetComponentInChildren<CharacterPresenter>(true);
        Assert.Equal(driverTop, TopColour(presenter.skinnedMeshRenderer));
        var local = ai.Transform.InverseTransformPoint(pulled.Transform.Position);
        output.WriteLine($"pulled-out driver at {local} in the car's frame");
        // The limit of 0.8 m to the left lies further out than the 0.1 m asked of the seated head,
        // so a figure still in the seat position would be unlikely to pass.
        Assert.True(local.X < -0.8f, "the driver did not come out of the driver's door");

        // knocked down, then back on the feet
        Assert.True(host.StepUntil(() => !pulled.HasBalance, 30), "the pulled-out driver never fell");
        // Falling must be seen first: balance alone would also be true for a driver who was never
        // knocked down. 60 * 12 steps is twelve seconds at 60 steps a second.
        Assert.True(host.StepUntil(() => pulled.HasBalance, 60 * 12), "the pulled-out driver never got up");

        // leaving empties the seat
        GlobalHub.Post(Messages.EnterExitCarRequest, false);
        host.Step();
        Assert.False(seat.IsOccupied);
    }

    [Fact]
    public void The_seated_player_turns_the_wheel_and_the_head_with_the_steering()
    {
        var (host, gc, ai) = TrafficCarBesideThePlayer();
        using var _ = host;
        var seat = ai.GetComponent<SeatedDriver>();
        TakeOver(host, ai);
        Assert.True(seat.IsPlayer);
        // The wheel has to start within 3 degrees of straight, or the hand position taken next
        // would be no fair baseline.
        Assert.InRange(seat.WheelAngle, -3f, 3f);
        var leftHand = seat.Rig[HumanBone.LeftHand];
        // Taken in the car's frame, so the distance driven while W is held does not count as hand
        // movement.
        var straightHand = ai.Transform.InverseTransformPoint(leftHand.Position);

        host.Input.Hold(Key.W);
        host.Input.Hold(Key.D);
        host.RunFor(1f);
        // Steering as a fraction of full lock, from -1 to 1. At 0.5 the wheel and the head should
        // each stand at half of their full-lock angles, which the two equalities check to one
        // decimal.
        float steer = ai.carController.SteerAngle / ai.carController.maxSteerAngle;
        output.WriteLine($"steer {steer:F2}, wheel {seat.WheelAngle:F1}, head {seat.HeadYaw:F1}");
        Assert.True(steer > 0.3f, "the car does not steer right");
        Assert.Equal(steer * SeatedDriver.WheelTurnAtFullLock, seat.WheelAngle, 1);
        Assert.Equal(steer * SeatedDriver.HeadTurnAtFullLock, seat.HeadYaw, 1);
        var turnedHand = ai.Transform.InverseTransformPoint(leftHand.Position);
        // Turning the rim to the right carries its left side upwards, so the left hand must gain
        // height, here more than 3 cm.
        Assert.True(turnedHand.Y > straightHand.Y + 0.03f, "the left hand does not rise with the rim in a right turn");

        host.Input.Release(Key.D);
        host.Input.Hold(Key.A);
        host.RunFor(1f);
        // Only the signs are checked here; the proportion was already measured in the right turn.
        Assert.True(seat.WheelAngle < 0f && seat.HeadYaw < 0f, "the wheel and head do not follow a left turn");
        host.Input.Release(Key.A);
        host.Input.Release(Key.W);
    }

    [Fact]
    public void Switched_off_nobody_sits_at_the_wheel_and_a_take_over_leaves_the_crowd_and_the_car_as_they_were()
    {
        var (host, gc, ai) = TrafficCarBesideThePlayer(featureOn: false);
        using var _ = host;
        var seat = ai.GetComponent<SeatedDriver>();
        Assert.False(seat.IsOccupied);
        var body = ai.Transform.Find("Chassis/Body").SceneObject.GetComponent<MeshRenderer>();
        var glass = ai.Transform.Find("Chassis/Glass").SceneObject.GetComponent<MeshRenderer>();
        // The references are kept from before the take-over so that Assert.Same can show the very
        // same mesh and material objects are still in place, not merely equal ones.
        var (mesh, glassMaterial) = (body.Mesh, glass.Material);
        int before = CharactersManager.Instance.TotalPedestrianCount;
        TakeOver(host, ai);
        Assert.IsType<InCarState>(gc.GameStateManager.CurrentState);
        host.Step(3);
        Assert.False(seat.IsOccupied);
        // With no driver seated there is nobody to pull out, so the player gets in without a
        // pedestrian being made.
        Assert.Null(FlowTestKit.Find<SeatedDrivers>().LastPulledOut);
        Assert.Equal(before, CharactersManager.Instance.TotalPedestrianCount);
        Assert.Same(mesh, body.Mesh);
        Assert.Same(glassMaterial, glass.Material);
    }
}
