/*
 * Runs the tutorial in a full game world and checks which step it stands on, whether its overlay
 * shows and where its pointer lies. The nested rig enters the game, lets a test prepare the state
 * and only then starts the tutorial. Tests change gold, ruby, panels or popups inside the world's
 * scene and run a few frames, after which the tutorial has moved forward or fallen back. The last
 * tests cover the saved end flag and the placing and size of the text bubble.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Progression.Tutorial;

namespace Depthbreaker.Game.Tests.Tutorial;

public class TutorialTests
{
    /// <summary>The world with its interface, in the mine, the tutorial running from step 0.</summary>
    private sealed class Rig
    {
        public readonly GameWorld W;
        public readonly Game.Progression.Tutorial.Tutorial T;

        /// <summary>
        /// The optional action runs before the tutorial starts, so its first pass already sees the
        /// prepared levels and slots.
        /// </summary>
        public Rig(Action<GameWorld>? before = null)
        {
            W = GameWorld.Create(new GameOptions { Seed = 2 });
            W.Enter_game();
            Test_world.Hold_turrets(W);
            before?.Invoke(W);
            T = W.Part<Game.Progression.Tutorial.Tutorial>()!;
            Test_world.In(W, T.Tutorial_Start);
        }

        public void Frames(int n = 2) => W.Scene.RunFrames(n);

        /// <summary>
        /// Opens a panel directly and runs two frames, so the tutorial has reacted by the time the
        /// caller reads it.
        /// </summary>
        public void Panel(UI_Type type) { Test_world.In(W, () => W.UI_manager.Panel_Open_Direct(type)); Frames(); }

        /// <summary>
        /// Looks at the whole chain of parents, so an overlay under a hidden parent counts as not
        /// shown.
        /// </summary>
        public bool Shown => T.Tutorial_obj!.ActiveInHierarchy;

        public SceneObject Target(int k) => T.tutorial_list[k].Target_trans!.SceneObject;

        /// <summary>Where a control's centre is in the overlay's units.</summary>
        public Vector2 Centre_of(SceneObject o) => Centre(RectTransform.Of(o)) - Centre(RectTransform.Of(T.mouse!.Transform.Parent!.SceneObject));

        public Vector2 Pointer => RectTransform.Of(T.mouse!.SceneObject).AnchoredPosition;

        /// <summary>
        /// Corners 0 and 2 lie opposite each other, so half their sum is the centre: (0, 0) and
        /// (100, 40) give (50, 20).
        /// </summary>
        private static Vector2 Centre(RectTransform r)
        {
            var c = new Vector2[4];
            r.GetWorldCorners(c);
            return (c[0] + c[2]) * 0.5f;
        }
    }

    [Fact]
    public void Every_step_has_its_text_and_the_controls_it_tests()
    {
        var r = new Rig();
        Assert.DoesNotContain(r.W.Context.Problems, p => p.Contains("tutorial"));
        var loc = r.W.Scene.Localization;
        for (int k = 0; k < Game.Progression.Tutorial.Tutorial.Step_count; k++)
        {
            // A translation equal to its key means the text is missing, so both languages must
            // return something else.
            var e = r.T.tutorial_list[k];
            foreach (var lang in new[] { "Korean", "English" })
                Assert.NotEqual(e.Chat, loc.Translate(e.Chat, lang));
            // Step 0 has no control to point at; its pointer uses a fixed tap position instead.
            Assert.True(k == 0 ? e.Target_trans is null : e.Target_trans is not null, "step " + k);
        }
        foreach (int k in new[] { 3, 4, 5 }) Assert.NotNull(r.T.tutorial_list[k].Target_Panel);
        Assert.Equal("Menu Turret", r.Target(1).Name);
        Assert.Equal(("Gold buy", "Ruby buy"), (r.Target(2).Name, r.Target(9).Name));
        Assert.Equal("Equip", r.Target(6).Name);
    }

    /// <summary>
    /// The gold level and the equipped turret are enough for steps 0 to 6, so no panel has to be
    /// opened. Step 7 waits for 500 ruby.
    /// </summary>
    [Fact]
    public void A_returning_player_with_a_gold_level_and_a_turret_passes_steps_0_to_6_in_one_pass_and_waits_at_7()
    {
        var r = new Rig();
        // The record is taken from this same world and changed in one field, so loading it alters
        // just the main turret's level.
        var record = Test_world.In(r.W, () => new SaveData(r.W.Scene));
        record.MainTurret_Lv = 1;
        LoadData.Load(r.W.Scene, record);
        Assert.Equal(1, r.W.Turret_manager.ActiveTurret_Count());

        // A single call must cover all the steps; the ten frames further down only show that the
        // tutorial then stays put.
        Test_world.In(r.W, r.T.Tutorial_reload);
        Assert.Equal(7, r.T.Tutorial_Lv);
        Assert.False(r.Shown); // less than 500 ruby
        r.Frames(10);
        Assert.Equal(7, r.T.Tutorial_Lv);
        Assert.False(r.T.Tutorial_End);
    }

    [Fact]
    public void The_pointer_leads_from_the_first_gold_to_the_turret_panel_and_back_when_the_player_leaves_it()
    {
        var r = new Rig();
        r.Frames();
        Assert.Equal((0, true), (r.T.Tutorial_Lv, r.Shown));
        Assert.Equal(new Vector2(Tutorial_targets.Tap_position.X, Tutorial_targets.Tap_position.Y), r.Pointer);
        Assert.True(r.T.chat!.SceneObject.ActiveSelf);

        // 500 gold clears step 0, and it also pays for the main turret level bought at the end of
        // this test.
        Test_world.In(r.W, () => r.W.Gamemanager.Get_PureGold(500));
        r.Frames();
        Assert.Equal((1, true, 1), (r.T.Tutorial_Lv, r.Shown, r.T.Show_Lv));
        Assert.Equal(r.Centre_of(r.Target(1)), r.Pointer);

        // A popup over the panels, or a mode hiding the menu, covers the pointer until it is gone.
        r.W.Setting_popup.SetActive(true);
        r.Frames();
        Assert.Equal((1, false), (r.T.Tutorial_Lv, r.Shown));
        r.W.Setting_popup.SetActive(false);
        // The menu's parent is switched off, not the target itself, so the tutorial has to check
        // the target's whole chain of parents. The step stays at 1 and only the overlay hides.
        r.Target(1).Transform.Parent!.SceneObject.SetActive(false);
        r.Frames();
        Assert.Equal((1, false), (r.T.Tutorial_Lv, r.Shown));
        r.Target(1).Transform.Parent!.SceneObject.SetActive(true);
        r.Frames();
        Assert.Equal((1, true), (r.T.Tutorial_Lv, r.Shown));

        r.Panel(UI_Type.Turret);
        Assert.Equal((2, true, 2), (r.T.Tutorial_Lv, r.Shown, r.T.Show_Lv));
        Assert.Equal(r.Centre_of(r.Target(2)), r.Pointer);

        r.Panel(UI_Type.Mine); // leaving the turret panel at step 2 goes back to step 1
        Assert.Equal((1, true, 1), (r.T.Tutorial_Lv, r.Shown, r.T.Show_Lv));
        Assert.Equal(r.Centre_of(r.Target(1)), r.Pointer);

        r.Panel(UI_Type.Turret);
        // Spending the gold does not send the tutorial back to step 0, because the level it bought
        // counts as progress.
        Test_world.In(r.W, r.W.Turret_manager.MainTurret_Upgrade);
        r.Frames();
        Assert.Equal(1, r.W.Turret_manager.MainTurret_Lv);
        Assert.Equal(7, r.T.Tutorial_Lv); // the new game's first turret is equipped already
    }

    [Fact]
    public void Equipping_steps_follow_the_popups_and_fall_back_as_they_close()
    {
        // The main turret has its level already, and the new game's turret is taken out of slot 0.
        // With that turret still equipped, steps 3 to 6 would be passed at once.
        var r = new Rig(w => Test_world.In(w, () =>
        {
            w.Turret_manager.MainTurret_Lv = 1;
            w.Turret_manager.Item_UnSelect(0);
        }));
        var tm = r.W.Turret_manager;
        var screen = r.W.Turret_screen!;
        r.Panel(UI_Type.Turret);
        Assert.Equal((3, true), (r.T.Tutorial_Lv, r.Shown));

        // Page 1 of the screen clears step 3; going back to page 0 later undoes it.
        Test_world.In(r.W, () => screen.Pages.Menu_reload(1));
        r.Frames();
        Assert.Equal(4, r.T.Tutorial_Lv);
        Assert.Equal(r.Centre_of(r.Target(4)), r.Pointer);

        Test_world.In(r.W, () => tm.ItemInform_Panel_reload(Tutorial_targets.Shown_kind, 0, false));
        r.Frames();
        Assert.Equal(6, r.T.Tutorial_Lv); // the popup opens on its information page: step 5 is met at once
        Assert.True(r.Shown);
        Assert.Equal(r.Centre_of(r.Target(6)), r.Pointer);

        screen.Kind_popup.SetActive(false);
        r.Frames();
        Assert.Equal(4, r.T.Tutorial_Lv); // 6 → 5 → 4 in one pass
        Test_world.In(r.W, () => screen.Pages.Menu_reload(0));
        r.Frames();
        Assert.Equal(3, r.T.Tutorial_Lv);

        // Page and popup are opened again together, which brings the tutorial back to equipping;
        // the selection then fills slot 0 and leads to step 7.
        Test_world.In(r.W, () => { screen.Pages.Menu_reload(1); tm.ItemInform_Panel_reload(Tutorial_targets.Shown_kind, 0, false); });
        r.Frames();
        Test_world.In(r.W, tm.Item_Select);
        r.Frames();
        Assert.Equal(Tutorial_targets.Shown_kind, tm.Selected_item[0].Turret_num);
        Assert.Equal(7, r.T.Tutorial_Lv);
    }

    /// <summary>
    /// Level 1 and the turret of the new game put the tutorial at step 7 from the start. Ruby mode
    /// is chosen beforehand, so step 8 is met as soon as step 7 is.
    /// </summary>
    [Fact]
    public void The_ruby_steps_end_a_pass_at_step_7_when_the_ruby_runs_short_and_the_last_clear_ends_the_tutorial()
    {
        var r = new Rig(w => Test_world.In(w, () => w.Turret_manager.MainTurret_Lv = 1));
        var gm = r.W.Gamemanager;
        r.Panel(UI_Type.Turret);
        Test_world.In(r.W, () => r.W.Turret_manager.UpgradeMode_Change(1));
        r.Frames();
        Assert.Equal(7, r.T.Tutorial_Lv);

        // Exactly 500 is enough. Losing 1 afterwards leaves 499, which is too little.
        Test_world.In(r.W, () => gm.Get_PureRuby(500));
        r.Frames();
        Assert.Equal((9, true), (r.T.Tutorial_Lv, r.Shown)); // 7 and 8 are met at once with the ruby button in view

        // Less than 500 ruby with the ruby button in view: 9 falls back, 8 would clear at once; the pass ends at 7.
        Test_world.In(r.W, () => gm.Lose_Ruby(1));
        r.Frames();
        Assert.Equal((7, false), (r.T.Tutorial_Lv, r.Shown));
        // Setting step 9 by hand and calling the reload once shows that the fall to 7 takes a
        // single pass and returns instead of bouncing between 8 and 9.
        r.T.Tutorial_Lv = 9;
        Test_world.In(r.W, r.T.Tutorial_reload);
        Assert.Equal(7, r.T.Tutorial_Lv);

        Test_world.In(r.W, () => gm.Get_PureRuby(10_000));
        r.Frames();
        Assert.Equal(9, r.T.Tutorial_Lv);
        Assert.Equal(r.Centre_of(r.Target(9)), r.Pointer);
        // In ruby mode this buys a ruby level, which clears the last step.
        Test_world.In(r.W, r.W.Turret_manager.MainTurret_Upgrade);
        r.Frames();
        Assert.True(r.T.Tutorial_End);
        Assert.False(r.T.SceneObject.ActiveSelf);
        Assert.False(r.T.is_Running);
    }

    [Fact]
    public void A_finished_tutorial_is_saved_and_never_starts_again()
    {
        // With both kinds of level bought, the tutorial runs to its end by itself and there is a
        // finished state to save.
        var r = new Rig(w => Test_world.In(w, () => { w.Turret_manager.MainTurret_Lv = 1; w.Turret_manager.MainTurret_InforceLv = 1; }));
        r.Frames();
        Assert.True(r.T.Tutorial_End);
        string json = Test_world.In(r.W, () => new SaveData(r.W.Scene).ToJson());
        Assert.Contains("\"Tutorial_End\":true", json);

        var w2 = GameWorld.Create(new GameOptions { Seed = 2 });
        w2.Enter_game();
        LoadData.Load(w2.Scene, SaveData.Parse(json)!);
        var t2 = w2.Part<Game.Progression.Tutorial.Tutorial>()!;
        Assert.True(t2.Tutorial_End);
        // Starting after the load must do nothing: the step stays at 0, the objects stay hidden
        // and the flag is still set in the next save.
        Test_world.In(w2, t2.Tutorial_Start);
        w2.Scene.RunFrames(3);
        Assert.False(t2.SceneObject.ActiveSelf);
        Assert.False(t2.Tutorial_obj!.ActiveInHierarchy);
        Assert.Equal(0, t2.Tutorial_Lv);
        Assert.Contains("\"Tutorial_End\":true", Test_world.In(w2, () => new SaveData(w2.Scene).ToJson()));
    }

    /// <summary>
    /// The columns are pointer x, bubble width and expected shift. At x 400 and width 400 the right
    /// edge is 400 + 200 = 600, so the bubble moves by -100. At -300 and 800 the left edge is -700,
    /// so it moves by 200. An edge exactly on 500 needs no shift.
    /// </summary>
    [Theory]
    [InlineData(400f, 400f, -100f)]
    [InlineData(-450f, 300f, 100f)]
    [InlineData(0f, 1000f, 0f)]
    [InlineData(300f, 400f, 0f)]
    [InlineData(-300f, 800f, 200f)]
    public void The_bubble_stays_within_500_of_the_centre_and_its_arrow_keeps_pointing(float x, float w, float shift)
    {
        Assert.Equal(shift, Tutorial_Chat.Shift_return(x, w), 3);
        var r = new Rig();
        r.T.Tutorial_obj!.SetActive(true); // as the tutorial shows it before placing the bubble
        var chat = r.T.chat!;
        RectTransform.Of(r.T.mouse!.SceneObject).AnchoredPosition = new Vector2(x, 0f);
        chat.Box_rect!.SizeDelta = new Vector2(w, 120f);
        chat.Trans_reload();
        Assert.Equal(new Vector2(shift, 120f), chat.Box_rect.AnchoredPosition);
        // The arrow moves against the bubble by the same amount, so it stays at the pointer's x.
        Assert.Equal(-shift, RectTransform.Of(chat.ChatArrow_trans!.SceneObject).AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_long_text_wraps_at_1800_units_and_the_bubble_is_half_the_text()
    {
        var r = new Rig();
        r.T.Tutorial_obj!.SetActive(true);
        var chat = r.T.chat!;
        chat.Chat_reload("Short");
        var small = chat.Box_rect!.Size;
        Assert.InRange(small.X, 1f, 899f);
        // The box is half the text's size on both axes, so the 1800 wrap width gives a box of 900.
        Assert.Equal(chat.Chat_rect!.Size * 0.5f, small);

        chat.Chat_reload(string.Concat(Enumerable.Repeat("Break the ore and keep digging. ", 12)));
        Assert.Equal(1800f, chat.Chat_rect.Size.X, 2);
        Assert.Equal(900f, chat.Box_rect.Size.X, 2);
        Assert.True(chat.Box_rect.Size.Y > small.Y * 2f, "the text wraps onto more lines");
        // As first sibling the bubble is drawn behind the other children of its parent.
        Assert.Equal(0, chat.Transform.GetSiblingIndex());
    }
}
