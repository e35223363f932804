using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Relics;

/// <summary>The relic table's share of the world: the configured table, the relic panel and its information popup.</summary>
public sealed class Relic_part : World_part
{
    private Relic_manager? _rm;

    public override void Build(World_context w)
    {
        // The shell made the manager (the turrets read its totals from the first frame).
        _rm = w.Get<Relic_manager>() ?? throw new InvalidOperationException("The world has no Relic_manager.");
        _rm.Load_table(Relic_table.Load(w));
    }

    public override void Build_interface(World_context w)
    {
        if (_rm is null) return;
        var body = w.Panel_body[(int)UI_Type.Relic];
        var popups = w.Popups ?? w.Panel_popups[(int)UI_Type.Relic];
        w.Keep(new Relic_screen_builder(w.Scene, _rm).Build(body, popups));
    }
}
