using Depthbreaker.Engine;

namespace Depthbreaker.Game.UI;

public sealed partial class SFX_manager
{
    /// <summary>Prepared effect players handed out in turn (the oldest is taken back when all are busy).</summary>
    public SceneObject?[] SFX_players = Array.Empty<SceneObject?>();
    private int _next;

    private SceneObject? Take_Player()
    {
        if (SFX_players.Length == 0) return null;
        var o = SFX_players[_next];
        _next = (_next + 1) % SFX_players.Length;
        if (o is not null && o.ActiveSelf) o.SetActive(false);
        return o;
    }
}
