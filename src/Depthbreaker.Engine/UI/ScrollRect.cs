using System.Numerics;

namespace Depthbreaker.Engine.UI;

public enum MovementType
{
    Unrestricted,
    /// <summary>Content may be pulled past its edges while dragged and springs back.</summary>
    Elastic,
    Clamped,
}

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> by dragging and by the wheel, with inertia
/// and an elastic or clamped edge. Normalized positions run 0..1: 0 is the bottom (left), 1 the top (right).
/// Give the viewport a <see cref="RectMask2D"/> so the host clips the content to it.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private bool _dragging;
    private Vector2 _pointerStart, _contentStart, _prevPosition;
    private Vector2 _velocity;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll rect's own rectangle when null.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Spring-back time of an elastic edge, in seconds.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    private RectTransform View => Viewport ?? RectTransform;

    // ---- bounds ----

    /// <summary>Content bounds in the viewport's local space (pivot origin, y up).</summary>
    private bool GetBounds(out Rect view, out Rect content)
    {
        view = default;
        content = default;
        var c = Content;
        if (c is null) return false;
        var v = View;
        v.EnsureLayout();
        view = v.LocalRect;
        // Content placement relative to the viewport: walk up local matrices when it sits inside it.
        var m = Matrix3x2.Identity;
        var t = c;
        bool inside = false;
        while (t is not null)
        {
            if (ReferenceEquals(t, v)) { inside = true; break; }
            t.BuildLocalMatrix(out var local);
            m *= local;
            t = t.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        }
        if (!inside)
        {
            UISystem.Of(Scene).RefreshGeometry();
            if (!Matrix3x2.Invert(v.WorldMatrix, out var inv)) return false;
            m = c.WorldMatrix * inv;
        }
        var r = c.LocalRect;
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        p[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        p[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        p[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        content = RectTransform.Bounds(p);
        return true;
    }

    /// <summary>Move that brings content shifted by <paramref name="delta"/> back inside the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || !GetBounds(out var view, out var content)) return Vector2.Zero;
        var pivot = Content!.Pivot;
        var offset = Vector2.Zero;
        if (Horizontal) offset.X = AxisOffset(view.XMin, view.XMax, content.XMin + delta.X, content.XMax + delta.X, pivot.X);
        if (Vertical) offset.Y = AxisOffset(view.YMin, view.YMax, content.YMin + delta.Y, content.YMax + delta.Y, pivot.Y);
        return offset;
    }

    private static float AxisOffset(float vMin, float vMax, float cMin, float cMax, float pivot)
    {
        // Content smaller than the view counts as view-sized, anchored by its pivot (a top pivot stays on top).
        float excess = (vMax - vMin) - (cMax - cMin);
        if (excess > 0f)
        {
            cMin -= excess * pivot;
            cMax += excess * (1f - pivot);
        }
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0f;
    }

    private void SetContentPosition(Vector2 position)
    {
        var c = Content;
        if (c is null) return;
        var cur = c.AnchoredPosition;
        if (!Horizontal) position.X = cur.X;
        if (!Vertical) position.Y = cur.Y;
        if (position == cur) return;
        c.AnchoredPosition = position;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    // ---- normalized position ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private float GetNormalized(int axis)
    {
        if (!GetBounds(out var view, out var content)) return 0f;
        float vMin = axis == 0 ? view.XMin : view.YMin, cMin = axis == 0 ? content.XMin : content.YMin;
        float vSize = axis == 0 ? view.Width : view.Height, cSize = axis == 0 ? content.Width : content.Height;
        if (cSize <= vSize) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (float.IsNaN(value) || !GetBounds(out var view, out var content) || Content is null) return;
        float vMin = axis == 0 ? view.XMin : view.YMin, cMin = axis == 0 ? content.XMin : content.YMin;
        float vSize = axis == 0 ? view.Width : view.Height, cSize = axis == 0 ? content.Width : content.Height;
        float delta;
        if (cSize <= vSize)
        {
            // Nothing to scroll: only settle the content where it belongs.
            var off = CalculateOffset(Vector2.Zero);
            delta = axis == 0 ? off.X : off.Y;
        }
        else delta = vMin - value * (cSize - vSize) - cMin;
        if (MathF.Abs(delta) < 1e-4f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        Content.AnchoredPosition = p;
        _velocity = Vector2.Zero;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    public void ScrollToBottom() => VerticalNormalizedPosition = 0f;
    public void ScrollToTop() => VerticalNormalizedPosition = 1f;
    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- pointer ----

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        // From the press point, so the content stays under the finger (the drag threshold is not lost).
        if (!View.ScreenToLocal(e.PressPosition, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _prevPosition = _contentStart;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is null) return;
        if (!View.ScreenToLocal(e.Position, out var local)) return;
        // Pointer movement in the content's parent space equals that in the view when they share a frame.
        var delta = local - _pointerStart;
        var position = _contentStart + delta;
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic && GetBounds(out var view, out _))
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        var d = e.ScrollDelta;
        // A vertical-only view takes whichever wheel axis moved more; likewise horizontal.
        if (Vertical && !Horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0f; }
        if (Horizontal && !Vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0f; }
        // Wheel up (positive) shows what is above: content moves down.
        var position = Content.AnchoredPosition + new Vector2(-d.X, -d.Y) * ScrollSensitivity;
        if (MovementType != MovementType.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        _velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    /// <summary>Resistance when pulled past an edge: grows slower than the pull, never past the view size.</summary>
    private static float RubberDelta(float over, float viewSize)
        => viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(over) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(over);

    // ---- glide and spring ----

    protected internal override void LateUpdate()
    {
        var c = Content;
        if (c is null) return;
        float dt = Clock.UnscaledDeltaTime;
        if (dt <= 0f) return;
        var position = c.AnchoredPosition;
        if (_dragging)
        {
            if (Inertia)
            {
                var v = (position - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1f, dt * 10f));
            }
            _prevPosition = position;
            return;
        }
        var offset = CalculateOffset(Vector2.Zero);
        if (_velocity == Vector2.Zero && offset == Vector2.Zero) return;
        for (int axis = 0; axis < 2; axis++)
        {
            float off = axis == 0 ? offset.X : offset.Y;
            float vel = axis == 0 ? _velocity.X : _velocity.Y;
            float pos = axis == 0 ? position.X : position.Y;
            if (MovementType == MovementType.Elastic && off != 0f)
            {
                pos = SmoothDamp(pos, pos + off, ref vel, Elasticity, dt);
                if (MathF.Abs(vel) < 1f) vel = 0f;
            }
            else if (Inertia)
            {
                vel *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(vel) < 1f) vel = 0f;
                pos += vel * dt;
            }
            else vel = 0f;
            if (axis == 0) { position.X = pos; _velocity.X = vel; } else { position.Y = pos; _velocity.Y = vel; }
        }
        if (MovementType == MovementType.Clamped)
        {
            var fix = CalculateOffset(position - c.AnchoredPosition);
            position += fix;
            if (fix.X != 0f) _velocity.X = 0f;
            if (fix.Y != 0f) _velocity.Y = 0f;
        }
        // Snap home once the spring has all but arrived.
        if (MovementType == MovementType.Elastic)
        {
            var rest = CalculateOffset(position - c.AnchoredPosition);
            if (MathF.Abs(rest.X) < 0.05f) position.X += rest.X;
            if (MathF.Abs(rest.Y) < 0.05f) position.Y += rest.Y;
        }
        SetContentPosition(position);
    }

    /// <summary>Critically damped approach of <paramref name="target"/> in about <paramref name="smoothTime"/> seconds.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }
}
