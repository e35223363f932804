using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Physics;

namespace Depthbreaker.Game.Combat;

/// <summary>
/// Tells turrets which target to shoot: the nearest of the colliders a fixed fan of forward rays touches.
/// All requests of one frame share one scan.
/// </summary>
public sealed class Find_Near : Component
{
    public Transform[] Lay_trans = Array.Empty<Transform>();
    public readonly List<Collider> Near_objs = new();
    public float rayDistance = 25f;
    public RaycastHit hit;
    public int Ray_Layer = LayerMask.AllLayers;

    private long _scanFrame = -1;

    public long Scans { get; private set; }

    /// <summary>A scan has been made in the current frame.</summary>
    public bool is_layed => _scanFrame == Clock.FrameCount;

    protected override void OnDisable() => _scanFrame = -1;

    /// <summary>The scanned target nearest to <paramref name="Pos"/>, or null; lower ray index wins ties.</summary>
    public Collider? Lay_objs(Vector3 Pos)
    {
        if (!is_layed)
        {
            _scanFrame = Clock.FrameCount;
            Find_Collider();
        }
        Collider? best = null;
        float bestD = float.PositiveInfinity;
        var near = _near;
        // While no collider of the ray layer was added or moved since the scan (a removed one included), its targets
        // are where the scan found them: their places are read from the scan instead of from each target's transform.
        bool kept = Scene.Physics.ChangeStamp(Ray_Layer) == _stamp;
        int i = kept ? Nearest_kept(Near_objs, near, _nearPos, Math.Min(Near_objs.Count, _nearCount), Pos, out best, out bestD) : 0;
        for (; i < Near_objs.Count; i++)
        {
            var c = Near_objs[i];
            // What the scan kept, unless the list was changed since.
            bool scanned = i < _nearCount && ReferenceEquals(near[i].Collider, c);
            var p = scanned ? (kept ? _nearPos[i] : near[i].Transform.Position) : c.Transform.Position;
            float d = Vector3.DistanceSquared(p, Pos);
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
        }
        return best;
    }

    // The first targets as the scan kept them, up to one changed by hand since (its index is returned). Kept apart
    // from the loop that may refresh a transform (and not inlined into it): a loop that makes no call keeps its
    // values in registers.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int Nearest_kept(List<Collider> list, (Collider Collider, Transform Transform)[] near, Vector3[] pos, int n,
        Vector3 at, out Collider? best, out float bestD)
    {
        Collider? b = null;
        float bd = float.PositiveInfinity;
        int i = 0;
        for (; i < n; i++)
        {
            var c = list[i];
            if (!ReferenceEquals(near[i].Collider, c)) break;
            float d = Vector3.DistanceSquared(pos[i], at);
            if (d < bd)
            {
                bd = d;
                b = c;
            }
        }
        best = b;
        bestD = bd;
        return i;
    }

    // The scan's targets with their transforms, so that every request of the frame reads their places directly.
    private (Collider Collider, Transform Transform)[] _near = Array.Empty<(Collider, Transform)>();
    private Vector3[] _nearPos = Array.Empty<Vector3>();
    private int _nearCount;

    // The last scan, ray by ray: while the physics stamp of the ray layer, a ray's origin and direction are
    // unchanged and its hit collider is still enabled, casting it again would give the same hit.
    private Vector3[] _origins = Array.Empty<Vector3>();
    private Vector3[] _directions = Array.Empty<Vector3>();
    private Transform?[] _read = Array.Empty<Transform?>(); // the transforms they were read from
    private int[] _versions = Array.Empty<int>();           // and their versions then
    private RaycastHit[] _hits = Array.Empty<RaycastHit>();
    private bool[] _hitSome = Array.Empty<bool>();
    private Transform?[] _hitTrans = Array.Empty<Transform?>(); // each hit's transform and its place when cast
    private Vector3[] _hitPos = Array.Empty<Vector3>();
    private long _stamp = -1, _removals = -1;
    private int _stampLayer;
    private float _stampDistance;

    /// <summary>Rays whose hit was carried along a forward move of the vehicle instead of cast again.</summary>
    public long Slides { get; private set; }

    // Blocks of the mine are boxes whose axes are the world's own; the vehicle drives along +z and its rays point
    // along +z. A ray moved forward along its own line, with no collider of the layer added or moved since, first
    // meets what it met before as long as it still lies ahead: anything met earlier on the shorter ray would have
    // been met earlier on the longer one. In float the same holds for such boxes: across the line their tests do
    // not read the depth at all, and along it their entry depth falls with the origin in the same order for all of
    // them (equal sizes; blocks of a row share their depth exactly, the others lie far apart), so ties stay ties.
    // Only a hit that is such a block, well ahead and well short of the ray's end, is carried; its distance, point
    // and normal are those a cast from the new origin gives, since a cast tests each box the same way. A cast
    // passes over a box whose side lies exactly on its line while it starts in front of it, but meets it at 0 once
    // it starts inside its depth: so nothing of the layer may touch the new origin.
    private bool Slid_onto_same_hit(int i, Vector3 from, Vector3 to, float clearTo)
    {
        if (!_hitSome[i]) return false;
        var c = _hits[i].Collider;
        if (c is not BoxCollider || !c.SceneObject.CompareTag(Slide_tag)) return false;
        var r = c.Transform.Rotation;
        if (r.X != 0f || r.Y != 0f || r.Z != 0f) return false;
        if (!c.Raycast(new Ray(to, Vector3.UnitZ), out var h, rayDistance)) return false;
        if (!(h.Distance > Slide_margin) || !(h.Distance + (to.Z - from.Z) < rayDistance - Slide_margin) || !(h.Point.Z < clearTo)) return false;
        if (Scene.Physics.CheckSphere(to, Slide_margin, Ray_Layer)) return false;
        _hits[i] = h;
        if (Verify_slides) Check_against_cast(i);
        return true;
    }

    // Tests only: the kept hit of ray i is the one a cast from its origin gives.
    private void Check_against_cast(int i)
    {
        bool some = Scene.Physics.Raycast(_origins[i], _directions[i], out var cast, rayDistance, Ray_Layer);
        var h = _hits[i];
        if (some != _hitSome[i] || (some && (!ReferenceEquals(cast.Collider, h.Collider) || cast.Distance != h.Distance || cast.Point != h.Point || cast.Normal != h.Normal)))
            throw new InvalidOperationException($"Ray {i} kept {h.Collider?.SceneObject.Name} at {h.Distance} but a cast meets {cast.Collider?.SceneObject.Name} at {cast.Distance}.");
    }

    /// <summary>
    /// Tells the finder that the changes of its layer from stamp <paramref name="from"/> to <paramref name="to"/> (as
    /// <see cref="PhysicsWorld.ChangeStamp"/> gives them) were colliders enabled no nearer than depth
    /// <paramref name="minZ"/> (the lowest z of their bounds). While the notes since the last scan account for every
    /// change, hits met well short of that depth stand.
    /// </summary>
    public void Changes_beyond(long from, long to, float minZ)
    {
        if (to == from) return;
        if (_noteFrom == -1) { _noteFrom = from; _noteTo = to; _noteMinZ = minZ; }
        else if (_noteFrom >= 0 && from == _noteTo) { _noteTo = to; _noteMinZ = MathF.Min(_noteMinZ, minZ); }
        else _noteFrom = -2; // a gap: some change is not accounted for
    }

    private long _noteFrom = -1, _noteTo;
    private float _noteMinZ;

    /// <summary>Tag of the blocks a ray's hit may be carried onto.</summary>
    public const string Slide_tag = "Ore";
    private const float Slide_margin = 1e-3f;
    // Added colliders this far beyond a hit cannot come first on its ray.
    private const float Slide_clearance = 0.01f;

    /// <summary>Tests only: every hit carried or kept past a noted change is checked against a cast.</summary>
    internal bool Verify_slides;

    /// <summary>Casts one ray per origin and lists the first collider each one hits.</summary>
    public void Find_Collider()
    {
        // The list is written over in place: a scan that finds what the last one did stores nothing into it.
        int listed = 0;
        _nearCount = 0;
        var physics = Scene.Physics;
        int n = Lay_trans.Length;
        if (_hits.Length != n)
        {
            _origins = new Vector3[n];
            _directions = new Vector3[n];
            _versions = new int[n];
            _read = new Transform?[n];
            _hits = new RaycastHit[n];
            _hitSome = new bool[n];
            _hitTrans = new Transform?[n];
            _hitPos = new Vector3[n];
            _near = new (Collider, Transform)[n];
            _nearPos = new Vector3[n];
            _stamp = -1;
        }
        long stamp = physics.ChangeStamp(Ray_Layer), removals = physics.RemovalStamp(Ray_Layer);
        bool same = stamp == _stamp && Ray_Layer == _stampLayer && rayDistance == _stampDistance;
        // Every change since the last scan was noted as lying beyond some depth: only hits met short of it stand.
        float clearTo = float.PositiveInfinity;
        if (!same && _stamp >= 0 && Ray_Layer == _stampLayer && rayDistance == _stampDistance && _noteFrom == _stamp && _noteTo == stamp)
        {
            same = true;
            clearTo = _noteMinZ - Slide_clearance;
        }
        _noteFrom = -1;
        // Hits kept from the last scan are still enabled, and unmoved while the stamp is the same, when no
        // collider of the layer was removed since.
        bool noneRemoved = removals == _removals;
        _stamp = stamp;
        _removals = removals;
        _stampLayer = Ray_Layer;
        _stampDistance = rayDistance;
        for (int i = 0; i < n; i++)
        {
            var t = Lay_trans[i];
            bool moved = t.Version != _versions[i] || !ReferenceEquals(t, _read[i]);
            Vector3 from = _origins[i];
            bool slides = false;
            if (moved)
            {
                var origin = t.Position;
                var direction = t.Forward;
                _versions[i] = t.Version;
                moved = !ReferenceEquals(t, _read[i]) || origin != _origins[i] || direction != _directions[i];
                // Only pushed along its own line (see Slid_onto_same_hit).
                slides = moved && ReferenceEquals(t, _read[i]) && direction == _directions[i] && direction == Vector3.UnitZ
                    && origin.X == from.X && origin.Y == from.Y && origin.Z > from.Z;
                _read[i] = t;
                _origins[i] = origin;
                _directions[i] = direction;
            }
            bool gone = _hitSome[i] && !noneRemoved && !_hits[i].Collider.IsActiveAndEnabled;
            // A hit beyond the start of the added colliders, or none, or a ray not pointing along +z, may now meet another.
            bool cut = clearTo != float.PositiveInfinity && !(_hitSome[i] && _directions[i] == Vector3.UnitZ && _hits[i].Point.Z < clearTo);
            if (same && !moved && !gone && !cut && clearTo != float.PositiveInfinity && Verify_slides) Check_against_cast(i);
            if (!same || moved || gone || cut)
            {
                if (same && slides && !gone && Slid_onto_same_hit(i, from, _origins[i], clearTo)) Slides++;
                else
                {
                    _hitSome[i] = physics.Raycast(_origins[i], _directions[i], out _hits[i], rayDistance, Ray_Layer);
                    if (_hitSome[i])
                    {
                        var ht = _hits[i].Collider.Transform;
                        _hitTrans[i] = ht;
                        _hitPos[i] = ht.Position;
                    }
                }
            }
            if (_hitSome[i])
            {
                var c = _hits[i].Collider;
                var ht = _hitTrans[i]!;
                int k = listed++;
                if (k == Near_objs.Count) Near_objs.Add(c);
                else if (!ReferenceEquals(Near_objs[k], c)) Near_objs[k] = c;
                ref var e = ref _near[k];
                if (!ReferenceEquals(e.Collider, c)) e.Collider = c;
                if (!ReferenceEquals(e.Transform, ht)) e.Transform = ht;
                _nearPos[k] = _hitPos[i];
            }
        }
        // The field holds the last ray's hit, as when every ray wrote its own in turn.
        if (n > 0) hit = _hits[n - 1];
        if (Near_objs.Count > listed) Near_objs.RemoveRange(listed, Near_objs.Count - listed);
        _nearCount = listed;
        Scans++;
    }
}
