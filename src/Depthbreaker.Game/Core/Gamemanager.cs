using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.Physics;
using Depthbreaker.Engine.Rendering;

namespace Depthbreaker.Game.Core;

/// <summary>
/// The wallet and power of the player, the gold boost, the damage routing of explosions and the
/// floating damage and gold numbers.
/// </summary>
public partial class Gamemanager : Component
{
    public static readonly Vector4 Cri_color = new(1f, 0.2f, 0.2f, 1f);
    public static readonly Vector4 Normal_color = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 Gold_color = new(1f, 0.85f, 0.1f, 1f);

    public bool is_gaming;
    public BigValue Gold;
    public BigValue Accum_Gold;
    public BigValue Ruby;
    public BigValue Accum_Ruby;
    public int Dia;
    public BigValue Power;
    public BigValue Max_Power;

    public IRelic_stats? relic_m;
    public FloatingTextEmitter? text_system;
    public FloatingTextEmitter? gold_system;
    public readonly List<Txt_inform> GoldTxt_list = new();

    /// <summary>Text of <see cref="Power"/> as the power label shows it.</summary>
    public string Power_text { get; private set; } = "0";

    /// <summary>Raised after <see cref="Power_reload"/> (the power label listens).</summary>
    public event Action? Power_changed;

    private readonly List<Txt_inform> _txtPool = new();
    private readonly Text_cache _goldTexts = new();
    private Next_frame_call? _goldRoutine;
    private IPower_source? _turret_m;

    public static Gamemanager instance => Scene.Current.Instance<Gamemanager>()
        ?? throw new InvalidOperationException("No Gamemanager in the current scene.");

    /// <summary>The damage emitter, reachable from class-wide code.</summary>
    public static FloatingTextEmitter? Static_text_system => Scene.CurrentOrNull?.Instance<Gamemanager>()?.text_system;

    protected override void Awake()
    {
        Scene.Publish(this);
        _goldRoutine = new Next_frame_call(Flush_gold_texts);
    }

    protected override void Start()
    {
        relic_m ??= Scene.Instance<IRelic_stats>();
        _turret_m ??= Scene.Instance<IPower_source>();
    }

    // ---- currencies ----

    /// <summary>value × 3 × (100 + relic gold percent) ÷ 100.</summary>
    public BigValue Gold_Buff(BigValue value) => Gold_Buff(value, relic_m?.All_Gold ?? 0);

    public void Get_CakeGold(BigValue num, Vector3 Pos)
    {
        var g = Gold_Buff(num);
        Gold += g;
        Accum_Gold += g;
        Gold_Txt_Cake(Pos, g);
    }

    public void Get_Gold(BigValue num)
    {
        var g = Gold_Buff(num);
        Gold += g;
        Accum_Gold += g;
    }

    public void Get_PureGold(BigValue num, Vector3 Pos)
    {
        Gold += num;
        Accum_Gold += num;
        Gold_Txt_Cake(Pos, num);
    }

    public void Get_PureGold(BigValue num)
    {
        Gold += num;
        Accum_Gold += num;
    }

    public void Get_PureRuby(BigValue num)
    {
        Ruby += num;
        Accum_Ruby += num;
    }

    public void Get_Dia(int num) { Dia += num; }

    public void Lose_Gold(BigValue num) { Gold -= num; }

    public void Lose_Ruby(BigValue num) { Ruby -= num; }

    public void Lose_Dia(int num) { Dia -= num; }

    /// <summary>Recomputes the collection's power; the best power only ever rises.</summary>
    public void Power_reload()
    {
        _turret_m ??= Scene.Instance<IPower_source>();
        Power = _turret_m?.All_Power_return() ?? BigValue.Zero;
        if (Max_Power < Power) Max_Power = Power;
        Power_text = BigValue_change(Power);
        Power_changed?.Invoke();
    }

    // ---- damage routing ----

    /// <summary>
    /// Routes one explosion: each of the first <paramref name="num"/> colliders whose object is a damage
    /// target (an ore, a content-mode target) takes <paramref name="Damage"/>; one damage number shows the
    /// explosion's total.
    /// </summary>
    public static void Damage_Collider_list(Collider[] coll, int num, BigValue Damage, string[]? str, bool is_Cri, Vector3 BulletPos)
    {
        if (num <= 0) return;
        num = Math.Min(num, coll.Length);
        int count = 0;
        for (int i = 0; i < num; i++)
        {
            var c = coll[i];
            if (c is null) continue;
            var o = c.SceneObject;
            if (!Is_damage_tag(o)) continue;
            var target = o.GetComponent<IDamage_target>();
            if (target is null) continue;
            target.Damaged(Damage);
            count++;
        }
        if (str is not null && count >= 1 && count <= str.Length)
            Dmg_Txt_Spawn(BulletPos, is_Cri, str[count - 1], count);
    }

    /// <summary>Tags of the objects an explosion damages, in the order they are matched.</summary>
    public static readonly string[] Damage_tags = { "Ore", "Infinite", "Block", "Monster", "GoldBox" };

    private static bool Is_damage_tag(SceneObject o)
    {
        foreach (var tag in Damage_tags)
            if (o.CompareTag(tag)) return true;
        return false;
    }

    /// <summary>Shows one damage number, larger for more targets (2 up to five, 3 from nine).</summary>
    public static void Dmg_Txt_Spawn(Vector3 Pos, bool Is_Cri, string str, int Count)
    {
        var gm = Scene.CurrentOrNull?.Instance<Gamemanager>();
        var emitter = gm?.text_system;
        if (gm is null || emitter is null || !emitter.SceneObject.ActiveInHierarchy) return;
        if (!gm.Damage_number_allowed(emitter, Pos, Is_Cri)) return;
        float size = Math.Clamp((Count + 3) * 0.25f, 2f, 3f);
        emitter.Emit(str, Pos, gm.Damage_colour(Is_Cri), size);
    }

    // ---- gold numbers ----

    /// <summary>Queues a gold number; gains of one frame within 5 units of a pending one merge into it.</summary>
    public void Gold_Txt_Cake(Vector3 Pos, BigValue Gold)
    {
        if (gold_system is null || !gold_system.SceneObject.ActiveInHierarchy || Density == Number_density.Off) return;
        if (GoldTxt_list.Count == 0)
        {
            GoldTxt_list.Add(Rent_txt(Gold, Pos));
            if (SceneObject.ActiveInHierarchy) StartRoutine(_goldRoutine!.Restart());
            return;
        }
        for (int i = 0; i < GoldTxt_list.Count; i++)
        {
            if (GoldTxt_list[i].Is_Cake(Pos))
            {
                GoldTxt_list[i].Value_Upgrade(Gold);
                return;
            }
        }
        GoldTxt_list.Add(Rent_txt(Gold, Pos));
    }

    private Txt_inform Rent_txt(BigValue value, Vector3 pos)
    {
        if (_txtPool.Count == 0) return new Txt_inform(value, pos);
        var t = _txtPool[^1];
        _txtPool.RemoveAt(_txtPool.Count - 1);
        t.Set(value, pos);
        return t;
    }

    private void Flush_gold_texts()
    {
        var emitter = gold_system;
        for (int i = 0; i < GoldTxt_list.Count; i++)
        {
            var t = GoldTxt_list[i];
            if (emitter is not null && Gold_number_allowed(emitter))
            {
                float size = Math.Clamp((t.Count + 3) * 0.25f, 1.5f, 2f);
                Emit_gold_number(emitter, t.value, t.pos, size);
            }
            _txtPool.Add(t);
        }
        GoldTxt_list.Clear();
    }

    /// <summary>One pending gold number of the current frame.</summary>
    public sealed class Txt_inform
    {
        public BigValue value;
        public Vector3 pos;
        public int Count;

        public Txt_inform(BigValue _value, Vector3 _pos) => Set(_value, _pos);

        internal void Set(BigValue _value, Vector3 _pos)
        {
            value = _value.ToPrecision(5);
            pos = _pos;
            Count = 1;
        }

        /// <summary>True when <paramref name="_pos"/> is closer than 5 units.</summary>
        public bool Is_Cake(Vector3 _pos) => Vector3.Distance(pos, _pos) < 5f;

        public void Value_Upgrade(BigValue _value)
        {
            value += _value;
            Count += 1;
        }
    }
}
