using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Relics;

/// <summary>The relic table's share of the world: the configured table, the relic panel and its information popup.</summary>
public sealed class Relic_part : World_part
{
    private Relic_manager? _rm;

    /// <summary>The relic manager the shell made (it exists before any part builds, as the turrets read its totals).</summary>
    internal static Relic_manager Manager_of(World_context w) =>
        w.Managers.Transform.Find("Relic_manager")?.SceneObject.GetComponent<Relic_manager>()
        ?? throw new InvalidOperationException("The world has no Relic_manager.");

    public override void Build(World_context w)
    {
        _rm = Manager_of(w);
        _rm.Load_table(Relic_table.Load(w));
        w.Keep(_rm);
    }

    public override void Build_interface(World_context w)
    {
        if (_rm is null) return;
        var body = w.Panel_body[(int)UI_Type.Relic];
        var popups = w.Popups ?? w.Panel_popups[(int)UI_Type.Relic];
        w.Keep(new Relic_screen_builder(w.Scene, _rm).Build(body, popups));
    }
}
