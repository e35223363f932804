using System.Numerics;

namespace Depthbreaker.Engine.Physics;

/// <summary>
/// Colliders, queries and trigger contacts of one scene. Colliders sit in a uniform grid that is kept current
/// from transform moves (flushed before every query and step), so query cost does not grow with the collider count.
/// Nothing here allocates once its buffers have grown to the scene's needs.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Scene _scene;

    // Registered colliders by slot; free slots are reused.
    private Collider?[] _slots = new Collider?[256];
    private SlotBox[] _boxes = new SlotBox[256]; // bounds and query stamp by slot, kept dense for the broad phase
    private int _slotHigh;
    private int[] _freeSlots = new int[256];
    private int _freeSlotCount;
    private int _registered;
    private long _nextSerial;

    private readonly List<Collider> _dirty = new(64);

    // Per layer: bumped whenever a collider on it is added, moved, reshaped or changes layer or trigger flag.
    private readonly long[] _layerStamps = new long[32];
    // Per layer: bumped whenever a collider on it stops taking part (disabled, deactivated).
    private readonly long[] _layerRemovals = new long[32];
    private readonly List<Rigidbody> _bodies = new(32);
    private readonly List<Collider> _bodyColliders = new(32);

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        InitGrid();
    }

    public Scene Scene => _scene;

    /// <summary>Acceleration applied to non-kinematic bodies that use gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Number of colliders taking part in queries.</summary>
    public int ColliderCount => _registered;

    /// <summary>One fixed step: moves ballistic bodies and reports new trigger contacts.</summary>
    internal void Step(float dt) => StepCore(dt);

    partial void StepCore(float dt);

    partial void StepCore(float dt)
    {
        Integrate(dt);
        Flush();
        FindContacts();
        DispatchContacts();
    }

    private void Integrate(float dt)
    {
        var g = Gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.IsKinematic) continue;
            var v = b.Velocity;
            if (b.UseGravity) v += g * dt;
            b.Velocity = v;
            if (v != Vector3.Zero) b.Transform.Position += v * dt;
        }
    }

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.Slot >= 0) return;
        int slot;
        if (_freeSlotCount > 0) slot = _freeSlots[--_freeSlotCount];
        else
        {
            if (_slotHigh == _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
                Array.Resize(ref _boxes, _slots.Length);
                // Every slot can come free at once (a whole map cleared): grown here, unregistering never allocates.
                Array.Resize(ref _freeSlots, _slots.Length);
            }
            slot = _slotHigh++;
        }
        _slots[slot] = c;
        c.Slot = slot;
        c.World = this;
        c.Serial = ++_nextSerial;
        _boxes[slot].Mark = 0;
        _registered++;
        c.EnsureShape();
        UpdateBody(c); // first: a body's collider is filed loose
        GridInsert(c);
        Touch(c.SceneObject.Layer);
    }

    internal void Unregister(Collider c)
    {
        if (c.Slot < 0 || !ReferenceEquals(c.World, this)) return;
        GridRemove(c);
        if (c.InBodyList)
        {
            RemoveBodyCollider(c);
            c.InBodyList = false;
        }
        c.Body = null;
        _slots[c.Slot] = null;
        if (_freeSlotCount == _freeSlots.Length) Array.Resize(ref _freeSlots, _freeSlots.Length * 2);
        _freeSlots[_freeSlotCount++] = c.Slot;
        c.Slot = -1;
        _registered--;
        int layer = c.SceneObject.Layer;
        if ((uint)layer <= 31) _layerRemovals[layer]++;
        // A stale dirty entry is skipped at the next flush.
    }

    internal void MarkDirty(Collider c)
    {
        if (c.InDirty) return;
        c.InDirty = true;
        _dirty.Add(c);
    }

    /// <summary>Brings moved colliders up to date in the grid.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void Flush()
    {
        var dirty = _dirty;
        if (dirty.Count != 0) FlushDirty(dirty);
        CompactIfChurned();
    }

    private void FlushDirty(List<Collider> dirty)
    {
        for (int i = 0; i < dirty.Count; i++)
        {
            var c = dirty[i];
            c.InDirty = false;
            if (c.Slot < 0 || !ReferenceEquals(c.World, this)) continue;
            c.EnsureShape();
            GridUpdate(c);
            if (c.BodyStamp != _hierarchyStamp) UpdateBody(c); // a move can be a re-parent
            Touch(c.SceneObject.Layer);
        }
        dirty.Clear();
    }

    internal void Touch(int layer)
    {
        if ((uint)layer <= 31) _layerStamps[layer]++;
    }

    /// <summary>
    /// A count that changes whenever a collider on a layer of <paramref name="layerMask"/> is enabled, moves (also
    /// one disabled since it was last enabled), changes shape, layer or trigger flag. Removals do not change it.
    /// While it and a ray stay the same, the ray's nearest hit stays the same as long as that collider is still
    /// enabled, and every collider that was enabled is where it was.
    /// </summary>
    public long ChangeStamp(int layerMask)
    {
        Flush();
        return Sum(_layerStamps, layerMask);
    }

    /// <summary>
    /// A count that changes whenever a collider on a layer of <paramref name="layerMask"/> stops taking part in
    /// queries (it or its object is disabled). While it and <see cref="ChangeStamp"/> stay the same, every collider
    /// on those layers is where it was and still enabled.
    /// </summary>
    public long RemovalStamp(int layerMask) => Sum(_layerRemovals, layerMask);

    private static long Sum(long[] stamps, int layerMask)
    {
        long sum = 0;
        uint m = (uint)layerMask;
        while (m != 0)
        {
            int layer = System.Numerics.BitOperations.TrailingZeroCount(m);
            sum += stamps[layer];
            m &= m - 1;
        }
        return sum;
    }

    // ---- bodies ----

    internal void AddBody(Rigidbody b)
    {
        if (b.Registered) return;
        b.Registered = true;
        _bodies.Add(b);
        RefreshBodies(b.Transform);
    }

    internal void RemoveBody(Rigidbody b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        // Found by reference: the list's own search would compare through the default comparer.
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
            if (ReferenceEquals(bodies[i], b)) { bodies.RemoveAt(i); break; }
        RefreshBodies(b.Transform);
    }

    private void RefreshBodies(Transform t)
    {
        var o = t.SceneObject;
        if (o.ColliderComponents > 0)
        {
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Collider c && c.Slot >= 0 && ReferenceEquals(c.World, this)) UpdateBody(c);
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            // Colliders are registered only while their object is active: inactive subtrees hold none.
            if ((child.Flags & 2) != 0) RefreshBodies(child);
        }
    }

    // Bumped by every re-parent in the scene: until then a collider's body cannot change by a move.
    private long _hierarchyStamp = 1;

    internal void HierarchyMoved() => _hierarchyStamp++;

    private void UpdateBody(Collider c)
    {
        var b = FindBody(c);
        c.Body = b;
        c.BodyStamp = _hierarchyStamp;
        if (b is not null && !c.InBodyList)
        {
            c.InBodyList = true;
            c.BodyIndex = _bodyColliders.Count;
            _bodyColliders.Add(c);
            CountBodyLayer(c, c.SceneObject.Layer);
            Refile(c);
        }
        else if (b is null && c.InBodyList)
        {
            c.InBodyList = false;
            RemoveBodyCollider(c);
            Refile(c);
        }
    }

    // Gaining or losing a body moves a filed collider between the loose list and the cells: left to the next
    // flush (every query and step flushes first), so a collider disabled right after its body never moves.
    private void Refile(Collider c)
    {
        if (c.Grid != GridMode.None) MarkDirty(c);
    }

    // Contacts do not depend on the order of this list, so a removal swaps the last one in.
    private void RemoveBodyCollider(Collider c)
    {
        int i = c.BodyIndex;
        int last = _bodyColliders.Count - 1;
        if (i != last)
        {
            var moved = _bodyColliders[last];
            _bodyColliders[i] = moved;
            moved.BodyIndex = i;
        }
        _bodyColliders.RemoveAt(last);
        c.BodyIndex = -1;
        UncountBodyLayer(c);
    }

    // Body colliders per layer, so that queries on layers no body collider is on skip the list of body colliders.
    private readonly int[] _bodyLayerCounts = new int[32];
    private int _bodyLayers; // bit N: some body collider is on layer N

    private int _bodiesOffLayers; // body colliders on no layer a mask can name

    private void CountBodyLayer(Collider c, int layer)
    {
        c.BodyLayer = layer;
        if ((uint)layer > 31) { _bodiesOffLayers++; return; } // on no layer a mask can name: never passes a query
        if (_bodyLayerCounts[layer]++ == 0) _bodyLayers |= 1 << layer;
    }

    private void UncountBodyLayer(Collider c)
    {
        int layer = c.BodyLayer;
        c.BodyLayer = -1;
        if ((uint)layer > 31) { _bodiesOffLayers--; return; }
        if (--_bodyLayerCounts[layer] == 0) _bodyLayers &= ~(1 << layer);
    }

    // ---- layers that never touch ----

    // Bit N of entry M: colliders on layers M and N make no trigger contacts.
    private readonly int[] _ignoredLayers = new int[32];

    /// <summary>
    /// Colliders on <paramref name="layerA"/> and <paramref name="layerB"/> make no trigger contacts with each other
    /// (or do again, with <paramref name="ignore"/> false). Queries are not affected. Pairs already touching end
    /// at the next fixed step.
    /// </summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31) throw new ArgumentOutOfRangeException(nameof(layerA), layerA, "Layers are 0 to 31.");
        if ((uint)layerB > 31) throw new ArgumentOutOfRangeException(nameof(layerB), layerB, "Layers are 0 to 31.");
        if (ignore)
        {
            _ignoredLayers[layerA] |= 1 << layerB;
            _ignoredLayers[layerB] |= 1 << layerA;
        }
        else
        {
            _ignoredLayers[layerA] &= ~(1 << layerB);
            _ignoredLayers[layerB] &= ~(1 << layerA);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
        => (uint)layerA <= 31 && (uint)layerB <= 31 && (_ignoredLayers[layerA] & (1 << layerB)) != 0;

    // True when no two body colliders can make a contact: every pair of the layers they are on is ignored.
    private bool BodyPairsIgnored()
    {
        if (_bodiesOffLayers > 0) return false;
        uint layers = (uint)_bodyLayers, m = layers;
        while (m != 0)
        {
            int layer = System.Numerics.BitOperations.TrailingZeroCount(m);
            if (((uint)_ignoredLayers[layer] & layers) != layers) return false;
            m &= m - 1;
        }
        return true;
    }

    /// <summary>An object changed layer: its colliders in the body list are counted on the new one.</summary>
    internal void LayerChanged(SceneObject o, int layer)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.InBodyList && ReferenceEquals(c.World, this))
            {
                UncountBodyLayer(c);
                CountBodyLayer(c, layer);
            }
    }

    /// <summary>The live rigidbody on the collider's object or its nearest ancestor with one.</summary>
    internal static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.BodyComponents == 0) continue;
            var comps = t.SceneObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.Registered) return rb;
        }
        return null;
    }

    private static bool Passes(Collider c, int layerMask, bool hitTriggers)
        => (hitTriggers || !c.IsTrigger) && LayerMask.Includes(layerMask, c.SceneObject.Layer);
}
