using System.Numerics;

namespace Depthbreaker.Engine.UI;

/// <summary>
/// Placement of an interface element inside its parent's rectangle, in canvas units (y grows upward).
/// The anchors are fractions of the parent rectangle; <see cref="SizeDelta"/> is added to the distance
/// between them; <see cref="AnchoredPosition"/> places the <see cref="Pivot"/> relative to the anchor
/// reference point. The object's <see cref="Transform.LocalScale"/> (x, y) and Z rotation act around the
/// pivot, and its <see cref="Transform.LocalPosition"/> (x, y) is an extra offset on top of the anchored
/// placement (slides and shakes), so keep it zero for plain layout.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // Results of the layout pass.
    internal Rect LocalRect = new(-50f, -50f, 100f, 100f);
    internal Vector2 PivotInParent;
    // Results of the geometry pass: local (pivot space, y up) to canvas space and to screen pixels.
    internal Matrix3x2 WorldMatrix = Matrix3x2.Identity;
    internal Matrix3x2 ScreenMatrix = Matrix3x2.Identity;

    // Layout inputs gathered bottom-up (index 0 horizontal, 1 vertical).
    internal Vector2 MinSize, PreferredSize, FlexibleSize;

    // Component cache, refreshed when the object's component count changes (components are never removed).
    private int _cachedComponentCount = -1;
    private Graphic? _graphic;
    private LayoutGroup? _layoutGroup;
    private ContentSizeFitter? _fitter;
    private CanvasGroup? _group;
    private IClipper? _clipper;
    private Canvas? _canvas;
    private InputField? _inputField;
    private ILayoutElement[] _layoutElements = Array.Empty<ILayoutElement>();

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; MarkLayoutDirty(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; MarkLayoutDirty(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; MarkLayoutDirty(); } } }
    /// <summary>Pivot position relative to the anchor reference point. Moving it needs no layout pass (sizes do not depend on it).</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (_anchoredPosition == value) return;
            PivotInParent += value - _anchoredPosition;
            _anchoredPosition = value;
        }
    }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; MarkLayoutDirty(); } } }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            SetPlacement(_anchoredPosition + offset * (Vector2.One - _pivot), _sizeDelta - offset);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            SetPlacement(_anchoredPosition + offset * _pivot, _sizeDelta + offset);
        }
    }

    /// <summary>The element's rectangle relative to its pivot, in its own units (layout brought up to date first).</summary>
    public Rect Rect
    {
        get { EnsureLayout(); return LocalRect; }
    }

    /// <summary>Width and height of <see cref="Rect"/>.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Canvas this element is drawn on (the outermost canvas above it), or null.</summary>
    public Canvas? Canvas => FindRootCanvas();

    /// <summary>Stretches over the whole parent rectangle with the given insets.</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        MarkLayoutDirty();
        return this;
    }

    /// <summary>Sets anchors (both to <paramref name="anchor"/>), pivot, position and size in one go.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot;
        _anchoredPosition = position;
        _sizeDelta = size;
        MarkLayoutDirty();
        return this;
    }

    /// <summary>Makes the size along one axis (0 = width, 1 = height) equal to <paramref name="size"/> with the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRectSize();
        var sd = _sizeDelta;
        float anchorSpan = axis == 0 ? (_anchorMax.X - _anchorMin.X) * parentSize.X : (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        if (axis == 0) sd.X = size - anchorSpan; else sd.Y = size - anchorSpan;
        SizeDelta = sd;
    }

    private void SetPlacement(Vector2 anchored, Vector2 size)
    {
        if (_anchoredPosition == anchored && _sizeDelta == size) return;
        _anchoredPosition = anchored;
        _sizeDelta = size;
        MarkLayoutDirty();
    }

    private Vector2 ParentRectSize()
    {
        var p = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        return p is null ? Vector2.Zero : p.Rect.Size;
    }

    // ---- geometry queries ----

    /// <summary>Corners in canvas space (origin at the canvas centre, y up): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        EnsureGeometry();
        var r = LocalRect;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), WorldMatrix);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), WorldMatrix);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), WorldMatrix);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), WorldMatrix);
    }

    /// <summary>Corners in screen pixels (origin top-left, y down): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        EnsureGeometry();
        var r = LocalRect;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), ScreenMatrix);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), ScreenMatrix);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), ScreenMatrix);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), ScreenMatrix);
    }

    /// <summary>Screen-pixel bounding box of the element.</summary>
    public Rect ScreenBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            return Bounds(c);
        }
    }

    internal Rect ScreenBoundsNoRefresh()
    {
        var r = LocalRect;
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), ScreenMatrix);
        c[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), ScreenMatrix);
        c[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), ScreenMatrix);
        c[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), ScreenMatrix);
        return Bounds(c);
    }

    /// <summary>Screen-pixel position of the element's pivot.</summary>
    public Vector2 ScreenPosition
    {
        get { EnsureGeometry(); return Vector2.Transform(Vector2.Zero, ScreenMatrix); }
    }

    /// <summary>Converts a screen-pixel point into this element's local space (pivot origin, y up).</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        EnsureGeometry();
        return ScreenToLocalNoRefresh(screenPoint, out local);
    }

    internal bool ScreenToLocalNoRefresh(Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(ScreenMatrix, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screenPoint, inv);
        return true;
    }

    /// <summary>Whether a screen-pixel point falls inside the element's rectangle (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        EnsureGeometry();
        return ContainsScreenPointNoRefresh(screenPoint);
    }

    internal bool ContainsScreenPointNoRefresh(Vector2 screenPoint)
        => ScreenToLocalNoRefresh(screenPoint, out var l) && LocalRect.Contains(l);

    internal static Rect Bounds(ReadOnlySpan<Vector2> c)
    {
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.FromMinMax(min, max);
    }

    // ---- layout plumbing ----

    internal void ComputeRect(in Rect parentRect)
    {
        var pmin = parentRect.Min;
        var psize = parentRect.Size;
        var aMin = pmin + _anchorMin * psize;
        var aMax = pmin + _anchorMax * psize;
        var size = aMax - aMin + _sizeDelta;
        var refPoint = aMin + (aMax - aMin) * _pivot;
        PivotInParent = refPoint + _anchoredPosition;
        LocalRect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Layout controllers place children without marking the tree dirty again.</summary>
    internal void SetDrivenAxis(int axis, float posFromTopLeft, float size, bool setSize)
    {
        if (axis == 0)
        {
            _anchorMin.X = 0f; _anchorMax.X = 0f;
            float w = setSize ? size : _sizeDelta.X;
            if (setSize) _sizeDelta.X = size;
            _anchoredPosition.X = posFromTopLeft + w * _pivot.X;
        }
        else
        {
            _anchorMin.Y = 1f; _anchorMax.Y = 1f;
            float h = setSize ? size : _sizeDelta.Y;
            if (setSize) _sizeDelta.Y = size;
            _anchoredPosition.Y = -posFromTopLeft - h * (1f - _pivot.Y);
        }
    }

    internal void SetDrivenSize(int axis, float size, in Rect parentRect)
    {
        float span = axis == 0 ? (_anchorMax.X - _anchorMin.X) * parentRect.Width : (_anchorMax.Y - _anchorMin.Y) * parentRect.Height;
        if (axis == 0) _sizeDelta.X = size - span; else _sizeDelta.Y = size - span;
    }

    internal void BuildLocalMatrix(out Matrix3x2 local)
    {
        var t = Transform;
        var s = t.LocalScale;
        var p = t.LocalPosition;
        var q = t.LocalRotation;
        local = Matrix3x2.CreateScale(s.X, s.Y);
        if (q != System.Numerics.Quaternion.Identity)
        {
            float z = (q.X == 0f && q.Y == 0f) ? 2f * MathF.Atan2(q.Z, q.W) : Mathx.ToEuler(q).Z * Mathx.Deg2Rad;
            if (z != 0f) local *= Matrix3x2.CreateRotation(z);
        }
        local *= Matrix3x2.CreateTranslation(PivotInParent.X + p.X, PivotInParent.Y + p.Y);
    }

    internal bool InDirtyList;

    /// <summary>Asks for a layout pass of this element's subtree (and of the layout groups above that place it).</summary>
    public void MarkLayoutDirty()
    {
        if (InDirtyList) return;
        var c = FindRootCanvas();
        if (c is null || c.LayoutDirty) return;
        if (ReferenceEquals(c.SceneObject, SceneObject)) { c.LayoutDirty = true; return; }
        InDirtyList = true;
        c.DirtyElements.Add(this);
    }

    protected internal override void Awake() => MarkLayoutDirty();

    internal void EnsureLayout()
    {
        var c = FindRootCanvas();
        if (c is not null)
        {
            if (c.NeedsLayout) UISystem.Of(Scene).Layout.Rebuild(c);
            return;
        }
        // Outside any canvas: place against the parent chain as it stands.
        var parent = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        if (parent is null) ComputeRect(new Rect(0, 0, 0, 0));
        else ComputeRect(parent.Rect);
    }

    internal void EnsureGeometry()
    {
        EnsureLayout();
        UISystem.Of(Scene).RefreshGeometry();
    }

    internal Canvas? FindRootCanvas()
    {
        Canvas? found = null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rt = t.SceneObject.GetComponent<RectTransform>();
            var c = rt is null ? t.SceneObject.GetComponent<Canvas>() : rt.CanvasComponent;
            if (c is not null) found = c;
        }
        return found;
    }

    // ---- cached sibling components ----

    private void RefreshCache()
    {
        var comps = SceneObject.Components;
        if (comps.Count == _cachedComponentCount) return;
        _cachedComponentCount = comps.Count;
        _graphic = null; _layoutGroup = null; _fitter = null; _group = null; _clipper = null; _canvas = null; _inputField = null;
        int le = 0;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ILayoutElement) le++;
        var elements = le == 0 ? Array.Empty<ILayoutElement>() : new ILayoutElement[le];
        le = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is ILayoutElement e) elements[le++] = e;
            if (c is Graphic g) _graphic ??= g;
            if (c is LayoutGroup lg) _layoutGroup ??= lg;
            if (c is ContentSizeFitter f) _fitter ??= f;
            if (c is CanvasGroup cg) _group ??= cg;
            if (c is IClipper cl) _clipper ??= cl;
            if (c is Canvas cv) _canvas ??= cv;
            if (c is InputField inf) _inputField ??= inf;
        }
        _layoutElements = elements;
    }

    internal Graphic? GraphicComponent { get { RefreshCache(); return _graphic; } }
    internal LayoutGroup? LayoutGroupComponent { get { RefreshCache(); return _layoutGroup; } }
    internal ContentSizeFitter? FitterComponent { get { RefreshCache(); return _fitter; } }
    internal CanvasGroup? GroupComponent { get { RefreshCache(); return _group; } }
    internal IClipper? ClipperComponent { get { RefreshCache(); return _clipper; } }
    internal Canvas? CanvasComponent { get { RefreshCache(); return _canvas; } }
    internal InputField? InputFieldComponent { get { RefreshCache(); return _inputField; } }
    internal ILayoutElement[] LayoutElements { get { RefreshCache(); return _layoutElements; } }

    /// <summary>Child rect transform at <paramref name="index"/> of the object's children, or null for a plain object.</summary>
    internal RectTransform? ChildRect(int index) => Transform.GetChild(index).SceneObject.GetComponent<RectTransform>();

    /// <summary>Creates a child element (a new object with a rect transform) under this one.</summary>
    public RectTransform CreateChild(string name, bool active = true)
        => Scene.CreateObject(name, SceneObject, active).AddComponent<RectTransform>();

    /// <summary>The element's rect transform, added when missing.</summary>
    public static RectTransform Of(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
}
