/*
 * Provides the colour type, the software canvas and the random source that the art code draws
 * with. Circles, ellipses, rounded rectangles, lines and polygons are each described by a signed
 * distance function; FillShape turns that distance into edge coverage and passes it to Blend,
 * which mixes the colour into the pixel bytes. Set, Clear, GradientRect and CopyFrom overwrite
 * instead of blending. Colours are stored with straight alpha, not premultiplied, and drawing
 * outside the canvas is clipped.
 */
using System.Numerics;

namespace Depthbreaker.Desktop.Art;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Takes 0xRRGGBB; each cast keeps the low 8 bits, so 0x4fb8ff gives 0x4f, 0xb8 and 0xff, and
    /// bits above the lower 24 are ignored.
    /// </summary>
    public static Rgba Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    public Rgba WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>Scales the colour channels (not alpha); above 1 brightens toward white.</summary>
    public Rgba Shade(float f)
    {
        if (f <= 1f) return new((byte)(R * f), (byte)(G * f), (byte)(B * f), A);
        // The part above 1 is the share of white: 1.22 goes 22 % of the way, and 2 or more gives
        // pure white.
        float t = MathF.Min(1f, f - 1f);
        return Lerp(this, new Rgba(255, 255, 255, A), t);
    }

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        // Blends alpha as well as colour. Clamping t keeps the results within a byte, and the
        // added 0.5 turns truncation into rounding.
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.R + (b.R - a.R) * t + 0.5f), (byte)(a.G + (b.G - a.G) * t + 0.5f),
                   (byte)(a.B + (b.B - a.B) * t + 0.5f), (byte)(a.A + (b.A - a.A) * t + 0.5f));
    }

    public Vector4 ToVector() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}

/// <summary>
/// A CPU image with anti-aliased drawing primitives, used to generate every texture at start.
/// Coordinates are in pixels; pixel (x, y) covers [x, x+1) × [y, y+1), y grows downwards.
/// </summary>
public sealed class PixelCanvas
{
    public PixelCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        // The array starts zeroed, so a new canvas is fully transparent.
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, rows top to bottom.</summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// Coordinates must lie inside the canvas. Unlike Set there is no clipping here: x equal to
    /// Width would read from the next row.
    /// </summary>
    public Rgba Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Set(int x, int y, Rgba c)
    {
        // A negative value becomes a huge unsigned one, so a single comparison per axis rejects
        // both sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    /// <summary>Source-over blend of <paramref name="c"/> at <paramref name="coverage"/> (0..1).</summary>
    public void Blend(int x, int y, Rgba c, float coverage = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float sa = c.A / 255f * Math.Clamp(coverage, 0f, 1f);
        if (sa <= 0f) return;
        int i = (y * Width + x) * 4;
        float da = Pixels[i + 3] / 255f;
        // Resulting alpha: the new colour plus what still shows through it. Dividing by it below
        // keeps the stored colour unpremultiplied. White at coverage 0.5 over opaque black gives
        // 128 with alpha 255; over a transparent pixel the colour is kept and only alpha is
        // halved.
        float oa = sa + da * (1f - sa);
        if (oa <= 0f) return;
        Pixels[i] = (byte)((c.R * sa + Pixels[i] * da * (1f - sa)) / oa + 0.5f);
        Pixels[i + 1] = (byte)((c.G * sa + Pixels[i + 1] * da * (1f - sa)) / oa + 0.5f);
        Pixels[i + 2] = (byte)((c.B * sa + Pixels[i + 2] * da * (1f - sa)) / oa + 0.5f);
        Pixels[i + 3] = (byte)(oa * 255f + 0.5f);
    }

    public void Clear(Rgba c)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
        }
    }

    public void FillRect(int x, int y, int w, int h, Rgba c)
    {
        // Clips the range before looping. Edges fall on whole pixels, so there is no
        // anti-aliasing, and a zero or negative size draws nothing.
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++) Blend(i, j, c);
    }

    /// <summary>Vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> over a rectangle (overwrites).</summary>
    public void GradientRect(int x, int y, int w, int h, Rgba top, Rgba bottom)
    {
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
        {
            // Measured from y and not from the clipped start, so a rectangle partly off the canvas
            // keeps its gradient. Dividing by h - 1 makes the last row exactly the bottom colour;
            // a single row takes the top colour and avoids a division by zero.
            var c = Rgba.Lerp(top, bottom, h <= 1 ? 0f : (j - y) / (float)(h - 1));
            for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++) Set(i, j, c);
        }
    }

    /// <summary>Fills every pixel whose signed distance (pixels, negative inside) is below zero, anti-aliased over one pixel.</summary>
    public void FillShape(float x0, float y0, float x1, float y1, Func<float, float, float> signedDistance, Rgba c)
    {
        // The box is grown by a pixel so the soft edge is not cut off, then clipped to the canvas.
        // A box smaller than the shape would crop it.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) + 1);
        for (int j = iy0; j <= iy1; j++)
            for (int i = ix0; i <= ix1; i++)
            {
                float d = signedDistance(i + 0.5f, j + 0.5f);
                // The distance is taken at the pixel's centre: -0.5 or less gives full coverage, 0
                // gives half and 0.5 or more none.
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov > 0f) Blend(i, j, c, cov);
            }
    }

    /// <summary>Like <see cref="FillShape"/> but the colour is chosen per pixel.</summary>
    public void PaintShape(float x0, float y0, float x1, float y1, Func<float, float, float> signedDistance, Func<float, float, Rgba> paint)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) + 1);
        for (int j = iy0; j <= iy1; j++)
            for (int i = ix0; i <= ix1; i++)
            {
                float px = i + 0.5f, py = j + 0.5f;
                float cov = Math.Clamp(0.5f - signedDistance(px, py), 0f, 1f);
                // paint receives the pixel's centre and is called only for pixels the shape
                // touches.
                if (cov > 0f) Blend(i, j, paint(px, py), cov);
            }
    }

    public void FillCircle(float cx, float cy, float r, Rgba c)
        => FillShape(cx - r, cy - r, cx + r, cy + r, (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c);

    public void FillEllipse(float cx, float cy, float rx, float ry, Rgba c)
        => FillShape(cx - rx, cy - ry, cx + rx, cy + ry, (x, y) => EllipseDistance(x - cx, y - cy, rx, ry), c);

    /// <summary>
    /// The absolute distance to the circle turns it into a ring, with half the width on either side
    /// of r.
    /// </summary>
    public void StrokeCircle(float cx, float cy, float r, float width, Rgba c)
        => FillShape(cx - r - width, cy - r - width, cx + r + width, cy + r + width,
            (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - width * 0.5f, c);

    public void FillRoundRect(float x, float y, float w, float h, float radius, Rgba c)
        => FillShape(x, y, x + w, y + h, (px, py) => RoundRectDistance(px, py, x, y, w, h, radius), c);

    public void StrokeRoundRect(float x, float y, float w, float h, float radius, float width, Rgba c)
        => FillShape(x - width, y - width, x + w + width, y + h + width,
            (px, py) => MathF.Abs(RoundRectDistance(px, py, x, y, w, h, radius)) - width * 0.5f, c);

    /// <summary>A thick line with round caps.</summary>
    public void Line(float ax, float ay, float bx, float by, float width, Rgba c)
    {
        // Distance to the segment minus half the width gives the round caps; equal end points give
        // a dot.
        float r = width * 0.5f;
        FillShape(MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r,
            (x, y) => SegmentDistance(x, y, ax, ay, bx, by) - r, c);
    }

    /// <summary>Convex or concave polygon, anti-aliased by edge distance.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> pts, Rgba c)
    {
        // A lambda cannot capture a span, hence the array copy; it also lets callers reuse their
        // buffer.
        var p = pts.ToArray();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in p) { x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y); x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y); }
        FillShape(x0, y0, x1, y1, (x, y) => PolygonDistance(p, x, y), c);
    }

    /// <summary>Copies <paramref name="src"/> onto this canvas at (dx, dy) with alpha blending, optionally tinted.</summary>
    public void Draw(PixelCanvas src, int dx, int dy, Rgba? tint = null)
    {
        for (int j = 0; j < src.Height; j++)
            for (int i = 0; i < src.Width; i++)
            {
                var s = src.Get(i, j);
                if (s.A == 0) continue;
                // Tinting multiplies each channel, alpha included, so 255 leaves it unchanged: 200
                // tinted by 128 becomes 100.
                if (tint is { } t) s = new Rgba((byte)(s.R * t.R / 255), (byte)(s.G * t.G / 255), (byte)(s.B * t.B / 255), (byte)(s.A * t.A / 255));
                Blend(dx + i, dy + j, s);
            }
    }

    /// <summary>Copies a rectangle without blending (atlas packing).</summary>
    public void CopyFrom(PixelCanvas src, int dx, int dy)
    {
        for (int j = 0; j < src.Height; j++)
        {
            int ty = dy + j;
            if ((uint)ty >= (uint)Height) continue;
            for (int i = 0; i < src.Width; i++)
            {
                int tx = dx + i;
                if ((uint)tx >= (uint)Width) continue;
                // Copies all 4 bytes of a pixel, so transparent source pixels replace what was
                // there.
                Buffer.BlockCopy(src.Pixels, (j * src.Width + i) * 4, Pixels, (ty * Width + tx) * 4, 4);
            }
        }
    }

    /// <summary>Number of distinct opaque colours (a quick "is this a real picture" measure).</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < Pixels.Length; i += 4) set.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
        return set.Count;
    }

    public static float RoundRectDistance(float px, float py, float x, float y, float w, float h, float r)
    {
        // A radius beyond half the shorter side is cut to it, which gives a capsule or circle.
        r = MathF.Min(r, MathF.Min(w, h) * 0.5f);
        float cx = x + w * 0.5f, cy = y + h * 0.5f;
        float qx = MathF.Abs(px - cx) - (w * 0.5f - r), qy = MathF.Abs(py - cy) - (h * 0.5f - r);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        // The first term measures outside the inner rectangle, the second inside it. For a 10 × 10
        // square with r = 2, the centre has qx = qy = -3 and gives -3 - 2 = -5, its distance to
        // the edge.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    public static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay, wx = px - ax, wy = py - ay;
        float len2 = vx * vx + vy * vy;
        // Position of the nearest point along the segment, held between the ends. For (0, 0) to
        // (4, 0) and the point (6, 3), t is 1 and the distance is about 3.6. A segment of no
        // length is measured from its start.
        float t = len2 <= 1e-9f ? 0f : Math.Clamp((wx * vx + wy * vy) / len2, 0f, 1f);
        float dx = wx - vx * t, dy = wy - vy * t;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float EllipseDistance(float x, float y, float rx, float ry)
    {
        // Approximate: scale to a unit circle, back to pixels by the gradient length.
        float nx = x / rx, ny = y / ry;
        float k = MathF.Sqrt(nx * nx + ny * ny);
        // The gradient below divides by k, so the centre is answered directly with the shorter
        // radius.
        if (k < 1e-6f) return -MathF.Min(rx, ry);
        float gx = nx / rx, gy = ny / ry;
        float g = MathF.Sqrt(gx * gx + gy * gy) / k;
        // Exact for a circle, where g is 1 / r and the result is the distance minus r; otherwise
        // an estimate that is good near the edge, where coverage needs it.
        return (k - 1f) / MathF.Max(g, 1e-6f);
    }

    private static float PolygonDistance(Vector2[] p, float x, float y)
    {
        float d = float.MaxValue;
        bool inside = false;
        // j trails i by one and starts at the last point, so the closing edge is included.
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            d = MathF.Min(d, SegmentDistance(x, y, p[j].X, p[j].Y, p[i].X, p[i].Y));
            // Even-odd test: each edge crossed by a ray to the right flips the state. The first
            // condition is false for horizontal edges, which also keeps the division from meeting
            // zero.
            if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }
}

/// <summary>Small deterministic random source for art (xorshift), independent of the game's.</summary>
public sealed class ArtRandom
{
    /// <summary>
    /// The whole state of the generator. Each draw changes it, so code sharing an instance depends
    /// on the order of calls.
    /// </summary>
    private uint _s;
    public ArtRandom(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed * 2654435761u + 1u;

    public uint NextUInt()
    {
        _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
        return _s;
    }

    /// <summary>
    /// The top 24 bits divided by 2^24 fit a float exactly, so the result can be 0 but never
    /// reaches 1.
    /// </summary>
    public float Next() => (NextUInt() >> 8) / 16777216f;
    public float Range(float a, float b) => a + (b - a) * Next();
    /// <summary>
    /// b is excluded, and an empty or reversed range returns a. Whole-number arguments select this
    /// overload, so fractional results need float arguments.
    /// </summary>
    public int Range(int a, int b) => a + (int)(NextUInt() % (uint)Math.Max(1, b - a));
}
