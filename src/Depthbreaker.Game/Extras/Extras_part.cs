/*
 * Adds the statistics keeper, the keyboard shortcuts, their key chips and the settings popup to
 * the scene. Build makes only the keeper, while Build_interface needs the UI and turret managers
 * to exist already. The shortcuts component comes first there, because the hints and the popup
 * both take it and follow its changes.
 */
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Turrets;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Extras;

/// <summary>
/// Play statistics; keyboard shortcuts with their key hints on the buttons; the number notation; the
/// "More settings" popup (notation, shortcuts, statistics) opened from the settings.
/// </summary>
public sealed class Extras_part : World_part
{
    /// <summary>The statistics keeper runs with or without the interface.</summary>
    public override void Build(World_context w)
    {
        var obj = w.Scene.CreateObject("Statistics", w.Managers);
        var stats = obj.AddComponent<Stats_keeper>(s =>
        {
            s.gamemanager = w.Get<Gamemanager>();
            s.mine_m = w.Get<Mine.Mine_manager>();
            s.rebirth_m = w.Get<Progression.Rebirth_manager>();
        });
        w.Keep(stats);
    }

    public override void Build_interface(World_context w)
    {
        using var _ = w.Scene.MakeCurrent();
        Notation_setting.Apply_stored(w.Scene);
        var ui = w.Get<UI_manager>()!;
        var tm = w.Get<Turret_manager>()!;
        var obj = w.Scene.CreateObject("Shortcuts", w.Managers);
        var shortcuts = obj.AddComponent<Shortcuts>(s =>
        {
            s.ui_m = ui;
            s.turret_m = tm;
            s.gamemanager = w.Get<Gamemanager>();
            // Inactive objects are searched too, so a hidden mine panel still yields its tap area;
            // when none is found, the tap shortcut does nothing.
            s.mine_touch = ui.UI_informs[(int)UI_Type.Mine].UI_panel?.SceneObject.GetComponentInChildren<Mine_Touch>(includeInactive: true);
        });
        var hints = w.Canvas!.AddComponent<Shortcut_hints>(h => h.shortcuts = shortcuts);
        // Button i shows the key of Panel_mine + i, so the buttons must stand in the enum's panel
        // order. The limit of 6 ends at Panel_contents; index 6 would be Tap.
        for (int i = 0; i < ui.UI_Btns.Length && i < 6; i++) hints.Add(ui.UI_Btns[i]?.SceneObject, Shortcut_action.Panel_mine + i, 44f);
        hints.Add(tm.MainTurret_bar?.Phrase_Btn?.SceneObject, Shortcut_action.Upgrade_main, 44f);
        hints.Add(tm.MainTurret_bar?.Inforce_Btn?.SceneObject, Shortcut_action.Upgrade_main, 44f);
        hints.Add(tm.Upgrade_Btn?.SceneObject, Shortcut_action.Upgrade_all, 44f);
        hints.Add(tm.Inforce_Btn?.SceneObject, Shortcut_action.Upgrade_all, 44f);
        w.Keep(shortcuts);
        w.Keep(hints);

        var screen = new More_settings_builder(w.Scene, shortcuts).Build(w.Popups!);
        w.Get<Setting>()?.More_Btn?.OnClick.AddListener(() => screen.Open());
        w.Keep(screen);
    }
}
