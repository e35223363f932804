using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Progression;

/// <summary>Rebirth, the boosts with the bonus dispatcher, and the rebirth screen.</summary>
public sealed class Progression_part : World_part
{
    /// <summary>The managers exist with or without the interface.</summary>
    public override void Build(World_context w)
    {
        var managers = w.Scene.CreateObject("Progression managers");
        // The managers find each other when they start.
        var reward = managers.AddComponent<Reward_manager>();
        var rebirth = managers.AddComponent<Rebirth_manager>();
        w.Keep(reward);
        w.Keep(rebirth);
    }

    /// <summary>
    /// The rebirth panel: the ruby on offer, depth and the next step, what a rebirth resets and keeps, the
    /// boosts, the two rebirth buttons and their confirmation; the animation goes over the whole screen,
    /// under the alerts.
    /// </summary>
    public override void Build_interface(World_context w)
    {
        using var _ = w.Scene.MakeCurrent();
        var screen = new Rebirth_screen_builder(w.Scene, w.Get<Rebirth_manager>()!, w.Get<Reward_manager>()!)
            .Build(w.Panel_body[(int)UI_Type.Rebirth], w.Panel_popups[(int)UI_Type.Rebirth], w.Canvas!);
        var ui = w.Get<UI_manager>()!;
        foreach (var p in screen.Popups) ui.Popup_Add(UI_Type.Rebirth, p!);
        w.Keep(screen);
    }
}
