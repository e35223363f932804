/*
 * Builds a whole game world and drives its interface the way a player would, then checks what the
 * panels, labels, dialogs, alerts and sounds do. Start makes a seeded world, enters the game and
 * runs two frames; Tap then sends pointer events at a control's place on the screen, and the tests
 * step the scene so that slides, fades and timers move on. State is read back from the UI manager
 * and from the scene objects. Time passes only through the scene's run and step calls, so the
 * frame counts and seconds in a test belong to what it checks.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Audio;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Tests.UI;

/// <summary>The interface as the scene builder lays it out, driven through pointer and key input.</summary>
public class ShellWorldTests
{
    /// <summary>
    /// The fixed seed makes each run start from the same world. The two frames after entering let
    /// the interface settle before a test reads it.
    /// </summary>
    private static GameWorld Start()
    {
        var w = GameWorld.Create(new GameOptions { Seed = 3 });
        w.Enter_game();
        w.Scene.RunFrames(2);
        return w;
    }

    /// <summary>
    /// Only the position is handed to the event system, not the target, so the control has to be
    /// laid out and reachable at that point when the tap is sent. The move comes first, so that the
    /// press lands where the pointer already is.
    /// </summary>
    private static void Tap(GameWorld w, RectTransform target)
    {
        var ev = UISystem.Of(w.Scene).Events;
        var p = target.ScreenPosition;
        ev.PointerMove(p);
        ev.PointerDown(p);
        ev.PointerUp(p);
    }

    /// <summary>
    /// The search includes inactive children, because a menu button's "On" part can be read while
    /// another button is the selected one.
    /// </summary>
    private static string Text_of(SceneObject o) => o.GetComponentInChildren<Text>(true)!.Value;

    [Fact]
    public void The_world_starts_in_the_mine_with_its_button_selected_and_translated_labels()
    {
        var w = Start();
        var ui = w.UI_manager;
        Assert.Equal(UI_Type.Mine, ui.current_Mode);
        // The six flags stand in UI_Type order, so the first is the mine and just that panel may
        // be active. TargetNum follows the same pattern: 1 on the selected button, 0 on the rest.
        Assert.Equal(new[] { true, false, false, false, false, false }, ui.UI_informs.Select(r => r.UI_panel!.SceneObject.ActiveSelf));
        Assert.Equal(1, ui.UI_Btns[0]!.TargetNum);
        Assert.All(ui.UI_Btns.Skip(1), b => Assert.Equal(0, b!.TargetNum));
        Assert.Empty(w.Localization_problems);
        string shop = w.Scene.Localization.Translate("메뉴/상점");
        // The start language is not set here, so either translation is accepted. A raw term such
        // as "메뉴/상점" would fail.
        Assert.Contains(shop, new[] { "상점", "Shop" });
        Assert.Equal(shop, Text_of(w.Menu_buttons[4].SceneObject.Transform.Find("On")!.SceneObject));
        Assert.Equal("0m", w.Mine_manager.MiningLength_txt!.Value); // the current depth, on the mine view
        Assert.Equal(12.4f, w.Mine_camera.OrthographicSize, 4);
        Assert.Equal((1080, 1920), (w.Mine_view.Width, w.Mine_view.Height));
    }

    [Fact]
    public void Tapping_menu_buttons_slides_panels_and_a_second_tap_ends_the_slide()
    {
        var w = Start();
        var ui = w.UI_manager;
        // A first tap starts a slide towards the turret panel, which must still be under way three
        // frames later when the second tap comes. That second tap is on another button, and it has
        // to stop the slide and switch the mode to its own panel within the tap itself, as no
        // frame runs between it and the checks.
        Tap(w, w.Menu_buttons[1].RectTransform);
        Assert.True(ui.is_PanelMoving);
        Assert.Equal(UI_Type.Turret, ui.Moving_target);
        w.Scene.RunFrames(3);
        Tap(w, w.Menu_buttons[5].RectTransform);
        Assert.False(ui.is_PanelMoving);
        Assert.Equal(UI_Type.Contents, ui.current_Mode);
        Assert.False(w.Mine_camera.Enabled); // the mine's camera hides with its panel
        // Thirty frames give the buttons time to reach their final size, so SizeDelta can be
        // compared exactly with Big_size.
        w.Scene.RunFrames(30);
        Assert.Equal(new[] { false, false, false, false, false, true }, ui.UI_informs.Select(r => r.UI_panel!.SceneObject.ActiveSelf));
        Assert.Equal(1, ui.UI_Btns[5]!.TargetNum);
        Assert.Equal(ui.UI_Btns[5]!.Big_size, ui.UI_Btns[5]!.Button_img!.RectTransform.SizeDelta);

        // Going back to the mine must also switch its camera on again, since leaving the panel
        // turned it off.
        Tap(w, w.Menu_buttons[0].RectTransform);
        w.Scene.RunFrames(30);
        Assert.Equal(UI_Type.Mine, ui.current_Mode);
        Assert.True(w.Mine_camera.Enabled);
    }

    [Fact]
    public void Top_bar_labels_redraw_only_when_a_value_changes()
    {
        var w = Start();
        Test_world.Hold_turrets(w); // no gold from mining while the labels are watched
        var bar = w.Canvas.SceneObject.Transform.Find("Top bar")!.SceneObject;
        var gold = bar.Transform.Find("Gold")!.Find("Value")!.SceneObject.GetComponentInChildren<Text>()!;
        var dia = bar.Transform.Find("Dia")!.Find("Value")!.SceneObject.GetComponentInChildren<Text>()!;
        var gm = w.Gamemanager;
        // Gold is set to zero and drawn first, so that the step to 12345 is a real change of the
        // label.
        gm.Gold = BigValue.Zero;
        w.Scene.RunFrames(2);
        gm.Gold = new BigValue(12345);
        gm.Dia = 77;
        w.Scene.RunFrames(1);
        Assert.Equal(Gamemanager.BigValue_change(new BigValue(12345)), gold.Value);
        Assert.Equal("77", dia.Value);
        // Version serves as a redraw counter: if it stays equal over five frames, the label was
        // not written again, which comparing the text alone could not show.
        int version = gold.Version;
        w.Scene.RunFrames(5);
        Assert.Equal(version, gold.Version);
        gm.Gold = new BigValue(12346); // same display text: nothing redrawn
        w.Scene.RunFrames(1);
        Assert.Equal(version, gold.Version);
    }

    [Fact]
    public void Ruby_and_dia_chips_open_their_panels_at_once()
    {
        var w = Start();
        var bar = w.Canvas.SceneObject.Transform.Find("Top bar")!;
        // A chip, unlike a menu button, opens its panel without a slide, so the mode is checked
        // with no frame run after the tap.
        Tap(w, RectTransform.Of(bar.Find("Dia")!.SceneObject));
        Assert.Equal(UI_Type.Shop, w.UI_manager.current_Mode);
        Assert.False(w.UI_manager.is_PanelMoving);
        Tap(w, RectTransform.Of(bar.Find("Ruby")!.SceneObject));
        Assert.Equal(UI_Type.Rebirth, w.UI_manager.current_Mode);
    }

    [Fact]
    public void Back_key_asks_before_quitting_and_quit_ends_the_run_when_signed_out()
    {
        var w = Start();
        // The key press is acted on when a frame runs, hence the single frame before the dialog is
        // expected. Cancel has to close the dialog and leave the quit request unset, so that the
        // second round starts from a clean state.
        UISystem.Of(w.Scene).Events.KeyDown(UIKey.Escape);
        w.Scene.RunFrames(1);
        var exit = w.UI_manager.Exit_Panel!;
        Assert.True(exit.ActiveSelf);
        w.Scene.RunFrames(12); // the dialog pops in
        Tap(w, RectTransform.Of(exit.Transform.Find("Dialog")!.Find("Cancel")!.SceneObject));
        Assert.False(exit.ActiveSelf);
        Assert.False(AppLifetime.Of(w.Scene).QuitRequested);
        UISystem.Of(w.Scene).Events.KeyDown(UIKey.Escape);
        w.Scene.RunFrames(12); // the dialog pops in
        Tap(w, RectTransform.Of(exit.Transform.Find("Dialog")!.Find("Quit")!.SceneObject));
        Assert.True(AppLifetime.Of(w.Scene).QuitRequested);
        // The loading panel covers the game once quitting has been chosen.
        Assert.True(w.UI_manager.Loading_Panel!.ActiveSelf);
    }

    [Fact]
    public void Alerts_show_in_front_and_fade_after_their_time()
    {
        var w = Start();
        w.UI_manager.Alert("hello");
        var box = w.Alert_box.Transform;
        // The newest alert is the last child of the box, so the test looks there and not at a
        // fixed index, as lines are reused in turn.
        var front = box.GetChild(box.ChildCount - 1).SceneObject;
        Assert.True(front.ActiveSelf);
        Assert.Equal("hello", front.GetComponent<Alert>()!.txt!.Value);
        // It fades in, stays fully shown, fades out before it hides; a reused line starts over.
        var group = front.GetComponent<CanvasGroup>()!;
        var alphas = new List<float>();
        // The loop stops one step short of the alert's full time, so the line must still be active
        // with its alpha nearly gone. With a time of 2 s, for example, it would take 119 steps of
        // 1/60 s, and the middle sample would fall at about 1 s, where the line is fully shown.
        for (int i = 0; i < (int)(GameWorld.Alert_time * 60) - 1; i++) { w.Scene.Step(1f / 60f); alphas.Add(group.Alpha); }
        Assert.InRange(alphas[0], 0.05f, 0.5f);
        Assert.Equal(1f, alphas[alphas.Count / 2]);
        Assert.InRange(alphas[^1], 0f, 0.2f);
        Assert.True(front.ActiveSelf);
        w.Scene.RunSeconds(0.2);
        Assert.False(front.ActiveSelf);
        w.UI_manager.Alert("again");
        var next = box.GetChild(box.ChildCount - 1).SceneObject;
        // Read before any step, the alpha shows that a new alert starts from nothing and does not
        // take over the level an earlier one ended with.
        Assert.InRange(next.GetComponent<CanvasGroup>()!.Alpha, 0f, 0.01f);
        // Waiting out "again" leaves no alert showing, so Shown lists only what the map resets
        // below bring up.
        w.Scene.RunSeconds(GameWorld.Alert_time + 0.1);

        // The mine's rebuild notice shows only while the mine is in view.
        string[] Shown() => Enumerable.Range(0, box.ChildCount).Select(i => box.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf).Select(o => o.GetComponent<Alert>()!.Message).ToArray();
        w.UI_manager.Panel_Open_Direct(UI_Type.Relic);
        w.Mine_manager.Map_Reset();
        w.Scene.RunSeconds(1.0);
        Assert.Empty(Shown());
        // A further full alert time passes before the mine is opened, so that nothing from the
        // first reset can be mistaken for the second one's notice.
        w.Scene.RunSeconds(GameWorld.Alert_time);
        w.UI_manager.Panel_Open_Direct(UI_Type.Mine);
        w.Mine_manager.Map_Reset();
        w.Scene.RunSeconds(1.0);
        Assert.Equal(new[] { "Map reloaded" }, Shown());
    }

    [Fact]
    public void Turret_shots_are_heard_only_while_the_mine_is_in_view()
    {
        var w = Start();
        // The loadout makes the turrets fire within the first three seconds; without shots there,
        // the zero counted later would prove nothing.
        w.Set_loadout(w.Strong_loadout());
        var bus = AudioBus.Of(w.Scene);
        // Counting empties the bus, so each call sees only events since the last one. A key such
        // as "sfx/Button" is left out, while "turret/shot" counts because it lies outside "sfx/".
        int Shots()
        {
            int n = 0;
            while (bus.TryTake(out var e)) if (!e.Clip.Key.StartsWith("sfx/", StringComparison.Ordinal) || e.Clip.Key.Contains("turret")) n++;
            return n;
        }
        bus.Clear();
        w.Scene.RunSeconds(3);
        Assert.True(Shots() > 0);
        w.UI_manager.Panel_Open_Direct(UI_Type.Turret);
        // Cleared after the panel change, so that shots fired before it are not counted against
        // the turret panel.
        bus.Clear();
        w.Scene.RunSeconds(3);
        Assert.Equal(0, Shots());
    }

    [Fact]
    public void Settings_switches_hide_the_floating_numbers()
    {
        var w = Start();
        Assert.True(w.Damage_numbers.SceneObject.ActiveSelf);
        w.Setting.Dmg_Btn_Click();
        Assert.False(w.Damage_numbers.SceneObject.ActiveSelf);
        w.SFX_manager.SFX_slider!.Value = 0.3f; // dragging the slider sets the effect level
        Assert.Equal(0.3f, w.SFX_manager.SFX_Volume);
        Assert.Equal(0.3f, w.Setting.SFX_value);
    }

    [Fact]
    public void Stored_volumes_and_language_apply_at_the_next_start()
    {
        // A folder of its own keeps the stored settings apart from those of other runs. Both
        // worlds below share it, and that is the only link between them.
        var dir = Path.Combine(Path.GetTempPath(), "db-world-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = GameWorld.Create(new GameOptions { DataDirectory = dir });
            first.Enter_game();
            first.SFX_manager.SFX_slider!.Value = 0.2f;
            first.SFX_manager.BGM_slider!.Value = 0.5f;
            first.Setting.Gold_Btn_Click();
            first.Setting.Language_ChangePanel_Open("ko");
            first.Setting.Language_Change(); // writes everything and quits
            Assert.True(AppLifetime.Of(first.Scene).QuitRequested);

            var next = GameWorld.Create(new GameOptions { DataDirectory = dir });
            next.Enter_game();
            next.Scene.RunFrames(2);
            Assert.Equal("Korean", next.Scene.Localization.CurrentLanguage);
            Assert.Equal(0, next.Setting.LanguageNum);
            Assert.Equal(0.2f, next.SFX_manager.SFX_Volume);
            // The music source plays at half the slider's level, so a stored 0.5 gives 0.25 while
            // the slider itself still reads 0.5.
            Assert.Equal(0.25f, next.SFX_manager.BGM_Source!.Volume, 5);
            Assert.Equal(0.5f, next.SFX_manager.BGM_slider!.Value);
            // One click switched the gold numbers off in the first world, and that choice has to
            // survive the restart too.
            Assert.False(next.Gold_numbers.SceneObject.ActiveSelf);
            Assert.Equal("광산", Text_of(next.Menu_buttons[0].SceneObject.Transform.Find("On")!.SceneObject));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
