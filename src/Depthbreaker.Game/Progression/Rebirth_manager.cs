using System.Collections;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.Timing;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;
using Depthbreaker.Game.Turrets;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Progression;

/// <summary>
/// Trades the current descent for ruby: the reward grows by 1.35 every 50 metres; after a two-second
/// animation the mine returns to 0 m and gold and the gold-bought levels are taken away. Ruby, ruby levels,
/// dia, the collection, relics and the best depth stay. The bonus rebirth pays three times and goes
/// through the reward dispatcher.
/// </summary>
public sealed class Rebirth_manager : Component
{
    public const float Rebirth_time = 2f;
    public const int Step_length = 50;
    public const double Step_factor = 1.35;
    public const double Base_reward = 1000.0;
    public const int Bonus_multiple = 3;

    public const string Term_Busy = "알람/환생 진행중";
    public const string Term_Unable = "알람/환생 불가";

    public Gamemanager? gamemanager;
    /// <summary>The animation shown for the two seconds; hidden when idle.</summary>
    public SceneObject? RebirthAnim_obj;
    /// <summary>The animation's images: each starts from scale zero and replays its motion.</summary>
    public Transform?[] Img_trans = Array.Empty<Transform?>();
    /// <summary>The ruby the running animation announces.</summary>
    public Text? RebirthAnim_txt;

    public Mine_manager? mine_m;
    public Turret_manager? turret_m;
    public IRelic_stats? relic_m;
    public UI_manager? ui_m;
    public SFX_manager? sfx_m;
    public Reward_manager? reward_m;

    /// <summary>The animation is running; a second start is refused until the reset is done.</summary>
    public bool is_Rebirthing { get; private set; }

    /// <summary>The running (or last) sequence is the bonus rebirth.</summary>
    public bool is_Bonus { get; private set; }

    /// <summary>Ruby paid by the last finished rebirth.</summary>
    public BigValue Last_reward { get; private set; }

    /// <summary>Raised after a rebirth has paid and reset.</summary>
    public event Action? Rebirth_done;

    private readonly WaitSeconds _wait = new(Rebirth_time);
    private RoutineHandle _routine;

    public static Rebirth_manager instance => Scene.Current.Instance<Rebirth_manager>()
        ?? throw new InvalidOperationException("No Rebirth_manager in the current scene.");

    protected override void Awake() => Scene.Publish(this);

    protected override void Start() => Find_managers();

    private void Find_managers()
    {
        gamemanager ??= Scene.Instance<Gamemanager>();
        mine_m ??= Scene.Instance<Mine_manager>();
        turret_m ??= Scene.Instance<Turret_manager>();
        relic_m ??= Scene.Instance<IRelic_stats>();
        ui_m ??= Scene.Instance<UI_manager>();
        sfx_m ??= Scene.Instance<SFX_manager>();
        reward_m ??= Scene.Instance<Reward_manager>();
    }

    // ---- reward ----

    /// <summary>Ruby on offer for the current depth, with the relic ruby bonus.</summary>
    public BigValue Get_RebirthValue()
    {
        Find_managers();
        return Rebirth_value(mine_m?.Mining_Length ?? 0, relic_m?.All_Ruby ?? 0);
    }

    /// <summary>
    /// 1.35^(depth ÷ 50) × 1000 cut to three significant digits, then × (100 + relic ruby percent) ÷ 100
    /// without the fraction; 0 below 50 m.
    /// </summary>
    public static BigValue Rebirth_value(int length, int allRuby)
    {
        int k = length / Step_length;
        if (k <= 0) return BigValue.Zero;
        long percent = (long)allRuby + 100;
        if (percent <= 0) return BigValue.Zero;
        return (Step_reward(k) * percent).ScaleByPowerOfTen(-2).DiscardDecimal();
    }

    /// <summary>1.35^k × 1000 to three significant digits; past the range of a double it is taken from logarithms.</summary>
    public static BigValue Step_reward(int k)
    {
        if (k <= 0) return BigValue.Zero;
        double d = Math.Pow(Step_factor, k) * Base_reward;
        if (double.IsFinite(d)) return BigValue.FromDouble(d).ToPrecision(3);
        double log = k * Math.Log10(Step_factor) + Math.Log10(Base_reward);
        double e = Math.Floor(log);
        long digits = Math.Clamp((long)Math.Floor(Math.Pow(10.0, log - e + 2.0)), 100L, 999L);
        return BigValue.FromDigits(digits, (int)e - 2);
    }

    /// <summary>Depth of the next 50-metre step after <paramref name="length"/>.</summary>
    public static int Next_step_length(int length) =>
        length < 0 ? Step_length : (int)Math.Min(int.MaxValue, (long)(length / Step_length + 1) * Step_length);

    // ---- buttons ----

    /// <summary>The plain rebirth: one reward.</summary>
    public void Rebirth_Start() => Begin(false);

    /// <summary>The bonus rebirth button: files the request with the reward dispatcher.</summary>
    public void Bonus_Rebirth_View()
    {
        if (Refused()) return;
        Find_managers();
        if (reward_m is not null) reward_m.Reward_Request(Reward_Type.Rebirth);
        else Bonus_Rebirth_Start();
    }

    /// <summary>Called by the reward dispatcher: starts the bonus rebirth. False when refused.</summary>
    public bool Bonus_Rebirth_Start() => Begin(true);

    private bool Begin(bool bonus)
    {
        if (Refused()) return false;
        var gm = gamemanager!;
        is_Rebirthing = true;
        is_Bonus = bonus;
        RebirthAnim_obj?.SetActive(true);
        gm.is_gaming = false;
        foreach (var t in Img_trans)
        {
            if (t is null) continue;
            t.LocalScale = Vector3.Zero;
            t.SceneObject.GetComponent<Rebirth_Motion>()?.Restart();
        }
        if (RebirthAnim_txt is not null)
        {
            var v = Get_RebirthValue();
            if (bonus) v *= Bonus_multiple;
            RebirthAnim_txt.Value = "<sprite=2>+" + Gamemanager.BigValue_change(v);
        }
        _routine = StartRoutine(bonus ? Cor_Bonus_Rebirth() : Cor_Rebirth());
        // An inactive manager cannot wait: the rebirth completes at once rather than leaving the mine paused.
        if (!_routine.IsRunning) Finish();
        sfx_m?.Play(SFX_type.Rebirth);
        return true;
    }

    // A refusal shows why and plays the refusal sound.
    private bool Refused()
    {
        Find_managers();
        string? term = null;
        if (is_Rebirthing) term = Term_Busy;
        else if (gamemanager is null || !gamemanager.is_gaming || Scene.Instance<IContentsState>()?.is_gaming == true) term = Term_Unable;
        if (term is null) return false;
        ui_m?.Alert(Scene.Localization.Translate(term));
        sfx_m?.Play(SFX_type.Dont);
        return true;
    }

    private IEnumerator Cor_Rebirth()
    {
        yield return _wait;
        Finish();
    }

    private IEnumerator Cor_Bonus_Rebirth()
    {
        yield return _wait;
        Finish();
    }

    private void Finish()
    {
        if (!is_Rebirthing) return;
        if (is_Bonus) Bonus_Rebirth_End();
        else Rebirth_End();
        RebirthAnim_obj?.SetActive(false);
        is_Rebirthing = false;
        Rebirth_done?.Invoke();
    }

    protected override void OnDisable()
    {
        // The routine dies with the object: finish the rebirth now so the mine never stays paused.
        if (is_Rebirthing) Finish();
    }

    // ---- endings ----

    /// <summary>Pays the reward and resets the descent.</summary>
    public void Rebirth_End() => End(1);

    /// <summary>Pays three times the reward and resets the descent.</summary>
    public void Bonus_Rebirth_End() => End(Bonus_multiple);

    private void End(int multiple)
    {
        Find_managers();
        var gm = gamemanager;
        if (gm is null) return;
        // The reward is taken before anything is reset.
        var v = Get_RebirthValue();
        if (multiple != 1) v *= multiple;
        gm.Get_PureRuby(v);
        Last_reward = v;
        if (mine_m is not null) mine_m.Rebirth_reset();
        else gm.is_gaming = true;
        turret_m?.Rebirth_reset();
        gm.Accum_Gold = BigValue.Zero;
        gm.Gold = BigValue.Zero;
        gm.Power_reload();
        ui_m?.Panel_Open_Direct(UI_Type.Mine);
        sfx_m?.BGM_Main();
        Scene.Instance<IReview_prompt>()?.CheckReviewStatus();
    }
}
