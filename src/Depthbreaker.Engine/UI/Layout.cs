using System.Numerics;

namespace Depthbreaker.Engine.UI;

/// <summary>Supplies minimum, preferred and flexible sizes along an axis (0 = width, 1 = height); -1 = no opinion.</summary>
public interface ILayoutElement
{
    void GetLayoutSize(int axis, out float min, out float preferred, out float flexible);

    /// <summary>Higher priorities win; <see cref="LayoutElement"/> uses 1, built-in providers 0.</summary>
    int LayoutPriority { get; }
}

/// <summary>Overrides the sizes a layout group reads from an element, or takes it out of layout.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement
{
    private bool _ignore;
    private float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;

    public bool IgnoreLayout { get => _ignore; set { if (_ignore != value) { _ignore = value; SetLayoutDirty(); } } }
    public float MinWidth { get => _minW; set => Set(ref _minW, value); }
    public float MinHeight { get => _minH; set => Set(ref _minH, value); }
    public float PreferredWidth { get => _prefW; set => Set(ref _prefW, value); }
    public float PreferredHeight { get => _prefH; set => Set(ref _prefH, value); }
    public float FlexibleWidth { get => _flexW; set => Set(ref _flexW, value); }
    public float FlexibleHeight { get => _flexH; set => Set(ref _flexH, value); }

    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        SetLayoutDirty();
    }

    public void GetLayoutSize(int axis, out float min, out float preferred, out float flexible)
    {
        min = axis == 0 ? _minW : _minH;
        preferred = axis == 0 ? _prefW : _prefH;
        flexible = axis == 0 ? _flexW : _flexH;
    }

    public int LayoutPriority => 1;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own element to the element's minimum or preferred size (texts, layout groups).</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    private FitMode _h, _v;

    public FitMode HorizontalFit { get => _h; set { if (_h != value) { _h = value; SetLayoutDirty(); } } }
    public FitMode VerticalFit { get => _v; set { if (_v != value) { _v = value; SetLayoutDirty(); } } }

    internal FitMode Fit(int axis) => axis == 0 ? _h : _v;
}

/// <summary>Base of layout groups: places the active children that do not ignore layout.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    internal Vector2 TotalMin, TotalPreferred, TotalFlexible;

    public RectOffset Padding { get => _padding; set { if (_padding != value) { _padding = value; SetLayoutDirty(); } } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { if (_childAlignment != value) { _childAlignment = value; SetLayoutDirty(); } } }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetLayoutDirty();
    }

    public void GetLayoutSize(int axis, out float min, out float preferred, out float flexible)
    {
        min = axis == 0 ? TotalMin.X : TotalMin.Y;
        preferred = axis == 0 ? TotalPreferred.X : TotalPreferred.Y;
        flexible = axis == 0 ? TotalFlexible.X : TotalFlexible.Y;
    }

    public int LayoutPriority => 0;

    /// <summary>Computes the group's own sizes along an axis from its children's (already computed) sizes.</summary>
    internal abstract void CalculateLayout(int axis);

    /// <summary>Places and sizes the children along an axis inside the group's rectangle.</summary>
    internal abstract void SetChildren(int axis);

    internal static bool Participates(RectTransform? child)
    {
        if (child is null || !child.SceneObject.ActiveInHierarchy) return false;
        var els = child.LayoutElements;
        for (int i = 0; i < els.Length; i++)
            if (els[i] is LayoutElement le && le.IsActiveAndEnabled && le.IgnoreLayout) return false;
        return true;
    }

    /// <summary>Calls <paramref name="visit"/> on each child that takes part in layout, in sibling order.</summary>
    internal int ChildCountInLayout()
    {
        int count = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (Participates(RectTransform.ChildRect(i))) count++;
        return count;
    }

    /// <summary>Offset of content of <paramref name="required"/> size (padding excluded) placed by the child alignment.</summary>
    protected float StartOffset(int axis, float required)
    {
        var r = RectTransform.LocalRect;
        float available = axis == 0 ? r.Width : r.Height;
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float surplus = available - required - pad;
        float align = axis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.VerticalFromTop();
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * align;
    }
}

/// <summary>Children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlW = true, _controlH = true, _expandW = true, _expandH = true, _reverse;

    public float Spacing { get => _spacing; set => SetProperty(ref _spacing, value); }

    /// <summary>The group sets the children's widths (otherwise it only positions them).</summary>
    public bool ChildControlWidth { get => _controlW; set => SetProperty(ref _controlW, value); }
    public bool ChildControlHeight { get => _controlH; set => SetProperty(ref _controlH, value); }

    /// <summary>Children share spare width as if each had a flexible width of at least 1.</summary>
    public bool ChildForceExpandWidth { get => _expandW; set => SetProperty(ref _expandW, value); }
    public bool ChildForceExpandHeight { get => _expandH; set => SetProperty(ref _expandH, value); }
    public bool ReverseArrangement { get => _reverse; set => SetProperty(ref _reverse, value); }

    protected abstract bool IsVertical { get; }

    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        bool control = axis == 0 ? _controlW : _controlH;
        bool expand = axis == 0 ? _expandW : _expandH;
        if (control)
        {
            min = axis == 0 ? child.MinSize.X : child.MinSize.Y;
            preferred = axis == 0 ? child.PreferredSize.X : child.PreferredSize.Y;
            flexible = axis == 0 ? child.FlexibleSize.X : child.FlexibleSize.Y;
        }
        else
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0f;
        }
        if (expand) flexible = MathF.Max(flexible, 1f);
    }

    internal override void CalculateLayout(int axis)
    {
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool along = (axis == 1) == IsVertical;
        float totalMin = pad, totalPref = pad, totalFlex = 0f;
        int count = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = RectTransform.ChildRect(i);
            if (!Participates(c)) continue;
            ChildSizes(c!, axis, out float min, out float pref, out float flex);
            if (along)
            {
                float gap = count > 0 ? _spacing : 0f;
                totalMin += min + gap;
                totalPref += pref + gap;
                totalFlex += flex;
            }
            else
            {
                totalMin = MathF.Max(totalMin, min + pad);
                totalPref = MathF.Max(totalPref, pref + pad);
                totalFlex = MathF.Max(totalFlex, flex);
            }
            count++;
        }
        totalPref = MathF.Max(totalPref, totalMin);
        if (axis == 0) { TotalMin.X = totalMin; TotalPreferred.X = totalPref; TotalFlexible.X = totalFlex; }
        else { TotalMin.Y = totalMin; TotalPreferred.Y = totalPref; TotalFlexible.Y = totalFlex; }
    }

    internal override void SetChildren(int axis)
    {
        var rect = RectTransform.LocalRect;
        float size = axis == 0 ? rect.Width : rect.Height;
        bool control = axis == 0 ? _controlW : _controlH;
        bool along = (axis == 1) == IsVertical;
        float align = axis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.VerticalFromTop();
        var t = Transform;
        int n = t.ChildCount;

        if (!along)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < n; i++)
            {
                var c = RectTransform.ChildRect(i);
                if (!Participates(c)) continue;
                ChildSizes(c!, axis, out float min, out float pref, out float flex);
                float space = Math.Clamp(inner, min, flex > 0f ? MathF.Max(min, size) : MathF.Max(min, pref));
                float start = StartOffset(axis, space);
                if (control) c!.SetDrivenAxis(axis, start, space, true);
                else
                {
                    float own = axis == 0 ? c!.SizeDelta.X : c!.SizeDelta.Y;
                    c.SetDrivenAxis(axis, start + (space - own) * align, own, false);
                }
            }
            return;
        }

        float tMin = axis == 0 ? TotalMin.X : TotalMin.Y;
        float tPref = axis == 0 ? TotalPreferred.X : TotalPreferred.Y;
        float tFlex = axis == 0 ? TotalFlexible.X : TotalFlexible.Y;
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexShare = 0f;
        float surplus = size - tPref;
        if (surplus > 0f)
        {
            if (tFlex <= 0f) pos = StartOffset(axis, tPref - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexShare = surplus / tFlex;
        }
        float squeeze = tPref > tMin ? Mathx.Clamp01((size - tMin) / (tPref - tMin)) : 1f;

        for (int k = 0; k < n; k++)
        {
            int i = _reverse ? n - 1 - k : k;
            var c = RectTransform.ChildRect(i);
            if (!Participates(c)) continue;
            ChildSizes(c!, axis, out float min, out float pref, out float flex);
            float childSize = min + (pref - min) * squeeze + flex * flexShare;
            if (control) c!.SetDrivenAxis(axis, pos, childSize, true);
            else
            {
                float own = axis == 0 ? c!.SizeDelta.X : c!.SizeDelta.Y;
                c.SetDrivenAxis(axis, pos + (childSize - own) * align, own, false);
            }
            pos += childSize + _spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Children in cells of a fixed size, filled row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private Corner _startCorner;
    private Axis _startAxis;
    private Constraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set => SetProperty(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    public Corner StartCorner { get => _startCorner; set => SetProperty(ref _startCorner, value); }
    public Axis StartAxis { get => _startAxis; set => SetProperty(ref _startAxis, value); }
    public Constraint ConstraintMode { get => _constraint; set => SetProperty(ref _constraint, value); }
    public int ConstraintCount { get => _constraintCount; set => SetProperty(ref _constraintCount, Math.Max(1, value)); }

    internal override void CalculateLayout(int axis)
    {
        int n = ChildCountInLayout();
        if (axis == 0)
        {
            int minCols, prefCols;
            if (_constraint == Constraint.FixedColumnCount) minCols = prefCols = _constraintCount;
            else if (_constraint == Constraint.FixedRowCount) minCols = prefCols = DivCeil(n, _constraintCount);
            else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); }
            TotalMin.X = Padding.Horizontal + Span(minCols, _cellSize.X, _spacing.X);
            TotalPreferred.X = Padding.Horizontal + Span(prefCols, _cellSize.X, _spacing.X);
            TotalFlexible.X = -1f;
        }
        else
        {
            int rows;
            if (_constraint == Constraint.FixedColumnCount) rows = DivCeil(n, _constraintCount);
            else if (_constraint == Constraint.FixedRowCount) rows = _constraintCount;
            else
            {
                float width = RectTransform.LocalRect.Width;
                int cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                rows = DivCeil(n, cols);
            }
            TotalMin.Y = TotalPreferred.Y = Padding.Vertical + Span(rows, _cellSize.Y, _spacing.Y);
            TotalFlexible.Y = -1f;
        }
    }

    private static int DivCeil(int a, int b) => b <= 0 ? 0 : (a + b - 1) / b;
    private static float Span(int count, float cell, float spacing) => count <= 0 ? 0f : count * cell + (count - 1) * spacing;

    internal override void SetChildren(int axis)
    {
        // Cells are placed in both passes: the vertical pass repeats it once heights are final.
        int n = ChildCountInLayout();
        if (n == 0) return;
        var rect = RectTransform.LocalRect;
        int cols, rows;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cols = _constraintCount;
            rows = DivCeil(n, cols);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            rows = _constraintCount;
            cols = DivCeil(n, rows);
        }
        else
        {
            cols = Math.Max(1, (int)MathF.Floor((rect.Width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            rows = Math.Max(1, (int)MathF.Floor((rect.Height - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
            if (_startAxis == Axis.Horizontal) rows = DivCeil(n, cols);
            else cols = DivCeil(n, rows);
        }
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int actualCols = _startAxis == Axis.Horizontal ? Math.Min(cols, n) : DivCeil(n, rows);
        int actualRows = _startAxis == Axis.Horizontal ? DivCeil(n, cols) : Math.Min(rows, n);
        float startX = StartOffset(0, Span(actualCols, _cellSize.X, _spacing.X));
        float startY = StartOffset(1, Span(actualRows, _cellSize.Y, _spacing.Y));
        int idx = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = RectTransform.ChildRect(i);
            if (!Participates(c)) continue;
            int px, py;
            if (_startAxis == Axis.Horizontal) { px = idx % cols; py = idx / cols; }
            else { px = idx / rows; py = idx % rows; }
            if (cornerX == 1) px = actualCols - 1 - px;
            if (cornerY == 1) py = actualRows - 1 - py;
            c!.SetDrivenAxis(0, startX + px * (_cellSize.X + _spacing.X), _cellSize.X, true);
            c.SetDrivenAxis(1, startY + py * (_cellSize.Y + _spacing.Y), _cellSize.Y, true);
            idx++;
        }
    }
}
