using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.Physics;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Combat;

/// <summary>
/// What the three projectile kinds share: the shot's damage, size, texts and critical flag, and the
/// explosion that hands every target in its sphere to the damage routing.
/// </summary>
public abstract class Projectile : Component
{
    public const int Projectile_layer = 9;
    public const int Buffer_size = 100;

    public int Weapon_num;
    public float Boom_Range;
    public BigValue Damage;
    public string[]? Damage_str;
    public SceneObject?[] Skin_objs = Array.Empty<SceneObject?>();
    public bool is_Destroy;
    public bool is_Cri;
    public float Speed = 10f;
    public int Boom_layer = LayerMask.AllLayers;
    public Collider[] hitColliders = Array.Empty<Collider>();

    /// <summary>Explosions of this projectile object (all uses).</summary>
    public long Explosions { get; private set; }

    protected Polling_manager? polling_m;
    private Action? _deactivate;
    private Collider? _collider;

    // Components are only ever added after the others, so the first collider found stays the first one.
    private Collider? Own_collider => _collider ??= GetComponent<Collider>();

    /// <summary>Radius of the explosion sphere: 0.2 + 0.4 × size.</summary>
    public static float Explosion_radius(float boomRange) => boomRange * 0.4f + 0.2f;

    protected override void Awake()
    {
        hitColliders = new Collider[Buffer_size];
        _deactivate = Deactivate_if_active;
        // Projectiles fly through each other: the physics does not pair them at all.
        Scene.Physics.IgnoreLayerCollision(Projectile_layer, Projectile_layer);
    }

    protected override void Start() => polling_m ??= Scene.Instance<Polling_manager>();

    protected void Begin(int Num, Vector3 start, BigValue Dmg, float Boom, string[]? Dmg_str, bool Cri)
    {
        // The same weapon again keeps its skin on.
        if (Num != Weapon_num && (uint)Weapon_num < (uint)Skin_objs.Length) Skin_objs[Weapon_num]?.SetActive(false);
        Weapon_num = Num;
        if ((uint)Num < (uint)Skin_objs.Length) Skin_objs[Num]?.SetActive(true);
        Boom_Range = Boom;
        Transform.Position = start;
        Damage = Dmg;
        Damage_str = Dmg_str;
        is_Cri = Cri;
        is_Destroy = false;
        var col = Own_collider;
        if (col is not null) col.Enabled = true;
        SceneObject.SetActive(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (is_Destroy || other.SceneObject.Layer == Projectile_layer) return;
        Explode();
    }

    /// <summary>Damages everything in the sphere, shows the hit effect, and lingers before going back to the pool.</summary>
    public void Explode()
    {
        if (is_Destroy) return;
        var pos = Transform.Position;
        int count = Scene.Physics.OverlapSphereNonAlloc(pos, Explosion_radius(Boom_Range), hitColliders, Boom_layer, hitTriggers: false);
        Gamemanager.Damage_Collider_list(hitColliders, count, Damage, Damage_str, is_Cri, pos);
        Array.Clear(hitColliders, 0, count);
        polling_m ??= Scene.Instance<Polling_manager>();
        polling_m?.Object_Polling(Objects_Type.Bullet_FX).GetComponent<Bullet_FX>()?.Init(pos, Weapon_num);
        is_Destroy = true;
        Explosions++;
        // Once exploded it touches nothing more.
        var col = Own_collider;
        if (col is not null) col.Enabled = false;
        On_exploded();
        if (SceneObject.ActiveInHierarchy) Invoke(_deactivate!, Linger_time);
    }

    /// <summary>Seconds the exploded projectile stays before it is hidden.</summary>
    protected abstract float Linger_time { get; }

    protected virtual void On_exploded() { }

    /// <summary>Hides the projectile (it returns to its pool).</summary>
    public void Destroying() => SceneObject.SetActive(false);

    private void Deactivate_if_active()
    {
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    protected Action Destroying_action => _deactivate!;
}

/// <summary>The straight projectile: flies level along its launch direction.</summary>
public sealed class Bullet : Projectile
{
    public Rigidbody? rb;

    protected override float Linger_time => 0.2f;

    public void Init(int Num, Vector3 Pos, Vector3 EulerAngle, BigValue Dmg, float Boom, string[]? Dmg_str, bool Cri)
    {
        Begin(Num, Pos, Dmg, Boom, Dmg_str, Cri);
        if (EulerAngle.LengthSquared() > 1e-12f) Transform.Rotation = Mathx.LookRotation(EulerAngle, Vector3.UnitY);
        if (rb is not null)
        {
            rb.UseGravity = false;
            rb.IsKinematic = false;
            rb.Velocity = new Vector3(EulerAngle.X * Speed, 0f, EulerAngle.Z * Speed);
        }
        Invoke(Destroying_action, 20f / Speed);
    }

    protected override void On_exploded()
    {
        if (rb is not null) rb.Velocity = Vector3.Zero;
    }
}

/// <summary>The ballistic projectile: launched on an arc that lands on its end point.</summary>
public sealed class Bullet_Parabola : Projectile
{
    public float Gravity = 9.81f;
    public Rigidbody? rb;

    /// <summary>Shortest flight: a target right above or below the muzzle is lobbed in this time instead of an infinite speed.</summary>
    public float Min_flight_time = 0.25f;

    protected override float Linger_time => 0.3f;

    public void Init(int Num, Vector3 startPos, Vector3 endPos, BigValue Dmg, float Boom, string[]? Dmg_str, bool Cri)
    {
        Begin(Num, startPos, Dmg, Boom, Dmg_str, Cri);
        if (rb is not null)
        {
            rb.UseGravity = true;
            rb.Velocity = CalculateLaunchVelocity(startPos, endPos);
            rb.IsKinematic = false;
        }
        Invoke(Destroying_action, 20f / Speed);
    }

    /// <summary>
    /// Horizontal speed <see cref="Speed"/> toward the end point, and the vertical speed that lands on it
    /// after the flight time distance ÷ Speed (at least <see cref="Min_flight_time"/>).
    /// </summary>
    public Vector3 CalculateLaunchVelocity(Vector3 startPos, Vector3 endPos)
    {
        var d = new Vector3(endPos.X - startPos.X, 0f, endPos.Z - startPos.Z);
        float distance = d.Length();
        float t = distance / Speed;
        if (!(t >= Min_flight_time)) t = Min_flight_time;
        // Over the flight time the horizontal distance is still covered exactly.
        Vector3 horizontal = distance > 1e-6f ? d / t : Vector3.Zero;
        float vy = (endPos.Y - startPos.Y + Gravity * 0.5f * t * t) / t;
        return horizontal + new Vector3(0f, vy, 0f);
    }

    protected override void On_exploded()
    {
        if (rb is not null)
        {
            rb.Velocity = Vector3.Zero;
            rb.IsKinematic = true;
        }
    }
}

/// <summary>The curved projectile: flies a sideways-bent Bezier path with a lift and explodes at its end.</summary>
public sealed class Bullet_Bezier : Projectile
{
    public Transform? Skin_trans;
    public float Gravity = 1.5f;
    public Vector3 startPos, endPos, controlPoint;
    public float journeyLength;
    public double startTime;

    protected override float Linger_time => 0.5f;

    public void Init(int Num, Vector3 startPos, Vector3 endPos, BigValue Dmg, float Boom, string[]? Dmg_str, bool Cri)
    {
        Begin(Num, startPos, Dmg, Boom, Dmg_str, Cri);
        this.startPos = startPos;
        this.endPos = endPos;
        var v = endPos - startPos;
        var perp = new Vector3(v.Z, v.Y, -v.X); // v turned 90° about the vertical axis
        var mid = (startPos + endPos) * 0.5f;
        controlPoint = mid + perp * (Turret.Roll(Scene.Random) * 0.5f - 0.25f); // both ends possible
        startTime = Clock.Time;
        journeyLength = Vector3.Distance(startPos, endPos);
    }

    public static Vector3 CalculateBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    /// <summary>Point of the path at progress <paramref name="t"/>, with the lift that peaks at <see cref="Gravity"/> half-way.</summary>
    public Vector3 Path_point(float t)
    {
        var p = CalculateBezierPoint(t, startPos, controlPoint, endPos);
        p.Y += t * (1f - t) * 4f * Gravity;
        return p;
    }

    protected override void Update()
    {
        if (is_Destroy) return;
        float t = journeyLength > 1e-6f ? (float)((Clock.Time - startTime) * Speed / journeyLength) : 1f;
        var old = Transform.Position;
        var p = Path_point(t);
        Transform.Position = p;
        var step = p - old;
        if (Skin_trans is not null && step.LengthSquared() > 1e-12f) Skin_trans.Rotation = Mathx.LookRotation(step, Vector3.UnitY);
        if (t >= 1f) Explode();
    }
}
