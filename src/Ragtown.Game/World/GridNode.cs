namespace Ragtown.Game.World;

/// <summary>
/// One square cell of the level-of-detail grid: the objects bucketed into it this frame and links to its eight
/// neighbours. Border cells link outwards to stubs, empty cells outside the grid that never hold objects, so a scan of the
/// 3 × 3 neighbourhood of any real cell needs no bounds checks.
/// </summary>
public sealed class GridNode
{
    /// <summary>Cells visited by a neighbourhood scan: the own cell and its eight neighbours.</summary>
    public const int NeighbourhoodSize = 9;

    public bool IsStub;
    /// <summary>Set when the cell received objects this frame; the next frame's clear pass empties it.</summary>
    public bool MarkForClear;
    public readonly List<LodObject> LodObjects;
    /// <summary>Number of valid entries of <see cref="LodObjects"/> this frame.</summary>
    public int LodObjectsCount;
    /// <summary>Index of the cell in the grid (column + row × columns); −1 for a cell outside the grid.</summary>
    public int Index = -1;
    public GridNode Left, Right, Up, Down, UpLeft, UpRight, DownLeft, DownRight;

    /// <summary>
    /// Room a real cell starts with: a cell's list made empty took its first array inside the frame in which somebody
    /// first walked into it, a steady trickle across a city of thousands of cells.
    /// </summary>
    public const int InitialCapacity = 8;

    public GridNode(bool isStub = false)
    {
        IsStub = isStub;
        LodObjects = new List<LodObject>(isStub ? 0 : InitialCapacity);
    }

    /// <summary>
    /// The cells of the neighbourhood in scan order: 0 the own cell, then up-left, up, up-right, right, down-right,
    /// down, down-left, left. Null only for the outward links of a cell outside the grid, which are never scanned.
    /// </summary>
    public GridNode Neighbour(int i) => i switch
    {
        0 => this,
        1 => UpLeft,
        2 => Up,
        3 => UpRight,
        4 => Right,
        5 => DownRight,
        6 => Down,
        7 => DownLeft,
        8 => Left,
        _ => null,
    };

    internal void Clear()
    {
        MarkForClear = false;
        LodObjects.Clear();
        LodObjectsCount = 0;
    }

    internal void Add(LodObject o)
    {
        LodObjects.Add(o);
        LodObjectsCount++;
        MarkForClear = true;
    }

    public override string ToString() => IsStub ? "GridNode (outside the grid)" : $"GridNode {Index} ({LodObjectsCount} objects)";
}
