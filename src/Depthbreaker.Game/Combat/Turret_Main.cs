using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Audio;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Combat;

/// <summary>The main turret: fires one straight shot per tap, and taps itself every 0.08 seconds.</summary>
public sealed class Turret_Main : Component
{
    public const float Auto_interval = 0.08f;
    public const int Skin = 12;
    public const float Boom = 2.0f;

    public UI_Type ui_type = UI_Type.Mine;
    public BigValue Damage;
    public BigValue Cri_Dmg;
    public string[] Damage_str = Array.Empty<string>();
    public string[] Cri_str = Array.Empty<string>();
    public float Cri_Per;
    public Transform? Turret_trans;
    public Transform? Shoot_trans;
    public Animator? anim;
    public AudioClip? clip;
    public Touch? touch_Panel;
    public Gamemanager? gamemanager;
    public Polling_manager? polling_m;
    public ISfx_player? sfx;
    public float AutoAtk_Cool;
    public Find_Near? find_near;
    public Bullet? bullet;
    public int Damage_text_count = 20;

    public long Shots_fired { get; private set; }

    private IRelic_stats? _relic_m;

    protected override void Start()
    {
        gamemanager ??= Scene.Instance<Gamemanager>();
        polling_m ??= Scene.Instance<Polling_manager>();
        sfx ??= Scene.Instance<ISfx_player>();
        _relic_m ??= Scene.Instance<IRelic_stats>();
    }

    /// <summary>Sets the main turret's strength from its base damage and the relic totals.</summary>
    public void Balance_Reload(BigValue Dmg)
    {
        _relic_m ??= Scene.Instance<IRelic_stats>();
        int allDamage = _relic_m?.All_Damage ?? 0, allCriDmg = _relic_m?.All_CriDmg ?? 125, allCriPer = _relic_m?.All_CriPer ?? 0;
        Damage = Dmg * (allDamage + 100) / 100 * 3;
        Turret.Fill_texts(Damage, ref Damage_str, Damage_text_count);
        Cri_Dmg = Damage * (allCriDmg + 100) / 100;
        Turret.Fill_texts(Cri_Dmg, ref Cri_str, Damage_text_count);
        Cri_Per = allCriPer / 100f;
    }

    protected override void Update()
    {
        AutoAtk_Cool += Clock.DeltaTime;
        if (AutoAtk_Cool > Auto_interval)
        {
            touch_Panel?.Touch_Panel();
            AutoAtk_Cool = 0f;
        }
    }

    /// <summary>One straight shot, at the nearest target if there is one, else straight ahead.</summary>
    public void Attack()
    {
        var target = find_near?.Lay_objs(Transform.Position);
        float roll = Turret.Roll(Scene.Random);
        if (target is not null && Turret_trans is not null) Turret.Turn_toward(Turret_trans, target.Bounds.Center);
        polling_m ??= Scene.Instance<Polling_manager>();
        if (polling_m is null) return;
        bool cri = roll <= Cri_Per;
        var from = Shoot_trans ?? Turret_trans ?? Transform;
        bullet = polling_m.Object_Polling(Objects_Type.Bullet).GetComponent<Bullet>();
        bullet?.Init(Skin, from.Position, from.Forward, cri ? Cri_Dmg : Damage, Boom, cri ? Cri_str : Damage_str, cri);
        Shots_fired++;
        if (clip is not null) sfx?.Play(clip, ui_type);
        anim?.SetTrigger("Fire");
    }
}

/// <summary>The play area: a tap fires the main turret (at most once per 0.035 s) with a tap effect.</summary>
public sealed class Touch : Component
{
    public Particle_Polling? touch_particle;
    public Turret_Car? Turret_Car;
    public double lastCallTime = double.NegativeInfinity;
    public float minimumInterval = 0.035f;

    /// <summary>A tap at <paramref name="pressPosition"/> (world x, y of the press).</summary>
    public void OnPointerClick(Vector2 pressPosition)
    {
        touch_particle?.Spawn(new Vector3(pressPosition.X, pressPosition.Y, 0f), 1);
        Touch_Panel();
    }

    /// <summary>Fires the main turret unless the last shot was less than <see cref="minimumInterval"/> ago.</summary>
    public void Touch_Panel()
    {
        double now = Clock.Time;
        if (now - lastCallTime < minimumInterval) return;
        lastCallTime = now;
        Turret_Car?.Main_Turret?.Attack();
    }
}
