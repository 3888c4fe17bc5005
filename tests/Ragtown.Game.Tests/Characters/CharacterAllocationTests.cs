/*
 * Checks that six walking characters allocate no managed memory over 120 frames, once with their
 * puppets active and once with them switched off.
 */
using System.Numerics;
using Ragtown.Tests;

namespace Ragtown.Game.Tests;

public class CharacterAllocationTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Walking_characters_allocate_nothing_per_frame(bool puppetsActive)
    {
        using var host = CharacterTestKit.NewHost();
        var walkers = new List<TestWalker>();
        host.LoadScene(s =>
        {
            CharacterTestKit.Ground();
            for (int i = 0; i < 6; i++) walkers.Add(CharacterTestKit.Character<TestWalker>(new Vector3(i * 3f, 0, 0)));
        });
        foreach (var w in walkers) { w.walk = new Vector3(0, 0, 1.4f); if (!puppetsActive) w.SetPuppetActive(false); }
        host.RunFor(2f); // warm up: contacts, caches, first get-ups of nothing
        // Measured after the warm-up, so that one-time allocations such as filled caches do not
        // count against the per-frame cost.
        long allocated = Allocations.LeastOfThreeWindows(() => host.Step(120));
        Assert.True(allocated == 0, $"{allocated} bytes allocated in 120 frames");
    }
}
