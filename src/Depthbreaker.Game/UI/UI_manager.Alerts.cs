using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.UI;

public sealed partial class UI_manager
{
    public Polling_manager? polling;

    /// <summary>Shows one line in a pooled alert, in front of the others; callers pass text already translated.
    /// With every alert in use the oldest one is taken back.</summary>
    public void Alert(string str)
    {
        polling ??= Scene.Instance<Polling_manager>();
        var ring = polling?.Polling_List[(int)Objects_Type.Alert].Objects;
        if (polling is null || ring is null || ring.Length == 0) return;
        var obj = polling.Object_Polling(Objects_Type.Alert);
        obj.GetComponent<Alert>()?.Show(str ?? "");
        obj.SetActive(true);
        obj.Transform.SetAsLastSibling();
    }
}
