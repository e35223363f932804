using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Shop;

/// <summary>The shop's share of the world: its manager with the configured prices and odds, and the shop panel.</summary>
public sealed class Shop_part : World_part
{
    private Shop_manager? _sm;

    public override void Build(World_context w)
    {
        var settings = Shop_settings.Load(w);
        _sm = w.Scene.CreateObject("Shop_manager", w.Managers).AddComponent<Shop_manager>(s => s.Load_settings(settings));
        w.Keep(_sm);
    }

    public override void Build_interface(World_context w)
    {
        if (_sm is null) return;
        var body = w.Panel_body[(int)UI_Type.Shop];
        var popups = w.Panel_popups[(int)UI_Type.Shop];
        w.Keep(new Shop_screen_builder(w.Scene, _sm).Build(body, popups));
    }
}
