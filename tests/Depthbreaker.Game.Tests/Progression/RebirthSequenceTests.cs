/*
 * Plays rebirths from button press to payout in a full game world and checks what is paid, what is
 * reset and what stays. Descent prepares a world with known levels, prices and currencies, and the
 * tests then act through the screen or call the manager directly. Time moves only when a test runs
 * frames or seconds, so the state can be checked before, during and after the two-second
 * animation. Refused starts, a descent too short to pay and a manager switched off halfway are
 * covered as well.
 */
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Progression;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Tests.Progression;

/// <summary>
/// Reward figures follow from the depth: each full fifty metres multiplies 1000 by 1.35, and the
/// result is cut to three digits. Ruby starts at 700 in a prepared descent, so a plain rebirth at
/// 100 m ends at 700 + 1820 = 2520.
/// </summary>
public class RebirthSequenceTests
{
    // A descent at 100 m with gold, gold levels and ruby levels on the main turret and a slot.
    private static Rebirth_world Descent(int depth = 100)
    {
        // The loadout comes first because the block below writes to Selected_item[0]. The values
        // are distinct and not zero, so a field that is wrongly reset, or wrongly kept, shows up
        // in the later checks.
        var r = new Rebirth_world();
        var w = r.W;
        w.Set_loadout(new[] { new Loadout_slot(9, 3, 3) }, mainLevel: 4);
        r.In(() =>
        {
            var tm = w.Turret_manager;
            tm.MainTurret_Lv = 12;
            tm.MainGold_Price = 999;
            tm.Selected_item[0].Item_Lv = 7;
            tm.Selected_item[0].Gold_Price = 500;
            tm.Selected_item[0].Ruby_Price = 80;
            var gm = w.Gamemanager;
            gm.Gold = 5000;
            gm.Accum_Gold = 8000;
            gm.Ruby = 700;
            gm.Dia = 42;
            w.Mine_manager.MaxMine_Length = 250;
        });
        r.Depth(depth);
        r.Frames(1);
        // Reading the sounds empties the queue, so a test that lists sounds afterwards sees only
        // those it caused itself.
        r.Sounds();
        return r;
    }

    [Theory]
    [InlineData(false, 1820)]
    [InlineData(true, 5460)]
    public void Tapping_rebirth_pays_after_two_seconds_and_resets_only_the_descent(bool bonus, long reward)
    {
        // At 100 m there are two full steps: 1000 × 1.35 × 1.35 = 1822.5, cut to 1820. The bonus
        // pays three times the cut figure, 5460, not three times 1822.5.
        var r = Descent();
        var w = r.W;
        var ui = w.UI_manager;
        var screen = w.Rebirth_screen!;
        r.In(() => ui.Panel_Open_Direct(UI_Type.Rebirth));
        r.Frames(1);
        Assert.Equal(Gamemanager.BigValue_change(1820), screen.Panel.Reward_txt!.Value);
        Assert.Equal("100m", screen.Panel.MineLength_txt!.Value);
        Assert.Equal(Gamemanager.BigValue_change(5460), screen.Panel.Bonus_txt!.Value);

        // The button asks first; the question shows what will be paid.
        r.Tap((bonus ? screen.Bonus_button : screen.Rebirth_button).RectTransform);
        r.Frames(1);
        Assert.True(screen.Confirm.Popup_obj!.ActiveSelf);
        Assert.Equal("<sprite=2>" + Gamemanager.BigValue_change(reward), screen.Confirm.Reward_txt!.Value);
        Assert.False(screen.Confirm.Warning_obj!.ActiveSelf);
        r.Sounds();
        r.Tap(screen.Confirm_button.RectTransform);
        Assert.False(screen.Confirm.Popup_obj.ActiveSelf);
        // The bonus goes through the dispatcher: its animation starts one frame after the press.
        Assert.Equal(!bonus, screen.Animation.ActiveSelf);
        r.Frames(1);
        Assert.True(screen.Animation.ActiveSelf);
        Assert.True(w.Rebirth_manager.is_Rebirthing);
        Assert.False(w.Gamemanager.is_gaming);
        var sounds = r.Sounds();
        Assert.Contains("Rebirth", sounds);
        // Only the bonus passes through the reward dispatcher, which plays its own sound on a
        // grant; a plain rebirth must not play it.
        Assert.Equal(bonus ? 1 : 0, sounds.Count(s => s == "Reward"));

        // One frame and 1.9 s stay short of the two seconds, and the further 0.15 s below goes
        // past them. The two waits close in on the moment of payment from both sides.
        r.Seconds(1.9);
        Assert.Equal(new BigValue(700), w.Gamemanager.Ruby); // nothing paid during the animation
        Assert.Equal(100, w.Mine_manager.Mining_Length);
        r.Seconds(0.15);

        var gm = w.Gamemanager;
        var tm = w.Turret_manager;
        Assert.False(screen.Animation.ActiveSelf);
        Assert.False(w.Rebirth_manager.is_Rebirthing);
        Assert.True(gm.is_gaming);
        Assert.Equal(new BigValue(700 + reward), gm.Ruby);
        Assert.Equal(new BigValue(reward), w.Rebirth_manager.Last_reward);
        // The current depth returns to zero while the record depth of 250 stays.
        Assert.Equal((0, 250), (w.Mine_manager.Mining_Length, w.Mine_manager.MaxMine_Length));
        Assert.Equal((BigValue.Zero, BigValue.Zero), (gm.Gold, gm.Accum_Gold));
        // The rebirth keeps the dia; the review prompt after it adds its 1,500 while unanswered.
        Assert.Equal(42 + 1500, gm.Dia);
        Assert.True(w.Server_manager.reviewPanel!.ActiveSelf);
        // The gold level 12 and its price 999 go back to zero, while the ruby level 4 bought for
        // the main turret is kept.
        Assert.Equal((0, BigValue.Zero, 4), (tm.MainTurret_Lv, tm.MainGold_Price, tm.MainTurret_InforceLv));
        var slot = tm.Selected_item[0];
        // In the slot, the gold level 7 and the gold price 500 are cleared. The turret number,
        // stars, ruby level 3 and ruby price 80 outlast the rebirth.
        Assert.Equal((9, 3, 0, BigValue.Zero, 3, new BigValue(80)), (slot.Turret_num, slot.Star_num, slot.Item_Lv, slot.Gold_Price, slot.Inforce_Lv, slot.Ruby_Price));
        // Power depends on the levels just reset, so the stored figure has to equal a fresh
        // calculation and not the one from before the rebirth.
        Assert.Equal(tm.All_Power_return(), gm.Power);
        Assert.Equal(UI_Type.Mine, ui.current_Mode); // the mine comes to the front
        Assert.Equal("0m", w.Mine_manager.MiningLength_txt!.Value);

        r.In(() => ui.Panel_Open_Direct(UI_Type.Rebirth));
        r.Frames(1);
        Assert.Equal(("0", "0m"), (screen.Panel.Reward_txt.Value, screen.Panel.MineLength_txt.Value));
    }

    [Fact]
    public void Every_text_of_the_rebirth_screen_is_translated_in_both_languages()
    {
        var r = new Rebirth_world();
        var w = r.W;
        var loc = w.Scene.Localization;
        var screen = w.Rebirth_screen!;
        r.In(() => w.UI_manager.Panel_Open_Direct(UI_Type.Rebirth));
        r.Frames(1);
        // A missing term shows its key ("환생/…").
        var texts = new List<Text>();
        screen.Panel.SceneObject.GetComponentsInChildren(texts, true);
        screen.Animation.GetComponentsInChildren(texts, true);
        screen.Confirm.SceneObject.GetComponentsInChildren(texts, true);
        // Closing rich-text tags also contain a slash, so their opening characters are removed
        // before the search. A slash that remains is taken as the separator of an untranslated
        // key.
        Assert.All(texts, t => Assert.DoesNotContain("/", t.Value.Replace("</", "")));
        var terms = new[] { Rebirth_manager.Term_Busy, Rebirth_manager.Term_Unable, Rebirth_Confirm.Term_Title, Rebirth_Confirm.Term_Bonus_title, Rebirth_Panel.Term_Next };
        // These terms are checked by key because they need not be on screen now. A translation
        // equal to its own key counts as missing.
        foreach (var language in new[] { "Korean", "English" })
            Assert.All(terms, t => Assert.NotEqual(t, loc.Translate(t, language)));
        // The two languages must differ for this term, which catches one language being filled
        // with the text of the other.
        Assert.NotEqual(loc.Translate(Rebirth_Panel.Term_Next, "Korean"), loc.Translate(Rebirth_Panel.Term_Next, "English"));
    }

    [Fact]
    public void A_rebirth_below_fifty_metres_warns_pays_nothing_and_still_resets()
    {
        // 49 m holds no full step of fifty, so the reward is zero. It is the deepest whole metre
        // that still pays nothing.
        var r = Descent(depth: 49);
        var w = r.W;
        var screen = w.Rebirth_screen!;
        r.In(() => screen.Confirm.Open(false));
        Assert.True(screen.Confirm.Warning_obj!.ActiveSelf);
        // Confirm is called directly here instead of by a tap, so the case rests on the
        // confirmation logic and not on where the button lies.
        r.In(screen.Confirm.Confirm);
        r.Seconds(2.1);
        Assert.Equal(new BigValue(700), w.Gamemanager.Ruby);
        Assert.Equal((0, BigValue.Zero), (w.Mine_manager.Mining_Length, w.Gamemanager.Gold));
    }

    /// <summary>
    /// Stands for a content run in progress. Publishing it on the scene as IContentsState is what
    /// makes the rebirth manager refuse in the Content_run case.
    /// </summary>
    private sealed class Contents_running : IContentsState
    {
        public bool is_gaming => true;
    }

    /// <summary>
    /// Each value selects both the state prepared before the call and the method called. The first
    /// two need a rebirth already running, the other two a state in which none may start.
    /// </summary>
    public enum Refusal { Second_start, Bonus_during_animation, Not_entered, Content_run }

    [Theory]
    [InlineData(Refusal.Second_start, Rebirth_manager.Term_Busy)]
    [InlineData(Refusal.Bonus_during_animation, Rebirth_manager.Term_Busy)]
    [InlineData(Refusal.Not_entered, Rebirth_manager.Term_Unable)]
    [InlineData(Refusal.Content_run, Rebirth_manager.Term_Unable)]
    public void A_refused_rebirth_alerts_plays_the_refusal_sound_and_changes_nothing(Refusal refusal, string term)
    {
        // A world that was not entered skips Descent and so has no 700 ruby, which is why the
        // final check expects 0 in that case.
        var r = refusal == Refusal.Not_entered ? new Rebirth_world(enter: false) : Descent();
        var w = r.W;
        var rm = w.Rebirth_manager;
        if (refusal == Refusal.Content_run) w.Scene.Publish<IContentsState>(new Contents_running());
        var gold = w.Gamemanager.Gold;
        bool animating = refusal is Refusal.Second_start or Refusal.Bonus_during_animation;
        // The accepted rebirth plays its own sound, so the queue is emptied after its first frame.
        // The refusal sound is then the only one left to find.
        if (animating) { r.In(rm.Rebirth_Start); r.Frames(1); r.Sounds(); }

        r.In(() =>
        {
            if (refusal == Refusal.Bonus_during_animation) rm.Bonus_Rebirth_View();
            else rm.Rebirth_Start();
        });
        Assert.Equal(new[] { r.T(term) }, r.Alerts());
        Assert.Equal(new[] { "Dont" }, r.Sounds());
        // A refused bonus must not stay filed with the dispatcher, or it could still be granted on
        // a later frame.
        Assert.False(w.Reward_manager.is_Pending(Reward_Type.Rebirth));
        Assert.Equal(animating, rm.is_Rebirthing);
        // Gold is compared only where no rebirth is under way, since a running one clears it when
        // it completes.
        if (!animating) Assert.Equal(gold, w.Gamemanager.Gold);

        // The wait outlasts the two-second animation, so an accepted first rebirth has paid by
        // now, and a second payment would show in the total.
        r.Seconds(2.2);
        Assert.False(rm.is_Rebirthing);
        // The first rebirth pays once; a refused one pays nothing.
        Assert.Equal(new BigValue(animating ? 700 + 1820 : refusal == Refusal.Not_entered ? 0 : 700), w.Gamemanager.Ruby);
    }

    [Fact]
    public void The_panel_refreshes_when_shown_and_then_every_five_seconds()
    {
        var r = Descent(depth: 60);
        var w = r.W;
        var panel = w.Rebirth_screen!.Panel;
        r.In(() => w.UI_manager.Panel_Open_Direct(UI_Type.Rebirth));
        r.Frames(1);
        Assert.Equal("60m", panel.MineLength_txt!.Value);
        r.Depth(150);
        r.Seconds(4.8);
        // 60 m holds one full step, 1000 × 1.35 = 1350. 150 m holds three, 2460.375, cut to 2460.
        Assert.Equal(("60m", Gamemanager.BigValue_change(1350)), (panel.MineLength_txt.Value, panel.Reward_txt!.Value));
        r.Seconds(0.3);
        Assert.Equal(("150m", Gamemanager.BigValue_change(2460)), (panel.MineLength_txt.Value, panel.Reward_txt.Value));
    }

    [Fact]
    public void A_rebirth_cut_short_by_its_manager_going_inactive_still_completes()
    {
        var r = Descent();
        var w = r.W;
        r.In(w.Rebirth_manager.Rebirth_Start);
        r.Frames(10);
        // Ten frames in, the animation is still far from its end. No further time is run after
        // this, so the payment and the release of the pause must come from the deactivation
        // itself.
        r.In(() => w.Rebirth_manager.SceneObject.SetActive(false));
        Assert.False(w.Rebirth_manager.is_Rebirthing);
        Assert.True(w.Gamemanager.is_gaming); // the mine is not left paused
        Assert.Equal(new BigValue(700 + 1820), w.Gamemanager.Ruby);
    }
}
