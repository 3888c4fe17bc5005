using System.Numerics;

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
        // the least of three windows: a steady per-frame allocation shows in each, a one-off of the process (a method
        // compiled again, a shared cache filled by the first engine to ask, with other tests running alongside) in one
        long allocated = long.MaxValue;
        for (int window = 0; window < 3 && allocated > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(120);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(allocated == 0, $"{allocated} bytes allocated in 120 frames");
    }
}
