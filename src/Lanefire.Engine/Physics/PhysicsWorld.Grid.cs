namespace Lanefire.Engine;

// The grid along z (the track's long axis) the body-less colliders are sorted into once a step:
// each cell's entries, in the colliders' order, lie together in one array.
public sealed partial class PhysicsWorld
{
    private int[] cellStart = new int[17];  // a cell's entries are cellEntries[cellStart[cell] .. cellStart[cell + 1]]
    private int[] cellEntries = new int[64];
    private uint[] cellLayers = new uint[16]; // the layers of the colliders in each cell
    private CellBox[] cellBoxes = new CellBox[16]; // the box around the sweeps of the colliders in each cell

    private struct CellBox
    {
        public float MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
    }

    /// <summary>Sorts the body-less colliders into cells along z, once a step.</summary>
    private void BuildGrid()
    {
        gridCount = 0;
        if (staticCount == 0) return;
        long first = long.MaxValue, last = long.MinValue;
        for (int i = 0; i < staticCount; i++)
        {
            first = Math.Min(first, CellOf(staticSweeps[i].Min.Z));
            last = Math.Max(last, CellOf(staticSweeps[i].Max.Z));
        }
        gridFirst = first;
        gridCount = (int)Math.Min(last - first + 1, MaxGridCells);
        if (cellLayers.Length < gridCount)
        {
            Array.Resize(ref cellLayers, Math.Max(gridCount, cellLayers.Length * 2));
            Array.Resize(ref cellBoxes, cellLayers.Length);
            Array.Resize(ref cellStart, cellLayers.Length + 1);
        }
        if (staticFirstCell.Length < staticCount) Array.Resize(ref staticFirstCell, staticSweeps.Length);
        if (staticLastCell.Length < staticCount) Array.Resize(ref staticLastCell, staticSweeps.Length);
        Array.Clear(cellLayers, 0, gridCount);
        Array.Clear(cellStart, 0, gridCount + 1);
        for (int i = 0; i < staticCount; i++)
        {
            int firstCell = GridIndex(CellOf(staticSweeps[i].Min.Z));
            // a pathological giant: still found from its first cells
            int lastCell = Math.Min(GridIndex(CellOf(staticSweeps[i].Max.Z)), firstCell + 4096);
            staticFirstCell[i] = firstCell;
            staticLastCell[i] = lastCell;
            ref readonly var sw = ref staticSweeps[i];
            uint bit = 1u << sw.Layer;
            for (int cell = firstCell; cell <= lastCell; cell++)
            {
                ref var box = ref cellBoxes[cell];
                if (cellStart[cell + 1]++ == 0)
                {
                    box.MinX = sw.Min.X; box.MinY = sw.Min.Y; box.MinZ = sw.Min.Z;
                    box.MaxX = sw.Max.X; box.MaxY = sw.Max.Y; box.MaxZ = sw.Max.Z;
                }
                else
                {
                    box.MinX = MathF.Min(box.MinX, sw.Min.X); box.MinY = MathF.Min(box.MinY, sw.Min.Y); box.MinZ = MathF.Min(box.MinZ, sw.Min.Z);
                    box.MaxX = MathF.Max(box.MaxX, sw.Max.X); box.MaxY = MathF.Max(box.MaxY, sw.Max.Y); box.MaxZ = MathF.Max(box.MaxZ, sw.Max.Z);
                }
                cellLayers[cell] |= bit;
            }
        }
        for (int cell = 0; cell < gridCount; cell++) cellStart[cell + 1] += cellStart[cell];
        int total = cellStart[gridCount];
        if (cellEntries.Length < total) Array.Resize(ref cellEntries, Math.Max(total, cellEntries.Length * 2));
        // fill each cell in the colliders' order, moving its start on as it goes, then set the starts back
        for (int i = 0; i < staticCount; i++)
            for (int cell = staticFirstCell[i]; cell <= staticLastCell[i]; cell++)
                cellEntries[cellStart[cell]++] = i;
        for (int cell = gridCount; cell > 0; cell--) cellStart[cell] = cellStart[cell - 1];
        cellStart[0] = 0;
    }

    /// <summary>Cells before the grid's first count as its first, cells past its end as its last.</summary>
    private int GridIndex(long cell) => (int)Math.Clamp(cell - gridFirst, 0, gridCount - 1);

    private static long CellOf(float z) => (long)MathF.Floor(z / CellSize);
}
