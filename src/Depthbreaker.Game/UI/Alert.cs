using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Game.UI;

/// <summary>
/// A pooled alert line; it hides itself after its display time (its <c>Destroy</c> component) and
/// fades in and out through its canvas group.
/// </summary>
public sealed class Alert : Component
{
    public Text? txt;
    public CanvasGroup? group;
    /// <summary>Seconds the line is shown; the fade-out ends with it.</summary>
    public float Show_time = 1.6f;
    public float Fade_in = 0.12f, Fade_out = 0.35f;

    private double _shownAt;

    /// <summary>The line shown.</summary>
    public string Message { get; private set; } = "";

    public void Show(string str)
    {
        Message = str;
        if (txt is not null) txt.Value = str;
    }

    /// <summary>Opacity <paramref name="t"/> seconds after the line appeared.</summary>
    public float Alpha_at(double t)
    {
        float a = Fade_in > 0f ? (float)(t / Fade_in) : 1f;
        if (Fade_out > 0f) a = MathF.Min(a, (float)((Show_time - t) / Fade_out));
        return Math.Clamp(a, 0f, 1f);
    }

    protected override void OnEnable()
    {
        _shownAt = Scene.Clock.FrameTime;
        if (group is not null) group.Alpha = Alpha_at(0);
    }

    protected override void Update()
    {
        if (group is not null) group.Alpha = Alpha_at(Scene.Clock.FrameTime - _shownAt);
    }
}
