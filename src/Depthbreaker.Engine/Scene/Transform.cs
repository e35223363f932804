using System.Numerics;

namespace Depthbreaker.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are cached
/// and recomputed lazily; moving a transform marks its whole subtree dirty.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private bool _worldDirty = true;
    private int _cleanChildren; // children whose world values are current
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private int _version;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
        Flags = owner.Flags;
    }

    /// <summary>The owner's active flags (bit 0 active itself, bit 1 active in the hierarchy), kept by the owner.</summary>
    internal byte Flags;

    public SceneObject SceneObject { get; }

    /// <summary>Bumped every time this transform's world placement may have changed.</summary>
    public int Version => _version;

    /// <summary>Called when the world placement of this transform may have changed (colliders listen).</summary>
    internal event Action<Transform>? Moved;

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    // The list itself for the engine's own walks over children.
    internal List<Transform> ChildList => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Sets the local position and scale together: the subtree is marked moved once.</summary>
    public void SetLocalPositionAndScale(Vector3 position, Vector3 scale)
    {
        _localPosition = position;
        _localScale = scale;
        MarkDirty();
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => LocalRotation = Mathx.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _position; }
        set
        {
            // At the root, or under a clean parent at the origin unturned and unscaled, the world place is the local
            // one. That common case makes no call before the value is stored, so the value is never spilled.
            var p = _parent;
            if (p is null || (!p._worldDirty && p._identity && Plain(value)))
            {
                _localPosition = value;
                MarkDirty();
                return;
            }
            SetPositionUnder(p, value);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void SetPositionUnder(Transform p, Vector3 value)
    {
        p.Refresh();
        if (p._identity && Plain(value)) { LocalPosition = value; return; }
        var inv = Quaternion.Conjugate(p.Rotation);
        var local = Vector3.Transform(value - p.Position, inv);
        var s = p.LossyScale;
        LocalPosition = new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _rotation; }
        set
        {
            if (_parent is null) { LocalRotation = value; return; }
            var p = _parent;
            p.Refresh();
            LocalRotation = p._identity && Plain(value) ? value : Quaternion.Concatenate(value, Quaternion.Conjugate(p._rotation));
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.FromEuler(value);
    }

    /// <summary>Approximate world scale (product of the chain's local scales).</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Moves the transform by a world-space offset.</summary>
    public void Translate(Vector3 worldOffset) => Position = Position + worldOffset;

    /// <summary>Turns the forward axis toward a world point.</summary>
    public void LookAt(Vector3 worldPoint)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Mathx.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>World point of a local point.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _position + Vector3.Transform(local * _lossyScale, _rotation);
    }

    /// <summary>World direction of a local direction (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var v = Vector3.Transform(world - _position, Quaternion.Conjugate(_rotation));
        return new Vector3(Div(v.X, _lossyScale.X), Div(v.Y, _lossyScale.Y), Div(v.Z, _lossyScale.Z));
    }

    /// <summary>Re-parents; keeps the world placement when <paramref name="worldPositionStays"/> is true.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        if (parent is not null && !ReferenceEquals(parent.SceneObject.Scene, SceneObject.Scene))
            throw new InvalidOperationException("Parent belongs to another scene.");

        Vector3 pos = default; Quaternion rot = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; }

        var previous = _parent;
        previous?._children.Remove(this);
        if (!_worldDirty && previous is not null) previous._cleanChildren--;
        _parent = parent;
        parent?._children.Add(this);
        if (!_worldDirty && parent is not null) parent._cleanChildren++;
        SceneObject.Scene.Physics.HierarchyMoved();
        SceneObject.OnParentChanged();
        SceneObject.Scene.RaiseHierarchyChanged(SceneObject, previous);

        if (worldPositionStays) { Rotation = rot; Position = pos; }
        else MarkDirty();
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        var list = _parent._children;
        int old = list.IndexOf(this);
        list.RemoveAt(old);
        int at = Math.Clamp(index, 0, list.Count);
        list.Insert(at, this);
        if (at != old) SceneObject.Scene.RaiseHierarchyChanged(SceneObject, _parent);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    private void MarkDirty()
    {
        _version++;
        if (!_worldDirty)
        {
            _worldDirty = true;
            if (_parent is not null) _parent._cleanChildren--;
        }
        Moved?.Invoke(this);
        MarkChildren();
    }

    // A dirty transform's whole subtree is dirty, and nothing under it has been read since it was marked:
    // reading any of it refreshes the chain up to here. Such a subtree needs no second visit, so only the
    // clean children are walked, and none at all when every child is dirty already.
    private void MarkChildren()
    {
        if (_cleanChildren == 0) return;
        var children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c._worldDirty) continue;
            c._version++;
            c._worldDirty = true;
            _cleanChildren--;
            c.Moved?.Invoke(c);
            c.MarkChildren();
        }
    }

    // The check stays small enough to inline into every read; the work is done apart.
    private void Refresh()
    {
        if (_worldDirty) Recompute();
    }

    private void Recompute()
    {
        if (_parent is null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            var p = _parent;
            p.Refresh();
            if (p._identity)
            {
                // Under a parent placed at the origin unturned and unscaled, each product below gives back its
                // local value exactly, unless a component is zero (its sign may come out otherwise) or not finite.
                _rotation = Plain(_localRotation) ? _localRotation : Quaternion.Concatenate(_localRotation, p._rotation);
                _lossyScale = Plain(_localScale) ? _localScale : p._lossyScale * _localScale;
                _position = Plain(_localPosition) ? _localPosition : p._position + Vector3.Transform(_localPosition * p._lossyScale, p._rotation);
            }
            else
            {
                _rotation = Quaternion.Concatenate(_localRotation, p._rotation);
                _lossyScale = p._lossyScale * _localScale;
                _position = p._position + Vector3.Transform(_localPosition * p._lossyScale, p._rotation);
            }
            p._cleanChildren++;
        }
        _identity = _position == Vector3.Zero && _rotation.X == 0f && _rotation.Y == 0f && _rotation.Z == 0f && _rotation.W == 1f
                    && _lossyScale == Vector3.One;
        _worldDirty = false;
    }

    // World placement at the origin, unturned and unscaled (zeros of either sign): set by Recompute.
    private bool _identity;

    private static bool Plain(float v) => v != 0f && float.IsFinite(v);
    private static bool Plain(Vector3 v) => Plain(v.X) && Plain(v.Y) && Plain(v.Z);
    private static bool Plain(Quaternion q) => Plain(q.X) && Plain(q.Y) && Plain(q.Z) && Plain(q.W);

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
