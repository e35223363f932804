using System.Numerics;

namespace Depthbreaker.Engine.UI;

/// <summary>
/// The interface of one scene: its canvases, the screen size, text metrics, the event system, the
/// layout pass and the draw list.
/// <para>Host frame:
/// <code>
/// var ui = UISystem.Of(scene);
/// ui.TextMeasurer = fontMetrics;              // once; real glyph advances and line heights
/// ui.SetScreenSize(windowW, windowH);         // when the window changes
/// ui.Events.PointerMove(mouse);               // screen pixels, origin top-left
/// ui.Events.PointerDown(mouse) / PointerUp(mouse) / Scroll(new(0, wheelNotches));
/// ui.Events.TextInput(typed); ui.Events.KeyDown(UIKey.Backspace / Enter / Escape ...);
/// scene.Step(dt);
/// foreach (ref readonly var item in ui.BuildDrawList().Items) { if (item.Visible) Draw(item); }
/// </code>
/// Layout runs lazily, only over what changed; reading a rect also brings its canvas up to date.
/// Canvas units: origin at the canvas centre, y up; <see cref="RectTransform"/> explains placement.</para>
/// </summary>
public sealed class UISystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly UIDrawList _drawList = new();
    private int _nextSerial;
    private int _screenW = 1080, _screenH = 1920;
    private ITextMeasurer _measurer = MonospaceTextMeasurer.Default;
    private bool _walking;

    private UISystem(Scene scene)
    {
        Scene = scene;
        Layout = new LayoutRebuilder(this);
        Events = new EventSystem(this);
        scene.HierarchyChanged += OnHierarchyChanged;
    }

    /// <summary>The interface of <paramref name="scene"/>, created on first use.</summary>
    public static UISystem Of(Scene scene)
    {
        var ui = scene.Instance<UISystem>();
        if (ui is null)
        {
            ui = new UISystem(scene);
            scene.Publish(ui);
        }
        return ui;
    }

    public Scene Scene { get; }
    public EventSystem Events { get; }
    public LayoutRebuilder Layout { get; }
    public IReadOnlyList<Canvas> Canvases => _canvases;
    internal List<Canvas> CanvasList => _canvases;

    /// <summary>Number of canvas layout passes run so far (to check that idle frames do no layout).</summary>
    public int LayoutPasses { get; internal set; }

    public int ScreenWidth => _screenW;
    public int ScreenHeight => _screenH;

    /// <summary>Sets the window size in pixels; canvases rescale on the next pass.</summary>
    public void SetScreenSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == _screenW && height == _screenH) return;
        _screenW = width;
        _screenH = height;
        foreach (var c in _canvases) c.LayoutDirty = true;
    }

    /// <summary>Glyph metrics for text layout (the host's font; a fixed-width stand-in by default).</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer;
        set
        {
            _measurer = value ?? throw new ArgumentNullException(nameof(value));
            foreach (var c in _canvases) c.LayoutDirty = true;
        }
    }

    /// <summary>Sprite sizes from the host (optional; used by preserve-aspect and native size).</summary>
    public ISpriteSizes? Sprites { get; set; }

    /// <summary>Lays out changed canvases.</summary>
    public void Update() => Layout.Update();

    /// <summary>Brings layout and placement up to date and returns this frame's draw list (reused buffers).</summary>
    public UIDrawList BuildDrawList()
    {
        RefreshGeometry();
        return _drawList;
    }

    /// <summary>The list filled by the last <see cref="BuildDrawList"/> (or pointer query).</summary>
    public UIDrawList DrawList => _drawList;

    // ---- canvases ----

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Serial = _nextSerial++;
        c.LayoutDirty = true;
        _canvases.Add(c);
        SortCanvases();
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            var x = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], x) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = x;
        }
    }

    private static int Compare(Canvas a, Canvas b)
        => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Serial.CompareTo(b.Serial);

    private void OnHierarchyChanged(SceneObject o, Transform? previousParent)
    {
        if (_canvases.Count == 0) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt is null) return;
        // The element's own subtree, and through the walk up any layout group that places it.
        rt.MarkLayoutDirty();
        if (previousParent is not null && !ReferenceEquals(previousParent, o.Transform.Parent))
        {
            var prt = previousParent.SceneObject.GetComponent<RectTransform>();
            var group = prt?.LayoutGroupComponent;
            if (group is not null && group.IsActiveAndEnabled) prt!.MarkLayoutDirty();
        }
    }

    // ---- geometry and draw list ----

    /// <summary>Lays out, places every visible element and refills the draw list.</summary>
    internal void RefreshGeometry()
    {
        if (_walking) return;
        _walking = true;
        try
        {
            Layout.Update();
            _drawList.Clear();
            for (int i = 0; i < _canvases.Count; i++)
            {
                var c = _canvases[i];
                if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
                var root = c.RectTransform;
                root.WorldMatrix = Matrix3x2.Identity;
                root.ScreenMatrix = c.CanvasToScreen;
                var state = new WalkState { Alpha = 1f, Blocks = true, Sort = c.SortOrder, Canvas = c };
                Visit(root, in state, true);
            }
        }
        finally { _walking = false; }
    }

    private struct WalkState
    {
        public float Alpha;
        public bool Blocks;
        public bool HasClip;
        public Rect Clip;
        public int Sort;
        public Canvas Canvas;
    }

    private void Visit(RectTransform rt, in WalkState parent, bool isRoot)
    {
        var state = parent;
        var group = rt.GroupComponent;
        if (group is not null && group.IsActiveAndEnabled)
        {
            state.Alpha = group.IgnoreParentGroups ? group.Alpha : state.Alpha * group.Alpha;
            state.Blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : state.Blocks && group.BlocksRaycasts;
        }

        var g = rt.GraphicComponent;
        if (g is not null && g.IsActiveAndEnabled) Emit(rt, g, in state);

        var clipper = rt.ClipperComponent;
        if (clipper is not null && clipper.ClipsChildren)
        {
            var bounds = rt.ScreenBoundsNoRefresh();
            state.Clip = state.HasClip ? state.Clip.Intersect(bounds) : bounds;
            state.HasClip = true;
        }

        var t = rt.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy) continue;
            var c = child.GetComponent<RectTransform>();
            if (c is null) continue;
            c.BuildLocalMatrix(out var local);
            c.WorldMatrix = local * rt.WorldMatrix;
            c.ScreenMatrix = c.WorldMatrix * state.Canvas.CanvasToScreen;
            Visit(c, in state, false);
        }

        var input = rt.InputFieldComponent;
        if (input is not null && input.IsActiveAndEnabled) input.EmitCaret(_drawList, state.Alpha, state.HasClip, state.Clip, state.Sort);
        _ = isRoot;
    }

    private void Emit(RectTransform rt, Graphic g, in WalkState state)
    {
        ref var item = ref _drawList.Add();
        var r = rt.LocalRect;
        var m = rt.ScreenMatrix;
        item.Kind = g.DrawKind;
        item.Visible = true;
        item.Graphic = g;
        item.SortOrder = state.Sort;
        item.HasClip = state.HasClip;
        item.Clip = state.Clip;
        item.GroupAlpha = state.Alpha;
        item.RaycastTarget = g.RaycastTarget && state.Blocks;
        var color = g.Color * g.Tint;
        item.Color = new Vector4(color.X, color.Y, color.Z, color.W * state.Alpha);

        float x0 = r.XMin, x1 = r.XMax, y0 = r.YMin, y1 = r.YMax;
        if (g is Image img)
        {
            item.Texture = img.Sprite;
            item.ImageType = img.Type;
            item.FillMethod = img.FillMethod;
            item.FillOrigin = img.FillOrigin;
            item.FillAmount = img.FillAmount;
            item.FillClockwise = img.FillClockwise;
            item.PixelsPerUnitMultiplier = img.PixelsPerUnitMultiplier;
            if (img.PreserveAspect && img.Sprite is not null && Sprites is not null && Sprites.TryGetSpriteSize(img.Sprite, out var ss) && ss.X > 0f && ss.Y > 0f)
            {
                float aspect = ss.X / ss.Y;
                float w = r.Width, h = r.Height;
                if (w / MathF.Max(h, 1e-6f) > aspect)
                {
                    float nw = h * aspect;
                    x0 += (w - nw) * rt.Pivot.X;
                    x1 = x0 + nw;
                }
                else
                {
                    float nh = w / aspect;
                    y0 += (h - nh) * rt.Pivot.Y;
                    y1 = y0 + nh;
                }
            }
            if (img.Type == ImageType.Filled && img.FillAmount <= 0f) item.Visible = false;
        }
        else if (g is RawImage raw)
        {
            item.Texture = raw.Texture;
            item.Uv = raw.UvRect;
        }
        else if (g is Text text)
        {
            item.Texture = text.SpriteAsset;
            item.Text = text.GetLayout(r.Width, r.Height);
            item.Color = new Vector4(g.Tint.X, g.Tint.Y, g.Tint.Z, g.Tint.W * state.Alpha);
        }
        if (rt.ClipperComponent is Mask mask && mask.IsActiveAndEnabled && !mask.ShowMaskGraphic) item.Visible = false;

        item.TopLeft = Vector2.Transform(new Vector2(x0, y1), m);
        item.TopRight = Vector2.Transform(new Vector2(x1, y1), m);
        item.BottomRight = Vector2.Transform(new Vector2(x1, y0), m);
        item.BottomLeft = Vector2.Transform(new Vector2(x0, y0), m);
        item.AxisX = new Vector2(m.M11, m.M12);
        item.AxisY = new Vector2(-m.M21, -m.M22);
        item.Size = new Vector2(x1 - x0, y1 - y0);
    }

    // ---- pointer queries ----

    /// <summary>Everything under a screen point that takes the pointer, front first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        RefreshGeometry();
        var items = _drawList.Items;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var it = ref items[i];
            if (!it.RaycastTarget || it.Graphic is null) continue;
            if (it.HasClip && !it.Clip.Contains(screenPoint)) continue;
            if (!it.Graphic.HitTest(screenPoint)) continue;
            results.Add(new RaycastResult(it.Graphic.SceneObject, it.Graphic, it.SortOrder, items.Length - 1 - i, screenPoint));
        }
    }

    /// <summary>The front-most element under a screen point, or null.</summary>
    public RaycastResult? Raycast(Vector2 screenPoint)
    {
        RefreshGeometry();
        var items = _drawList.Items;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var it = ref items[i];
            if (!it.RaycastTarget || it.Graphic is null) continue;
            if (it.HasClip && !it.Clip.Contains(screenPoint)) continue;
            if (!it.Graphic.HitTest(screenPoint)) continue;
            return new RaycastResult(it.Graphic.SceneObject, it.Graphic, it.SortOrder, 0, screenPoint);
        }
        return null;
    }
}

/// <summary>One element under the pointer.</summary>
public readonly record struct RaycastResult(SceneObject GameObject, Graphic Graphic, int SortOrder, int Depth, Vector2 ScreenPosition);
