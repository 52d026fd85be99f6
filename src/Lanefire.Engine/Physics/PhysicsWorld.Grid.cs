using System.Numerics;
using System.Runtime.Intrinsics;

namespace Lanefire.Engine;

// The grid along z (the track's long axis) the body-less colliders are sorted into once a step:
// each cell's entries, in the colliders' order, lie together in one array.
public sealed partial class PhysicsWorld
{
    private int[] cellStart = new int[17];  // a cell's entries are cellEntries[cellStart[cell] .. cellStart[cell + 1]]
    private int[] cellEntries = new int[64];
    private uint[] cellLayers = new uint[16]; // the layers of the colliders in each cell
    private CellBox[] cellBoxes = new CellBox[16]; // the box around the sweeps of the colliders in each cell

    // x, y and z in the first three lanes (the fourth is not read), so a sweep is tested against it in one compare
    private struct CellBox
    {
        public Vector128<float> Lo, Hi;
    }

    // The grid's first and last cells as floats when every cell number is exact in a float (NaN
    // otherwise): a sweep whose cells lie in between finds them without the long conversions.
    private float gridFirstF = float.NaN, gridLastF = float.NaN;

    /// <summary>Sorts the body-less colliders into cells along z, once a step.</summary>
    private void BuildGrid()
    {
        gridCount = 0;
        gridFirstF = gridLastF = float.NaN;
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
            var lo = sw.Min.AsVector128();
            var hi = sw.Max.AsVector128();
            for (int cell = firstCell; cell <= lastCell; cell++)
            {
                ref var box = ref cellBoxes[cell];
                if (cellStart[cell + 1]++ == 0)
                {
                    box.Lo = lo;
                    box.Hi = hi;
                }
                else
                {
                    // lane by lane the numbers MathF.Min and Max give
                    box.Lo = Vector128.Min(box.Lo, lo);
                    box.Hi = Vector128.Max(box.Hi, hi);
                }
                cellLayers[cell] |= bit;
            }
        }
        for (int cell = 0; cell < gridCount; cell++)
        {
            if (cellStart[cell + 1] == 0) cellBoxes[cell] = new CellBox { Lo = Vector128.Create(float.PositiveInfinity), Hi = Vector128.Create(float.NegativeInfinity) };
            cellStart[cell + 1] += cellStart[cell];
        }
        int total = cellStart[gridCount];
        if (cellEntries.Length < total) Array.Resize(ref cellEntries, Math.Max(total, cellEntries.Length * 2));
        // fill each cell in the colliders' order, moving its start on as it goes, then set the starts back
        for (int i = 0; i < staticCount; i++)
            for (int cell = staticFirstCell[i]; cell <= staticLastCell[i]; cell++)
                cellEntries[cellStart[cell]++] = i;
        for (int cell = gridCount; cell > 0; cell--) cellStart[cell] = cellStart[cell - 1];
        cellStart[0] = 0;
        if (gridFirst > -(1 << 24) && gridFirst < (1 << 24) - gridCount)
        {
            gridFirstF = gridFirst;
            gridLastF = gridFirst + gridCount - 1;
        }
    }

    /// <summary>
    /// A sweep (x, y, z corners in the first lanes) against the body-less colliders in the cells it
    /// reaches, on the layers <paramref name="meets"/> holds; <paramref name="entry"/> is a listed
    /// body's index or ~slot for a carried one.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void MeetGrid(Vector128<float> lo, Vector128<float> hi, uint meets, bool moved, int entry)
    {
        float from = MathF.Floor(lo.GetElement(2) / CellSize), to = MathF.Floor(hi.GetElement(2) / CellSize);
        if (from >= gridFirstF && to <= gridLastF)
        {
            // whole numbers of the grid's range: the conversion is exact
            int first = float.ConvertToIntegerNative<int>(from - gridFirstF);
            int last = float.ConvertToIntegerNative<int>(to - gridFirstF);
            if ((uint)(last - first) <= 1)
            {
                // a sweep within two cells (most bullets): both boxes tested at once, one branch on the two
                var boxes = cellBoxes;
                bool apartFirst = Apart(lo, hi, boxes[first].Lo, boxes[first].Hi);
                bool apartLast = Apart(lo, hi, boxes[last].Lo, boxes[last].Hi);
                if (apartFirst & apartLast) return;
            }
            MeetCells(first, last, lo, hi, meets, moved, entry);
        }
        else if (GridRange(lo.GetElement(2), hi.GetElement(2), out int first, out int last)) MeetCells(first, last, lo, hi, meets, moved, entry);
    }

    /// <summary>The cells from <paramref name="first"/> to <paramref name="last"/> in order, for a sweep whose box may meet theirs.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void MeetCells(int first, int last, Vector128<float> lo, Vector128<float> hi, uint meets, bool moved, int entry)
    {
        for (int cell = first; cell <= last; cell++)
        {
            // the sweep misses the box around the cell's colliders (an empty cell's is turned inside out),
            // or none of them is on a layer this one meets
            ref readonly var box = ref cellBoxes[cell];
            if (Apart(lo, hi, box.Lo, box.Hi) || (cellLayers[cell] & meets) == 0) continue;
            MeetCell(cell, first, lo, hi, meets, moved, entry);
        }
    }

    /// <summary>The cells a sweep from z <paramref name="minZ"/> to <paramref name="maxZ"/> reaches; false when it lies wholly before the grid or after it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool GridRange(float minZ, float maxZ, out int first, out int last)
    {
        first = last = 0;
        if (gridCount == 0) return false;
        long from = CellOf(minZ), to = CellOf(maxZ);
        if (to < gridFirst || (from >= gridFirst + gridCount && gridCount < MaxGridCells)) return false;
        first = GridIndex(from);
        last = GridIndex(to);
        return true;
    }

    /// <summary>The body-less colliders of one cell whose sweeps meet the given one (the rare path, out of the loops over every bullet).</summary>
    private void MeetCell(int cell, int first, Vector128<float> lo, Vector128<float> hi, uint meets, bool moved, int entry)
    {
        int end = cellStart[cell + 1];
        for (int j = cellStart[cell]; j < end; j++)
        {
            int s = cellEntries[j];
            // A static spanning several cells is met once: in the first cell both share.
            if (cell != Math.Max(first, staticFirstCell[s])) continue;
            ref readonly var st = ref staticSweeps[s];
            if ((meets & (1u << st.Layer)) == 0) continue;
            if (Apart(lo, hi, st.Min.AsVector128(), st.Max.AsVector128())) continue;
            MetStatic(entry, s, moved || st.Moved);
        }
    }

    /// <summary>Whether two boxes (x, y, z in the first three lanes) are apart on some axis: the scalar tests, in one compare.</summary>
    private static bool Apart(Vector128<float> lo, Vector128<float> hi, Vector128<float> boxLo, Vector128<float> boxHi) =>
        ((Vector128.GreaterThan(lo, boxHi) | Vector128.LessThan(hi, boxLo)).ExtractMostSignificantBits() & 7) != 0;

    /// <summary>Cells before the grid's first count as its first, cells past its end as its last.</summary>
    private int GridIndex(long cell) => (int)Math.Clamp(cell - gridFirst, 0, gridCount - 1);

    private static long CellOf(float z) => (long)MathF.Floor(z / CellSize);
}
