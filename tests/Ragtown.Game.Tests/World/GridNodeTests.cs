/*
 * Checks that the LOD grid allocates nothing while objects walk into cells no object has stood in.
 * Three walkers are stepped a few frames first, then moved to fresh cells each frame inside a
 * measured window, and the least allocation of the windows must be zero. Last, the grid's own
 * lookup must agree with the node a walker holds.
 */
using System.Numerics;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Tests;

namespace Ragtown.Game.Tests;

public class GridNodeTests
{
    /// <summary>Somebody walking into cells nobody was in before costs the grid no garbage.</summary>
    [Fact]
    public void Objects_entering_cells_never_visited_allocate_nothing()
    {
        using var host = new HeadlessHost();
        LodController grid = null;
        var walkers = new TestLodObject[3];
        host.LoadScene(_ =>
        {
            grid = new SceneObject("LodController").AddComponent<LodController>();
            grid.gridSize = 50; grid.gridBoundsX = 1000; grid.gridBoundsZ = 1000;
            for (int i = 0; i < walkers.Length; i++) walkers[i] = new SceneObject("Lod").AddComponent<TestLodObject>();
        });
        host.Step(3);
        int cell = 0;
        // each frame the walkers stand in cells of a row nobody stood in yet
        long least = Allocations.LeastOfThreeWindows(() =>
        {
            for (int f = 0; f < 20; f++, cell++)
            {
                for (int i = 0; i < walkers.Length; i++)
                    walkers[i].Transform.Position = new Vector3(-475f + (cell % 20) * 50f, 0f, -475f + (cell / 20 * 3 + i) * 50f);
                host.Step();
            }
        });
        Assert.Equal(0, least);
        Assert.Equal(1, walkers[2].GridNode.LodObjectsCount);
        Assert.Same(grid.GetNode(grid.CellIndexOf(walkers[2].Transform.Position)), walkers[2].GridNode);
    }
}
