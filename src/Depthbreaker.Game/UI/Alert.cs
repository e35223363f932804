using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Game.UI;

/// <summary>A pooled alert line; it hides itself after its display time (its <c>Destroy</c> component).</summary>
public sealed class Alert : Component
{
    public Text? txt;

    /// <summary>The line shown.</summary>
    public string Message { get; private set; } = "";

    public void Show(string str)
    {
        Message = str;
        if (txt is not null) txt.Value = str;
    }
}
