using Depthbreaker.Engine;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Turrets;

/// <summary>The turret screen in the turret panel; the manager itself comes with the shell.</summary>
public sealed class Turrets_part : World_part
{
    public override void Build_interface(World_context w)
    {
        var screen = Build_screen(w.Scene, w.Get<Turret_manager>()!, w.Get<Gamemanager>()!,
            w.Panel_body[(int)UI_Type.Turret], w.Panel_popups[(int)UI_Type.Turret]);
        var ui = w.Get<UI_manager>()!;
        foreach (var p in screen.Popups) ui.Popup_Add(UI_Type.Turret, p!);
        w.Keep(screen);
    }

    /// <summary>
    /// Fills a panel with the turret screen: an upgrade page (slot previews, mode switch, all-upgrade, the
    /// main turret's bar and one bar per slot) and a collection page (slot pictures with drag to swap, the
    /// owned / all filter, degree headers and kind rows of tiles), plus the kind, slot and main turret popups.
    /// The popups go under <paramref name="popups"/> when given (a layer over the whole panel), otherwise over
    /// the screen's own area. A screen built into a running scene refreshes at once.
    /// </summary>
    public static Turret_screen Build_screen(Scene scene, Turret_manager tm, Gamemanager gm, SceneObject panel, SceneObject? popups = null)
    {
        using var _ = scene.MakeCurrent();
        var screen = new Turret_screen_builder(scene, tm, gm).Build(panel, popups);
        if (scene.IsLoaded && scene.Clock.FrameCount > 0) tm.FirstReload();
        return screen;
    }
}
