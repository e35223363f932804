/*
 * Exercises keyboard shortcuts from key event to game action, and the binding table and
 * preferences behind them. World gives a game that has been entered, Keys its event system, and
 * Tap_key a short press; the tests then read turret levels, the current panel or the last shot.
 * Key events only take effect for the game as frames run, so most steps are followed by RunFrames.
 * The last test needs no world, since Shortcut_bindings works on its own with a Preferences
 * object.
 */
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Extras;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Tests.Extras;

public class ShortcutTests
{
    private static GameWorld World(string? dir = null)
    {
        var w = GameWorld.Create(new GameOptions { DataDirectory = dir });
        w.Enter_game();
        w.Scene.RunFrames(2);
        return w;
    }

    private static EventSystem Keys(GameWorld w) => UISystem.Of(w.Scene).Events;

    /// <summary>
    /// One frame passes between press and release, far below the hold delay, so a tap counts as a
    /// single press.
    /// </summary>
    private static void Tap_key(GameWorld w, KeyCode k)
    {
        Keys(w).KeyPress(k);
        w.Scene.RunFrames(1);
        Keys(w).KeyRelease(k);
    }

    [Fact]
    public void A_rebound_key_works_after_a_restart_and_the_old_one_no_longer_does()
    {
        var dir = Path.Combine(Path.GetTempPath(), "db-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = World(dir);
            // Rebind also stores the key under dir, which is how the second world knows it.
            first.Part<Shortcuts>()!.Rebind(Shortcut_action.Upgrade_main, KeyCode.J);
            first.Part<Shortcuts>()!.Rebind(Shortcut_action.Panel_turret, KeyCode.T);

            var next = World(dir);
            var sc = next.Part<Shortcuts>()!;
            Assert.Equal(KeyCode.J, sc.Bindings[Shortcut_action.Upgrade_main]);
            Assert.Equal(KeyCode.T, sc.Bindings[Shortcut_action.Panel_turret]);
            // The chips on the buttons name the new keys.
            Assert.Contains(next.Part<Shortcut_hints>()!.Hints, h => h.action == Shortcut_action.Upgrade_main && h.text.Value == "J");

            var tm = next.Turret_manager;
            // With this much gold, a level that stays at 0 can only mean the key did nothing.
            next.Gamemanager.Gold = BigValue.FromDouble(1e30);
            // U is the default key for this action, and J has replaced it.
            Tap_key(next, KeyCode.U);
            Assert.Equal(0, tm.MainTurret_Lv);
            Tap_key(next, KeyCode.J);
            Assert.Equal(1, tm.MainTurret_Lv);

            Tap_key(next, KeyCode.Digit2); // no longer the turret panel's key
            Assert.Equal(UI_Type.Mine, next.UI_manager.current_Mode);
            Tap_key(next, KeyCode.T);
            // Gives the panel change time to finish before current_Mode is read.
            next.Scene.RunFrames(30);
            Assert.Equal(UI_Type.Turret, next.UI_manager.current_Mode);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void Holding_the_upgrade_key_buys_as_the_held_button_does_and_stops_on_release()
    {
        var w = World();
        var tm = w.Turret_manager;
        w.Gamemanager.Gold = BigValue.FromDouble(1e40);
        Keys(w).KeyPress(KeyCode.U);
        w.Scene.RunFrames(12); // under the hold delay: only the press's own level
        Assert.Equal(1, tm.MainTurret_Lv);
        w.Scene.RunSeconds(1.0);
        int held = tm.MainTurret_Lv;
        // One level came from the press itself; the others come from repeats after the delay.
        Assert.True(held > 5, "held for a second: " + held);
        Keys(w).KeyRelease(KeyCode.U);
        w.Scene.RunSeconds(0.5);
        Assert.Equal(held, tm.MainTurret_Lv);

        // The all-upgrade key buys the main turret too (no slot is filled).
        Tap_key(w, KeyCode.A);
        Assert.Equal(held + 1, tm.MainTurret_Lv);
    }

    [Fact]
    public void Digits_switch_panels_space_taps_the_mine_and_a_focused_text_field_keeps_its_keys()
    {
        var w = World();
        // With the turret switched off, only the key can change lastCallTime.
        w.Vehicle.Main_Turret!.Enabled = false; // no shots of its own
        // Lower than any real time, so a single shot is bound to show.
        w.Play_area.lastCallTime = double.NegativeInfinity;
        Tap_key(w, KeyCode.Space);
        Assert.True(w.Play_area.lastCallTime > double.NegativeInfinity, "space fired the main turret");

        Tap_key(w, KeyCode.Digit4);
        w.Scene.RunFrames(30);
        Assert.Equal(UI_Type.Rebirth, w.UI_manager.current_Mode);
        // Taken once the Rebirth panel is up, to show that Space leaves it unchanged there.
        double shot = w.Play_area.lastCallTime;
        w.Scene.RunFrames(10);
        Tap_key(w, KeyCode.Space); // the mine is not in view
        Assert.Equal(shot, w.Play_area.lastCallTime);

        var field = w.Scene.CreateObject("Field", w.Canvas.SceneObject).AddComponent<InputField>();
        // Selecting the field gives it the keyboard, so Digit1 must not switch the panel.
        Keys(w).SetSelectedGameObject(field.SceneObject);
        Tap_key(w, KeyCode.Digit1);
        w.Scene.RunFrames(30);
        Assert.Equal(UI_Type.Rebirth, w.UI_manager.current_Mode);
    }

    [Fact]
    public void Binding_a_taken_key_swaps_and_a_file_binding_one_key_twice_falls_back_to_the_defaults()
    {
        var b = new Shortcut_bindings();
        // U belonged to Upgrade_main, which receives Tap's former key, Space, in exchange. No key
        // ends up on two actions.
        b.Bind(Shortcut_action.Tap, KeyCode.U);
        Assert.Equal(KeyCode.U, b[Shortcut_action.Tap]);
        Assert.Equal(KeyCode.Space, b[Shortcut_action.Upgrade_main]);

        var prefs = new Preferences();
        // Only Tap is stored with U, while Upgrade_main has no entry and keeps its default U. The
        // clash arises between a stored key and a default.
        prefs.SetString(Shortcut_bindings.Pref_key(Shortcut_action.Tap), "U");
        // A name that is no key is skipped, and the action keeps its default A.
        prefs.SetString(Shortcut_bindings.Pref_key(Shortcut_action.Upgrade_all), "NotAKey");
        var one = Shortcut_bindings.Load(prefs);
        Assert.Equal(KeyCode.A, one[Shortcut_action.Upgrade_all]);
        Assert.Equal(KeyCode.Space, one[Shortcut_action.Tap]); // U stays the upgrade's: bound twice
        Assert.Equal(KeyCode.U, one[Shortcut_action.Upgrade_main]);
    }
}
