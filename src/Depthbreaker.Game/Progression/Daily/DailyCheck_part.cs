using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Progression.Daily;

/// <summary>The daily check's share of the world: its manager, and with an interface its panel over the mine.</summary>
internal sealed class DailyCheck_part : World_part
{
    public override void Build(World_context w) =>
        w.Keep(w.Scene.CreateObject("DailyCheck", w.Managers).AddComponent<DailyCheck>());

    public override void Build_interface(World_context w) =>
        DailyCheck_view.Build(w.Get<DailyCheck>()!, w.Panel_popups[(int)UI_Type.Mine], w.Scene.Localization);
}
