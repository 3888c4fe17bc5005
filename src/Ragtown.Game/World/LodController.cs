using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Game.World;

/// <summary>
/// The level-of-detail grid: a fixed uniform grid over the ground plane, centred on the world origin. Every frame it
/// empties the cells filled last frame, drops every registered <see cref="LodObject"/> into the cell that holds its
/// position, and then lets each object inside the grid decide between full and simple mode by looking at its own
/// cell and the eight around it. Created before the objects it manages are enabled (they register on enable).
/// The characters decide first, nearest to the player first, within a budget of running puppets (LodController.Budget.cs).
/// </summary>
[ExecutionOrder(-9000)]
public sealed partial class LodController : Component
{
    public const int DefaultGridSize = 20;

    /// <summary>The grid of the calling engine's game scene, or null.</summary>
    public static LodController Instance => GameContext.Current.Lod;

    /// <summary>Side of one square cell, in metres.</summary>
    public int gridSize = DefaultGridSize;
    /// <summary>Total extent of the grid along world x and world z, in metres: even multiples of <see cref="gridSize"/>.</summary>
    public int gridBoundsX = 520, gridBoundsZ = 520;

    float oneOverGridSize;
    readonly List<LodObject> allLodObjects = new(100);
    GridNode[] gridNodes = Array.Empty<GridNode>();
    int gridCountX, gridCountZ, gridCount, gridExtentX, gridExtentZ;

    // registration changes asked for while the passes run take effect at the end of the frame's passes
    bool iterating;
    readonly List<LodObject> pendingAdd = new();
    readonly List<LodObject> pendingRemove = new();

    public int GridCountX => gridCountX;
    public int GridCountZ => gridCountZ;
    public int GridCount => gridCount;
    public float OneOverGridSize => oneOverGridSize;
    public IReadOnlyList<LodObject> AllLodObjects => allLodObjects;
    public GridNode GetNode(int index) => (uint)index < (uint)gridCount ? gridNodes[index] : null;
    public GridNode GetNode(int column, int row) => column >= 0 && column < gridCountX && row >= 0 && row < gridCountZ ? gridNodes[column + row * gridCountX] : null;

    protected override void OnCreate()
    {
        Scene.Context.Get<GameContext>().Lod = this;
        BuildGrid();
        LodObject.SubscribePhysicsQuality();
    }

    protected override void OnDestroy()
    {
        LodObject.UnsubscribePhysicsQuality();
        var game = Scene.Context.Get<GameContext>();
        if (ReferenceEquals(game.Lod, this)) game.Lod = null;
    }

    /// <summary>
    /// Validates the cell size and bounds (a size below 1 becomes <see cref="DefaultGridSize"/>; bounds are raised to
    /// the next even multiple of the size, at least two cells) and allocates and links the cells.
    /// </summary>
    void BuildGrid()
    {
        if (gridSize <= 0)
        {
            Log.Error($"LodController: grid size {gridSize} must be positive; using {DefaultGridSize}");
            gridSize = DefaultGridSize;
        }
        gridBoundsX = ValidBound(gridBoundsX, "x");
        gridBoundsZ = ValidBound(gridBoundsZ, "z");
        oneOverGridSize = 1f / gridSize;
        gridCountX = gridBoundsX / gridSize;
        gridCountZ = gridBoundsZ / gridSize;
        gridCount = gridCountX * gridCountZ;
        gridExtentX = gridBoundsX / 2;
        gridExtentZ = gridBoundsZ / 2;
        gridNodes = new GridNode[gridCount];
        for (int i = 0; i < gridCount; i++) gridNodes[i] = new GridNode { Index = i };
        // neighbours by cell index; a neighbour outside the grid is an outside cell of its own
        for (int iz = 0; iz < gridCountZ; iz++)
            for (int ix = 0; ix < gridCountX; ix++)
            {
                var n = gridNodes[ix + iz * gridCountX];
                n.UpLeft = CellOrStub(ix - 1, iz + 1);
                n.Up = CellOrStub(ix, iz + 1);
                n.UpRight = CellOrStub(ix + 1, iz + 1);
                n.Left = CellOrStub(ix - 1, iz);
                n.Right = CellOrStub(ix + 1, iz);
                n.DownLeft = CellOrStub(ix - 1, iz - 1);
                n.Down = CellOrStub(ix, iz - 1);
                n.DownRight = CellOrStub(ix + 1, iz - 1);
            }
    }

    int ValidBound(int bound, string axis)
    {
        int pair = 2 * gridSize;
        int valid = bound <= 0 ? pair : (bound + pair - 1) / pair * pair;
        if (valid != bound) Log.Warning($"LodController: grid bounds {bound} along {axis} are not a positive even multiple of the grid size {gridSize}; using {valid}");
        return valid;
    }

    GridNode CellOrStub(int ix, int iz) =>
        ix >= 0 && ix < gridCountX && iz >= 0 && iz < gridCountZ ? gridNodes[ix + iz * gridCountX] : new GridNode(isStub: true);

    /// <summary>Column and row of a world position (either may lie outside the grid); false for a position that is not finite.</summary>
    public bool CellOf(Vector3 position, out int column, out int row)
    {
        float fx = MathF.Floor((position.X + gridExtentX) * oneOverGridSize);
        float fz = MathF.Floor((position.Z + gridExtentZ) * oneOverGridSize);
        if (!float.IsFinite(fx) || !float.IsFinite(fz) || MathF.Abs(fx) > 1e8f || MathF.Abs(fz) > 1e8f) { column = row = -1; return false; }
        column = (int)fx;
        row = (int)fz;
        return true;
    }

    /// <summary>Index of the cell holding a world position, or −1 outside the grid.</summary>
    public int CellIndexOf(Vector3 position)
    {
        if (!CellOf(position, out int ix, out int iz)) return -1;
        return ix >= 0 && ix < gridCountX && iz >= 0 && iz < gridCountZ ? ix + iz * gridCountX : -1;
    }

    public void RegisterObject(LodObject o)
    {
        if (o is null) return;
        if (iterating) { pendingRemove.Remove(o); pendingAdd.Add(o); o.pendingRemoval = false; return; }
        allLodObjects.Add(o);
    }

    public void DeregisterObject(LodObject o)
    {
        if (o is null) return;
        if (iterating)
        {
            // the object stays in the list until the passes end, but takes no further part in them
            o.pendingRemoval = true;
            if (!pendingAdd.Remove(o)) pendingRemove.Add(o);
            return;
        }
        allLodObjects.Remove(o);
        o.GridNode = null;
    }

    protected override void Update()
    {
        iterating = true;
        try
        {
            for (int i = 0; i < gridNodes.Length; i++)
            {
                var n = gridNodes[i];
                if (n.MarkForClear && !n.IsStub) n.Clear();
            }
            playerLod = null;
            for (int i = 0; i < allLodObjects.Count; i++)
            {
                var o = allLodObjects[i];
                o.GridNode = null;
                if (o.pendingRemoval || !o) continue;
                if (o is PlayerLodObject player) playerLod = player;
                var p = o.UpdatePosition();
                if (CellOf(p, out int ix, out int iz) && ix >= 0 && ix < gridCountX && iz >= 0 && iz < gridCountZ)
                {
                    var n = gridNodes[ix + iz * gridCountX];
                    o.GridNode = n;
                    n.Add(o);
                    o.warnedOutside = false;
                }
                else WarnOutside(o, ix, iz);
            }
            // the characters first, nearest to the player first (the budget of running puppets), then the rest in
            // registration order: props and cars see the characters' waking flags of this frame
            DecideCharacters();
            for (int i = 0; i < allLodObjects.Count; i++)
            {
                var o = allLodObjects[i];
                if (o is CharacterLodObject || !Decides(o)) continue;
                o.UpdateWithGridNode();
            }
        }
        finally
        {
            iterating = false;
            ApplyPending();
        }
    }

    void ApplyPending()
    {
        for (int i = 0; i < pendingRemove.Count; i++)
        {
            var o = pendingRemove[i];
            allLodObjects.Remove(o);
            o.GridNode = null;
            o.pendingRemoval = false;
        }
        pendingRemove.Clear();
        for (int i = 0; i < pendingAdd.Count; i++) allLodObjects.Add(pendingAdd[i]);
        pendingAdd.Clear();
    }

    [System.Diagnostics.Conditional("DEBUG")]
    void WarnOutside(LodObject o, int ix, int iz)
    {
        // once per stay outside, not every frame
        if (o.warnedOutside) return;
        o.warnedOutside = true;
        Log.Warning($"LodObject {o.Name} is not in a valid grid node at {ix},{iz} which corresponds to index {ix + (long)iz * gridCountX}");
    }
}
