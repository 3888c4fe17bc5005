using System.Numerics;
using Ragtown.Game.Preferences;
using Ragtown.Platform.Core;
using Ragtown.Platform.Ragdoll;
using Xunit.Abstractions;

namespace Ragtown.Game.Tests;

/// <summary>A character knocked off its feet puts its arms out towards the ground it falls to, and holds its head up.</summary>
public class ProtectiveReactionsTests
{
    readonly ITestOutputHelper output;
    public ProtectiveReactionsTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// A character standing on flat ground is shoved along +x hard enough to lose its balance; after
    /// <paramref name="seconds"/> of falling, how far each upper arm points along the fall (the +x part of its
    /// hanging axis), and how far its head's up axis points up.
    /// </summary>
    (float left, float right, float headUp, ProtectiveReactions reactions) Shove(bool reactionsOn, float seconds)
    {
        using var host = CharacterTestKit.NewHost();
        UserPreferences.ProtectiveReactionsEnabled.CurrentValue = reactionsOn ? 1 : 0;
        TestWalker c = null;
        host.LoadScene(s => { CharacterTestKit.Ground(); c = CharacterTestKit.Character<TestWalker>(Vector3.Zero); });
        c.SetPuppetActive(true);
        host.RunFor(0.5f);
        var puppet = c.Puppet;
        c.balanceBehaviour.SetState(PuppetBalance.State.Unpinned);
        foreach (var m in puppet.Muscles) m.RigidBody.Velocity = new Vector3(2.5f, 0f, 0f);
        host.RunFor(seconds);
        float Along(string name)
        {
            var body = puppet.Muscles.First(m => m.Target.SceneObject.Name == name).RigidBody;
            return Vector3.Transform(-Vector3.UnitY, body.Rotation).X;
        }
        var headBody = puppet.Muscles.First(m => m.Target.SceneObject.Name == "Head").RigidBody;
        float headUp = Vector3.Transform(Vector3.UnitY, headBody.Rotation).Y;
        var r = puppet.SceneObject.GetComponentInChildren<ProtectiveReactions>(true);
        return (Along("LeftUpperArm"), Along("RightUpperArm"), headUp, r);
    }

    [Fact]
    public void Falling_arms_reach_ahead_in_the_fall_direction_and_switched_off_they_do_not()
    {
        var on = Shove(reactionsOn: true, seconds: 0.35f);
        var off = Shove(reactionsOn: false, seconds: 0.35f);
        output.WriteLine($"on: arms {on.left:F2} {on.right:F2}, head up {on.headUp:F2}, amount {on.reactions.Amount:F2}, fall {on.reactions.FallDirection}");
        output.WriteLine($"off: arms {off.left:F2} {off.right:F2}, head up {off.headUp:F2}");
        Assert.True(on.reactions.Enabled);
        Assert.True(on.reactions.FallDirection.X > 0.7f, $"fall direction {on.reactions.FallDirection}");
        // the arms reach forward in the fall: clearly more than a limp fall's arms
        Assert.True(on.left > 0.15f && on.right > 0.15f, $"arms {on.left:F2} {on.right:F2}");
        // a limp fall leaves the arms trailing behind
        Assert.True(on.left > off.left + 0.3f && on.right > off.right + 0.3f);
        // switched off nothing is touched
        Assert.False(off.reactions.Enabled);
        Assert.Equal(0f, off.reactions.Amount);
    }
}
