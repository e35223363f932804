using Depthbreaker.Engine;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Game.UI;

/// <summary>
/// Fits the interface scaler, the cameras' orthographic sizes, the outline width and the render targets
/// to the screen: wider than 9:16 keeps the height, narrower keeps a 9:16 screen's visible width.
/// </summary>
public sealed class ScreenSizeWatcher : Component
{
    public const float BaseOrthographicSize = 12.4f;

    public CanvasScaler? canvasScaler;
    public float targetAspectRatio = 0.5625f;
    public int lastWidth, lastHeight;
    /// <summary>Entry 0 the main mine view, entry 1 the content view.</summary>
    public Camera?[] camera_list = Array.Empty<Camera?>();
    public Camera? camera_demo;
    public Camera?[] Render_Cameras = Array.Empty<Camera?>();
    /// <summary>Cameras whose outline post-effect follows the screen height.</summary>
    public Camera?[] volume = Array.Empty<Camera?>();
    /// <summary>The raw images showing the main, content and demo views.</summary>
    public RawImage? MainRaw_img, ContentImage, Demo_img;

    /// <summary>Where the screen size in pixels comes from (the interface's screen when not set).</summary>
    public Func<(int width, int height)>? ScreenSource;

    /// <summary>Scaler match value last applied: 1 matches height, 0 matches width.</summary>
    public float Match { get; private set; }

    protected override void Start() => Check(force: true);

    protected override void Update() => Check(force: false);

    private (int, int) Interface_screen()
    {
        var ui = UISystem.Of(Scene);
        return (ui.ScreenWidth, ui.ScreenHeight);
    }

    private void Check(bool force)
    {
        var (w, h) = ScreenSource?.Invoke() ?? Interface_screen();
        if (w <= 0 || h <= 0) return;
        if (!force && w == lastWidth && h == lastHeight) return;
        lastWidth = w;
        lastHeight = h;
        Size_reload(w, h);
    }

    /// <summary>Applies a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Size_reload(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        float aspect = (float)width / height;
        float size;
        if (aspect >= targetAspectRatio)
        {
            Match = 1f;
            size = BaseOrthographicSize;
        }
        else
        {
            Match = 0f;
            size = BaseOrthographicSize / aspect * targetAspectRatio;
        }
        if (canvasScaler is not null) canvasScaler.MatchWidthOrHeight = Match;
        foreach (var c in camera_list) if (c is not null) c.OrthographicSize = size;
        foreach (var c in Render_Cameras) if (c is not null) c.OrthographicSize = size;
        if (camera_demo is not null) camera_demo.OrthographicSize = size;

        float thickness = Outline_return(height);
        foreach (var c in volume) if (c is not null) c.OutlineThickness = thickness;

        Fit_target(camera_list.Length > 0 ? camera_list[0] : null, 0, width, height);
        Fit_target(camera_list.Length > 1 ? camera_list[1] : null, 1, width, height);
        Fit_target(camera_demo, 2, width, height);
    }

    /// <summary>Outline width for a screen height: whole half-height × 1.5 / 960.</summary>
    public static float Outline_return(int height) => height / 2 * 1.5f / 960f;

    private static readonly string[] TargetKeys = { "rt/main", "rt/content", "rt/demo" };

    private void Fit_target(Camera? camera, int which, int width, int height)
    {
        if (camera is null) return;
        // The host re-creates its texture when the size changes; the image keeps showing the same key.
        if (camera.Target is null) camera.Target = new RenderTexture(TargetKeys[which], width, height);
        else camera.Target.Resize(width, height);
        var img = which switch { 0 => MainRaw_img, 1 => ContentImage, _ => Demo_img };
        if (img is not null) img.Texture = camera.Target.Key;
    }
}
