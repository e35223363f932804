/*
 * Runs a turret from cool-down to shot. FixedUpdate advances two counters while the game is being
 * played, and Shoot starts a Burst_routine once the attack counter is full and Find_Near reports a
 * target. Each step of that routine calls Attack, which asks Find_Near again, takes a projectile
 * from Polling_manager and launches it with the damage and texts prepared by Balance_Reload. The
 * flag is_attaking ties these together: Shoot sets it, refuses to start while it is set, and the
 * routine clears it after its last wait. Counters restart below zero by the length of the burst,
 * so the cool-down proper begins about when the burst ends.
 */
using System.Collections;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Audio;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.Physics;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Engine.Timing;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Combat;

/// <summary>
/// A slot turret: counts its cool-down each fixed step while the mine is played, then fires a burst at
/// the nearest target; every 20 seconds (less with relics) the burst is a triple-length skill burst.
/// </summary>
public sealed class Turret : Component
{
    public static readonly Vector4 Yellow = new(1f, 0.92f, 0.016f, 1f);
    public static readonly Vector4 Cyan = new(0f, 1f, 1f, 1f);
    public static readonly Vector4 Red = new(1f, 0f, 0f, 1f);
    public const float Skill_base_cool = 20f;

    public UI_Type ui_type = UI_Type.Mine;
    public int Turret_Num;
    public int Star_Num;
    public bool is_main;
    public BigValue Damage;
    public BigValue Cri_Dmg;
    public string[] Damage_str = Array.Empty<string>();
    public string[] Cri_str = Array.Empty<string>();
    public float Max_Attack_cool = 1f;
    /// <summary>
    /// Seconds toward the next burst. Below zero it is burst time still to run, from zero up to
    /// Max_Attack_cool it is cool-down, and it grows past the maximum while no target is found.
    /// </summary>
    public float Now_Attack_cool;
    public float Boom_range;
    public float Cri_Per;
    public float Skill_cool_now;
    public float Skill_cool_max = Skill_base_cool;
    public int Shoot_Count = 1;
    public float Shoot_Delay = 0.1f;
    /// <summary>
    /// The normal burst's length as a negative number, so that it can be stored straight into
    /// Now_Attack_cool; a skill burst uses twice this value.
    /// </summary>
    public float Total_Delay = -0.1f;
    public Turret_type bullet_type;
    public AudioClip? Clip;
    public bool is_skilling;
    public Transform? Turret_trans;
    public Transform[] Shoot_trans = Array.Empty<Transform>();
    public SpriteRenderer? Fill_sprite, SkillFill_sprite;
    public SpriteRenderer? Turret_Pallet, TurretCar_sprite;
    public string[] Pallet_sprites = Array.Empty<string>();
    public string[] TurretCar_sprites = Array.Empty<string>();
    public SceneObject? Skill_FX;
    public SceneObject?[] Skill_FX_list = Array.Empty<SceneObject?>();
    /// <summary>
    /// Four models per turret number, one per star: index = Turret_Num * 4 + Star_Num, so turret 2
    /// with star 1 is entry 9.
    /// </summary>
    public SceneObject[] Turret_objs = Array.Empty<SceneObject>();

    /// <summary>Where models not in use wait, outside the vehicle, so moving the vehicle does not move them.</summary>
    public Transform? Model_shelf;
    public readonly List<MeshRenderer> Turret_mesh = new();
    public string[] textures = Array.Empty<string>();
    public Animator? anim;
    public Gamemanager? gamemanager;
    public Polling_manager? polling_m;
    public ISfx_player? sfx;
    public Find_Near? find_near;
    public Bullet? bullet;
    public Bullet_Parabola? bullet_parabola;
    public Bullet_Bezier? bullet_bezier;
    public bool is_attaking;

    /// <summary>Number of damage texts prepared per reload (entry k is the total for k + 1 targets).</summary>
    public int Damage_text_count = 20;

    public long Shots_fired { get; private set; }
    public long Bursts { get; private set; }
    public long Skill_bursts { get; private set; }

    private IRelic_stats? _relic_m;
    // A new burst can start while the last one still runs (its frame before "Idle", or after a warp), so
    // each burst gets a routine of its own; finished ones are reused.
    private readonly List<Burst_routine> _bursts = new();
    private WaitSeconds _shotWait = new(0.1f), _skillShotWait = new(0.0667f);

    protected override void OnEnable()
    {
        // Shoot refuses to start while this flag is set, so a turret disabled in mid-burst must
        // not come back with it on. A routine left from before that finds it cleared ends without
        // another shot.
        is_attaking = false;
        Skill_FX?.SetActive(false);
    }

    protected override void Start()
    {
        gamemanager ??= Scene.Instance<Gamemanager>();
        polling_m ??= Scene.Instance<Polling_manager>();
        sfx ??= Scene.Instance<ISfx_player>();
        _relic_m ??= Scene.Instance<IRelic_stats>();
    }

    /// <summary>Sets the model and the strength of this turret from a slot item's values and the relic totals.</summary>
    public void Balance_Reload(int TurretNum, int StarNum, BigValue Dmg, float AttackCool, float BoomRange, int ShootCount, float ShootDelay, Turret_type type, AudioClip? clip)
    {
        // Looked up here as well as in Start, because the totals are needed at once if the reload
        // comes first. Without relic stats the bonuses are 0, except critical damage at 125.
        _relic_m ??= Scene.Instance<IRelic_stats>();
        var relic = _relic_m;
        int allDamage = relic?.All_Damage ?? 0, allCriDmg = relic?.All_CriDmg ?? 125, allCriPer = relic?.All_CriPer ?? 0;
        int allAttack = relic?.All_AttackSpeed ?? 0, allSkill = relic?.All_SkillSpeed ?? 0;

        // Must be computed before Turret_Num and Star_Num are overwritten, as it finds the model
        // to hide. The uint comparison rejects negative and too large indexes in one test.
        int old = Turret_Num * 4 + Star_Num;
        if ((uint)old < (uint)Turret_objs.Length)
        {
            Turret_objs[old].SetActive(false);
            if (Model_shelf is not null) Turret_objs[old].Transform.SetParent(Model_shelf, false);
        }
        Turret_Num = TurretNum;
        Star_Num = StarNum;
        // Integer division groups turret numbers by three: 0 to 2 give degree 0, 3 to 5 give
        // degree 1. The degree picks the texture, car sprite and skill effect.
        int degree = TurretNum / 3;
        int index = TurretNum * 4 + StarNum;
        Turret_mesh.Clear();
        if ((uint)index < (uint)Turret_objs.Length)
        {
            var model = Turret_objs[index];
            // Meshes are gathered only from below the model's first child; a model without
            // children leaves the list empty and no texture is set.
            if (model.Transform.ChildCount > 0) Collect_meshes(model.Transform.GetChild(0));
            string? texture = (uint)degree < (uint)textures.Length ? textures[degree] : null;
            for (int i = 0; i < Turret_mesh.Count; i++) Turret_mesh[i].BaseMap = texture;
            var parts = model.GetComponent<Turret_model>();
            Shoot_trans = parts?.Shoot_trans ?? Array.Empty<Transform>();
            anim = parts?.anim ?? model.GetComponent<Animator>();
            // Happens only when a shelf is set too, mirroring the move to the shelf above.
            // Reloading the same model therefore shelves it and brings it straight back.
            if (Model_shelf is not null && Turret_trans is not null) model.Transform.SetParent(Turret_trans, false);
            model.SetActive(true);
        }
        // Four entries per turret number, shifted by the degree: turret 4 has degree 1 and uses
        // entry 17.
        int pallet = 4 * TurretNum + degree;
        if (Turret_Pallet is not null && (uint)pallet < (uint)Pallet_sprites.Length) Turret_Pallet.Sprite = Pallet_sprites[pallet];
        if (TurretCar_sprite is not null && (uint)degree < (uint)TurretCar_sprites.Length) TurretCar_sprite.Sprite = TurretCar_sprites[degree];

        // The relic bonus is a percentage and the result is tripled: 100 with no bonus gives 300.
        // Critical damage builds on that result, so the default 125 turns 300 into 300 * 225 / 100
        // = 675.
        Damage = Dmg * (allDamage + 100) / 100 * 3;
        Cri_Dmg = Damage * (allCriDmg + 100) / 100;
        Fill_texts(Damage, ref Damage_str, Damage_text_count);
        Fill_texts(Cri_Dmg, ref Cri_str, Damage_text_count);
        Cri_Per = allCriPer / 100f;
        // Attack speed divides the cool-down: a bonus of 100 halves it. Skill_cool_max follows the
        // same rule, so a skill bonus of 100 turns 20 s into 10 s.
        Max_Attack_cool = AttackCool / ((allAttack + 100) / 100f);
        Boom_range = BoomRange;
        // At least one shot, which also keeps the division on the next line from dividing by zero.
        Shoot_Count = Math.Max(1, ShootCount);
        // ShootDelay is the time of the whole burst, split evenly over its shots. With 0.6 s and 3
        // shots each wait is 0.2 s. A skill burst fires 9 shots at about 0.133 s, which takes 1.2
        // s, hence the doubled Total_Delay in Shoot.
        Shoot_Delay = ShootDelay / Shoot_Count;
        Total_Delay = -ShootDelay;
        _shotWait = new WaitSeconds(Shoot_Delay);
        _skillShotWait = new WaitSeconds(Shoot_Delay * 0.6667f);
        Clip = clip;
        Skill_cool_max = Skill_base_cool / (allSkill + 100) * 100;
        bullet_type = type;
        for (int i = 0; i < Skill_FX_list.Length; i++) Skill_FX_list[i]?.SetActive(i == degree);
    }

    private void Collect_meshes(Transform t)
    {
        var r = t.SceneObject.GetComponent<MeshRenderer>();
        if (r is not null) Turret_mesh.Add(r);
        for (int i = 0; i < t.ChildCount; i++) Collect_meshes(t.GetChild(i));
    }

    /// <summary>texts[k] = glyph text of value × (k + 1).</summary>
    public static void Fill_texts(BigValue value, ref string[] texts, int count)
    {
        // The array is replaced only when the count changes; otherwise its entries are overwritten
        // in place. A value of 300 puts the text for 900 at index 2.
        if (texts.Length != count) texts = new string[count];
        for (int k = 0; k < count; k++)
            texts[k] = Gamemanager.SpecialNumberConversion(Gamemanager.BigValue_change(value * (k + 1)));
    }

    protected override void FixedUpdate()
    {
        gamemanager ??= Scene.Instance<Gamemanager>();
        if (gamemanager is null || !gamemanager.is_gaming) return;
        float dt = Clock.FixedDeltaTime;
        Now_Attack_cool += dt;
        Skill_cool_now += dt;
        // Shoot resets the counter only if a burst starts, so with no target this is tried again
        // each fixed step. Fill_reload runs last so that the bars show the counter after such a
        // reset.
        if (Now_Attack_cool >= Max_Attack_cool) Shoot();
        if (is_attaking && Skill_FX is not null && Shoot_trans.Length > 0) Skill_FX.Transform.Position = Muzzle_centre();
        Fill_reload();
    }

    private Vector3 Muzzle_centre()
    {
        // Needs at least one muzzle, which FixedUpdate checks before calling; an empty array would
        // divide by zero.
        var sum = Vector3.Zero;
        for (int i = 0; i < Shoot_trans.Length; i++) sum += Shoot_trans[i].Position;
        return sum / Shoot_trans.Length;
    }

    /// <summary>Starts a burst when a target is in sight; a skill burst when the skill counter is full.</summary>
    public void Shoot()
    {
        if (is_attaking) return;
        // Leaving here keeps both counters as they are, so a full turret fires in the first step
        // that finds a target.
        if (find_near is null || find_near.Lay_objs(Transform.Position) is null) return;
        bool skill = Skill_cool_now >= Skill_cool_max;
        if (skill)
        {
            is_skilling = true;
            // Set before the routine is started, because MoveNext ends a burst that finds the flag
            // cleared.
            is_attaking = true;
            // Both counters go back by the skill burst's double length; a normal burst leaves the
            // skill counter running.
            Skill_cool_now = 2 * Total_Delay;
            Now_Attack_cool = 2 * Total_Delay;
            Skill_bursts++;
        }
        else
        {
            is_attaking = true;
            Now_Attack_cool = Total_Delay;
        }
        Bursts++;
        Skill_FX?.SetActive(skill);
        Burst_routine? burst = null;
        // Takes the first routine that has finished and adds a new one only if all are still
        // running, so the list grows no longer than the most bursts that overlapped.
        for (int i = 0; i < _bursts.Count && burst is null; i++) if (!_bursts[i].Handle.IsRunning) burst = _bursts[i];
        if (burst is null) _bursts.Add(burst = new Burst_routine(this));
        burst.Handle = StartRoutine(burst.Restart(skill));
    }

    /// <summary>One shot at the nearest target.</summary>
    public void Attack()
    {
        // The target is chosen anew for each shot, so a burst can move on to another one. With
        // none left the shot is skipped, yet the routine still counts it.
        var target = find_near?.Lay_objs(Transform.Position);
        if (target is null) return;
        anim?.SetTrigger("Fire");
        var rnd = Scene.Random;
        Transform? muzzle = Shoot_trans.Length > 0 ? Shoot_trans[rnd.Range(0, Shoot_trans.Length)] : null;
        float roll = Roll(rnd);
        Vector3 aim = target.Bounds.Center;
        // Turning comes before the muzzle's position and direction are read, so a muzzle below
        // Turret_trans fires from its turned place. This matters most for the straight projectile,
        // which gets a direction and not the aim point.
        if (Turret_trans is not null) Turn_toward(Turret_trans, aim);
        var from = muzzle ?? Turret_trans ?? Transform;
        // The roll never exceeds 1, so a Cri_Per of 1 (100 percent from relics) makes every shot
        // critical.
        bool cri = roll <= Cri_Per;
        var dmg = cri ? Cri_Dmg : Damage;
        var texts = cri ? Cri_str : Damage_str;
        polling_m ??= Scene.Instance<Polling_manager>();
        if (polling_m is null) return;
        switch (bullet_type)
        {
            case Turret_type.Bullet:
                bullet = polling_m.Object_Polling(Objects_Type.Bullet).GetComponent<Bullet>();
                bullet?.Init(Turret_Num, from.Position, from.Forward, dmg, Boom_range, texts, cri);
                break;
            case Turret_type.Parabola:
                bullet_parabola = polling_m.Object_Polling(Objects_Type.Bullet_Parabola).GetComponent<Bullet_Parabola>();
                bullet_parabola?.Init(Turret_Num, from.Position, aim, dmg, Boom_range, texts, cri);
                break;
            default:
                bullet_bezier = polling_m.Object_Polling(Objects_Type.Bullet_Bezier).GetComponent<Bullet_Bezier>();
                bullet_bezier?.Init(Turret_Num, from.Position, aim, dmg, Boom_range, texts, cri);
                break;
        }
        Shots_fired++;
        if (Clip is not null) sfx?.Play(Clip, ui_type);
    }

    /// <summary>Uniform in [0, 1], both ends possible.</summary>
    internal static float Roll(GameRandom rnd) => (rnd.NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>Turns a turning part toward a point about the vertical axis only.</summary>
    internal static void Turn_toward(Transform part, Vector3 point)
    {
        var dir = point - part.Position;
        var parent = part.Parent;
        // The result is written to LocalRotation, so the direction is first brought into the
        // parent's space by the inverse of its rotation.
        if (parent is not null) dir = Vector3.Transform(dir, Quaternion.Conjugate(parent.Rotation));
        // A point almost straight above or below gives no usable heading, so the part keeps the
        // one it has.
        if (dir.X * dir.X + dir.Z * dir.Z < 1e-10f) return;
        part.LocalRotation = Mathx.YawTowards(dir.X, dir.Z);
    }

    /// <summary>Advances the cool-down by hand (a whole cool time for the main slot, else 0.25 s).</summary>
    public void CoolTime_Discount()
    {
        if (!SceneObject.ActiveInHierarchy || is_attaking) return;
        // From zero, one call fills the main slot, while another slot with a cool-down of 1 s
        // needs four. The burst then starts at once instead of in the next fixed step.
        Now_Attack_cool += is_main ? Max_Attack_cool : 0.25f;
        if (Now_Attack_cool >= Max_Attack_cool) Shoot();
        Fill_reload();
    }

    /// <summary>Cool-down bar and skill bar.</summary>
    public void Fill_reload()
    {
        if (Fill_sprite is not null)
        {
            if (Now_Attack_cool > 0)
            {
                Fill_sprite.Color = Yellow;
                Fill_sprite.FillAmount = Now_Attack_cool / Max_Attack_cool;
            }
            else
            {
                Fill_sprite.Color = is_skilling ? Cyan : Red;
                // Counter and whole are both negative, so the bar drains from 1 to 0 during the
                // burst: -0.3 of -0.6 shows one half. A zero burst length shows an empty bar
                // instead of dividing by zero.
                float whole = is_skilling ? 2 * Total_Delay : Total_Delay;
                Fill_sprite.FillAmount = whole != 0 ? Now_Attack_cool / whole : 0f;
            }
        }
        if (SkillFill_sprite is not null)
        {
            SkillFill_sprite.Color = Cyan;
            // Fills toward the next skill burst when positive; after one it first drains over the
            // doubled burst length, like the bar above.
            SkillFill_sprite.FillAmount = Skill_cool_now > 0
                ? Skill_cool_now / Skill_cool_max
                : (Total_Delay != 0 ? Skill_cool_now / (2 * Total_Delay) : 0f);
        }
    }

    private void End_burst_shots()
    {
        is_attaking = false;
        is_skilling = false;
        Skill_FX?.SetActive(false);
    }

    /// <summary>The burst as a reusable routine: shots with a wait between them, then "Idle" one frame after the last.</summary>
    private sealed class Burst_routine : IEnumerator
    {
        private readonly Turret _t;
        private bool _skill;
        /// <summary>
        /// State 0 is shooting, 2 is the one-step pause before "Idle", and 3 is finished.
        /// </summary>
        private int _shots, _state;

        public Burst_routine(Turret t) => _t = t;

        public RoutineHandle Handle;

        public IEnumerator Restart(bool skill)
        {
            _skill = skill;
            _shots = 0;
            _state = 0;
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (_state == 2)
            {
                _t.anim?.SetTrigger("Idle");
                _state = 3;
                return false;
            }
            if (_state == 3) return false;
            // Read from the turret at each step, as the waits are, so a Balance_Reload in
            // mid-burst affects the shots still to come.
            int limit = _skill ? _t.Shoot_Count * 3 : _t.Shoot_Count;
            if (_shots >= limit)
            {
                // Reached one wait after the last shot. The turret is free from here on, so a new
                // burst may start before this one sets "Idle".
                _t.End_burst_shots();
                _state = 2;
                Current = null;
                return true;
            }
            if (!_t.is_attaking)
            {
                // The burst was cut short from outside, so it finishes without the "Idle" trigger.
                _state = 3;
                return false;
            }
            _t.Attack();
            _shots++;
            // A wait follows the last shot too, which makes the waits add up to the whole burst
            // length.
            Current = _skill ? _t._skillShotWait : _t._shotWait;
            return true;
        }

        public void Reset() => _state = 0;
    }
}
