using Depthbreaker.Engine;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.UI;

public sealed partial class SFX_manager : ISfx_player
{
    /// <summary>The object pools; effect players come from the <see cref="Objects_Type.SFX"/> ring.</summary>
    public Polling_manager? polling;

    partial void Find_Pool() => polling ??= Scene.Instance<Polling_manager>();

    // The ring hands out the next player in turn and takes back the oldest when all are busy.
    private SceneObject? Take_Player()
    {
        polling ??= Scene.Instance<Polling_manager>();
        if (polling is null) return null;
        var ring = polling.Polling_List[(int)Objects_Type.SFX].Objects;
        if (ring is null || ring.Length == 0) return null;
        return polling.Object_Polling(Objects_Type.SFX);
    }
}
