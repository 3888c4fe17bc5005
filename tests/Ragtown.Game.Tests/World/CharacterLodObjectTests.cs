using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Common;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;

namespace Ragtown.Game.Tests;

/// <summary>
/// Characters that wake where simple movement left them: walked into each other or up onto a kerb (simple characters
/// touch nothing), then woken by the player coming near (or all at once by code). They wake standing, and stay standing.
/// </summary>
public class CharacterLodObjectTests
{
    /// <summary>A pedestrian that walks where the test points it, and not while it is down.</summary>
    public sealed class Strider : TestPedestrian
    {
        public Vector3 walk;
        protected internal override void Update()
        {
            base.Update();
            MoveInput = HasBalance ? walk : Vector3.Zero;
        }
    }

    static Strider Walker(Vector3 at)
    {
        var c = CharacterTestKit.Character<Strider>(at);
        c.SceneObject.AddComponent<CharacterLodObject>().characterBase = c;
        return c;
    }

    static void Grid()
    {
        var grid = new SceneObject("LodController").AddComponent<LodController>();
        grid.gridSize = 20; grid.gridBoundsX = grid.gridBoundsZ = 100;
    }

    /// <summary>
    /// Builds the crowd standing at <paramref name="built"/> positions, lets it settle, makes it simple and puts each
    /// one where <paramref name="simpleAt"/> says it walked to; then the player walks up and the crowd wakes.
    /// </summary>
    sealed class Woken
    {
        public readonly List<Strider> Crowd = new();
        /// <summary>Where each one stood in the frame it woke.</summary>
        public Vector3[] AtWake;
        public int Falls;
    }

    static Woken WokenCrowd(HeadlessHost host, Vector3[] built, Vector3[] simpleAt, Action buildMore = null, Vector3 walk = default, bool byCode = false)
    {
        var woken = new Woken();
        var crowd = woken.Crowd;
        Transform player = null;
        host.LoadScene(_ =>
        {
            CharacterTestKit.Ground();
            buildMore?.Invoke();
            Grid();
            var p = new SceneObject("Player");
            p.Transform.Position = new Vector3(0f, 0f, -30f);
            p.AddComponent<PlayerLodObject>();
            player = p.Transform;
            foreach (var at in built) crowd.Add(Walker(at));
        });
        // past the first half second, in which every character counts as shot at and may not go simple
        host.RunFor(1f);
        foreach (var c in crowd) c.SetPuppetActive(false);
        host.Step();
        Assert.All(crowd, c => Assert.False(c.IsPuppetActive)); // nobody near who runs a puppet: they stay simple
        foreach (var c in crowd) { c.balanceBehaviour.OnLoseBalance += () => woken.Falls++; c.walk = walk; }
        for (int i = 0; i < crowd.Count; i++) crowd[i].Transform.Position = simpleAt[i];
        host.Step();
        if (byCode) foreach (var c in crowd) c.TrySetSimple(false); // every puppet on at once, the grid not asked
        else player.Position = simpleAt[0] + new Vector3(0f, 0f, -2f);
        host.Step();
        Assert.All(crowd, c => Assert.True(c.IsPuppetActive));
        woken.AtWake = crowd.Select(c => c.Transform.Position).ToArray();
        host.RunFor(3f);
        return woken;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crowd_woken_shoulder_to_shoulder_keeps_its_feet(bool byCode)
    {
        using var host = CharacterTestKit.NewHost();
        // five side by side, each 0.25 m from the next: built apart, then walked into each other while simple
        var built = Enumerable.Range(0, 5).Select(i => new Vector3(3f * i, 0f, 0f)).ToArray();
        var packed = Enumerable.Range(0, 5).Select(i => new Vector3(0.25f * i, 0f, 0f)).ToArray();
        var woken = WokenCrowd(host, built, packed, byCode: byCode);
        var crowd = woken.Crowd;
        Assert.All(crowd, c => Assert.True(c.HasBalance, "a character woken in its neighbour's place fell over"));
        Assert.Equal(0, woken.Falls);
        // and they stand apart now, each clear of the others' ragdolls
        for (int i = 0; i < crowd.Count; i++)
            for (int j = i + 1; j < crowd.Count; j++)
            {
                Vector3 a = crowd[i].Transform.Position, b = crowd[j].Transform.Position;
                Assert.True(Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) > 0.5f, $"characters {i} and {j} stand {Vector3.Distance(a, b):0.00} m apart");
            }
    }

    [Fact]
    public void A_crowd_woken_on_the_pavement_it_walked_onto_while_simple_stands_on_it()
    {
        using var host = CharacterTestKit.NewHost();
        const float kerb = 0.15f;
        // a pavement slab 15 cm high; the crowd was built on the road and walked onto it without its feet rising
        var built = Enumerable.Range(0, 4).Select(i => new Vector3(3f * i, 0f, -3f)).ToArray();
        var onPavement = Enumerable.Range(0, 4).Select(i => new Vector3(1.5f * i, 0f, 2f)).ToArray();
        var woken = WokenCrowd(host, built, onPavement, () =>
        {
            var slab = new SceneObject("Pavement") { Layer = GameLayers.Ground };
            slab.Transform.Position = new Vector3(2f, kerb / 2f, 6f);
            slab.AddComponent<BoxCollider>().Size = new Vector3(20f, kerb, 10f);
        }, walk: Vector3.UnitZ);
        Assert.Equal(0, woken.Falls);
        Assert.All(woken.Crowd, c => Assert.True(c.HasBalance, "a character woken with its feet in the pavement fell over"));
        Assert.All(woken.Crowd, c => Assert.InRange(c.Transform.Position.Y, kerb - 0.05f, kerb + 0.05f));
    }

    [Fact]
    public void A_character_woken_in_the_clear_keeps_its_place()
    {
        using var host = CharacterTestKit.NewHost();
        var at = new[] { new Vector3(0f, 0f, 0f), new Vector3(1.5f, 0f, 0f), new Vector3(1.5f, 0f, 1.5f) };
        var woken = WokenCrowd(host, at, at);
        Assert.Equal(0, woken.Falls);
        // nothing in the way and the ground at the feet: the wake did not move anyone
        for (int i = 0; i < at.Length; i++) Assert.True(Vector3.Distance(at[i], woken.AtWake[i]) < 0.01f, $"character {i} moved to {woken.AtWake[i]} as it woke");
    }
}
