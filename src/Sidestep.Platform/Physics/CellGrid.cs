using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Sidestep.Platform.Physics;

/// <summary>
/// A collider as filed in a <see cref="CellGrid"/>: a copy of its bounds (laid out as an
/// <see cref="Aabb"/>'s two corners, so they are copied whole), its slot and its place in the list it came from.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct GridEntry
{
    public float MinX;
    public float MinY;
    public float MinZ;
    public float MaxX;
    public float MaxY;
    public float MaxZ;
    public int Slot;

    /// <summary>The place in the list the grid was built from, times two, plus one for a trigger.</summary>
    public int Info;

    public readonly bool IsTrigger => (Info & 1) != 0;

    /// <summary>The place in the list the grid was built from.</summary>
    public readonly int Order => Info >> 1;

    public readonly Aabb Bounds => new(new Vector3(MinX, MinY, MinZ), new Vector3(MaxX, MaxY, MaxZ));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in GridEntry o) =>
        MinX <= o.MaxX && MaxX >= o.MinX &&
        MinZ <= o.MaxZ && MaxZ >= o.MinZ &&
        MinY <= o.MaxY && MaxY >= o.MinY;
}

/// <summary>Receives the candidates of a <see cref="CellGrid"/> query.</summary>
internal interface IGridVisitor
{
    void Visit(in GridEntry entry);
}

/// <summary>Receives the pairs of <see cref="CellGrid.VisitTriggerPairs"/>: a trigger and a collider whose bounds meet its own.</summary>
internal interface IGridPairVisitor
{
    void Meets(in GridEntry trigger, in GridEntry other);
}

/// <summary>
/// The broad phase of the moving colliders, kept between passes. Each collider
/// is filed once, by the ground cell (X, Z) of its centre, in a flat array of cells laid over the
/// centres' bounds: a counting sort (cells counted, prefix sums, one entries array in cell order),
/// so the entries of a row of cells sit side by side and a query reads one run of entries per row.
/// A query reaches out by the largest filed half-size, so it meets every filed collider whose bounds
/// can touch its box. The cell array is at most a few cells per collider: when the centres spread
/// wider than that (an open world with colliders far apart), cells wrap around, far-apart colliders
/// share cells and only cost a bounds test more. Colliders wider than two cells are kept apart and
/// every query visits them. Storage is reused, so steady-state building and querying do not allocate.
/// Between passes <see cref="Refile"/> brings the grid up to date in place: the copied bounds are
/// refreshed and only the colliders whose centre changed cell are moved to their new cell's run;
/// the whole grid is built again when the list of colliders changed, the layout must grow, a
/// collider crossed the line between filed and kept apart, or the moves would cost more than a build.
/// </summary>
internal sealed class CellGrid
{
    private const int CoordLimit = 1 << 24;

    // Marks a collider kept apart in the per-collider cell list (no cell coordinate comes near it).
    private const int Apart = int.MinValue;

    private float _inverseCell = 0.25f;
    private float _reachX;
    private float _reachZ;
    private int _originX;
    private int _originZ;
    private int _maskX;
    private int _maskZ;
    private int _shiftZ;
    private int _laidFor = -1;
    private int _minX;
    private int _maxX;
    private int _minZ;
    private int _maxZ;
    private int[] _start = new int[2];
    private int[] _cellOf = new int[64];
    private GridEntry[] _entries = new GridEntry[64];

    // The cell of each entry, beside the entries, so refiling reads it without searching the starts.
    private int[] _entryCell = new int[64];

    // The places of the filed triggers in the entries, gathered for each pair walk.
    private int[] _triggerAt = new int[64];

    // The colliders a refiling found in another cell: slot, old cell and new cell, three ints each.
    private int[] _moves = new int[48];
    private GridEntry[] _oversize = new GridEntry[8];
    private int _filed;
    private int _oversizeCount;
    private bool _built;
    private int _listCount;
    private int _listVersion;

    /// <summary>How many calls to <see cref="Refile"/> refiled in place rather than building again.</summary>
    public int RefiledInPlace { get; private set; }

    /// <summary>Colliders filed by the last build, in cells and apart.</summary>
    public int Count => _filed + _oversizeCount;

    /// <summary>The colliders filed in cells, in cell order.</summary>
    public ReadOnlySpan<GridEntry> Filed => _entries.AsSpan(0, _filed);

    /// <summary>The colliders too wide for the cells, which every query visits.</summary>
    public ReadOnlySpan<GridEntry> Oversize => _oversize.AsSpan(0, _oversizeCount);

    /// <summary>
    /// Files <paramref name="count"/> slots of <paramref name="items"/> by their <paramref name="bounds"/>,
    /// marking those whose <paramref name="triggers"/> flag is set.
    /// </summary>
    public void Build(int[] items, int count, Aabb[] bounds, bool[] triggers, float cellSize)
    {
        _built = true;
        _listCount = count;
        var cell = cellSize > 0 ? cellSize : 4f;
        var inverse = 1f / cell;
        var wide = 2f * cell;
        if (inverse != _inverseCell)
        {
            _inverseCell = inverse;
            _laidFor = -1;
        }

        if (_cellOf.Length < count)
        {
            _cellOf = new int[Math.Max(count, _cellOf.Length * 2)];
        }

        // Counted in the cells as last laid out; the centres' cell bounds and the largest filed
        // half-size on the way. Wide colliders go apart.
        var start = _start;
        var cells = CellCount;
        Array.Clear(start, 0, cells + 1);

        // Lanes: X, Z, and X and Z again.
        var widest = Vector128<float>.Zero;
        var low = Vector128.Create(int.MaxValue);
        var high = Vector128.Create(int.MinValue);
        var wideLanes = Vector128.Create(wide);
        var half = Vector128.Create(0.5f * inverse);
        var apart = 0;
        var cellOf = _cellOf;
        var listed = items.AsSpan(0, count);
        var cellOfListed = cellOf.AsSpan(0, listed.Length);
        int originX = _originX, originZ = _originZ, maskX = _maskX, maskZ = _maskZ, shiftZ = _shiftZ;
        for (var i = 0; i < cellOfListed.Length; i++)
        {
            var slot = listed[i];
            GroundCorners(ref bounds[slot], out var min, out var max);
            var size = max - min;
            if (!Vector128.LessThanOrEqualAll(size, wideLanes))
            {
                // Kept apart when the entries are written, so this loop calls nothing.
                cellOfListed[i] = Apart;
                apart++;
                continue;
            }

            widest = Vector128.MaxNative(widest, size);
            var centre = Coords(min + max, half);
            low = Vector128.Min(low, centre);
            high = Vector128.Max(high, centre);
            var c = ((centre.GetElement(0) - originX) & maskX) | (((centre.GetElement(1) - originZ) & maskZ) << shiftZ);
            cellOfListed[i] = c;
            start[c]++;
        }

        int minX = low.GetElement(0), minZ = low.GetElement(1), maxX = high.GetElement(0), maxZ = high.GetElement(1);
        var reachX = widest.GetElement(0) * 0.5f;
        var reachZ = widest.GetElement(1) * 0.5f;

        // A little beyond the largest half-size, so a centre rounded onto a cell edge is still reached.
        _reachX = reachX + (reachX * 1e-5f) + 1e-4f;
        _reachZ = reachZ + (reachZ * 1e-5f) + 1e-4f;
        _filed = count - apart;
        _oversizeCount = 0;
        _minX = minX;
        _maxX = maxX;
        _minZ = minZ;
        _maxZ = maxZ;
        if (_filed == 0)
        {
            for (var i = 0; i < count; i++)
            {
                AddOversize(bounds[items[i]], items[i], (i << 1) | (triggers[items[i]] ? 1 : 0));
            }

            return;
        }

        if (_entries.Length < _filed)
        {
            _entries = new GridEntry[Math.Max(_filed, _entries.Length * 2)];
            _entryCell = new int[_entries.Length];
        }

        if (Relaid(minX, minZ, maxX, maxZ, _filed))
        {
            cells = CellCount;
            start = _start;
            Recount(items, count, bounds, inverse);
        }

        var running = 0;
        var counts = start.AsSpan(0, cells);
        for (var c = 0; c < counts.Length; c++)
        {
            running += counts[c];
            counts[c] = running;
        }

        start[cells] = running;

        // Each collider goes to the end of its cell's run, then the run's start moves down to it.
        var entries = _entries;
        var entryCell = _entryCell;
        for (var i = 0; i < count; i++)
        {
            var c = cellOf[i];
            var slot = items[i];
            ref readonly var b = ref bounds[slot];
            if (c == Apart)
            {
                AddOversize(b, slot, (i << 1) | (triggers[slot] ? 1 : 0));
                continue;
            }

            var at = --start[c];
            entryCell[at] = c;
            ref var e = ref entries[at];
            CopyBounds(ref e, b);
            e.Slot = slot;
            e.Info = (i << 1) | (triggers[slot] ? 1 : 0);
        }
    }

    /// <summary>
    /// Brings the grid up to date with <paramref name="bounds"/> and <paramref name="triggers"/>. When
    /// <paramref name="listVersion"/> and <paramref name="count"/> are those of the last call (the same
    /// slots in the same order) and the cell size is the same, the filed copies are refreshed in
    /// place and only the colliders whose centre left its cell are moved; otherwise, or when moving
    /// would not pay, the grid is built again. Returns true when it was refiled in place.
    /// </summary>
    public bool Refile(int[] items, int count, Aabb[] bounds, bool[] triggers, float cellSize, int listVersion)
    {
        var cell = cellSize > 0 ? cellSize : 4f;
        if (_built && listVersion == _listVersion && count == _listCount && 1f / cell == _inverseCell && RefileInPlace(bounds, triggers))
        {
            RefiledInPlace++;
            return true;
        }

        Build(items, count, bounds, triggers, cellSize);
        _listVersion = listVersion;
        return false;
    }

    /// <summary>
    /// Visits every filed collider whose cell the box, widened by the largest filed half-size, covers
    /// (each once, in cell order), then every collider kept apart.
    /// </summary>
    public void Query<TVisitor>(in Aabb box, ref TVisitor visitor)
        where TVisitor : struct, IGridVisitor
    {
        if (_filed > 0)
        {
            var inverse = _inverseCell;
            var reach = Vector128.Create(-_reachX, -_reachZ, _reachX, _reachZ);
            var cells = Coords(Vector128.Create(box.Min.X, box.Min.Z, box.Max.X, box.Max.Z) + reach, Vector128.Create(inverse));
            var x0 = Math.Max(cells.GetElement(0), _minX);
            var z0 = Math.Max(cells.GetElement(1), _minZ);
            var x1 = Math.Min(cells.GetElement(2), _maxX);
            var z1 = Math.Min(cells.GetElement(3), _maxZ);
            if (x0 <= x1 && z0 <= z1)
            {
                VisitCells(x0, z0, x1, z1, ref visitor);
            }
        }

        var oversize = _oversize;
        for (var i = 0; i < _oversizeCount; i++)
        {
            visitor.Visit(oversize[i]);
        }
    }

    /// <summary>
    /// Visits every pair of a trigger and another collider whose bounds meet its own: the filed
    /// triggers in cell order, then those kept apart; a pair of two triggers once, from the one in
    /// the lower slot. Each trigger reads the cells its box covers, widened by the largest filed
    /// half-size, as a query does, with the bounds tested here so the visitor sees only boxes that meet.
    /// </summary>
    public void VisitTriggerPairs<TVisitor>(ref TVisitor visitor)
        where TVisitor : struct, IGridPairVisitor
    {
        var entries = _entries.AsSpan(0, _filed);
        if (_triggerAt.Length < entries.Length)
        {
            _triggerAt = new int[Math.Max(entries.Length, _triggerAt.Length * 2)];
        }

        // Gathered without a branch: in cell order which entries are triggers follows no pattern.
        var triggerAt = _triggerAt;
        var triggers = 0;
        for (var i = 0; i < entries.Length; i++)
        {
            triggerAt[triggers] = i;
            triggers += entries[i].Info & 1;
        }

        for (var k = 0; k < triggers; k++)
        {
            VisitAround(entries[triggerAt[k]], ref visitor);
        }

        var oversize = _oversize.AsSpan(0, _oversizeCount);
        for (var k = 0; k < oversize.Length; k++)
        {
            if (oversize[k].IsTrigger)
            {
                VisitAround(oversize[k], ref visitor);
            }
        }
    }

    private int CellCount => (_maskZ + 1) << _shiftZ;

    // One trigger's partners: the filed colliders of the cells its widened box covers, then those kept apart.
    private void VisitAround<TVisitor>(in GridEntry self, ref TVisitor visitor)
        where TVisitor : struct, IGridPairVisitor
    {
        if (_filed > 0)
        {
            var reach = Vector128.Create(-_reachX, -_reachZ, _reachX, _reachZ);
            var cells = Coords(Vector128.Create(self.MinX, self.MinZ, self.MaxX, self.MaxZ) + reach, Vector128.Create(_inverseCell));
            var x0 = Math.Max(cells.GetElement(0), _minX);
            var z0 = Math.Max(cells.GetElement(1), _minZ);
            var x1 = Math.Min(cells.GetElement(2), _maxX);
            var z1 = Math.Min(cells.GetElement(3), _maxZ);
            if (x0 <= x1 && z0 <= z1)
            {
                var pairs = new PairFilter<TVisitor>(self, ref visitor);
                VisitCells(x0, z0, x1, z1, ref pairs);
            }
        }

        var oversize = _oversize.AsSpan(0, _oversizeCount);
        for (var i = 0; i < oversize.Length; i++)
        {
            if (Meet(self, oversize[i]))
            {
                visitor.Meets(self, oversize[i]);
            }
        }
    }

    // True when the other collider's bounds meet the trigger's and the pair is the trigger's to
    // report: not the trigger itself, nor a trigger in a lower slot (that one reports the pair).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Meet(in GridEntry self, in GridEntry other)
    {
        bool overlap;
        if (Vector256.IsHardwareAccelerated)
        {
            // Both boxes in one load each, the other's corners swapped: self's lowest corner against
            // the other's highest in the first three lanes, self's highest against the other's lowest in the next three.
            var mine = Vector256.LoadUnsafe(ref Unsafe.As<GridEntry, float>(ref Unsafe.AsRef(in self)));
            var theirs = Vector256.Shuffle(Vector256.LoadUnsafe(ref Unsafe.As<GridEntry, float>(ref Unsafe.AsRef(in other))), Vector256.Create(3, 4, 5, 0, 1, 2, 6, 7));
            var below = Vector256.LessThanOrEqual(mine, theirs).ExtractMostSignificantBits() & 0b000111;
            var above = Vector256.GreaterThanOrEqual(mine, theirs).ExtractMostSignificantBits() & 0b111000;
            overlap = (below | above) == 0b111111;
        }
        else
        {
            overlap = self.Overlaps(other);
        }

        return overlap && other.Slot != self.Slot && !(other.IsTrigger && other.Slot < self.Slot);
    }

    // A query's visitor that passes on only the partners of one trigger (see Meet).
    private ref struct PairFilter<TVisitor> : IGridVisitor
        where TVisitor : struct, IGridPairVisitor
    {
        private readonly GridEntry _self;
        private ref TVisitor _visitor;

        public PairFilter(in GridEntry self, ref TVisitor visitor)
        {
            _self = self;
            _visitor = ref visitor;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Visit(in GridEntry entry)
        {
            if (Meet(_self, entry))
            {
                _visitor.Meets(_self, entry);
            }
        }
    }

    // The entries are read in cell order, each refreshed from its slot's bounds, and those whose
    // centre is now in another cell are noted; then each noted one is moved there by shifting the
    // entries between the two cells by one place (the cell starts between move by one). The reading
    // loop calls nothing, so it keeps its state in registers. False, with the grid to be built
    // again, when a collider crossed the line between filed and kept apart, the layout no longer
    // fits the centres, or the moves grew past the cost of a build.
    private bool RefileInPlace(Aabb[] bounds, bool[] triggers)
    {
        var inverse = _inverseCell;
        var wideLanes = Vector128.Create(2f / inverse);
        var oversize = _oversize.AsSpan(0, _oversizeCount);
        for (var k = 0; k < oversize.Length; k++)
        {
            ref var e = ref oversize[k];
            ref var b = ref bounds[e.Slot];
            if (Vector128.LessThanOrEqualAll(Size(ref b), wideLanes))
            {
                return false;
            }

            CopyBounds(ref e, b);
            e.Info = (e.Info & ~1) | (triggers[e.Slot] ? 1 : 0);
        }

        var filed = _filed;
        if (filed == 0)
        {
            return true;
        }

        // At most one collider in eight moved: past that a build is as quick.
        var movesLimit = 3 * Math.Max(16, filed >> 3);
        if (_moves.Length < movesLimit)
        {
            _moves = new int[movesLimit];
        }

        var moves = _moves.AsSpan(0, movesLimit);
        var noted = 0;
        var widest = Vector128<float>.Zero;
        var low = Vector128.Create(int.MaxValue);
        var high = Vector128.Create(int.MinValue);
        var half = Vector128.Create(0.5f * inverse);
        int originX = _originX, originZ = _originZ, maskX = _maskX, maskZ = _maskZ, shiftZ = _shiftZ;
        var entries = _entries.AsSpan(0, filed);
        var entryCell = _entryCell.AsSpan(0, filed);
        for (var i = 0; i < entries.Length; i++)
        {
            ref var e = ref entries[i];
            ref var b = ref bounds[e.Slot];
            GroundCorners(ref b, out var min, out var max);
            var size = max - min;
            if (!Vector128.LessThanOrEqualAll(size, wideLanes))
            {
                return false;
            }

            widest = Vector128.MaxNative(widest, size);
            var centre = Coords(min + max, half);
            low = Vector128.Min(low, centre);
            high = Vector128.Max(high, centre);
            CopyBounds(ref e, b);
            e.Info = (e.Info & ~1) | (triggers[e.Slot] ? 1 : 0);
            var to = ((centre.GetElement(0) - originX) & maskX) | (((centre.GetElement(1) - originZ) & maskZ) << shiftZ);
            if (to != entryCell[i])
            {
                if (noted == moves.Length)
                {
                    return false;
                }

                moves[noted] = e.Slot;
                moves[noted + 1] = entryCell[i];
                moves[noted + 2] = to;
                noted += 3;
            }
        }

        int minX = low.GetElement(0), minZ = low.GetElement(1), maxX = high.GetElement(0), maxZ = high.GetElement(1);
        if (!LayoutFits(minX, minZ, maxX, maxZ, filed, out _, out _) || !Move(moves[..noted], filed))
        {
            return false;
        }

        var reachX = widest.GetElement(0) * 0.5f;
        var reachZ = widest.GetElement(1) * 0.5f;
        _reachX = reachX + (reachX * 1e-5f) + 1e-4f;
        _reachZ = reachZ + (reachZ * 1e-5f) + 1e-4f;
        _minX = minX;
        _maxX = maxX;
        _minZ = minZ;
        _maxZ = maxZ;
        return true;
    }

    // Moves each noted collider from its old cell to its new one. A move shifts only the entries
    // between the two cells and never changes another entry's cell, so a collider still to be moved
    // is found in its old cell's run. False when the shifting grows past about a build's worth.
    private bool Move(ReadOnlySpan<int> moves, int filed)
    {
        var budget = (4L * filed) + 256;
        var start = _start;
        var entries = _entries;

        // What the moves will shift, worked out before any is made: when that is past the budget the
        // caller's build is cheaper, and starting the moves first would only add to it (many
        // colliders crossing between rows of a large grid each shift a row's worth of entries).
        var estimate = 0L;
        for (var k = 0; k < moves.Length; k += 3)
        {
            int from = moves[k + 1], to = moves[k + 2];
            estimate += Math.Abs((long)start[to] - start[from]) + (Math.Abs(to - from) >> 3);
        }

        if (estimate > budget)
        {
            return false;
        }

        var spent = 0L;
        for (var k = 0; k < moves.Length; k += 3)
        {
            int slot = moves[k], from = moves[k + 1], to = moves[k + 2];
            var at = start[from];
            while (entries[at].Slot != slot)
            {
                at++;
            }

            spent += to > from ? (start[to] - at) + ((to - from) >> 3) : (at - start[to + 1]) + ((from - to) >> 3);
            if (spent > budget)
            {
                return false;
            }

            if (to > from)
            {
                MoveForward(at, from, to);
            }
            else
            {
                MoveBack(at, from, to);
            }
        }

        return true;
    }

    // The entry at `at` in cell `from` goes to the start of the later cell `to`: the entries between
    // move down by one and the starts of the cells after `from` up to `to` move down by one.
    private void MoveForward(int at, int from, int to)
    {
        var entries = _entries;
        var start = _start;
        var moved = entries[at];
        var end = start[to];
        Array.Copy(entries, at + 1, entries, at, end - at - 1);
        Array.Copy(_entryCell, at + 1, _entryCell, at, end - at - 1);
        for (var k = from + 1; k <= to; k++)
        {
            start[k]--;
        }

        entries[end - 1] = moved;
        _entryCell[end - 1] = to;
    }

    // The entry at `at` in cell `from` goes to the end of the earlier cell `to`: the entries between
    // move up by one and the starts of the cells after `to` up to `from` move up by one.
    private void MoveBack(int at, int from, int to)
    {
        var entries = _entries;
        var start = _start;
        var moved = entries[at];
        var place = start[to + 1];
        Array.Copy(entries, place, entries, place + 1, at - place);
        Array.Copy(_entryCell, place, _entryCell, place + 1, at - place);
        for (var k = to + 1; k <= from; k++)
        {
            start[k]++;
        }

        entries[place] = moved;
        _entryCell[place] = to;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Size(ref Aabb b)
    {
        GroundCorners(ref b, out var min, out var max);
        return max - min;
    }

    // The bounds (six floats, the lowest corner first) as (min X, min Z) and (max X, max Z), each
    // twice: two loads and two shuffles.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void GroundCorners(ref Aabb b, out Vector128<float> min, out Vector128<float> max)
    {
        ref var corner = ref Unsafe.As<Aabb, float>(ref b);
        min = Vector128.Shuffle(Vector128.LoadUnsafe(ref corner), Vector128.Create(0, 2, 0, 2));
        max = Vector128.Shuffle(Vector128.LoadUnsafe(ref corner, 2), Vector128.Create(1, 3, 1, 3));
    }

    // An entry starts with the bounds' six floats in the same order: copied as 16 and 8 bytes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyBounds(ref GridEntry e, in Aabb b)
    {
        ref var from = ref Unsafe.As<Aabb, byte>(ref Unsafe.AsRef(in b));
        ref var to = ref Unsafe.As<GridEntry, byte>(ref e);
        Unsafe.WriteUnaligned(ref to, Unsafe.ReadUnaligned<Vector128<float>>(ref from));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref to, 16), Unsafe.ReadUnaligned<long>(ref Unsafe.Add(ref from, 16)));
    }

    // Cells visited row by row, a row's cells as one run of entries; a row or a column range longer
    // than the wrapped array is cut to it, so no cell is visited twice.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void VisitCells<TVisitor>(int x0, int z0, int x1, int z1, ref TVisitor visitor)
        where TVisitor : struct, IGridVisitor, allows ref struct
    {
        var width = _maskX + 1;
        if (z1 - z0 > _maskZ)
        {
            z1 = z0 + _maskZ;
        }

        int a, b;
        if (x1 - x0 >= _maskX)
        {
            a = 0;
            b = _maskX;
        }
        else
        {
            a = (x0 - _originX) & _maskX;
            b = (x1 - _originX) & _maskX;
        }

        var start = _start;
        var entries = _entries;
        for (var z = z0; z <= z1; z++)
        {
            var row = ((z - _originZ) & _maskZ) << _shiftZ;
            if (a <= b)
            {
                for (int e = start[row + a], end = start[row + b + 1]; e < end; e++)
                {
                    visitor.Visit(entries[e]);
                }
            }
            else
            {
                // The range wraps past the last column: its two pieces.
                for (int e = start[row + a], end = start[row + width]; e < end; e++)
                {
                    visitor.Visit(entries[e]);
                }

                for (int e = start[row], end = start[row + b + 1]; e < end; e++)
                {
                    visitor.Visit(entries[e]);
                }
            }
        }
    }

    // The cells are laid out again when the centres spread over more columns or rows than there
    // are, or when there are far more cells than colliders (after many were removed): a power of
    // two of columns and of rows, as many as the centres span, but no more than about four cells a
    // collider; past that the cells wrap. Otherwise the layout of the last build is kept.
    private bool Relaid(int minX, int minZ, int maxX, int maxZ, int filed)
    {
        if (LayoutFits(minX, minZ, maxX, maxZ, filed, out var columns, out var rows))
        {
            return false;
        }

        _laidFor = filed;
        _originX = minX;
        _originZ = minZ;
        _maskX = columns - 1;
        _maskZ = rows - 1;
        _shiftZ = BitOperations.Log2((uint)columns);
        if (_start.Length < CellCount + 1)
        {
            _start = new int[CellCount + 1];
        }

        return true;
    }

    // True when the last layout serves centres over these cells; else the columns and rows wanted.
    private bool LayoutFits(int minX, int minZ, int maxX, int maxZ, int filed, out int columns, out int rows)
    {
        var limit = Math.Max(64L, 4L * filed);
        columns = PowerOfTwoAtLeast((long)maxX - minX + 1);
        rows = PowerOfTwoAtLeast((long)maxZ - minZ + 1);
        while ((long)columns * rows > limit)
        {
            if (columns >= rows)
            {
                columns >>= 1;
            }
            else
            {
                rows >>= 1;
            }
        }

        return _laidFor >= 0 && columns <= _maskX + 1 && rows <= _maskZ + 1 && CellCount <= 4L * limit;
    }

    // Counts the colliders of each cell again, for a new layout.
    private void Recount(int[] items, int count, Aabb[] bounds, float inverse)
    {
        var start = _start;
        var cellOf = _cellOf;
        Array.Clear(start, 0, CellCount + 1);
        for (var i = 0; i < count; i++)
        {
            if (cellOf[i] == Apart)
            {
                continue;
            }

            ref readonly var b = ref bounds[items[i]];
            var c = CellIndex(Coord((b.Min.X + b.Max.X) * 0.5f * inverse), Coord((b.Min.Z + b.Max.Z) * 0.5f * inverse));
            cellOf[i] = c;
            start[c]++;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CellIndex(int cx, int cz) => ((cx - _originX) & _maskX) | (((cz - _originZ) & _maskZ) << _shiftZ);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AddOversize(in Aabb b, int slot, int info)
    {
        if (_oversizeCount == _oversize.Length)
        {
            Array.Resize(ref _oversize, _oversize.Length * 2);
        }

        ref var e = ref _oversize[_oversizeCount++];
        e.MinX = b.Min.X;
        e.MinY = b.Min.Y;
        e.MinZ = b.Min.Z;
        e.MaxX = b.Max.X;
        e.MaxY = b.Max.Y;
        e.MaxZ = b.Max.Z;
        e.Slot = slot;
        e.Info = info;
    }

    private static int PowerOfTwoAtLeast(long n) => n >= 1 << 30 ? 1 << 30 : (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(n, 1));

    // Four cell coordinates at once, each held within a range wide enough for any world (a coordinate
    // that is not a number gives some cell in range; the callers hold the results to their own ranges).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<int> Coords(Vector128<float> position, Vector128<float> inverse)
    {
        var c = Vector128.Floor(position * inverse);
        c = Vector128.MinNative(Vector128.MaxNative(c, Vector128.Create((float)-CoordLimit)), Vector128.Create((float)CoordLimit));
        return Vector128.ConvertToInt32Native(c);
    }

    // A cell coordinate, held within a range wide enough for any world (a not-a-number gives 0).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Coord(float scaled)
    {
        var c = MathF.Floor(scaled);
        return c < -CoordLimit ? -CoordLimit : c > CoordLimit ? CoordLimit : (int)c;
    }
}
