using System.Numerics;

namespace Depthbreaker.Engine.Physics;

// Broad phase: a uniform grid of cubic cells. Each collider is listed in every cell its world bounds touch;
// cells are hashed into a table of chains, so empty space costs nothing. Colliders that would span too many
// cells (or lie beyond the grid's range) sit in a separate loose list tested by every query. The colliders of
// moving bodies are not filed at all: a few of them, moving every step, cost less tested each time (through
// the list of body colliders) than re-filed.
// Entries carry the collider's bounds so that rejecting one touches no collider object, and the entry array is
// re-laid chain by chain after enough churn, so a cell's entries sit together in memory. Each entry also knows
// the one before it in its chain and the next one of its collider (kept apart from the entries, which queries
// read), so a collider leaves or re-bounds its cells without walking their chains.
public sealed partial class PhysicsWorld
{
    private const int MaxCellsPerCollider = 64;
    private const float CellLimit = 1 << 28;

    private struct SlotBox
    {
        public Vector3 Min;
        public int Mark; // query stamp: dedupes colliders listed in several cells
        public Vector3 Max;
        public int FirstEntry; // first of the collider's grid entries, -1 when it is filed in no cell

        // Without short cuts: the six comparisons cost less than the branches they would take at random.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public readonly bool Touches(Vector3 min, Vector3 max)
            => (Min.X <= max.X) & (Max.X >= min.X) & (Min.Y <= max.Y) & (Max.Y >= min.Y) & (Min.Z <= max.Z) & (Max.Z >= min.Z);
    }

    private struct GridEntry
    {
        public Vector3 Min;
        public int Slot; // -1 when free
        public Vector3 Max;
        public int Next;
        public int X, Y, Z;
        public int First; // bit 0/1/2: this is the collider's lowest cell along x/y/z
    }

    private float _cellSize = 2f, _invCell = 0.5f;
    private int[] _heads = null!, _spareHeads = Array.Empty<int>(), _tails = Array.Empty<int>();
    private GridEntry[] _entries = null!, _spareEntries = Array.Empty<GridEntry>();
    // By entry: [2e] the entry before it in its chain (-1 at the head), [2e + 1] the next entry of its collider.
    private int[] _links = null!, _spareLinks = Array.Empty<int>();
    private int[] _entryMap = Array.Empty<int>(); // compaction scratch: old entry index to new
    private int _entryHigh, _freeEntry, _entryLive, _churn;
    private readonly List<Collider> _loose = new(16);

    // Cell range the filed colliders occupy (see PhysicsWorld.Occupied.cs); rays and gathers are clipped to it.
    private bool _hasOccupied;
    private int _occX0, _occY0, _occZ0, _occX1, _occY1, _occZ1;

    // Query scratch.
    private int _stamp;
    private int[] _candidates = new int[64]; // slots of the gathered colliders: no references to store or clear
    private int _candidateCount;

    /// <summary>Edge length of a grid cell, 2 units by default. Setting it re-files every collider.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Cell size must be a positive finite number.");
            if (value == _cellSize) return;
            Flush();
            for (int i = 0; i < _slotHigh; i++) if (_slots[i] is { } c) GridRemove(c);
            _cellSize = value;
            _invCell = 1f / value;
            for (int i = 0; i < _slotHigh; i++) if (_slots[i] is { } c) GridInsert(c);
        }
    }

    private void InitGrid()
    {
        SizeHeads(1024);
        _entries = new GridEntry[1024];
        _links = new int[2 * 1024];
        _entryHigh = 0;
        _freeEntry = -1;
        _entryLive = 0;
    }

    // Cells map to chain heads in one of two ways.
    // Wrapped: while the occupied range fits the table (with room to grow to twice its size along every axis), a
    // cell's head is its coordinates taken modulo a box of the table's size, z fastest: no two occupied cells share
    // a chain, neighbours along z are neighbouring heads, and a range that drifts (the mine) stays apart as it goes.
    // Hashed: otherwise blocks of 4 x 4 x 4 cells go to 64 consecutive chain heads, so neighbouring cells share
    // cache lines. A block takes the high bits of a multiplicative hash of its coordinates: the low bits of the
    // products alone repeat along rows of blocks, and a field a few blocks wide met itself in the same chains.
    // Either way a chain may hold other cells' entries (a range grown past the box until the next re-lay), so
    // every walk checks an entry's cell.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int Head(int x, int y, int z)
    {
        if (_wrapped) return ((x & _maskX) << _shiftX) | ((y & _maskY) << _shiftY) | (z & _maskZ);
        uint block = unchecked((uint)(((x >> 2) * 73856093) ^ ((y >> 2) * 19349663) ^ ((z >> 2) * 83492791)) * 0x9E3779B1u);
        return (int)(block >> _blockShift) << 6 | ((x & 3) << 4) | ((y & 3) << 2) | (z & 3);
    }

    private int _blockShift; // 32 less the bits of a block's place among the heads
    private bool _wrapped;
    private int _maskX, _maskY, _maskZ, _shiftX, _shiftY;

    /// <summary>Whether cells map to heads by wrapping around the occupied range (for tests).</summary>
    internal bool Wrapped_heads => _wrapped;

    private void SizeHeads(int size)
    {
        _heads = new int[size];
        Array.Fill(_heads, -1);
        // The re-lay's scratch for a change of mapping, made with the table so that a change in play allocates nothing.
        _spareHeads = new int[size];
        _tails = new int[size];
        _blockShift = 32 - (System.Numerics.BitOperations.Log2((uint)size) - 6);
        ChooseHeads();
    }

    // Wraps when the occupied range, twice as wide along every axis, fits the table; the bits left over go one by
    // one to the axis with the least room.
    private void ChooseHeads()
    {
        _wrapped = false;
        _wrapOutgrown = false;
        if (!_hasOccupied) return;
        int total = System.Numerics.BitOperations.Log2((uint)_heads.Length);
        int spanX = _occX1 - _occX0 + 1, spanY = _occY1 - _occY0 + 1, spanZ = _occZ1 - _occZ0 + 1;
        int bx = BitsFor(spanX) + 1, by = BitsFor(spanY) + 1, bz = BitsFor(spanZ) + 1;
        if (bx + by + bz > total) return;
        for (int spare = total - bx - by - bz; spare > 0; spare--)
        {
            // Room along an axis: its size in the box over its span (compared as products, no division).
            long roomX = (1L << bx) * spanY * spanZ, roomY = (1L << by) * spanX * spanZ, roomZ = (1L << bz) * spanX * spanY;
            if (roomZ <= roomX && roomZ <= roomY) bz++;
            else if (roomX <= roomY) bx++;
            else by++;
        }
        _wrapped = true;
        _maskX = (1 << bx) - 1;
        _maskY = (1 << by) - 1;
        _maskZ = (1 << bz) - 1;
        _shiftY = bz;
        _shiftX = bz + by;
    }

    // Bits that number a span of cells (a span beyond the cell limit never fits a table).
    private static int BitsFor(int span) => span <= 1 ? 0 : span > 1 << 29 ? 31 : System.Numerics.BitOperations.Log2((uint)(span - 1)) + 1;

    // The occupied range outgrew the wrapping box along some axis (cells far apart now share chains): set as the
    // range grows, so a flush only reads it.
    private bool _wrapOutgrown;

    private void CheckWrap()
    {
        if (_wrapped && (_occX1 - _occX0 > _maskX || _occY1 - _occY0 > _maskY || _occZ1 - _occZ0 > _maskZ)) _wrapOutgrown = true;
    }

    // A collider is filed in the cells its bounds reach into: a bound lying exactly on a cell edge does not
    // reach the next cell. Queries reach one cell further down instead (see TryQueryRange), so bounds that
    // only touch still meet in a shared cell, and nothing is filed in cells it merely touches.
    private bool TryCellRange(in Bounds b, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        if (!TryScaled(b, out var lo, out var hi))
        {
            x0 = y0 = z0 = x1 = y1 = z1 = 0;
            return false;
        }
        x0 = (int)MathF.Floor(lo.X); y0 = (int)MathF.Floor(lo.Y); z0 = (int)MathF.Floor(lo.Z);
        x1 = Math.Max(x0, (int)MathF.Ceiling(hi.X) - 1);
        y1 = Math.Max(y0, (int)MathF.Ceiling(hi.Y) - 1);
        z1 = Math.Max(z0, (int)MathF.Ceiling(hi.Z) - 1);
        return true;
    }

    // Cells a query box must look in: those it reaches into, plus the cell below a lower bound that lies on an edge.
    // Inlined, as the small helpers below: every gather and every contact search starts here.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool TryQueryRange(in Bounds b, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        if (!TryScaled(b, out var lo, out var hi))
        {
            x0 = y0 = z0 = x1 = y1 = z1 = 0;
            return false;
        }
        x0 = (int)MathF.Ceiling(lo.X) - 1; y0 = (int)MathF.Ceiling(lo.Y) - 1; z0 = (int)MathF.Ceiling(lo.Z) - 1;
        x1 = (int)MathF.Floor(hi.X); y1 = (int)MathF.Floor(hi.Y); z1 = (int)MathF.Floor(hi.Z);
        return true;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool TryScaled(in Bounds b, out Vector3 lo, out Vector3 hi)
    {
        lo = b.Min * _invCell;
        hi = b.Max * _invCell;
        return MathF.Abs(lo.X) < CellLimit && MathF.Abs(lo.Y) < CellLimit && MathF.Abs(lo.Z) < CellLimit
               && MathF.Abs(hi.X) < CellLimit && MathF.Abs(hi.Y) < CellLimit && MathF.Abs(hi.Z) < CellLimit;
    }

    // True when a coordinate lies exactly on a cell edge (the scaled value is a whole number).
    private bool OnCellEdge(float v)
    {
        float q = v * _invCell;
        return q == MathF.Floor(q);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static long CellCount(int x0, int y0, int z0, int x1, int y1, int z1)
        => (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);

    private void GridInsert(Collider c)
    {
        ref var box = ref _boxes[c.Slot];
        box.Min = c.WorldShape.Aabb.Min;
        box.Max = c.WorldShape.Aabb.Max;
        box.FirstEntry = -1;
        if (c.InBodyList)
        {
            c.Grid = GridMode.Body;
            return;
        }
        if (!TryCellRange(c.WorldShape.Aabb, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
            || CellCount(x0, y0, z0, x1, y1, z1) > MaxCellsPerCollider)
        {
            c.Grid = GridMode.Loose;
            c.LooseIndex = _loose.Count;
            _loose.Add(c);
            return;
        }
        c.Grid = GridMode.Cells;
        c.CellX0 = x0; c.CellY0 = y0; c.CellZ0 = z0;
        c.CellX1 = x1; c.CellY1 = y1; c.CellZ1 = z1;
        var min = box.Min;
        var max = box.Max;
        int first = -1, last = -1;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    int e = AddEntry(c.Slot, x, y, z, (x == x0 ? 1 : 0) | (y == y0 ? 2 : 0) | (z == z0 ? 4 : 0), min, max);
                    // Linked in filing order, so they leave in it too (and free entries are reused as they were).
                    if (last < 0) first = e;
                    else _links[2 * last + 1] = e;
                    last = e;
                }
        _links[2 * last + 1] = -1;
        _boxes[c.Slot].FirstEntry = first;
        OccupiedAdd(x0, y0, z0, x1, y1, z1);
    }

    private void GridRemove(Collider c)
    {
        if (c.Grid == GridMode.Loose)
        {
            int i = c.LooseIndex;
            int last = _loose.Count - 1;
            if (i != last)
            {
                var moved = _loose[last];
                _loose[i] = moved;
                moved.LooseIndex = i;
            }
            _loose.RemoveAt(last);
            c.LooseIndex = -1;
        }
        else if (c.Grid == GridMode.Cells)
        {
            ref int first = ref _boxes[c.Slot].FirstEntry;
            for (int e = first; e >= 0;)
            {
                int next = _links[2 * e + 1];
                RemoveEntry(e);
                e = next;
            }
            first = -1;
            OccupiedRemove(c.CellX0, c.CellY0, c.CellZ0, c.CellX1, c.CellY1, c.CellZ1);
        }
        c.Grid = GridMode.None;
    }

    private void GridUpdate(Collider c)
    {
        ref var box = ref _boxes[c.Slot];
        var aabb = c.WorldShape.Aabb;
        if (c.Grid == GridMode.Body && c.InBodyList)
        {
            box.Min = aabb.Min;
            box.Max = aabb.Max;
            return;
        }
        if (c.Grid == GridMode.Loose && !c.InBodyList)
        {
            box.Min = aabb.Min;
            box.Max = aabb.Max;
            if (!TryCellRange(aabb, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
                || CellCount(x0, y0, z0, x1, y1, z1) > MaxCellsPerCollider)
                return; // still too big for the cells: nothing to re-file
            // else it shrank, or lost its body: filed in cells below
        }
        else if (c.Grid == GridMode.Cells && !c.InBodyList)
        {
            if (box.Min == aabb.Min && box.Max == aabb.Max) return;
            if (TryCellRange(aabb, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
                && x0 == c.CellX0 && y0 == c.CellY0 && z0 == c.CellZ0 && x1 == c.CellX1 && y1 == c.CellY1 && z1 == c.CellZ1)
            {
                // Same cells: only the bounds the entries carry change.
                box.Min = aabb.Min;
                box.Max = aabb.Max;
                var entries = _entries;
                for (int e = box.FirstEntry; e >= 0; e = _links[2 * e + 1])
                {
                    entries[e].Min = aabb.Min;
                    entries[e].Max = aabb.Max;
                }
                return;
            }
        }
        GridRemove(c);
        GridInsert(c);
    }

    /// <summary>
    /// Re-lays the entries chain by chain once enough have come and gone since the last time, or once the occupied
    /// range outgrew the wrapping of cells to heads; the way cells map to heads is chosen afresh each time.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void CompactIfChurned()
    {
        if ((_churn >= 1024 && _churn >= _entryLive) || _wrapOutgrown) Relay();
    }

    private void Relay()
    {
        _churn = 0;
        if (_spareEntries.Length < _entries.Length)
        {
            _spareEntries = new GridEntry[_entries.Length];
            _spareLinks = new int[_links.Length];
            _entryMap = new int[_entries.Length];
        }
        var src = _entries;
        var dst = _spareEntries;
        var links = _links;
        var relinks = _spareLinks;
        var map = _entryMap; // the new chains' links when they change, then where each entry went
        var heads = _heads;
        bool wrapped = _wrapped;
        int maskX = _maskX, maskY = _maskY, maskZ = _maskZ;
        ChooseHeads();
        bool reheaded = _wrapped != wrapped || (wrapped && (_maskX != maskX || _maskY != maskY || _maskZ != maskZ));
        if (reheaded)
        {
            // Cells map to other heads: the new chains are gathered first, each appending entries in the order they
            // had in the old chains (the entries of one cell were in one chain).
            var old = heads;
            var tails = _tails;
            heads = _spareHeads;
            Array.Fill(heads, -1);
            Array.Fill(tails, -1);
            for (int h = 0; h < old.Length; h++)
                for (int e = old[h]; e >= 0; e = src[e].Next)
                {
                    ref readonly var en = ref src[e];
                    int nh = Head(en.X, en.Y, en.Z);
                    if (tails[nh] < 0) heads[nh] = e;
                    else map[tails[nh]] = e;
                    tails[nh] = e;
                    map[e] = -1;
                }
            _spareHeads = old;
            _heads = heads;
        }
        int w = 0;
        for (int h = 0; h < heads.Length; h++)
        {
            int e = heads[h];
            if (e < 0) continue;
            heads[h] = w;
            for (int start = w; e >= 0;)
            {
                int next = reheaded ? map[e] : src[e].Next;
                map[e] = w;
                relinks[2 * w] = w == start ? -1 : w - 1;
                dst[w] = src[e];
                dst[w].Next = next >= 0 ? w + 1 : -1;
                w++;
                e = next;
            }
        }
        // Each collider's entries, linked in their new places.
        for (int e = 0; e < _entryHigh; e++)
        {
            if (src[e].Slot < 0) continue;
            int next = links[2 * e + 1];
            relinks[2 * map[e] + 1] = next < 0 ? -1 : map[next];
        }
        var boxes = _boxes;
        for (int i = 0; i < _slotHigh; i++)
            if (boxes[i].FirstEntry >= 0) boxes[i].FirstEntry = map[boxes[i].FirstEntry];
        _entries = dst;
        _spareEntries = src;
        _links = relinks;
        _spareLinks = links;
        _entryHigh = w;
        _freeEntry = -1;
    }

    private int AddEntry(int slot, int x, int y, int z, int first, Vector3 min, Vector3 max)
    {
        if (_entryLive >= _heads.Length) Rehash(_heads.Length * 2);
        int e;
        if (_freeEntry >= 0)
        {
            e = _freeEntry;
            _freeEntry = _entries[e].Next;
        }
        else
        {
            if (_entryHigh == _entries.Length)
            {
                Array.Resize(ref _entries, _entries.Length * 2);
                Array.Resize(ref _links, _entries.Length * 2);
            }
            e = _entryHigh++;
        }
        int h = Head(x, y, z);
        ref var en = ref _entries[e];
        en.Slot = slot; en.X = x; en.Y = y; en.Z = z;
        en.First = first;
        en.Min = min;
        en.Max = max;
        PushOnChain(e, h);
        _entryLive++;
        _churn++;
        return e;
    }

    private void RemoveEntry(int e)
    {
        var entries = _entries;
        ref var en = ref entries[e];
        int prev = _links[2 * e], next = en.Next;
        if (prev < 0) _heads[Head(en.X, en.Y, en.Z)] = next;
        else entries[prev].Next = next;
        if (next >= 0) _links[2 * next] = prev;
        en.Slot = -1;
        en.Next = _freeEntry;
        _freeEntry = e;
        _entryLive--;
    }

    private void Rehash(int size)
    {
        SizeHeads(size);
        _freeEntry = -1;
        for (int e = _entryHigh - 1; e >= 0; e--)
        {
            ref var en = ref _entries[e];
            if (en.Slot < 0)
            {
                en.Next = _freeEntry;
                _freeEntry = e;
                continue;
            }
            PushOnChain(e, Head(en.X, en.Y, en.Z));
        }
    }

    // Entry e goes first on chain h, the old first linked back to it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void PushOnChain(int e, int h)
    {
        int next = _heads[h];
        _entries[e].Next = next;
        if (next >= 0) _links[2 * next] = e;
        _links[2 * e] = -1;
        _heads[h] = e;
    }

    private int NextStamp()
    {
        if (++_stamp == int.MaxValue) RestartStamps();
        return _stamp;
    }

    private void RestartStamps()
    {
        for (int i = 0; i < _slotHigh; i++) _boxes[i].Mark = 0;
        _stamp = 1;
    }

    private void AddCandidate(int slot)
    {
        if (_candidateCount == _candidates.Length) Array.Resize(ref _candidates, _candidates.Length * 2);
        _candidates[_candidateCount++] = slot;
    }

    /// <summary>
    /// Collects into the candidate buffer every registered collider whose bounds touch <paramref name="q"/>, once each;
    /// those of the loose list and of bodies only when <paramref name="withLoose"/>, and of bodies only when some
    /// body collider is on a layer of <paramref name="layerMask"/> (the others would not pass the caller's filter).
    /// </summary>
    // Inlined up to the cells: most contact searches (a body's bounds away from every filed collider) end there.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void GatherAabb(in Bounds q, bool withLoose = true, int layerMask = LayerMask.AllLayers)
    {
        _candidateCount = 0;
        if (withLoose) GatherUnfiled(q, layerMask);
        if (!_hasOccupied) return;
        bool inRange = TryQueryRange(q, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        if (inRange)
        {
            x0 = Math.Max(x0, _occX0); y0 = Math.Max(y0, _occY0); z0 = Math.Max(z0, _occZ0);
            x1 = Math.Min(x1, _occX1); y1 = Math.Min(y1, _occY1); z1 = Math.Min(z1, _occZ1);
            if (x0 > x1 || y0 > y1 || z0 > z1) return;
        }
        GatherFiled(q, inRange, x0, y0, z0, x1, y1, z1);
    }

    private void GatherUnfiled(in Bounds q, int layerMask)
    {
        var qMin = q.Min;
        var qMax = q.Max;
        var boxes = _boxes;
        for (int i = 0; i < _loose.Count; i++)
        {
            int slot = _loose[i].Slot;
            if (boxes[slot].Touches(qMin, qMax)) AddCandidate(slot);
        }
        var bodies = _bodyColliders;
        if ((_bodyLayers & layerMask) != 0)
            for (int i = 0; i < bodies.Count; i++)
            {
                int slot = bodies[i].Slot;
                if (boxes[slot].Touches(qMin, qMax)) AddCandidate(slot);
            }
    }

    // The filed colliders touching q in the cells [x0..x1] × [y0..y1] × [z0..z1] (already clipped to the occupied
    // range), or in every slot when q lies beyond the cells' range or reaches more cells than there are colliders.
    private void GatherFiled(in Bounds q, bool inRange, int x0, int y0, int z0, int x1, int y1, int z1)
    {
        var qMin = q.Min;
        var qMax = q.Max;
        var boxes = _boxes;
        if (!inRange || CellCount(x0, y0, z0, x1, y1, z1) > _registered)
        {
            // Fewer colliders than cells to visit: test them all.
            int stamp = NextStamp();
            for (int i = 0; i < _slotHigh; i++)
            {
                ref var b = ref boxes[i];
                if (_slots[i] is not { } c || b.Mark == stamp || c.Grid != GridMode.Cells) continue; // the others came first
                b.Mark = stamp;
                if (b.Touches(qMin, qMax)) AddCandidate(i);
            }
            return;
        }
        var entries = _entries;
        var heads = _heads;
        // Past the query's lowest row along an axis, a row where no collider starts reports nothing.
        bool rows = _occCounted;
        for (int x = x0; x <= x1; x++)
        {
            if (rows && x != x0 && !_countX.StartsAt(x)) continue;
            for (int y = y0; y <= y1; y++)
            {
                if (rows && y != y0 && !_countY.StartsAt(y)) continue;
                for (int z = z0; z <= z1; z++)
                {
                    if (rows && z != z0 && !_countZ.StartsAt(z)) continue;
                    // A collider is reported from the lowest cell it shares with the query: along each axis that is
                    // its own lowest cell or the query's.
                    int edge = (x == x0 ? 1 : 0) | (y == y0 ? 2 : 0) | (z == z0 ? 4 : 0);
                    for (int e = heads[Head(x, y, z)]; e >= 0; e = entries[e].Next)
                    {
                        ref var en = ref entries[e];
                        if (en.X != x || en.Y != y || en.Z != z || ((en.First | edge) != 7)) continue;
                        if ((en.Min.X <= qMax.X) & (en.Max.X >= qMin.X) & (en.Min.Y <= qMax.Y) & (en.Max.Y >= qMin.Y)
                            & (en.Min.Z <= qMax.Z) & (en.Max.Z >= qMin.Z))
                            AddCandidate(en.Slot);
                    }
                }
            }
        }
    }

    private Vector3 OccupiedMin => new Vector3(_occX0, _occY0, _occZ0) * _cellSize;
    private Vector3 OccupiedMax => new Vector3(_occX1 + 1, _occY1 + 1, _occZ1 + 1) * _cellSize;
}
