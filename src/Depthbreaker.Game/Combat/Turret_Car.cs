using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Combat;

/// <summary>The vehicle: drives toward its target along +z and carries the main turret and the slot turrets.</summary>
public sealed class Turret_Car : Component
{
    public float Speed = 1.5f;
    public float _speed;
    public Vector3 Target_Pos;
    public Transform? camera_trans;
    public Turret_Main? Main_Turret;
    public Turret[] Turrets = Array.Empty<Turret>();
    /// <summary>The vehicle's target finder.</summary>
    public Find_Near? Finder;

    private IVehicle_loadout? _turret_m;
    private IRelic_stats? _relic_m;

    protected override void Start()
    {
        _turret_m ??= Scene.Instance<IVehicle_loadout>();
        _relic_m ??= Scene.Instance<IRelic_stats>();
    }

    /// <summary>Reloads all turrets and the driving speed.</summary>
    public void Balance_Reload()
    {
        Turret_reload();
        _relic_m ??= Scene.Instance<IRelic_stats>();
        int move = _relic_m?.All_MoveSpeed ?? 0;
        _speed = Speed * ((move + 100) / 100f) * 2f;
    }

    /// <summary>Applies the slot items: empty slots hide their turret; the main turret takes its damage.</summary>
    public void Turret_reload()
    {
        _turret_m ??= Scene.Instance<IVehicle_loadout>();
        var m = _turret_m;
        if (m is null) return;
        int n = m.Slot_count;
        for (int i = 0; i < n && i < Turrets.Length; i++)
        {
            if (m.Slot_empty(i))
            {
                Turrets[i].SceneObject.SetActive(false);
            }
            else
            {
                Turrets[i].SceneObject.SetActive(true);
                m.Equip(i, Turrets[i]);
            }
        }
        Main_Turret?.Balance_Reload(m.Main_damage());
        Scene.Instance<Gamemanager>()?.Power_reload();
    }

    public void Target(Vector3 Pos) => Target_Pos = Pos;

    /// <summary>Jumps the vehicle and its camera; every slot turret starts its cycle over.</summary>
    public void Warp(Vector3 Pos)
    {
        Transform.Position = Pos;
        if (camera_trans is not null) camera_trans.Position = Pos;
        for (int i = 0; i < Turrets.Length; i++)
        {
            Turrets[i].Now_Attack_cool = 0f;
            Turrets[i].Skill_cool_now = 0f;
            Turrets[i].is_attaking = false;
        }
    }

    /// <summary>Stops (or resumes) all firing and holds the vehicle where it is.</summary>
    public void Turret_Stop(bool is_stop)
    {
        for (int i = 0; i < Turrets.Length; i++) Turrets[i].Enabled = !is_stop;
        if (Main_Turret is not null) Main_Turret.Enabled = !is_stop;
        Target_Pos = Transform.Position;
    }

    protected override void Update()
    {
        var p = Transform.Position;
        if (Target_Pos.Z > p.Z)
        {
            p.Z = MathF.Min(p.Z + _speed * Clock.DeltaTime, Target_Pos.Z);
            Transform.Position = p;
        }
    }
}

/// <summary>Camera that follows a transform smoothly.</summary>
public sealed class Camera_turret : Component
{
    public Transform? Turret_trans;
    public float Speed = 4f;
    public Vector3 Offset;
    public Vector3 desiredPosition;
    public Vector3 smoothedPosition;

    protected override void OnEnable()
    {
        if (Turret_trans is not null) Transform.Position = Turret_trans.Position + Offset;
    }

    protected override void Update()
    {
        if (Turret_trans is null) return;
        desiredPosition = Turret_trans.Position + Offset;
        smoothedPosition = Vector3.Lerp(Transform.Position, desiredPosition, Math.Clamp(Speed * Clock.DeltaTime, 0f, 1f));
        Transform.Position = smoothedPosition;
    }
}

/// <summary>A turret model: its muzzles and its animator.</summary>
public sealed class Turret_model : Component
{
    public Transform[] Shoot_trans = Array.Empty<Transform>();
    public Engine.Rendering.Animator? anim;
}
