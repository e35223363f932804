using System.Collections;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Turrets;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Progression;

/// <summary>
/// The permanent boosts (gold ×3, damage ×3, vehicle speed ×2) with the automatic tapping, and the bonus
/// dispatcher: a bonus button files a request and the owner of that reward is called one frame later.
/// </summary>
public sealed class Reward_manager : Component
{
    public const int Gold_factor = 3;
    public const int Power_factor = 3;
    public const int Speed_factor = 2;

    /// <summary>The display of one boost: its bar is full and its text empty, since the boost never runs out.</summary>
    public sealed class Buff_inform
    {
        public Text? Buff_now_txt;
        public Image? Buff_Slider;

        public bool is_Active() => true;

        internal void Always_on()
        {
            if (Buff_now_txt is not null) Buff_now_txt.Value = "";
            if (Buff_Slider is not null) Buff_Slider.FillAmount = 1f;
        }
    }

    /// <summary>Kind of the most recent bonus request.</summary>
    public Reward_Type reward_type;
    public IBonus_owner? infinite_m, block_m, boss_m, goldbox_m;
    public Buff_inform[] Buff_list = { new(), new(), new() };
    public bool AutoClick_on = true;
    public Text? AutoClick_now_txt;
    public Image? AutoClick_Slider;

    public Rebirth_manager? rebirth_m;
    public SFX_manager? sfx_m;
    public Turret_manager? turret_m;

    /// <summary>Requests filed and not yet granted, by kind: a second press before the grant is not paid twice.</summary>
    private readonly bool[] _pending = new bool[Kinds];

    /// <summary>Bonuses granted so far (diagnostics and tests).</summary>
    public int Granted_count { get; private set; }

    public const int Kinds = 5;

    public static Reward_manager instance => Scene.Current.Instance<Reward_manager>()
        ?? throw new InvalidOperationException("No Reward_manager in the current scene.");

    /// <summary>The factor a boost applies (the Parts that own the values multiply by it).</summary>
    public static int Buff_factor(Buff_Type type) => type switch
    {
        Buff_Type.Gold => Gold_factor,
        Buff_Type.Power => Power_factor,
        Buff_Type.Speed => Speed_factor,
        _ => 1,
    };

    protected override void Awake()
    {
        Scene.Publish(this);
        // Loading a record turns the bought boosts and the auto-tap on.
        Save_sections.Of(Scene).Add(new Save_step(Save_order.Rewards, null, _ => { Buff_AlwaysOn(); AutoClick_AlwaysOn(); }));
    }

    protected override void Start()
    {
        rebirth_m ??= Scene.Instance<Rebirth_manager>();
        sfx_m ??= Scene.Instance<SFX_manager>();
        turret_m ??= Scene.Instance<Turret_manager>();
        // Full bars and empty texts are also the state before any record is applied.
        Buff_display_reload();
        AutoClick_display_reload();
    }

    public bool is_Pending(Reward_Type type) => Valid(type) && _pending[(int)type];

    /// <summary>Files a bonus request; it is granted one frame later. A kind already waiting is not filed again.</summary>
    public void Reward_Request(Reward_Type type)
    {
        if (!Valid(type)) return;
        reward_type = type;
        if (_pending[(int)type]) return;
        _pending[(int)type] = true;
        // Each request keeps its own kind, so two different bonuses filed in one frame are both paid.
        if (!StartRoutine(Reward_Get(type)).IsRunning) _pending[(int)type] = false;
    }

    private IEnumerator Reward_Get(Reward_Type type)
    {
        yield return null;
        _pending[(int)type] = false;
        if (Grant(type))
        {
            Granted_count++;
            sfx_m ??= Scene.Instance<SFX_manager>();
            sfx_m?.Play(SFX_type.Reward);
        }
    }

    // Calls the owner of the reward; false when there is none or it refused.
    private bool Grant(Reward_Type type)
    {
        switch (type)
        {
            case Reward_Type.Rebirth:
                rebirth_m ??= Scene.Instance<Rebirth_manager>();
                return rebirth_m is not null && rebirth_m.Bonus_Rebirth_Start();
            case Reward_Type.C_Infinite: return Bonus(infinite_m);
            case Reward_Type.C_Block: return Bonus(block_m);
            case Reward_Type.C_Boss: return Bonus(boss_m);
            case Reward_Type.C_GoldBox: return Bonus(goldbox_m);
            default: return false;
        }
    }

    private static bool Bonus(IBonus_owner? owner)
    {
        if (owner is null) return false;
        owner.Bonus_Get();
        return true;
    }

    private static bool Valid(Reward_Type type) => (int)type >= 0 && (int)type < Kinds;

    // ---- boosts ----

    /// <summary>Applied once with the save record: the vehicles take up the boosts, and every boost shows as always on.</summary>
    public void Buff_AlwaysOn()
    {
        Car_Balance_reload();
        Buff_display_reload();
    }

    public void AutoClick_AlwaysOn()
    {
        AutoClick_on = true;
        AutoClick_display_reload();
    }

    /// <summary>Every vehicle reloads its equipment, the relic movement bonus and the speed boost.</summary>
    public void Car_Balance_reload()
    {
        turret_m ??= Scene.Instance<Turret_manager>();
        var cars = turret_m?.turret_car;
        if (cars is null) return;
        foreach (var car in cars) car?.Balance_Reload();
    }

    private void Buff_display_reload()
    {
        foreach (var b in Buff_list) b?.Always_on();
    }

    private void AutoClick_display_reload()
    {
        if (AutoClick_Slider is not null) AutoClick_Slider.FillAmount = 1f;
        if (AutoClick_now_txt is not null) AutoClick_now_txt.Value = "";
    }
}
