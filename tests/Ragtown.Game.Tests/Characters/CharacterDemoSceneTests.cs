/*
 * Plays the demo scene from start to end: a crate must knock the walker over, and it must get up
 * and walk on while all other characters stay on their feet.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Platform.Core;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Game.Tests;

public class CharacterDemoSceneTests
{
    [Fact]
    public void The_demo_walker_is_knocked_over_by_a_crate_gets_up_and_walks_on()
    {
        using var host = CharacterTestKit.NewHost();
        CharacterDemoScene.Register();
        SceneManager.LoadScene(CharacterDemoScene.BuildIndex);
        host.Step();
        var walker = SceneManager.ActiveScene.FindObjectOfType<LoopWalker>();
        Assert.NotNull(walker);
        int lost = 0, regained = 0;
        // Subscribed before the long waits, so that no fall or recovery in them goes uncounted.
        walker.balanceBehaviour.OnLoseBalance += () => lost++;
        walker.balanceBehaviour.OnRegainBalance += () => regained++;
        // Step limits at 60 steps a second: 8 s to be hit, then 10 s to get up.
        Assert.True(host.StepUntil(() => lost > 0, 60 * 8), "no crate knocked the walker over");
        Assert.True(host.StepUntil(() => regained > 0, 60 * 10), "the walker never got up");
        // Taken after recovery, so distance covered before or during the fall does not count.
        var at = walker.Transform.Position;
        host.RunFor(2f);
        Assert.True(walker.HasBalance);
        Assert.True(Vector3.Distance(at, walker.Transform.Position) > 1.5f, "the walker did not walk on");
        // everyone else is still on their feet
        foreach (var c in SceneManager.ActiveScene.FindObjectsOfType<CharacterBase>())
            if (!ReferenceEquals(c, walker)) Assert.Equal(PuppetBalance.State.Puppet, c.balanceBehaviour.CurrentState);
    }
}
