using Depthbreaker.Engine;

namespace Depthbreaker.Game.UI;

/// <summary>A pooled alert line; it hides itself after its display time (its <c>Destroy</c> component).</summary>
public sealed partial class Alert : Component
{
    /// <summary>The line shown.</summary>
    public string Message { get; private set; } = "";

    public void Show(string str)
    {
        Message = str;
        Text_set(str);
    }

    partial void Text_set(string str);
}
