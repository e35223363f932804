using System.Numerics;

namespace Depthbreaker.Engine.UI;

/// <summary>
/// Scales a canvas to the screen: the canvas keeps the reference resolution's width (match 0),
/// height (match 1) or a log-space blend of both.
/// </summary>
public sealed class CanvasScaler
{
    private Vector2 _referenceResolution = new(1080f, 1920f);
    private float _match;
    private readonly Canvas? _canvas;

    internal CanvasScaler(Canvas? canvas) => _canvas = canvas;

    public CanvasScaler() { }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f && value.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Reference resolution must be positive.");
            if (_referenceResolution == value) return;
            _referenceResolution = value;
            _canvas?.MarkScreenChanged();
        }
    }

    /// <summary>0 keeps the reference width, 1 the reference height; values between blend in log space.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set
        {
            float v = Mathx.Clamp01(float.IsNaN(value) ? 0f : value);
            if (_match == v) return;
            _match = v;
            _canvas?.MarkScreenChanged();
        }
    }

    /// <summary>Screen pixels per canvas unit for a screen of the given size.</summary>
    public float ScaleFactor(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0f || screenHeight <= 0f) return 1f;
        float lw = MathF.Log2(screenWidth / _referenceResolution.X);
        float lh = MathF.Log2(screenHeight / _referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * _match);
    }
}

/// <summary>
/// Root of an interface tree drawn over the screen. Canvases draw in <see cref="SortOrder"/> (ties in
/// the order they were enabled); a canvas nested inside another is drawn as part of the outer one.
/// Its rect transform always covers the whole screen in canvas units.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortOrder;
    /// <summary>The whole canvas needs a pass (screen, scaler or metrics changed).</summary>
    internal bool LayoutDirty = true;
    /// <summary>Elements whose subtree (or layout group above) needs a pass.</summary>
    internal readonly List<RectTransform> DirtyElements = new();
    internal bool NeedsLayout => LayoutDirty || DirtyElements.Count > 0;
    internal int Serial;

    public Canvas() => Scaler = new CanvasScaler(this);

    public CanvasScaler Scaler { get; }

    public int SortOrder
    {
        get => _sortOrder;
        set { if (_sortOrder != value) { _sortOrder = value; UISystem.Of(Scene).SortCanvases(); } }
    }

    private float _scaleFactor = 1f;
    private Vector2 _size = new(1080f, 1920f);

    /// <summary>Screen pixels per canvas unit for the current screen.</summary>
    public float ScaleFactor { get { EnsureScreen(); return _scaleFactor; } }

    /// <summary>Canvas size in canvas units.</summary>
    public Vector2 Size { get { EnsureScreen(); return _size; } }

    /// <summary>Canvas space to screen pixels (origin top-left, y down).</summary>
    internal Matrix3x2 CanvasToScreen = Matrix3x2.Identity;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>True for a canvas with no canvas above it.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    internal void MarkScreenChanged() => LayoutDirty = true;

    /// <summary>Recomputes the scale and size from the screen and places the root rectangle.</summary>
    internal void ApplyScreen(int screenWidth, int screenHeight)
    {
        float s = Scaler.ScaleFactor(screenWidth, screenHeight);
        _scaleFactor = s;
        _size = new Vector2(screenWidth / s, screenHeight / s);
        var rt = RectTransform;
        rt.PivotInParent = Vector2.Zero;
        rt.LocalRect = new Rect(-_size.X * 0.5f, -_size.Y * 0.5f, _size.X, _size.Y);
        CanvasToScreen = new Matrix3x2(s, 0f, 0f, -s, screenWidth * 0.5f, screenHeight * 0.5f);
    }

    /// <summary>Screen pixels (origin top-left, y down) to canvas space (origin centre, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        EnsureScreen();
        float s = _scaleFactor;
        return new Vector2(screen.X / s - _size.X * 0.5f, _size.Y * 0.5f - screen.Y / s);
    }

    public Vector2 CanvasToScreenPoint(Vector2 canvas)
    {
        EnsureScreen();
        return Vector2.Transform(canvas, CanvasToScreen);
    }

    private void EnsureScreen()
    {
        if (LayoutDirty && IsActiveAndEnabled) UISystem.Of(Scene).Layout.Rebuild(this);
    }

    protected internal override void OnEnable() => UISystem.Of(Scene).Register(this);
    protected internal override void OnDisable() => UISystem.Of(Scene).Unregister(this);
}

/// <summary>
/// Fades and gates a subtree: <see cref="Alpha"/> multiplies down the tree, <see cref="Interactable"/>
/// false disables the controls below, <see cref="BlocksRaycasts"/> false lets the pointer pass through.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Mathx.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When set, groups above this one are not taken into account.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups above <paramref name="o"/> (itself included) let its controls be used.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var rt = t.SceneObject.GetComponent<RectTransform>();
            var g = rt?.GroupComponent;
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }
}
