using System.Numerics;

namespace Depthbreaker.Engine.Physics;

/// <summary>
/// Base of the collider components (box, sphere). Tag and layer come from the scene object.
/// A collider takes part in queries and contacts while it is enabled and its object is active.
/// </summary>
public abstract partial class Collider : Component
{
    // Registration with the world (set while live).
    internal PhysicsWorld? World;
    internal int Slot = -1;
    internal long Serial;          // registration order; a new one on every enable
    internal bool InDirty;
    internal Rigidbody? Body;
    internal bool InBodyList;
    internal int BodyIndex = -1;   // place in the world's list of body colliders while InBodyList
    internal int BodyLayer = -1;   // layer it is counted on there
    internal long BodyStamp;       // hierarchy stamp of the world when Body was last looked up

    // Broad-phase placement.
    internal GridMode Grid;
    internal int LooseIndex = -1;
    internal int CellX0, CellY0, CellZ0, CellX1, CellY1, CellZ1;

    // World shape cache, keyed on the transform version and the shape parameters.
    internal Shape WorldShape;
    private int _shapeTransformVersion;
    private int _shapeParamVersion = -1;
    private int _paramVersion;
    private Action<Transform>? _onMoved;

    private bool _isTrigger;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (World is not null && Slot >= 0) World.Touch(SceneObject.Layer);
        }
    }

    /// <summary>World-space axis-aligned bounds.</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureShape();
            return WorldShape.Aabb;
        }
    }

    /// <summary>The rigidbody on this object or its nearest ancestor that carries one, or null.</summary>
    public Rigidbody? AttachedRigidbody => Slot >= 0 && !InDirty ? Body : PhysicsWorld.FindBody(this);

    /// <summary>The point on (or in) the collider nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        EnsureShape();
        return Shapes.ClosestPoint(WorldShape, point);
    }

    /// <summary>Casts a ray against this collider alone, ignoring layers and the active state.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0f)) return false;
        EnsureShape();
        if (!Shapes.Raycast(WorldShape, ray.Origin, ray.Direction, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit { Collider = this, Distance = t, Point = ray.Origin + ray.Direction * t, Normal = n };
        return true;
    }

    /// <summary>Fills <see cref="WorldShape"/> from the transform and the collider's own parameters.</summary>
    private protected abstract void ComputeShape(Transform t, ref Shape shape);

    /// <summary>Call when a shape parameter changes.</summary>
    private Vector3 _center;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            CheckFinite(value, nameof(Center));
            _center = value;
            ShapeChanged();
        }
    }

    private protected void ShapeChanged()
    {
        _paramVersion++;
        if (World is not null && Slot >= 0) World.MarkDirty(this);
    }

    internal void EnsureShape()
    {
        var t = Transform;
        if (_shapeParamVersion == _paramVersion && _shapeTransformVersion == t.Version) return;
        ComputeShape(t, ref WorldShape);
        _shapeParamVersion = _paramVersion;
        _shapeTransformVersion = t.Version;
    }

    protected internal sealed override void OnEnable()
    {
        if (_onMoved is null)
        {
            // Subscribed once for the collider's life, so pooled objects re-enable without allocating.
            _onMoved = OnTransformMoved;
            Transform.Moved += _onMoved;
        }
        Scene.Physics.Register(this);
    }

    protected internal sealed override void OnDisable() => World?.Unregister(this);

    private void OnTransformMoved(Transform _)
    {
        if (World is null) return;
        if (Slot >= 0)
        {
            if (!InDirty) World.MarkDirty(this);
        }
        // One that takes no part now moved too: places read of it before no longer hold.
        else World.Touch(SceneObject.Layer);
    }

    internal bool IsRegisteredAs(long serial) => Slot >= 0 && Serial == serial;

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(name, v, "Value must be finite.");
    }
}

// Cells: filed in the grid. Loose: in the loose list (too big for the cells). Body: a moving body's collider,
// found through the world's list of body colliders.
internal enum GridMode : byte { None, Cells, Loose, Body }

/// <summary>An oriented box: <see cref="Center"/> and <see cref="Size"/> in local space, scaled and turned by the transform.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Local size; each component must be finite and not negative.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            CheckFinite(value, nameof(Size));
            if (value.X < 0f || value.Y < 0f || value.Z < 0f)
                throw new ArgumentOutOfRangeException(nameof(Size), value, "Box size cannot be negative.");
            _size = value;
            ShapeChanged();
        }
    }

    private protected override void ComputeShape(Transform t, ref Shape shape)
        => Shape.SetBox(ref shape, t.TransformPoint(Center), t.Rotation, _size * t.LossyScale * 0.5f);
}

/// <summary>A sphere: <see cref="Center"/> in local space, <see cref="Radius"/> scaled by the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(Radius), value, "Sphere radius must be finite and not negative.");
            _radius = value;
            ShapeChanged();
        }
    }

    private protected override void ComputeShape(Transform t, ref Shape shape)
        => Shape.SetSphere(ref shape, t.TransformPoint(Center), _radius * MaxAbs(t.LossyScale));
}
