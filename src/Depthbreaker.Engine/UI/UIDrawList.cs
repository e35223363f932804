using System.Numerics;

namespace Depthbreaker.Engine.UI;

public enum UIDrawKind : byte
{
    /// <summary>A sprite (<see cref="UIDrawItem.Texture"/> = sprite key) or, with no key, a solid rectangle.</summary>
    Image,
    /// <summary>A texture (<see cref="UIDrawItem.Texture"/> = texture or render-target key) over <see cref="UIDrawItem.Uv"/>.</summary>
    RawImage,
    /// <summary>Glyphs and inline sprites of <see cref="UIDrawItem.Text"/>.</summary>
    Text,
    /// <summary>A solid rectangle (the caret of a focused input field).</summary>
    Solid,
}

/// <summary>
/// One thing to draw, in screen pixels (origin top-left, y down).
/// <para>Quads: the four corners (rotation and scale included). <see cref="AxisX"/> / <see cref="AxisY"/> are the
/// screen vectors of one canvas unit to the right / downward in the element's own frame, so a point (x, y) of the
/// element's rectangle measured from its top-left corner is <c>TopLeft + AxisX * x + AxisY * y</c>.</para>
/// <para>Images: <see cref="Color"/> is final (tint and group alpha applied). For <see cref="ImageType.Filled"/>
/// call <see cref="UIFill.Build"/> for the visible polygon and its texture coordinates.</para>
/// <para>Texts: each glyph of <see cref="Text"/> is drawn at <c>TopLeft + AxisX * g.X + AxisY * g.Y</c>, em size
/// <c>g.Size * AxisY.Length()</c>, colour <c>g.Color * Color</c> (Color carries tint and group alpha); sprites likewise
/// as squares of <c>s.Size</c>, sprite <c>s.Index</c> of sheet <see cref="Texture"/> (the text's sprite asset).</para>
/// <para>Clipping: when <see cref="HasClip"/>, draw only inside <see cref="Clip"/> (a scissor rectangle).</para>
/// </summary>
public struct UIDrawItem
{
    public UIDrawKind Kind;
    /// <summary>False for graphics that only take the pointer (a mask that hides its own picture).</summary>
    public bool Visible;
    public Graphic? Graphic;
    public Vector2 TopLeft, TopRight, BottomRight, BottomLeft;
    public Vector2 AxisX, AxisY;
    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size;
    public Vector4 Color;
    public float GroupAlpha;
    public string? Texture;
    public ImageType ImageType;
    public FillMethod FillMethod;
    public int FillOrigin;
    public float FillAmount;
    public bool FillClockwise;
    public float PixelsPerUnitMultiplier;
    public Rect Uv;
    public TextLayout? Text;
    public bool HasClip;
    public Rect Clip;
    public int SortOrder;
    internal bool RaycastTarget;

    /// <summary>Screen pixels per canvas unit along the element's x axis.</summary>
    public readonly float PixelScale => AxisX.Length();

    /// <summary>Rotation in degrees (clockwise on screen).</summary>
    public readonly float RotationDegrees => MathF.Atan2(AxisX.Y, AxisX.X) * Mathx.Rad2Deg;
}

/// <summary>
/// Everything the interface draws this frame, back to front: canvases by sort order, each tree depth first
/// (parents before children, children in sibling order). Buffers are reused from frame to frame.
/// </summary>
public sealed class UIDrawList
{
    private UIDrawItem[] _items = new UIDrawItem[64];

    public int Count { get; private set; }

    public ReadOnlySpan<UIDrawItem> Items => _items.AsSpan(0, Count);

    public ref readonly UIDrawItem this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    internal void Clear()
    {
        // Drop references so destroyed elements can be collected.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    internal ref UIDrawItem Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[Count++];
    }
}

/// <summary>Visible part of a filled image as a convex polygon, for hosts drawing triangle fans.</summary>
public static class UIFill
{
    /// <summary>
    /// Writes the polygon of a filled image's visible part (screen pixels) and matching texture coordinates
    /// (0..1, v down) into the spans (at least 12 entries each); returns the vertex count (0 = nothing shown).
    /// For radial fills vertex 0 is the centre and the rest form a fan around it.
    /// </summary>
    public static int Build(in UIDrawItem item, Span<Vector2> positions, Span<Vector2> uvs)
    {
        float amount = item.FillAmount;
        if (item.ImageType != ImageType.Filled) amount = 1f;
        if (amount <= 0f) return 0;
        var tl = item.TopLeft; var ax = item.AxisX * item.Size.X; var ay = item.AxisY * item.Size.Y;
        Vector2 P(Vector2 uv) => tl + ax * uv.X + ay * uv.Y;
        int n = 0;
        void Add(Vector2 uv, Span<Vector2> ps, Span<Vector2> us)
        {
            ps[n] = P(uv);
            us[n] = uv;
            n++;
        }
        if (item.ImageType != ImageType.Filled || amount >= 1f && item.FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            Add(new Vector2(0, 0), positions, uvs); Add(new Vector2(1, 0), positions, uvs);
            Add(new Vector2(1, 1), positions, uvs); Add(new Vector2(0, 1), positions, uvs);
            return n;
        }
        switch (item.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float x0 = item.FillOrigin == FillOrigin.Right ? 1f - amount : 0f, x1 = x0 + amount;
                Add(new Vector2(x0, 0), positions, uvs); Add(new Vector2(x1, 0), positions, uvs);
                Add(new Vector2(x1, 1), positions, uvs); Add(new Vector2(x0, 1), positions, uvs);
                return n;
            }
            case FillMethod.Vertical:
            {
                // v runs downward: a bottom origin fills from v = 1 up.
                float y1 = item.FillOrigin == FillOrigin.Top ? amount : 1f, y0 = y1 - amount;
                Add(new Vector2(0, y0), positions, uvs); Add(new Vector2(1, y0), positions, uvs);
                Add(new Vector2(1, y1), positions, uvs); Add(new Vector2(0, y1), positions, uvs);
                return n;
            }
            default:
                return Radial(item, amount, positions, uvs);
        }
    }

    private static int Radial(in UIDrawItem item, float amount, Span<Vector2> positions, Span<Vector2> uvs)
    {
        // Sweep angles in texture space (u right, v down); 0 rad points to the right, positive turns clockwise on screen.
        float span = item.FillMethod switch { FillMethod.Radial90 => MathF.PI / 2f, FillMethod.Radial180 => MathF.PI, _ => MathF.PI * 2f };
        Vector2 center;
        float start;
        if (item.FillMethod == FillMethod.Radial90)
        {
            // Origin is a corner: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.
            (center, start) = item.FillOrigin switch
            {
                1 => (new Vector2(0, 0), 0f),
                2 => (new Vector2(1, 0), MathF.PI / 2f),
                3 => (new Vector2(1, 1), MathF.PI),
                _ => (new Vector2(0, 1), -MathF.PI / 2f),
            };
        }
        else if (item.FillMethod == FillMethod.Radial180)
        {
            (center, start) = item.FillOrigin switch
            {
                1 => (new Vector2(0, 0.5f), -MathF.PI / 2f),
                2 => (new Vector2(0.5f, 0), 0f),
                3 => (new Vector2(1, 0.5f), MathF.PI / 2f),
                _ => (new Vector2(0.5f, 1), MathF.PI),
            };
        }
        else
        {
            center = new Vector2(0.5f, 0.5f);
            start = item.FillOrigin switch { 1 => 0f, 2 => -MathF.PI / 2f, 3 => MathF.PI, _ => MathF.PI / 2f };
        }
        float sweep = span * amount * (item.FillClockwise ? 1f : -1f);
        if (item.FillMethod == FillMethod.Radial90 || item.FillMethod == FillMethod.Radial180)
        {
            // Partial sweeps start from the origin edge going clockwise; counter-clockwise starts from the far edge.
            if (!item.FillClockwise) start += span;
        }
        var tl = item.TopLeft; var ax = item.AxisX * item.Size.X; var ay = item.AxisY * item.Size.Y;
        int n = 0;
        positions[n] = tl + ax * center.X + ay * center.Y; uvs[n] = center; n++;
        float dirSign = sweep >= 0f ? 1f : -1f;
        float total = MathF.Abs(sweep);
        // The fan runs from the start ray through every square corner it passes to the end ray.
        Span<float> offsets = stackalloc float[6];
        int count = 0;
        offsets[count++] = 0f;
        for (int c = 0; c < 4; c++)
        {
            var corner = new Vector2(c == 1 || c == 2 ? 1f : 0f, c >= 2 ? 1f : 0f) - center;
            if (corner.LengthSquared() < 1e-9f) continue;
            float ang = MathF.Atan2(corner.Y, corner.X);
            float off = (ang - start) * dirSign;
            off %= MathF.PI * 2f;
            if (off < 0f) off += MathF.PI * 2f;
            if (off > 1e-5f && off < total - 1e-5f) offsets[count++] = off;
        }
        offsets[count++] = total;
        offsets[..count].Sort();
        for (int i = 0; i < count && n < positions.Length && n < uvs.Length; i++)
        {
            float a = start + offsets[i] * dirSign;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Project the ray onto the unit square's border.
            float tx = dir.X > 1e-6f ? (1f - center.X) / dir.X : dir.X < -1e-6f ? -center.X / dir.X : float.PositiveInfinity;
            float ty = dir.Y > 1e-6f ? (1f - center.Y) / dir.Y : dir.Y < -1e-6f ? -center.Y / dir.Y : float.PositiveInfinity;
            var uv = Vector2.Clamp(center + dir * MathF.Min(tx, ty), Vector2.Zero, Vector2.One);
            positions[n] = tl + ax * uv.X + ay * uv.Y;
            uvs[n] = uv;
            n++;
        }
        return n;
    }
}
