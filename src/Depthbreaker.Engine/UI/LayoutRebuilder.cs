namespace Depthbreaker.Engine.UI;

/// <summary>
/// The layout pass. A canvas is laid out only when something in it changed (a rect property, a text,
/// a layout setting, an activation, a re-parenting or the screen size): widths first (sizes gathered
/// bottom-up, then applied top-down), then heights, so wrapped text knows its width before its height.
/// </summary>
public sealed class LayoutRebuilder
{
    private readonly UISystem _ui;
    private readonly List<RectTransform> _roots = new();

    internal LayoutRebuilder(UISystem ui) => _ui = ui;

    /// <summary>Lays out every canvas that changed since its last pass.</summary>
    public void Update()
    {
        var canvases = _ui.CanvasList;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].NeedsLayout) Rebuild(canvases[i]);
    }

    /// <summary>Lays out the canvas of <paramref name="rect"/> now, so its sizes can be read at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        var c = rect.FindRootCanvas();
        if (c is null) { rect.EnsureLayout(); return; }
        var layout = UISystem.Of(rect.Scene).Layout;
        if (c.NeedsLayout) layout.Rebuild(c);
        else layout.RebuildSubtree(LayoutRoot(rect), c);
    }

    /// <summary>Asks for a layout pass of the canvas holding <paramref name="rect"/> at the next update.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => rect.MarkLayoutDirty();

    /// <summary>Runs the pending work of a canvas: a whole pass, or passes over the changed subtrees only.</summary>
    internal void Rebuild(Canvas canvas)
    {
        if (!canvas.IsRootCanvas)
        {
            // A nested canvas is laid out as part of the outer one.
            var outer = canvas.RectTransform.FindRootCanvas();
            canvas.LayoutDirty = false;
            if (outer is null || ReferenceEquals(outer, canvas)) return;
            canvas.RectTransform.MarkLayoutDirty();
            canvas = outer;
        }
        var dirty = canvas.DirtyElements;
        if (canvas.LayoutDirty)
        {
            for (int i = 0; i < dirty.Count; i++) dirty[i].InDirtyList = false;
            dirty.Clear();
            RebuildCanvas(canvas);
            return;
        }
        if (dirty.Count == 0) return;
        _roots.Clear();
        for (int i = 0; i < dirty.Count; i++)
        {
            var e = dirty[i];
            e.InDirtyList = false;
            if (!e.SceneObject.ActiveInHierarchy) continue;
            var root = LayoutRoot(e);
            if (!_roots.Contains(root)) _roots.Add(root);
        }
        dirty.Clear();
        var canvasRoot = canvas.RectTransform;
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (ReferenceEquals(r, canvasRoot)) { RebuildCanvas(canvas); _roots.Clear(); return; }
            if (HasAncestorIn(r, _roots)) continue;
            RebuildSubtree(r, canvas);
        }
        _roots.Clear();
    }

    /// <summary>The element itself, or the outermost layout group above it that places it (and its siblings).</summary>
    private static RectTransform LayoutRoot(RectTransform e)
    {
        var r = e;
        while (true)
        {
            var parent = r.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
            if (parent is null) return r;
            var g = parent.LayoutGroupComponent;
            if (g is null || !g.IsActiveAndEnabled) return r;
            r = parent;
        }
    }

    private static bool HasAncestorIn(RectTransform r, List<RectTransform> roots)
    {
        for (var t = r.Transform.Parent; t is not null; t = t.Parent)
        {
            var rt = t.SceneObject.GetComponent<RectTransform>();
            if (rt is not null && roots.Contains(rt)) return true;
        }
        return false;
    }

    internal void RebuildSubtree(RectTransform root, Canvas canvas)
    {
        var parent = root.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        if (parent is null || ReferenceEquals(root, canvas.RectTransform)) { RebuildCanvas(canvas); return; }
        var parentRect = parent.LocalRect;
        for (int axis = 0; axis < 2; axis++)
        {
            GatherSizes(root, axis);
            ApplyFitter(root, axis, parentRect);
            root.ComputeRect(parentRect);
            Apply(root, axis);
        }
        _ui.LayoutPasses++;
    }

    internal void RebuildCanvas(Canvas canvas)
    {
        // Cleared first: reading rects from inside the pass must not start another one.
        canvas.LayoutDirty = false;
        canvas.ApplyScreen(_ui.ScreenWidth, _ui.ScreenHeight);
        var root = canvas.RectTransform;
        for (int axis = 0; axis < 2; axis++)
        {
            GatherSizes(root, axis);
            Apply(root, axis);
        }
        canvas.LayoutDirty = false;
        _ui.LayoutPasses++;
    }

    private static void GatherSizes(RectTransform rt, int axis)
    {
        var t = rt.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = rt.ChildRect(i);
            if (c is not null && c.SceneObject.ActiveInHierarchy) GatherSizes(c, axis);
        }
        var group = rt.LayoutGroupComponent;
        if (group is not null && group.IsActiveAndEnabled) group.CalculateLayout(axis);

        float min = 0f, pref = 0f, flex = 0f;
        int minP = int.MinValue, prefP = int.MinValue, flexP = int.MinValue;
        var els = rt.LayoutElements;
        for (int i = 0; i < els.Length; i++)
        {
            var e = els[i];
            if (e is Component comp && !comp.IsActiveAndEnabled) continue;
            e.GetLayoutSize(axis, out float mn, out float pf, out float fx);
            int p = e.LayoutPriority;
            Merge(ref min, ref minP, mn, p);
            Merge(ref pref, ref prefP, pf, p);
            Merge(ref flex, ref flexP, fx, p);
        }
        pref = MathF.Max(pref, min);
        if (axis == 0) { rt.MinSize.X = min; rt.PreferredSize.X = pref; rt.FlexibleSize.X = flex; }
        else { rt.MinSize.Y = min; rt.PreferredSize.Y = pref; rt.FlexibleSize.Y = flex; }
    }

    private static void ApplyFitter(RectTransform c, int axis, in Rect parentRect)
    {
        var fitter = c.FitterComponent;
        if (fitter is null || !fitter.IsActiveAndEnabled) return;
        var mode = fitter.Fit(axis);
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize
            ? (axis == 0 ? c.MinSize.X : c.MinSize.Y)
            : (axis == 0 ? c.PreferredSize.X : c.PreferredSize.Y);
        c.SetDrivenSize(axis, size, parentRect);
    }

    private static void Merge(ref float value, ref int priority, float candidate, int candidatePriority)
    {
        if (candidate < 0f) return;
        if (candidatePriority > priority) { value = candidate; priority = candidatePriority; }
        else if (candidatePriority == priority) value = MathF.Max(value, candidate);
    }

    private static void Apply(RectTransform rt, int axis)
    {
        var group = rt.LayoutGroupComponent;
        if (group is not null && group.IsActiveAndEnabled) group.SetChildren(axis);
        var t = rt.Transform;
        var rect = rt.LocalRect;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = rt.ChildRect(i);
            if (c is null || !c.SceneObject.ActiveInHierarchy) continue;
            ApplyFitter(c, axis, rect);
            c.ComputeRect(rect);
            Apply(c, axis);
        }
    }
}
