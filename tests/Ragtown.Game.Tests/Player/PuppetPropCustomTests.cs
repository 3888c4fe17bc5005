/*
 * Drives a bat prop through display, pick-up, drop and a timed action, and checks its colliders,
 * mass, pin weight and rotation along the way. The first class uses bare test characters and moves
 * the bat by assigning `currentProp` on a puppet's prop slot: a prop attaches it, null drops it.
 * The second builds the real player and reaches the same slot through hub messages. Each test
 * opens its own host, builds ground, character and bat inside LoadScene, then steps the simulation
 * before it measures.
 */
using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Tests;

public class PuppetPropCustomTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Result in degrees. q and -q are the same rotation, so the sign of the dot product is
    /// dropped; the clamp is needed because rounding can push it just above 1, where Acos gives
    /// NaN. A dot of 0.924 comes out as about 45 degrees.
    /// </summary>
    static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * MathUtil.Rad2Deg;

    [Fact]
    public void A_display_prop_hovers_and_turns_until_picked_up_then_never_again_and_can_be_picked_up_after_a_drop()
    {
        using var host = GunTestKit.NewHost();
        TestWalker c = null; PuppetPropCustom bat = null;
        host.LoadScene(s =>
        {
            CharacterTestKit.Ground();
            c = CharacterTestKit.Character<TestWalker>(Vector3.Zero);
            bat = CombatTemplates.Bat(new Vector3(1.5f, 1.1f, 0.5f), hover: true).GetComponent<PuppetPropCustom>();
        });
        var mesh = bat.meshRoot;
        var glow = bat.hoverParticleSystem;
        var rb = bat.rigidBody;
        host.Step(2, Dt);
        var r0 = mesh.Rotation;
        var p0 = bat.Transform.Position;
        host.Step(30, Dt); // half a second at 90 degrees per second

        Assert.True(bat.IsHovering);
        Assert.True(rb.IsKinematic);
        Assert.True(glow.ActiveSelf);
        // The enabled colliders follow the prop's state: the trigger alone on display, the capsule
        // alone in the hand, the box and the trigger after a drop.
        Assert.False(bat.boxCollider.Enabled);
        Assert.False(bat.capsuleCollider.Enabled);
        Assert.True(bat.triggerCollider.Enabled);
        // 30 steps of 1/60 s at 90 degrees per second make 45; the range leaves about three steps
        // of slack either way.
        Assert.InRange(Angle(r0, mesh.Rotation), 40f, 50f);
        Assert.True(Vector3.Distance(p0, bat.Transform.Position) < 1e-4f, "the display prop moved");

        var slot = c.Puppet.PropSlot;
        // The setter does the whole pick-up: no step runs before the checks below, so glow, body
        // and colliders must have switched when the assignment returns.
        slot.currentProp = bat;
        Assert.False(bat.hover);
        Assert.False(glow.ActiveSelf);
        Assert.False(rb.IsKinematic);
        Assert.True(bat.capsuleCollider.Enabled);
        Assert.False(bat.boxCollider.Enabled);
        Assert.False(bat.triggerCollider.Enabled);
        // Measured locally, because the world rotation also changes with the hand that holds the
        // prop.
        Assert.True(Angle(Quaternion.Identity, mesh.LocalRotation) < 0.01f, "the display turn carried into the hand");
        host.Step(30, Dt);
        Assert.True(Angle(Quaternion.Identity, mesh.LocalRotation) < 0.01f, "a held prop still turns");

        slot.currentProp = null;
        Assert.True(bat.boxCollider.Enabled);
        Assert.False(bat.capsuleCollider.Enabled);
        Assert.True(bat.triggerCollider.Enabled);
        var dropped = bat.Transform.Position;
        host.Step(60, Dt);
        Assert.False(bat.IsHovering);
        Assert.False(glow.ActiveSelf);
        Assert.True(bat.Transform.Position.Y < dropped.Y - 0.2f, "the dropped prop did not fall");
        Assert.True(Angle(Quaternion.Identity, mesh.LocalRotation) < 0.01f);

        slot.currentProp = bat;
        Assert.True(bat.isPickedUp);
        Assert.True(bat.capsuleCollider.Enabled);
    }

    [Fact]
    public void An_action_during_an_action_keeps_the_values_until_its_own_duration_ends()
    {
        using var host = GunTestKit.NewHost();
        TestWalker c = null; PuppetPropCustom bat = null;
        host.LoadScene(s =>
        {
            CharacterTestKit.Ground();
            c = CharacterTestKit.Character<TestWalker>(Vector3.Zero);
            bat = CombatTemplates.Bat(new Vector3(1f, 0.2f, 0f), hover: false).GetComponent<PuppetPropCustom>();
        });
        host.Step(3, Dt);
        var slot = c.Puppet.PropSlot;
        slot.currentProp = bat;
        var hand = slot.Muscle;
        // Read as the base for the scaled values below. The mass is applied to the prop's own
        // body, the pin weight to the hand muscle.
        float radius = bat.defaultColliderRadius, mass = bat.defaultMass, pin = bat.defaultAdditionalPinWeight;
        Assert.Equal(0.04f, radius, 4);
        Assert.Equal(mass, bat.rigidBody.Mass, 4);
        Assert.Equal(pin, hand.AdditionalPinWeight, 4);

        // Radius and mass are the defaults times a multiplier during an action, while the pin
        // weight is replaced by the action's own value. All three must switch together with
        // ActionRunning.
        void AssertAction(bool on, string when)
        {
            Assert.True(on == bat.ActionRunning, when);
            Assert.True(MathF.Abs(bat.capsuleCollider.Radius - (on ? radius * bat.actionColliderRadiusMlp : radius)) < 1e-4f, $"radius {bat.capsuleCollider.Radius} {when}");
            Assert.True(MathF.Abs(bat.rigidBody.Mass - (on ? mass * bat.actionMassMlp : mass)) < 1e-4f, $"mass {bat.rigidBody.Mass} {when}");
            Assert.True(MathF.Abs(hand.AdditionalPinWeight - (on ? bat.actionAdditionalPinWeight : pin)) < 1e-4f, $"pin {hand.AdditionalPinWeight} {when}");
        }

        float t0 = Time.GameTime;
        bat.StartAction(0.5f);
        AssertAction(true, "at the first start");
        host.StepUntil(() => Time.GameTime >= t0 + 0.2f, 60, Dt);
        // Starting again at about 0.2 s moves the end to about 0.7 s. The check at 0.62 s lies
        // past the first action's end at 0.5 s, so it fails if the first timer still resets the
        // values; the one at 0.75 s lies just past the second end.
        bat.StartAction(0.5f);
        host.StepUntil(() => Time.GameTime >= t0 + 0.62f, 60, Dt);
        AssertAction(true, "0.62 s after the first start");
        host.StepUntil(() => Time.GameTime >= t0 + 0.75f, 60, Dt);
        AssertAction(false, "0.75 s after the first start");
    }

    [Theory]
    [InlineData("dropped")]
    [InlineData("taken by another hand")]
    public void A_prop_that_leaves_the_hand_during_an_action_goes_back_to_its_default_radius_pin_and_mass(string how)
    {
        using var host = GunTestKit.NewHost();
        TestWalker a = null, b = null; PuppetPropCustom bat = null;
        host.LoadScene(s =>
        {
            CharacterTestKit.Ground();
            a = CharacterTestKit.Character<TestWalker>(Vector3.Zero);
            b = CharacterTestKit.Character<TestWalker>(new Vector3(3f, 0f, 0f));
            bat = CombatTemplates.Bat(new Vector3(1f, 0.2f, 1f), hover: false).GetComponent<PuppetPropCustom>();
            bat.COMOffset = new Vector3(0f, -0.05f, 0f);
        });
        host.Step(3, Dt);
        float looseMass = bat.rigidBody.Mass;
        var handA = a.Puppet.PropSlot.Muscle;
        // Taken from the empty hand as the reference for both directions: this plus COMOffset
        // while the bat is held, and this again once it leaves.
        var comA = handA.RigidBody.CenterOfMass;
        a.Puppet.PropSlot.currentProp = bat;
        Assert.True(Vector3.Distance(comA + bat.COMOffset, handA.RigidBody.CenterOfMass) < 1e-4f);
        // Five seconds far outlasts the five steps that follow, so the bat leaves the hand in
        // mid-action.
        bat.StartAction(5f);
        host.Step(5, Dt);
        Assert.True(bat.ActionRunning);

        // In the second case nothing clears A's slot: the assignment to B has to release hand A by
        // itself.
        if (how == "dropped") a.Puppet.PropSlot.currentProp = null;
        else b.Puppet.PropSlot.currentProp = bat;

        Assert.False(bat.ActionRunning);
        Assert.Equal(bat.defaultColliderRadius, bat.capsuleCollider.Radius, 5);
        Assert.Equal(bat.defaultMass, bat.mass, 5);
        Assert.Equal(bat.defaultAdditionalPinWeight, bat.additionalPinWeight, 5);
        // The bat keeps its default pin weight as a value to apply, but the hand it left must be
        // back at zero.
        Assert.Equal(0f, handA.AdditionalPinWeight);
        Assert.True(Vector3.Distance(comA, handA.RigidBody.CenterOfMass) < 1e-4f, "the hand kept the prop's centre-of-mass offset");
        if (how == "dropped")
        {
            Assert.Equal(looseMass, bat.rigidBody.Mass, 5);
            a.Puppet.PropSlot.currentProp = bat; // and back in the hand with the plain values
            Assert.True(Vector3.Distance(comA + bat.COMOffset, handA.RigidBody.CenterOfMass) < 1e-4f, "offsets add up over pick-ups");
        }
        // The bat is held again in both cases, by A after the drop and by B after the takeover, so
        // the same mass and pin checks serve both.
        var holder = how == "dropped" ? handA : b.Puppet.PropSlot.Muscle;
        Assert.Equal(bat.defaultMass, bat.rigidBody.Mass, 5);
        Assert.Equal(bat.defaultAdditionalPinWeight, holder.AdditionalPinWeight, 5);

        // the old action's timer is gone: nothing changes when it would have ended
        host.RunFor(0.5f, Dt);
        Assert.Equal(bat.defaultColliderRadius, bat.capsuleCollider.Radius, 5);
    }
}

public class PropPlayerTests
{
    [Fact]
    public void The_player_takes_a_display_bat_into_the_hand_and_a_swing_runs_its_action()
    {
        using var host = GunTestKit.NewHost();
        PlayerController player = null; PuppetPropCustom bat = null;
        host.LoadScene(s =>
        {
            CharacterTestKit.Ground();
            player = GameEntry.BuildPlayer(s, Vector3.Zero, Quaternion.Identity);
            bat = CombatTemplates.Bat(new Vector3(0.4f, CombatSetup.DisplayHeight, 1.2f), hover: true).GetComponent<PuppetPropCustom>();
        });
        player.SetReadyForAnimation(false);
        player.playerMovementController.InputEnabled = true;
        host.RunFor(1f);
        // Checked before the button message, so that a bat out of reach is reported as such and
        // not as a failed pick-up.
        Assert.True(player.CanPickUp, "the display bat is not in reach");

        GlobalHub.Post(Messages.PickUpButtonClicked);
        Assert.Same(bat, player.playerMovementController.propSlot.currentProp);
        Assert.False(bat.IsHovering);
        host.RunFor(0.5f);

        GlobalHub.Post(Messages.PunchButtonClicked);
        host.Step(2);
        Assert.True(bat.ActionRunning, "the swing did not start the bat's action");
        Assert.True(bat.capsuleCollider.Radius > bat.defaultColliderRadius);
        host.RunFor(1f);
        Assert.False(bat.ActionRunning);
        Assert.Equal(bat.defaultColliderRadius, bat.capsuleCollider.Radius, 5);
    }
}
