namespace Depthbreaker.Engine.Physics;

// The occupied cell range, kept exact as colliders come and go: per axis, a count of the filed colliders that
// reach each cell coordinate. Rays and gathers are clipped to the range, so cells that colliders have left are
// not walked again. A range too wide to count (colliders spread over a million cells) only grows from then on,
// until the grid is empty again. Each axis also counts the colliders whose lowest cell lies at each coordinate:
// a gather passes over rows of cells where none starts (it reports a collider only from its lowest cell, or
// from the query's own lowest row).
public sealed partial class PhysicsWorld
{
    private const int MaxCountedSpan = 1 << 20;

    private sealed class AxisCounts
    {
        private int[] _counts = new int[64], _spare = Array.Empty<int>();
        private int[] _starts = new int[64], _spareStarts = Array.Empty<int>();
        private int _base; // coordinate of _counts[0]
        private int _live; // colliders counted
        public int Lo, Hi;

        /// <summary>Counts a collider over [c0, c1]; false, with nothing counted, when the range would grow too wide.</summary>
        public bool Add(int c0, int c1)
        {
            int lo = _live == 0 ? c0 : Math.Min(Lo, c0), hi = _live == 0 ? c1 : Math.Max(Hi, c1);
            if ((long)hi - lo >= MaxCountedSpan) return false;
            if (lo < _base || hi >= _base + _counts.Length) Rebase(lo, hi);
            Lo = lo;
            Hi = hi;
            var counts = _counts;
            for (int c = c0; c <= c1; c++) counts[c - _base]++;
            _starts[c0 - _base]++;
            _live++;
            return true;
        }

        public void Remove(int c0, int c1)
        {
            var counts = _counts;
            for (int c = c0; c <= c1; c++) counts[c - _base]--;
            _starts[c0 - _base]--;
            if (--_live == 0) return;
            // The ends move in past coordinates no collider reaches any more (a counted one still does).
            int i = Lo - _base;
            while (counts[i] == 0) i++;
            Lo = i + _base;
            i = Hi - _base;
            while (counts[i] == 0) i--;
            Hi = i + _base;
        }

        /// <summary>Forgets every count (the counts are given up, or the grid is empty).</summary>
        public void Reset()
        {
            if (_live > 0)
            {
                Array.Clear(_counts);
                Array.Clear(_starts);
            }
            _live = 0;
        }

        /// <summary>Whether some counted collider's lowest cell lies at <paramref name="c"/>, within [Lo, Hi].</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public bool StartsAt(int c) => _starts[c - _base] != 0;

        // Moves the window, growing it when needed, so that [lo, hi] fits with room on both sides. A window of
        // the same size reuses the spare array: a range sliding along the mine allocates nothing.
        private void Rebase(int lo, int hi)
        {
            int span = hi - lo + 1;
            int size = _counts.Length >= span * 2 ? _counts.Length : (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)span * 2);
            if (_spare.Length != size) _spare = new int[size];
            if (_spareStarts.Length != size) _spareStarts = new int[size];
            var next = _spare;
            var nextStarts = _spareStarts;
            Array.Clear(next);
            Array.Clear(nextStarts);
            int nextBase = lo - (size - span) / 2;
            if (_live > 0)
                for (int c = Lo; c <= Hi; c++)
                {
                    next[c - nextBase] = _counts[c - _base];
                    nextStarts[c - nextBase] = _starts[c - _base];
                }
            _spare = _counts.Length == size ? _counts : Array.Empty<int>();
            _spareStarts = _starts.Length == size ? _starts : Array.Empty<int>();
            _counts = next;
            _starts = nextStarts;
            _base = nextBase;
        }
    }

    private readonly AxisCounts _countX = new(), _countY = new(), _countZ = new();
    private bool _occCounted = true; // false once the range grew too wide to count, until the grid empties

    /// <summary>A collider was filed in the cells [x0..x1] × [y0..y1] × [z0..z1].</summary>
    private void OccupiedAdd(int x0, int y0, int z0, int x1, int y1, int z1)
    {
        if (!_hasOccupied)
        {
            _hasOccupied = true;
            _occX0 = x0; _occY0 = y0; _occZ0 = z0; _occX1 = x1; _occY1 = y1; _occZ1 = z1;
        }
        if (_occCounted)
        {
            if (_countX.Add(x0, x1))
            {
                if (_countY.Add(y0, y1))
                {
                    if (_countZ.Add(z0, z1))
                    {
                        _occX0 = _countX.Lo; _occY0 = _countY.Lo; _occZ0 = _countZ.Lo;
                        _occX1 = _countX.Hi; _occY1 = _countY.Hi; _occZ1 = _countZ.Hi;
                        CheckWrap();
                        return;
                    }
                    _countY.Remove(y0, y1);
                }
                _countX.Remove(x0, x1);
            }
            _occCounted = false;
            _countX.Reset(); _countY.Reset(); _countZ.Reset();
        }
        if (x0 < _occX0) _occX0 = x0;
        if (y0 < _occY0) _occY0 = y0;
        if (z0 < _occZ0) _occZ0 = z0;
        if (x1 > _occX1) _occX1 = x1;
        if (y1 > _occY1) _occY1 = y1;
        if (z1 > _occZ1) _occZ1 = z1;
        CheckWrap();
    }

    /// <summary>A collider filed in those cells left them.</summary>
    private void OccupiedRemove(int x0, int y0, int z0, int x1, int y1, int z1)
    {
        if (_entryLive == 0)
        {
            _hasOccupied = false;
            if (!_occCounted) { _occCounted = true; return; }
        }
        if (!_occCounted) return;
        _countX.Remove(x0, x1); _countY.Remove(y0, y1); _countZ.Remove(z0, z1);
        if (_entryLive == 0) return;
        _occX0 = _countX.Lo; _occY0 = _countY.Lo; _occZ0 = _countZ.Lo;
        _occX1 = _countX.Hi; _occY1 = _countY.Hi; _occZ1 = _countZ.Hi;
    }
}
