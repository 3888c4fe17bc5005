/*
 * Flips the protective reactions preference on, off and on again under two living characters, and
 * checks after each change that one step of the host is enough for both to follow. The
 * ProtectiveReactionsSwitch object placed in the scene is there to carry the change over to them.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Preferences;
using Ragtown.Platform.Core;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Game.Tests;

/// <summary>The setting changed in play reaches the characters already walking about, not only those made after.</summary>
public class ProtectiveReactionsSwitchTests
{
    [Fact]
    public void Changing_the_setting_switches_the_reactions_of_characters_already_made_and_their_knock_out_limit_with_them()
    {
        using var host = CharacterTestKit.NewHost();
        UserPreferences.ProtectiveReactionsEnabled.CurrentValue = 1;
        TestWalker a = null, b = null;
        host.LoadScene(s =>
        {
            CharacterTestKit.Ground();
            new SceneObject("Switch").AddComponent<ProtectiveReactionsSwitch>();
            a = CharacterTestKit.Character<TestWalker>(Vector3.Zero);
            b = CharacterTestKit.Character<TestWalker>(new Vector3(3f, 0f, 0f));
        });
        host.Step(5);
        var ra = ProtectiveReactions.Of(a.Puppet);
        var rb = ProtectiveReactions.Of(b.Puppet);
        Assert.True(ra.Enabled && rb.Enabled);
        // The raised limit is remembered instead of written as a number, so tuning it does not
        // break the test; it only has to lie above the plain 1.
        float raised = a.balanceBehaviour.knockOutImpulseMlp;
        Assert.True(raised > 1f);

        UserPreferences.ProtectiveReactionsEnabled.CurrentValue = 0;
        host.Step();
        // Asserting that the "or" is false demands that both are off, not just one.
        Assert.False(ra.Enabled || rb.Enabled);
        Assert.Equal(1f, a.balanceBehaviour.knockOutImpulseMlp);

        UserPreferences.ProtectiveReactionsEnabled.CurrentValue = 1;
        host.Step();
        Assert.True(ra.Enabled && rb.Enabled);
        Assert.Equal(raised, a.balanceBehaviour.knockOutImpulseMlp);
    }
}
