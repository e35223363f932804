namespace Depthbreaker.Engine.Physics;

// Trigger contacts. Each fixed step, every collider of a moving body is tested against what it overlaps; a pair
// counts when at least one side is a trigger and their layers are not set to ignore each other. New pairs get
// OnTriggerEnter, pairs that stopped touching (or lost a side to a disable) get OnTriggerExit. Pairs are
// gathered first and dispatched afterwards, so callbacks may freely move, enable or disable objects.
public sealed partial class PhysicsWorld
{
    private struct Contact
    {
        public Collider A, B;
        public long SerialA, SerialB;
        public SceneObject? BodyA, BodyB; // objects of the attached bodies, when they differ from the collider's

        public readonly (long, long) Key => SerialA < SerialB ? (SerialA, SerialB) : (SerialB, SerialA);
    }

    private static readonly Comparison<Contact> ByKey = static (a, b) => a.Key.CompareTo(b.Key);

    private List<Contact> _contacts = new(64), _nextContacts = new(64);
    private HashSet<(long, long)> _contactKeys = new(64), _nextKeys = new(64);
    private readonly List<Contact> _exits = new(32), _enters = new(32);
    private SlotBox[] _bodyBoxes = new SlotBox[32];

    /// <summary>Number of trigger pairs currently touching.</summary>
    public int ContactCount => _contactKeys.Count;

    private void FindContacts()
    {
        _nextContacts.Clear();
        _nextKeys.Clear();
        var bodies = _bodyColliders;
        var boxes = _boxes;
        for (int i = 0; i < bodies.Count; i++)
        {
            var a = bodies[i];
            ref readonly var aabb = ref a.WorldShape.Aabb;
            // Filed colliders near it, then the loose ones (bodies' colliders are paired below).
            GatherAabb(aabb, withLoose: false);
            for (int k = 0; k < _candidateCount; k++) TryContact(a, _slots[_candidates[k]]!);
            ClearCandidates();
            for (int k = 0; k < _loose.Count; k++)
            {
                var b = _loose[k];
                if (boxes[b.Slot].Touches(aabb.Min, aabb.Max)) TryContact(a, b);
            }
        }
        PairBodies(bodies, boxes);
        if (_nextContacts.Count > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_nextContacts).Sort(ByKey);
    }

    private void PairAll(List<Collider> bodies, SlotBox[] boxes, int n)
    {
        var near = _bodyBoxes;
        for (int i = 0; i < n; i++) near[i] = boxes[bodies[i].Slot];
        for (int i = 0; i < n; i++)
        {
            var min = near[i].Min;
            var max = near[i].Max;
            for (int j = i + 1; j < n; j++)
            {
                if (!near[j].Touches(min, max)) continue;
                var a = bodies[i];
                var b = bodies[j];
                if (a.Serial < b.Serial) TryContact(a, b);
                else TryContact(b, a);
            }
        }
    }

    private int[] _sweepOrder = new int[32];
    private float[] _sweepLo = new float[32], _sweepHi = new float[32];

    // Below this many, testing every pair costs less than sorting them for a sweep.
    private const int SweepFrom = 32;

    // Body colliders with each other, once per pair: the earlier registered one reports it. Their bounds are
    // copied side by side first, so the pairs are tested without touching the colliders. Many of them are swept
    // along the wider of x and z: sorted by their lower bound there, each is tested only against those that
    // start before it ends. Bounds that are not numbers there touch nothing and are left out.
    private void PairBodies(List<Collider> bodies, SlotBox[] boxes)
    {
        int n = bodies.Count;
        if (n < 2 || BodyPairsIgnored()) return;
        if (_bodyBoxes.Length < n) _bodyBoxes = new SlotBox[Math.Max(n, _bodyBoxes.Length * 2)];
        if (n < SweepFrom)
        {
            PairAll(bodies, boxes, n);
            return;
        }
        if (_sweepOrder.Length < n)
        {
            int size = Math.Max(n, _sweepOrder.Length * 2);
            _sweepOrder = new int[size];
            _sweepLo = new float[size];
            _sweepHi = new float[size];
        }
        var near = _bodyBoxes;
        float x0 = float.PositiveInfinity, x1 = float.NegativeInfinity, z0 = float.PositiveInfinity, z1 = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            ref var b = ref near[i];
            b = boxes[bodies[i].Slot];
            x0 = MathF.Min(x0, b.Min.X); x1 = MathF.Max(x1, b.Min.X);
            z0 = MathF.Min(z0, b.Min.Z); z1 = MathF.Max(z1, b.Min.Z);
        }
        bool alongX = !(z1 - z0 > x1 - x0);
        var order = _sweepOrder;
        var lo = _sweepLo;
        var hi = _sweepHi;
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            float l = alongX ? near[i].Min.X : near[i].Min.Z, h = alongX ? near[i].Max.X : near[i].Max.Z;
            if (float.IsNaN(l) || float.IsNaN(h)) continue;
            // Insertion by lower bound.
            int k = m++;
            for (; k > 0 && lo[k - 1] > l; k--)
            {
                lo[k] = lo[k - 1];
                hi[k] = hi[k - 1];
                order[k] = order[k - 1];
            }
            lo[k] = l;
            hi[k] = h;
            order[k] = i;
        }
        for (int p = 0; p < m; p++)
        {
            int i = order[p];
            var min = near[i].Min;
            var max = near[i].Max;
            float end = hi[p];
            for (int q = p + 1; q < m && lo[q] <= end; q++)
            {
                int j = order[q];
                if (!near[j].Touches(min, max)) continue;
                var a = bodies[i];
                var b = bodies[j];
                if (a.Serial < b.Serial) TryContact(a, b);
                else TryContact(b, a);
            }
        }
    }

    // A pair counts when one side is a trigger, they belong to different bodies and their shapes overlap.
    // A pair of two bodies' colliders is reported from the earlier registered one.
    private void TryContact(Collider a, Collider b)
    {
        if (ReferenceEquals(a, b) || (!a.IsTrigger && !b.IsTrigger)) return;
        if (ReferenceEquals(a.Body, b.Body)) return; // parts of one body never touch each other
        if (b.Body is not null && b.Serial < a.Serial) return;
        if (GetIgnoreLayerCollision(a.SceneObject.Layer, b.SceneObject.Layer)) return;
        if (!Shapes.Overlaps(a.WorldShape, b.WorldShape)) return;
        var ct = new Contact
        {
            A = a, B = b, SerialA = a.Serial, SerialB = b.Serial,
            BodyA = BodyObject(a), BodyB = BodyObject(b),
        };
        _nextContacts.Add(ct);
        _nextKeys.Add(ct.Key);
    }

    private static SceneObject? BodyObject(Collider c)
    {
        var b = c.Body;
        return b is null || ReferenceEquals(b.SceneObject, c.SceneObject) ? null : b.SceneObject;
    }

    private void DispatchContacts()
    {
        _exits.Clear();
        _enters.Clear();
        foreach (var ct in _contacts)
            if (_contactKeys.Contains(ct.Key) && !_nextKeys.Contains(ct.Key)) _exits.Add(ct);
        foreach (var ct in _nextContacts)
            if (!_contactKeys.Contains(ct.Key)) _enters.Add(ct);
        (_contacts, _nextContacts) = (_nextContacts, _contacts);
        (_contactKeys, _nextKeys) = (_nextKeys, _contactKeys);
        _nextContacts.Clear();
        _nextKeys.Clear();
        if (_exits.Count == 0 && _enters.Count == 0) return;

        int next = -1; // enter being announced; -1 while exits are sent
        try
        {
            for (int i = 0; i < _exits.Count; i++)
            {
                var ct = _exits[i];
                Send(ct.A, ct.BodyA, ct.B, enter: false);
                Send(ct.B, ct.BodyB, ct.A, enter: false);
            }
            for (next = 0; next < _enters.Count; next++)
            {
                var ct = _enters[next];
                // A side disabled by an earlier callback of this step: the contact never began.
                if (!ct.A.IsRegisteredAs(ct.SerialA) || !ct.B.IsRegisteredAs(ct.SerialB))
                {
                    _contactKeys.Remove(ct.Key);
                    continue;
                }
                Send(ct.A, ct.BodyA, ct.B, enter: true);
                Send(ct.B, ct.BodyB, ct.A, enter: true);
            }
        }
        finally
        {
            // If a callback threw, the contacts not yet announced stay new for the next step.
            for (int i = next + 1; i < _enters.Count; i++) _contactKeys.Remove(_enters[i].Key);
            _exits.Clear();
            _enters.Clear();
        }
    }

    /// <summary>Calls the trigger callback on every live component of the collider's object, then of its body's object.</summary>
    private static void Send(Collider self, SceneObject? bodyObject, Collider other, bool enter)
    {
        SendTo(self.SceneObject, other, enter);
        if (bodyObject is not null) SendTo(bodyObject, other, enter);
    }

    private static void SendTo(SceneObject o, Collider other, bool enter)
    {
        var comps = o.ComponentList;
        int n = comps.Count; // components added by a callback wait for the next contact
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (enter) c.OnTriggerEnter(other);
            else c.OnTriggerExit(other);
        }
    }
}
