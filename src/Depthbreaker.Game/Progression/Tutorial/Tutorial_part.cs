using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Progression.Tutorial;

/// <summary>The tutorial's share of the world: its manager, and with an interface its overlay and step targets.</summary>
internal sealed class Tutorial_part : World_part
{
    public override void Build(World_context w)
    {
        var t = w.Scene.CreateObject("Tutorial", w.Managers).AddComponent<Tutorial>();
        w.Keep(t);
    }

    public override void Build_interface(World_context w)
    {
        var t = w.Get<Tutorial>()!;
        var canvas = w.Canvas!;
        // Over the panels and their popups, under the sign-in screen, the exit cover and the alerts.
        var layer = w.Scene.CreateObject("Tutorial", canvas);
        Engine.UI.RectTransform.Of(layer).Stretch();
        if (w.Popups is not null) layer.Transform.SetSiblingIndex(w.Popups.Transform.GetSiblingIndex() + 1);
        Tutorial_view.Build(t, layer);
        Tutorial_targets.Fill(t.tutorial_list, canvas, w.Problems);
    }
}
