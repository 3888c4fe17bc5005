/*
 * Tests how the LOD grid buckets objects into cells and how objects then decide between their
 * simple and full form. Each test builds a grid and objects inside LoadScene, steps the host so
 * that the grid places and asks them, and then reads nodes, flags or puppets. TestLodObject
 * exposes the bare decision, while the later classes run the same rule through pedestrians with
 * puppets and through physical props. Objects must be moved or switched before a step, since the
 * assertions read what that step decided.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Flow;
using Ragtown.Game.Ui;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Navigation;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Timing;
using Ragtown.Game;
using Ragtown.Game.Common;
using Ragtown.Game.Preferences;


namespace Ragtown.Game.Tests;

/// <summary>A LOD object that records the grid's decision calls and the shared rule's answer.</summary>
public class TestLodObject : LodObject
{
    public int Decisions;
    public bool Simple = true;
    public Action<TestLodObject> OnDecide;
    public override void UpdateWithGridNode()
    {
        // The count and the answer are stored before the callback runs, so OnDecide may disable
        // objects or change settings without altering what this call recorded.
        Decisions++;
        Simple = TrySetSimple();
        OnDecide?.Invoke(this);
    }
}

public class LodControllerTests
{
    /// <summary>
    /// The sizes are set after AddComponent, so tests call this inside the LoadScene callback and
    /// step the host before they read any cell.
    /// </summary>
    static LodController Grid(int size = 50, int boundsX = 1000, int boundsZ = 1000)
    {
        var grid = new SceneObject("LodController").AddComponent<LodController>();
        grid.gridSize = size; grid.gridBoundsX = boundsX; grid.gridBoundsZ = boundsZ;
        return grid;
    }

    /// <summary>
    /// Objects made here cannot wake others unless asked to. With the default radius of 1, two of
    /// them reach each other below 2 m.
    /// </summary>
    static TestLodObject At(Vector3 p, bool wakes = false, float radius = 1f)
    {
        var o = new SceneObject("Lod").AddComponent<TestLodObject>();
        o.Transform.Position = p;
        o.CanAwakenOthers = wakes;
        o.RadiusForAffectingOthers = radius;
        return o;
    }

    /// <summary>
    /// The index is column plus 20 times row, both counted from the -500 corner. For 499 the column
    /// is floor(999 / 50) = 19, so the cell is 19 + 19 * 20 = 399. The lower edge belongs to the
    /// grid and the upper edge does not. The case -500.01 needs a true floor: cutting the fraction
    /// off would turn -0.0002 into column 0 instead of putting the point outside.
    /// </summary>
    [Theory]
    [InlineData(-500f, -500f, 0)]
    [InlineData(499f, 499f, 399)]
    [InlineData(-450f, -500f, 1)]
    [InlineData(-500f, -450f, 20)]
    [InlineData(500f, 0f, -1)]
    [InlineData(0f, -500.01f, -1)]
    public void A_1000_metre_grid_of_50_metre_cells_has_20_by_20_cells_and_buckets_by_floor(float x, float z, int cell)
    {
        using var host = new HeadlessHost();
        LodController grid = null; TestLodObject o = null;
        // The object stands at height 7 while the lookup below asks at height 0; both must give
        // the same cell because only x and z count.
        host.LoadScene(_ => { grid = Grid(); o = At(new Vector3(x, 7f, z)); });
        host.Step();
        Assert.Equal(20, grid.GridCountX);
        Assert.Equal(400, grid.GridCount);
        Assert.Equal(cell, grid.CellIndexOf(new Vector3(x, 0f, z)));
        if (cell < 0)
        {
            Assert.Null(o.GridNode);
            Assert.Equal(0, o.Decisions); // outside: neither bucketed nor asked
        }
        else
        {
            Assert.Same(grid.GetNode(cell), o.GridNode);
            Assert.Equal(1, o.Decisions);
            Assert.Equal(1, o.GridNode.LodObjectsCount);
        }
    }

    /// <summary>
    /// With 20 cells to a row, right is +1, up is +20 and up-right is +21. Cells 0 and 399 are
    /// opposite corners, so their outward links must be stubs that hold no objects, and cell 210
    /// (column 10, row 10) lies inside the grid. Code that walks the neighbours relies on the links
    /// being there.
    /// </summary>
    [Fact]
    public void Border_cells_link_outwards_to_empty_stubs_and_inner_links_meet()
    {
        using var host = new HeadlessHost();
        LodController grid = null;
        host.LoadScene(_ => grid = Grid());
        host.Step();
        var c0 = grid.GetNode(0);
        foreach (var n in new[] { c0.Left, c0.Down, c0.DownLeft, c0.UpLeft, c0.DownRight })
        {
            Assert.True(n.IsStub);
            Assert.Equal(0, n.LodObjectsCount);
        }
        Assert.Same(grid.GetNode(1), c0.Right);
        Assert.Same(grid.GetNode(20), c0.Up);
        Assert.Same(grid.GetNode(21), c0.UpRight);
        Assert.Same(c0, c0.Right.Left);
        Assert.Same(c0, c0.UpRight.DownLeft);
        var last = grid.GetNode(399);
        Assert.True(last.Right.IsStub && last.Up.IsStub && last.UpRight.IsStub);
        Assert.Same(grid.GetNode(398), last.Left);
        for (int i = 0; i < GridNode.NeighbourhoodSize; i++) Assert.NotNull(grid.GetNode(210).Neighbour(i));
    }

    /// <summary>
    /// A size of zero or below falls back to the default. The expected bounds fit rounding up to a
    /// multiple of two cells, with one such pair as the least: for 50 metre cells 1010 becomes
    /// 1100, 950 becomes 1000 and 0 becomes 100.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, 1000, LodController.DefaultGridSize, 1000, 1000)]
    [InlineData(-5, 1000, 1000, LodController.DefaultGridSize, 1000, 1000)]
    [InlineData(50, 1010, 0, 50, 1100, 100)]
    [InlineData(50, 950, 1000, 50, 1000, 1000)]
    public void Bad_sizes_and_bounds_are_mended_at_creation(int size, int bx, int bz, int wantSize, int wantX, int wantZ)
    {
        using var host = new HeadlessHost();
        LodController grid = null; TestLodObject far = null;
        // One centimetre inside the far corner of the mended bounds, so the object lands in the
        // last cell only if the bounds and the cell count agree.
        host.LoadScene(_ => { grid = Grid(size, bx, bz); far = At(new Vector3(wantX / 2f - 0.01f, 0f, wantZ / 2f - 0.01f)); });
        host.Step();
        Assert.Equal(wantSize, grid.gridSize);
        Assert.Equal(wantX, grid.gridBoundsX);
        Assert.Equal(wantZ, grid.gridBoundsZ);
        Assert.Equal(grid.GridCount - 1, grid.CellIndexOf(far.Position));
        Assert.Same(grid.GetNode(grid.GridCount - 1), far.GridNode);
    }

    [Fact]
    public void An_object_that_moves_is_listed_only_in_its_new_cell_the_next_frame()
    {
        using var host = new HeadlessHost();
        LodController grid = null; TestLodObject o = null;
        host.LoadScene(_ => { grid = Grid(); o = At(new Vector3(-480f, 0f, -480f)); });
        host.Step();
        Assert.Same(grid.GetNode(0), o.GridNode);
        // Column floor((-420 + 500) / 50) = 1, so the object crosses from cell 0 into cell 1.
        o.Transform.Position = new Vector3(-420f, 0f, -480f);
        host.Step();
        Assert.Same(grid.GetNode(1), o.GridNode);
        // The counter and the list are checked separately, as a node that lowered its count but
        // kept the entry would pass the first check alone.
        Assert.Equal(0, grid.GetNode(0).LodObjectsCount);
        Assert.Empty(grid.GetNode(0).LodObjects);
        // At x 900 the object is beyond the bound of 500, so it must leave its old cell without
        // getting a new one.
        o.Transform.Position = new Vector3(900f, 0f, 0f);
        host.Step();
        Assert.Null(o.GridNode);
        Assert.Equal(0, grid.GetNode(1).LodObjectsCount);
    }

    [Fact]
    public void Wake_rule_needs_a_waking_object_strictly_within_the_sum_of_the_radii_in_the_3x3_cells()
    {
        using var host = new HeadlessHost();
        TestLodObject a = null, sleeper = null, waker = null, farWaker = null;
        host.LoadScene(_ =>
        {
            // Ten metre cells put the first three objects in column 5, row 5, and the far waker in
            // column 9, row 9. It is about 53 m from the first object, inside the summed radii of
            // 101, so only the 3 x 3 limit keeps it from waking anything.
            Grid(10, 100, 100);
            a = At(new Vector3(4.9f, 0f, 0f));
            sleeper = At(new Vector3(3.6f, 0f, 0f)); // 1.3 m away, cannot wake
            waker = At(new Vector3(6.95f, 0f, 0f), wakes: true); // 2.05 m away: just out of reach (1 + 1)
            farWaker = At(new Vector3(40f, 0f, 40f), wakes: true, radius: 100f); // in reach but not in the 3 x 3 cells
        });
        host.Step();
        Assert.True(a.Simple);
        Assert.True(sleeper.Simple);
        waker.Transform.Position = new Vector3(6.85f, 0f, 0f); // 1.95 m: in reach
        host.Step();
        Assert.False(a.Simple);
        // The waker is now 3.25 m from the sleeper, beyond 2, and the woken object next to it may
        // not wake others, so waking does not spread.
        Assert.True(sleeper.Simple);
        Assert.True(waker.Simple); // nothing that wakes is near the waker itself
        _ = farWaker;
    }

    [Theory]
    [InlineData(0, true)]   // Normal: beyond half the render distance stays simple
    [InlineData(1, false)]  // High: woken by the player next to it
    public void Physics_quality_decides_whether_far_objects_stay_simple(int physicsQuality, bool simple)
    {
        using var host = new HeadlessHost();
        UserPreferences.Initialize();
        // A render distance of 200 gives a keep-simple distance of 100, and the object at 101 lies
        // just past it. The waker one metre beside it is well within 1 + 2, so the quality setting
        // alone decides the outcome.
        UserPreferences.RenderDistance.CurrentValue = 200;
        UserPreferences.PhysicsQuality.CurrentValue = physicsQuality;
        TestLodObject pedestrian = null;
        host.LoadScene(_ =>
        {
            Grid(20, 520, 520);
            pedestrian = At(new Vector3(101f, 0f, 0f));
            At(new Vector3(101f, 0f, 1f), wakes: true, radius: 2f);
        });
        host.Step();
        Assert.Equal(physicsQuality == 0, LodObject.KeepSimpleBasedOnPlayerDistance);
        Assert.Equal(100f, LodObject.KeepSimpleDistance);
        Assert.Equal(simple, pedestrian.Simple);
        // Swaps 0 and 1 while the scene runs; the next step must already answer by the new
        // setting, without a reload.
        UserPreferences.PhysicsQuality.CurrentValue = 1 - physicsQuality;
        host.Step();
        Assert.Equal(!simple, pedestrian.Simple);
    }

    [Fact]
    public void An_object_disabled_during_the_decision_pass_leaves_the_grid_at_the_end_of_the_pass()
    {
        using var host = new HeadlessHost();
        LodController grid = null; TestLodObject killer = null, victim = null;
        host.LoadScene(_ =>
        {
            grid = Grid();
            killer = At(new Vector3(0f, 0f, 0f));
            victim = At(new Vector3(1f, 0f, 0f));
        });
        // Disabling happens while the grid is going through its objects, so the pass has to cope
        // with an entry that drops out under it.
        killer.OnDecide = _ => { if (victim.Enabled) victim.Enabled = false; };
        host.Step();
        Assert.Equal(0, victim.Decisions); // registered after the killer, so gone before its turn
        Assert.DoesNotContain(victim, grid.AllLodObjects);
        Assert.Null(victim.GridNode);
        // The callback has to go before the victim is enabled again, or the killer would disable
        // it once more ahead of its turn.
        killer.OnDecide = null;
        victim.Enabled = true;
        host.Step();
        Assert.Contains(victim, grid.AllLodObjects);
        Assert.Equal(1, victim.Decisions);
    }

    [Fact]
    public void Objects_know_themselves_by_a_unique_id()
    {
        using var host = new HeadlessHost();
        TestLodObject a = null, b = null;
        host.LoadScene(_ => { Grid(); a = At(Vector3.Zero, wakes: true); b = At(Vector3.Zero, wakes: true); });
        host.Step();
        Assert.NotEqual(a.Id, b.Id);
        // Both stand at distance zero, so position cannot tell an object from its neighbour; the
        // id does.
        Assert.False(a.Simple); // woken by b at the same spot, not by itself
        // With b gone the only waking object left at that spot is a itself. Had it counted itself,
        // it would stay awake here.
        b.Enabled = false;
        host.Step();
        Assert.True(a.Simple);
    }

    /// <summary>
    /// The third case uses a vector of length 3, which shows that the lengths are divided out
    /// before the arc cosine.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, 180f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 3f, 90f)]
    public void Angles_clamp_the_cosine(float ax, float ay, float az, float bx, float by, float bz, float degrees)
    {
        Assert.Equal(degrees, LodObject.AngleDegrees(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);
        // rounding pushes the cosine of nearly parallel vectors past 1; the angle stays a number
        Assert.False(float.IsNaN(LodObject.AngleDegrees(new Vector3(1e-3f, 1e-3f, 1e-3f), new Vector3(1f, 1f, 1f + 1e-7f))));
        // A zero vector has no direction, so its cosine is 0 / 0. The clamp must let that NaN
        // through rather than turn it into a plausible angle.
        Assert.True(float.IsNaN(LodObject.AngleDegrees(Vector3.Zero, Vector3.UnitX)));
    }
}

public class WorldCharacterLodTests
{
    /// <summary>
    /// The LOD object reaches the puppet through characterBase, so the link is set before the first
    /// step runs.
    /// </summary>
    static TestPedestrian Walker(Vector3 at)
    {
        var c = CharacterTestKit.Character<TestPedestrian>(at);
        c.SceneObject.AddComponent<CharacterLodObject>().characterBase = c;
        return c;
    }

    [Fact]
    public void Only_the_budget_of_puppets_nearest_the_player_run_in_a_crowd()
    {
        using var host = CharacterTestKit.NewHost();
        var crowd = new List<TestPedestrian>();
        host.LoadScene(_ =>
        {
            CharacterTestKit.Ground();
            var grid = new SceneObject("LodController").AddComponent<LodController>();
            grid.gridSize = 20; grid.gridBoundsX = grid.gridBoundsZ = 100;
            new SceneObject("Player").AddComponent<PlayerLodObject>();
            // a queue from the player: each one within reach of the next, so one woken wakes the rest
            for (int i = 1; i <= 6; i++) crowd.Add(Walker(new Vector3(1.5f * i, 0f, 0f)));
        });
        // All puppets start switched off, so each one found running later was woken by the grid
        // and not left over from creation.
        foreach (var c in crowd) c.SetPuppetActive(false);
        // The player at the origin starts the chain and each running puppet wakes the next, 1.5 m
        // on. The budget cuts the chain after the third, at 4.5 m.
        LodObject.ActiveCharacterBudget = 3;
        host.RunFor(0.5f);
        Assert.Equal(new[] { true, true, true, false, false, false }, crowd.Select(c => c.IsPuppetActive).ToArray());
        Assert.Equal(3, LodController.Instance.RunningPuppets);

        // A budget larger than the crowd must not hold anyone back: all six run, up to the last at
        // 9 m.
        LodObject.ActiveCharacterBudget = 10;
        host.RunFor(0.5f);
        Assert.All(crowd, c => Assert.True(c.IsPuppetActive));

        // Lowering the budget has to switch off puppets that already run, the farthest from the
        // player first.
        LodObject.ActiveCharacterBudget = 2;
        host.RunFor(0.5f);
        Assert.Equal(new[] { true, true, false, false, false, false }, crowd.Select(c => c.IsPuppetActive).ToArray());
    }

    [Theory]
    [InlineData(0, LodObject.NormalQualityActiveCharacterBudget)]
    [InlineData(1, LodObject.HighQualityActiveCharacterBudget)]
    public void The_physics_quality_sets_the_budget_of_running_puppets(int physicsQuality, int budget)
    {
        using var host = CharacterTestKit.NewHost();
        // Starts from 1 so that the assertion shows the value was written by ApplyPhysicsQuality
        // and was not there before.
        LodObject.ActiveCharacterBudget = 1;
        LodObject.ApplyPhysicsQuality(physicsQuality);
        Assert.Equal(budget, LodObject.ActiveCharacterBudget);
    }

    [Fact]
    public void A_running_puppet_wakes_its_neighbour_and_the_pair_settles_without_taking_turns()
    {
        using var host = CharacterTestKit.NewHost();
        TestPedestrian a = null, b = null;
        host.LoadScene(_ =>
        {
            CharacterTestKit.Ground();
            var grid = new SceneObject("LodController").AddComponent<LodController>();
            grid.gridSize = 20; grid.gridBoundsX = grid.gridBoundsZ = 100;
            a = Walker(new Vector3(0f, 0f, 0f));
            b = Walker(new Vector3(1.5f, 0f, 0f));
        });
        a.SetPuppetActive(false);
        b.SetPuppetActive(false);
        // The two are within reach of each other, but a character wakes others only while its own
        // puppet runs, so a pair at rest stays at rest.
        host.RunFor(0.6f);
        Assert.False(a.IsPuppetActive || b.IsPuppetActive); // neither can wake the other

        a.TargetedByGun(); // a shot passes: a runs its puppet and may not go simple for half a second
        host.Step();
        Assert.True(a.IsPuppetActive);
        Assert.True(b.IsPuppetActive); // woken: 1.5 m < 1 + 1
        int switches = 0;
        bool wasA = a.IsPuppetActive, wasB = b.IsPuppetActive;
        // Counts each change of state frame by frame. If each one went simple as soon as the other
        // did, the pair would flicker and the counter would rise even though the end state might
        // look right.
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            if (a.IsPuppetActive != wasA) switches++;
            if (b.IsPuppetActive != wasB) switches++;
            wasA = a.IsPuppetActive; wasB = b.IsPuppetActive;
        }
        Assert.Equal(0, switches); // each keeps the other awake

        // Six metres is beyond the reach of 1 + 1, so neither holds the other awake any longer and
        // both must go simple within 120 steps. The message prints balance and position for the
        // case that one of them does not.
        b.Puppet.Teleport(new Vector3(6f, 0f, 0f), b.Transform.Rotation, true);
        Assert.True(host.StepUntil(() => !a.IsPuppetActive && !b.IsPuppetActive, 120), $"a {a.IsPuppetActive} b {b.IsPuppetActive} at {b.Transform.Position}, balance {a.HasBalance} {b.HasBalance}");
        Assert.False(a.IsPuppetActive);
        Assert.False(b.IsPuppetActive);
    }
}

public class WorldDynamicObjectTests
{
    /// <summary>
    /// A half metre crate whose centre at height 0.25 rests it on the ground. DynamicObject comes
    /// last, once the collider and the body it switches are in place.
    /// </summary>
    static DynamicObject Prop(Vector3 at)
    {
        var o = new SceneObject("Crate") { Layer = GameLayers.Prop };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        o.AddComponent<RigidBody>().Mass = 10f;
        return o.AddComponent<DynamicObject>();
    }

    [Fact]
    public void Props_rest_kinematic_until_something_that_wakes_comes_near_and_stay_loose_once_broken()
    {
        using var host = CharacterTestKit.NewHost();
        DynamicObject a = null, b = null; TestLodObject player = null;
        host.LoadScene(_ =>
        {
            CharacterTestKit.Ground();
            var grid = new SceneObject("LodController").AddComponent<LodController>();
            grid.gridSize = 20; grid.gridBoundsX = grid.gridBoundsZ = 100;
            a = Prop(new Vector3(0f, 0.25f, 0f));
            b = Prop(new Vector3(1f, 0.25f, 0f));
            // CanAwakenOthers is left at its default, and the test depends on that default letting
            // this object wake the props.
            player = new SceneObject("Player").AddComponent<TestLodObject>();
            player.Transform.Position = new Vector3(30f, 0f, 0f);
            player.RadiusForAffectingOthers = 2f;
        });
        host.Step(2);
        // The crates are one metre apart, well within each other's reach, so distance is not what
        // keeps them simple.
        Assert.True(a.IsSimple && b.IsSimple); // props never wake props
        Assert.True(a.RigidBody.IsKinematic);
        player.Transform.Position = new Vector3(-3.2f, 0f, 0f); // 3.2 m < 2 + 2 from a, 4.2 m from b
        host.Step();
        Assert.False(a.IsSimple);
        Assert.False(a.RigidBody.IsKinematic);
        Assert.True(b.IsSimple);
        // Going away must undo the waking, which shows that a is loose only while something near
        // it wakes it.
        player.Transform.Position = new Vector3(30f, 0f, 0f);
        host.Step();
        Assert.True(a.IsSimple);
        b.BreakJoint(); // a bullet breaks it loose
        // The player is 29 m from b, so a crate that is loose now can owe it only to the broken
        // joint.
        host.Step(2);
        Assert.False(b.IsSimple);
        Assert.False(b.RigidBody.IsKinematic);
        Assert.True(b.JointBroken);
    }
}
