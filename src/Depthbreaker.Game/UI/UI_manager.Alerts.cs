namespace Depthbreaker.Game.UI;

public sealed partial class UI_manager
{
    /// <summary>Shows one line in a pooled alert; callers pass text already translated.</summary>
    public void Alert(string str)
    {
        LastAlert = str;
    }

    public string? LastAlert { get; private set; }
}
