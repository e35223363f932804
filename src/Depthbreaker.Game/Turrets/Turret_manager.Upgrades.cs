using System.Collections;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.Timing;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Turrets;

// Main turret levels: upgrade mode, single and held purchases, refunds and the upgrade sound.
public partial class Turret_manager
{
    /// <summary>Seconds a purchase button must be held before it starts repeating.</summary>
    public const float Hold_delay = 0.4f;

    /// <summary>Seconds between two batches of a held purchase.</summary>
    public const float Hold_interval = 0.05f;

    /// <summary>A held batch buys the affordable run ÷ this, at least 1 and at most <see cref="Hold_max_batch"/> levels.</summary>
    public const int Hold_divisor = 50;
    public const int Hold_max_batch = 200;

    // Float slack of the hold cool time: 0.05 s counted down in frames of 1/60 s must reach 0.
    private const float Cool_slack = 1e-5f;

    private static readonly WaitSeconds Hold_wait = new(Hold_delay);

    private RoutineHandle _mainHold;
    private Next_frame_call? _fxClear;
    private RoutineHandle _fxClearHandle;
    private long _fxFrame = -1;

    /// <summary>Purchase result of one level.</summary>
    private enum Buy { Bought, Cap, Poor }

    /// <summary>Combined level from which no purchase is allowed (19,999 with the 20,001-entry tables).</summary>
    public int Level_cap => Power_balance.Length - 2;

    private Gamemanager Wallet => gamemanager ??= Scene.Instance<Gamemanager>()
        ?? throw new InvalidOperationException("The turret manager needs a Gamemanager in its scene.");

    private BigValue Currency => upgrade_mode == Upgrade_Mode.Ruby ? Wallet.Ruby : Wallet.Gold;

    private BigValue Price_at(int level) => Price_Balance[Math.Clamp(level, 0, Price_Balance.Length - 1)];

    // ---- mode ----

    public void UpgradeMode_Change(int num)
    {
        upgrade_mode = num == (int)Upgrade_Mode.Ruby ? Upgrade_Mode.Ruby : Upgrade_Mode.Gold;
        TurretBar_Value_reload();
    }

    // ---- single purchases ----

    /// <summary>Buys one main turret level in the current mode.</summary>
    public void MainTurret_Upgrade() => MainTurret_Upgrade(1);

    /// <summary>
    /// Buys up to <paramref name="Value"/> main turret levels one after the other; stops at the cap (with the
    /// alert) or when the money runs out. The bars, the main turret's damage, the power and the sound are
    /// refreshed once after the levels bought: nothing is drawn or fired between two levels of one call, so a
    /// refresh after each of them would show the same.
    /// </summary>
    public void MainTurret_Upgrade(int Value)
    {
        int bought = 0;
        bool cap = false;
        for (int i = 0; i < Value; i++)
        {
            var r = Main_buy_one();
            if (r == Buy.Cap) { cap = true; break; }
            if (r == Buy.Poor) break;
            bought++;
        }
        if (bought > 0)
        {
            TurretBar_Value_reload();
            Main_reload();
            Wallet.Power_reload();
            Upgrade_SFX();
        }
        if (cap) Alert(Translate(Term_Cap));
    }

    private Buy Main_buy_one()
    {
        if (MainTurret_Lv + MainTurret_InforceLv >= Level_cap) return Buy.Cap;
        var wallet = Wallet;
        if (upgrade_mode == Upgrade_Mode.Ruby)
        {
            var price = Price_at(MainTurret_InforceLv);
            if (wallet.Ruby < price) return Buy.Poor;
            wallet.Lose_Ruby(price);
            MainRuby_Price += price;
            MainTurret_InforceLv++;
        }
        else
        {
            var price = Price_at(MainTurret_Lv);
            if (wallet.Gold < price) return Buy.Poor;
            wallet.Lose_Gold(price);
            MainGold_Price += price;
            MainTurret_Lv++;
        }
        return Buy.Bought;
    }

    // ---- affordable runs ----

    /// <summary>Number of consecutive main turret levels the current currency pays for.</summary>
    public int MainUpgrade_lv_caculate()
    {
        int level = upgrade_mode == Upgrade_Mode.Ruby ? MainTurret_InforceLv : MainTurret_Lv;
        return Run_count(level, MainTurret_Lv + MainTurret_InforceLv, Currency);
    }

    /// <summary>Batch size of a held purchase for an affordable run of <paramref name="run"/> levels.</summary>
    public static int Hold_batch(int run) => Math.Clamp(run / Hold_divisor, 1, Hold_max_batch);

    // ---- held purchase ----

    public void MainUpgrade_Btn_Down()
    {
        // A press whose routine was lost (its object switched off mid-hold) must not block the button for good.
        if (MainUpgrade_Btn_Press && _mainHold.IsRunning) return;
        MainUpgrade_Btn_Press = true;
        _mainHold.Stop(); // a routine released this frame would otherwise resume with the new press
        _mainHold = StartRoutine(Main_hold());
    }

    public void MainUpgrade_Btn_Up() => MainUpgrade_Btn_Press = false;

    private IEnumerator Main_hold()
    {
        yield return Hold_wait;
        while (MainUpgrade_Btn_Press)
        {
            if (MainUpgrade_Btn_Press_cool > Cool_slack)
            {
                MainUpgrade_Btn_Press_cool -= Clock.DeltaTime;
                if (MainUpgrade_Btn_Press_cool > Cool_slack) { yield return null; continue; }
            }
            if (!is_PhraseAble())
            {
                MainUpgrade_Btn_Press = false;
                yield break;
            }
            MainTurret_Upgrade(Hold_batch(MainUpgrade_lv_caculate()));
            MainUpgrade_Btn_Press_cool = Hold_interval;
            yield return null;
        }
    }

    // ---- refunds ----

    /// <summary>Gives back every gold spent on the main turret's gold levels (without gold bonuses) and sets that level to 0.</summary>
    public void MainGoldLv_Reset()
    {
        var refund = MainGold_Price;
        MainTurret_Lv = 0;
        MainGold_Price = BigValue.Zero;
        Wallet.Get_PureGold(refund);
        Alert(Format(Term_GoldRefund, Gamemanager.BigValue_change(refund)));
        Main_reload();
        Wallet.Power_reload();
        TurretBar_Value_reload();
        MainInform_Panel_reload();
    }

    /// <summary>Gives back every ruby spent on the main turret's ruby levels and sets that level to 0.</summary>
    public void MainRubyLv_Reset()
    {
        var refund = MainRuby_Price;
        MainTurret_InforceLv = 0;
        MainRuby_Price = BigValue.Zero;
        Wallet.Get_PureRuby(refund);
        Alert(Format(Term_RubyRefund, Gamemanager.BigValue_change(refund)));
        Main_reload();
        Wallet.Power_reload();
        TurretBar_Value_reload();
        MainInform_Panel_reload();
    }

    // ---- sound ----

    /// <summary>Plays the upgrade sound at most once per frame; <see cref="Upgrade_FX"/> is set until the next frame.</summary>
    public void Upgrade_SFX()
    {
        long frame = Clock.FrameCount;
        if (_fxFrame == frame) return;
        _fxFrame = frame;
        Upgrade_FX = true;
        Play(SFX_type.Upgrade);
        _fxClear ??= new Next_frame_call(() => Upgrade_FX = false);
        if (!_fxClearHandle.IsRunning && SceneObject.ActiveInHierarchy) _fxClearHandle = StartRoutine(_fxClear.Restart());
    }
}
