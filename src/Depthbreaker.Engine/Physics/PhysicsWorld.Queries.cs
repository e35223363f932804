using System.Numerics;

namespace Depthbreaker.Engine.Physics;

// Ray and overlap queries. Results never depend on the grid's layout: rays report the nearest hit (ties go
// to the earlier registered collider), overlaps list colliders in registration order.
public sealed partial class PhysicsWorld
{
    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider.Serial.CompareTo(b.Collider.Serial);
    };

    // Ray query state (queries do not nest).
    private Vector3 _rayOrigin, _rayDir, _rayInvDir;
    private int _rayMask, _rayStamp;
    private bool _rayTriggers, _rayAll;
    private Collider? _rayBest;
    private float _rayBestT, _rayMaxT;
    private Vector3 _rayBestNormal;
    private RaycastHit[] _rayHits = new RaycastHit[16];
    private int _rayHitCount;

    /// <summary>
    /// First collider along the ray within <paramref name="maxDistance"/> whose layer is in <paramref name="layerMask"/>.
    /// A ray starting inside a collider hits it at distance 0. A zero direction hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.AllLayers, bool hitTriggers = true)
    {
        hit = default;
        if (!BeginRay(origin, direction, maxDistance, layerMask, hitTriggers, all: false)) return false;
        CastRay();
        if (_rayBest is null) return false;
        hit = new RaycastHit
        {
            Collider = _rayBest,
            Distance = _rayBestT,
            Point = _rayOrigin + _rayDir * _rayBestT,
            Normal = _rayBestNormal,
        };
        _rayBest = null;
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.AllLayers, bool hitTriggers = true)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// Every collider along the ray, nearest first, written into <paramref name="results"/>; returns how many were
    /// written (at most its length: the nearest ones).
    /// </summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.AllLayers, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!BeginRay(origin, direction, maxDistance, layerMask, hitTriggers, all: true)) return 0;
        _rayHitCount = 0;
        CastRay();
        var hits = _rayHits.AsSpan(0, _rayHitCount);
        hits.Sort(ByDistance);
        int n = Math.Min(hits.Length, results.Length);
        hits[..n].CopyTo(results);
        hits.Clear();
        return n;
    }

    /// <summary>
    /// Writes the colliders on <paramref name="layerMask"/> touching the sphere into <paramref name="results"/>, in the
    /// order they were enabled (earliest first), and returns how many were written: never more than the buffer holds.
    /// </summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = LayerMask.AllLayers,
        bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!IsFinite(center) || !float.IsFinite(radius) || radius < 0f) return 0;
        Flush();
        return Overlap(Shape.Sphere(center, radius), results, layerMask, hitTriggers);
    }

    /// <summary>Like <see cref="OverlapSphereNonAlloc"/> for an oriented box given by its center, half size and rotation.</summary>
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Quaternion rotation, Collider[] results,
        int layerMask = LayerMask.AllLayers, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!IsFinite(center) || !IsFinite(halfExtents) || !float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y)
            || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W) || rotation.LengthSquared() < 1e-12f) return 0;
        Flush();
        return Overlap(Shape.Box(center, Quaternion.Normalize(rotation), halfExtents), results, layerMask, hitTriggers);
    }

    /// <summary>True when any collider on <paramref name="layerMask"/> touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers, bool hitTriggers = true)
    {
        if (!IsFinite(center) || !float.IsFinite(radius) || radius < 0f) return false;
        Flush();
        var q = Shape.Sphere(center, radius);
        GatherAabb(q.Aabb, layerMask: layerMask);
        bool found = false;
        for (int i = 0; i < _candidateCount && !found; i++)
        {
            var c = _slots[_candidates[i]]!;
            found = Passes(c, layerMask, hitTriggers) && Shapes.Overlaps(q, c.WorldShape);
        }
        ClearCandidates();
        return found;
    }

    private int Overlap(in Shape q, Collider[] results, int layerMask, bool hitTriggers)
    {
        GatherAabb(q.Aabb, layerMask: layerMask);
        var slots = _slots;
        var found = _candidates;
        int n = 0;
        for (int i = 0; i < _candidateCount; i++)
        {
            int slot = found[i];
            var c = slots[slot]!;
            if (!Passes(c, layerMask, hitTriggers) || !Shapes.Overlaps(q, c.WorldShape)) continue;
            // Kept in registration order as they come (a handful at a time): serials are unique.
            long serial = c.Serial;
            int k = n++;
            while (k > 0 && slots[found[k - 1]]!.Serial > serial)
            {
                found[k] = found[k - 1];
                k--;
            }
            found[k] = slot;
        }
        int w = Math.Min(n, results.Length);
        for (int i = 0; i < w; i++) results[i] = slots[found[i]]!;
        ClearCandidates();
        return w;
    }

    private void ClearCandidates() => _candidateCount = 0;

    // A zero component becomes a huge finite inverse so slab products stay free of NaN (0 * inf).
    private static float SafeInverse(float d) => MathF.Abs(d) < 1e-20f ? (d < 0f ? -1e30f : 1e30f) : 1f / d;

    private static bool HasNaN(Vector3 v) => float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // Equal bit for bit: zeros of either sign invert to opposite signs.
    private static bool SameBits(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
           && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
           && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    // The last usable direction asked for, bit for bit, and what it gave: a fan of parallel rays (the target finder's)
    // normalizes and inverts its direction once.
    private bool _hasLastDirection;
    private Vector3 _lastDirection, _lastDir, _lastInvDir;

    private bool BeginRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, bool all)
    {
        if (!IsFinite(origin) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        if (!_hasLastDirection || !SameBits(direction, _lastDirection))
        {
            float len = direction.Length();
            if (!float.IsFinite(len) || len < 1e-12f) return false;
            _hasLastDirection = true;
            _lastDirection = direction;
            _lastDir = direction / len;
            _lastInvDir = new Vector3(SafeInverse(_lastDir.X), SafeInverse(_lastDir.Y), SafeInverse(_lastDir.Z));
        }
        Flush();
        _rayOrigin = origin;
        _rayDir = _lastDir;
        _rayInvDir = _lastInvDir;
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        _rayAll = all;
        _rayMaxT = maxDistance;
        _rayBest = null;
        _rayBestT = maxDistance;
        _rayStamp = NextStamp();
        return true;
    }

    private void CastRay()
    {
        // Colliders in no cell (no mark is needed): the loose ones and bodies' (often on layers the ray leaves out).
        for (int i = 0; i < _loose.Count; i++) RayTestUnfiled(_loose[i]);
        if ((_bodyLayers & _rayMask) != 0)
            for (int i = 0; i < _bodyColliders.Count; i++) RayTestUnfiled(_bodyColliders[i]);
        if (_hasOccupied) WalkCells();
    }

    private void RayTestUnfiled(Collider c)
    {
        if (!Passes(c, _rayMask, _rayTriggers)) return;
        ref var b = ref _boxes[c.Slot];
        if (!HasNaN(b.Min) && !HasNaN(b.Max) && RayTouches(b.Min, b.Max, _rayMaxT)) RayTest(c);
    }

    /// <summary>Visits the cells along the ray in order (3D DDA), stopping once the nearest hit lies before the next cell.</summary>
    private void WalkCells()
    {
        var o = _rayOrigin;
        var d = _rayDir;
        var lo = OccupiedMin;
        var hi = OccupiedMax;
        if (!RayRange(o, d, lo, hi, _rayMaxT, out float tStart, out float tEnd)) return;

        var p = o + d * tStart;
        int cx = Math.Clamp((int)MathF.Floor(p.X * _invCell), _occX0, _occX1);
        int cy = Math.Clamp((int)MathF.Floor(p.Y * _invCell), _occY0, _occY1);
        int cz = Math.Clamp((int)MathF.Floor(p.Z * _invCell), _occZ0, _occZ1);

        float s = _cellSize;
        Axis(o.X, d.X, cx, s, out int stepX, out float tMaxX, out float tDeltaX);
        Axis(o.Y, d.Y, cy, s, out int stepY, out float tMaxY, out float tDeltaY);
        Axis(o.Z, d.Z, cz, s, out int stepZ, out float tMaxZ, out float tDeltaZ);
        float slack = 1e-4f * s;
        // A ray running exactly along a cell edge touches the cells on both sides; colliders that end on
        // that edge are filed only on the lower side.
        int below = (d.X == 0f && OnCellEdge(o.X) ? 1 : 0) | (d.Y == 0f && OnCellEdge(o.Y) ? 2 : 0) | (d.Z == 0f && OnCellEdge(o.Z) ? 4 : 0);

        while (true)
        {
            if (below == 0) VisitCell(cx, cy, cz);
            else VisitEdgeCells(cx, cy, cz, below);
            float tExit = MathF.Min(tMaxX, MathF.Min(tMaxY, tMaxZ));
            if (!_rayAll && _rayBest is not null && _rayBestT < tExit - slack) return;
            if (tExit > tEnd) return;
            if (tMaxX <= tMaxY && tMaxX <= tMaxZ)
            {
                cx += stepX;
                if (cx < _occX0 || cx > _occX1) return;
                tMaxX += tDeltaX;
            }
            else if (tMaxY <= tMaxZ)
            {
                cy += stepY;
                if (cy < _occY0 || cy > _occY1) return;
                tMaxY += tDeltaY;
            }
            else
            {
                cz += stepZ;
                if (cz < _occZ0 || cz > _occZ1) return;
                tMaxZ += tDeltaZ;
            }
        }
    }

    private static void Axis(float o, float d, int cell, float size, out int step, out float tMax, out float tDelta)
    {
        if (d > 0f)
        {
            step = 1;
            tMax = ((cell + 1) * size - o) / d;
            tDelta = size / d;
        }
        else if (d < 0f)
        {
            step = -1;
            tMax = (cell * size - o) / d;
            tDelta = -size / d;
        }
        else
        {
            step = 0;
            tMax = float.PositiveInfinity;
            tDelta = float.PositiveInfinity;
        }
    }

    private static bool RayRange(Vector3 o, Vector3 d, Vector3 lo, Vector3 hi, float maxT, out float tMin, out float tMax)
    {
        tMin = 0f;
        tMax = maxT;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (di == 0f)
            {
                if (oi < lo[i] || oi > hi[i]) return false;
                continue;
            }
            float t1 = (lo[i] - oi) / di, t2 = (hi[i] - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        return true;
    }

    private void VisitEdgeCells(int x, int y, int z, int below)
    {
        for (int bx = (below & 1) != 0 ? x - 1 : x; bx <= x; bx++)
            for (int by = (below & 2) != 0 ? y - 1 : y; by <= y; by++)
                for (int bz = (below & 4) != 0 ? z - 1 : z; bz <= z; bz++)
                    VisitCell(bx, by, bz);
    }

    // Inlined into the walk: a ray visits a handful of cells, most holding one or two entries.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void VisitCell(int x, int y, int z)
    {
        var entries = _entries;
        for (int e = _heads[Head(x, y, z)]; e >= 0; e = entries[e].Next)
        {
            ref var en = ref entries[e];
            if (en.X != x || en.Y != y || en.Z != z) continue;
            if (!RayTouches(en.Min, en.Max, _rayAll ? _rayMaxT : _rayBestT)) continue;
            ref var b = ref _boxes[en.Slot];
            if (b.Mark == _rayStamp) continue;
            b.Mark = _rayStamp;
            RayTest(_slots[en.Slot]!);
        }
    }

    /// <summary>
    /// Slab test of the current ray against finite or infinite bounds within [0, maxT]. The inverse direction is
    /// finite and never zero and the origin is finite, so no slab distance is a NaN: plain comparisons pick the
    /// minima and maxima, without MathF's care for NaN and signed zeros. Only an unfiled collider's bounds may hold a
    /// NaN (filed ones are checked when filing); <see cref="RayTestUnfiled"/> leaves such a collider out of every ray's way.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool RayTouches(Vector3 min, Vector3 max, float maxT)
    {
        var o = _rayOrigin;
        var inv = _rayInvDir;
        float t1 = (min.X - o.X) * inv.X, t2 = (max.X - o.X) * inv.X;
        float tMin = Min(t1, t2), tMax = Max(t1, t2);
        t1 = (min.Y - o.Y) * inv.Y; t2 = (max.Y - o.Y) * inv.Y;
        tMin = Max(tMin, Min(t1, t2)); tMax = Min(tMax, Max(t1, t2));
        t1 = (min.Z - o.Z) * inv.Z; t2 = (max.Z - o.Z) * inv.Z;
        tMin = Max(tMin, Min(t1, t2)); tMax = Min(tMax, Max(t1, t2));
        return tMax >= Max(tMin, 0f) && tMin <= maxT;
    }

    private static float Min(float a, float b) => a < b ? a : b;
    private static float Max(float a, float b) => a > b ? a : b;

    private void RayTest(Collider c)
    {
        if (!Passes(c, _rayMask, _rayTriggers)) return;
        float limit = _rayAll ? _rayMaxT : _rayBestT;
        ref readonly var s = ref c.WorldShape;
        if (!Shapes.Raycast(s, _rayOrigin, _rayDir, limit, out float t, out var n)) return;
        if (_rayAll)
        {
            if (_rayHitCount == _rayHits.Length) Array.Resize(ref _rayHits, _rayHits.Length * 2);
            _rayHits[_rayHitCount++] = new RaycastHit { Collider = c, Distance = t, Point = _rayOrigin + _rayDir * t, Normal = n };
            return;
        }
        if (_rayBest is not null && (t > _rayBestT || (t == _rayBestT && c.Serial > _rayBest.Serial))) return;
        _rayBest = c;
        _rayBestT = t;
        _rayBestNormal = n;
    }
}
