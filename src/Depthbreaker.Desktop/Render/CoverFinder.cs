using System.Numerics;
using Depthbreaker.Desktop.Art;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Desktop.Render;

/// <summary>What the renderer knows of a sprite's pixels.</summary>
public interface ISpriteOpacity
{
    bool TryGetSprite(string key, out SpriteRect rect);

    /// <summary>The smallest inset in texels from every edge inside which the sprite is opaque, or −1.</summary>
    int OpaqueInset(string key);
}

/// <summary>
/// Finds what opaque interface items drawn later cover: whole items, single nine-slice cells, and the largest
/// covered box over a camera's view (which is then composited around it). Only upright items, fully opaque
/// (colour and group alpha), count as covers; the half texel that filtering softens at their edges and a
/// pixel more are left out.
/// </summary>
public sealed class CoverFinder
{
    private readonly ISpriteOpacity _sprites;

    public CoverFinder(ISpriteOpacity sprites) => _sprites = sprites;

    /// <summary>Per item of the last list: <see cref="Whole"/>, or one bit per covered nine-slice cell (row × 3 + column).</summary>
    public ReadOnlySpan<uint> Hidden => _hidden;

    /// <summary>Per raw image and see-through plain colour of the last list: a covered box (x0, y0, x1, y1) to leave out, or all zero.</summary>
    public ReadOnlySpan<Vector4> Holes => _holes;

    // Per item: Whole when an opaque item drawn later covers it, else one bit per nine-slice cell it covers.
    private uint[] _hidden = new uint[1024];
    public const uint Whole = 1u << 31;
    // Opaque rectangles (x0, y0, x1, y1) of the items after the one looked at; the largest are kept.
    private readonly Vector4[] _cover = new Vector4[32];
    private int _covers;

    /// <summary>Looks at a draw list from its end: what each item has over it.</summary>
    public void Find(ReadOnlySpan<UIDrawItem> items)
    {
        if (_hidden.Length < items.Length)
        {
            _hidden = new uint[Math.Max(items.Length, _hidden.Length * 2)];
            _holes = new Vector4[_hidden.Length];
        }
        _covers = 0;
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4];
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var it = ref items[i];
            _hidden[i] = 0;
            _holes[i] = default;
            if (!it.Visible || it.Color.W <= 0.001f) continue;
            if (!Bounds(it, out var b)) continue;
            if (Covered(b)) { _hidden[i] = Whole; continue; }
            bool upright = Upright(it);
            bool opaque = upright && it.Color.W >= 0.999f && it.GroupAlpha >= 0.999f;
            switch (it.Kind)
            {
                case UIDrawKind.Image when it.Texture is not null && _sprites.TryGetSprite(it.Texture, out var r):
                {
                    if (it.ImageType == ImageType.Sliced && r.Sliced)
                    {
                        if (!upright) break;
                        SliceLines(it, r, xs, ys);
                        uint cells = 0;
                        for (int j = 0; j < 3; j++)
                            for (int k = 0; k < 3; k++)
                                if (Covered(Clipped(it, new Vector4(it.TopLeft.X + xs[k], it.TopLeft.Y + ys[j], it.TopLeft.X + xs[k + 1], it.TopLeft.Y + ys[j + 1]))))
                                    cells |= 1u << (j * 3 + k);
                        _hidden[i] = cells;
                        int d = opaque ? _sprites.OpaqueInset(it.Texture) : -1;
                        if (d >= 0 && d < Math.Min(Math.Min(r.BorderL, r.BorderR), Math.Min(r.BorderT, r.BorderB)))
                        {
                            // The opaque inside runs into the borders, which keep their texel scale on screen;
                            // filtering softens half a texel more, and a pixel is kept for rounding.
                            float l = xs[1] * (d + 0.5f) / r.BorderL + 1f, rt = (xs[3] - xs[2]) * (d + 0.5f) / r.BorderR + 1f;
                            float t = ys[1] * (d + 0.5f) / r.BorderT + 1f, bt = (ys[3] - ys[2]) * (d + 0.5f) / r.BorderB + 1f;
                            AddCover(Clipped(it, new Vector4(it.TopLeft.X + l, it.TopLeft.Y + t, it.TopLeft.X + xs[3] - rt, it.TopLeft.Y + ys[3] - bt)));
                        }
                    }
                    else if (opaque && it.ImageType == ImageType.Simple && _sprites.OpaqueInset(it.Texture) is int d and >= 0)
                    {
                        float ex = it.Size.X * it.AxisX.X / Math.Max(1, r.W), ey = it.Size.Y * it.AxisY.Y / Math.Max(1, r.H);
                        AddCover(new Vector4(b.X + ex * (d + 0.5f) + 1f, b.Y + ey * (d + 0.5f) + 1f, b.Z - ex * (d + 0.5f) - 1f, b.W - ey * (d + 0.5f) - 1f));
                    }
                    break;
                }
                case UIDrawKind.RawImage:
                    // A camera's view is drawn around the largest opaque item over it.
                    _holes[i] = upright && !it.HasClip ? Largest_inside(b) : default;
                    break;
                case UIDrawKind.Image when it.Texture is not null && _sprites.TryGetSprite(it.Texture, out _):
                case UIDrawKind.Text:
                    break;
                default:
                    // A plain colour (an image without a picture is drawn as one): a see-through one, such as the
                    // dimming behind a popup, is drawn around the largest opaque item over it.
                    if (opaque) AddCover(b);
                    else if (upright && !it.HasClip) _holes[i] = Largest_inside(b);
                    break;
            }
        }
    }

    private Vector4[] _holes = new Vector4[1024];

    // The cover with the largest part inside r (clamped to r), or an empty box when none is worth a cut.
    private Vector4 Largest_inside(Vector4 r)
    {
        Vector4 best = default;
        float most = 0.1f * Area(r);
        for (int i = 0; i < _covers; i++)
        {
            var c = _cover[i];
            var x = new Vector4(MathF.Max(c.X, r.X), MathF.Max(c.Y, r.Y), MathF.Min(c.Z, r.Z), MathF.Min(c.W, r.W));
            if (x.Z <= x.X || x.W <= x.Y) continue;
            float a = Area(x);
            if (a > most) { most = a; best = x; }
        }
        return best;
    }

    private static bool Upright(in UIDrawItem it)
        => MathF.Abs(it.AxisX.Y) < 1e-4f && MathF.Abs(it.AxisY.X) < 1e-4f && it.AxisX.X > 0f && it.AxisY.Y > 0f;

    // The screen box an item can touch (within its clip); false when it has none.
    private bool Bounds(in UIDrawItem it, out Vector4 b)
    {
        var min = Vector2.Min(Vector2.Min(it.TopLeft, it.TopRight), Vector2.Min(it.BottomRight, it.BottomLeft));
        var max = Vector2.Max(Vector2.Max(it.TopLeft, it.TopRight), Vector2.Max(it.BottomRight, it.BottomLeft));
        if (it.Kind == UIDrawKind.Text)
        {
            // Glyphs may run past the box: the box of the glyphs themselves, with a line's room around.
            var lay = it.Text;
            if (lay is null) { b = default; return false; }
            float pad = 0f;
            foreach (var g in lay.Glyphs) pad = MathF.Max(pad, g.Size);
            foreach (var g in lay.Glyphs)
            {
                var at = it.TopLeft + it.AxisX * g.X + it.AxisY * g.Y;
                min = Vector2.Min(min, at); max = Vector2.Max(max, at);
            }
            foreach (var g in lay.Sprites)
            {
                pad = MathF.Max(pad, g.Size);
                var at = it.TopLeft + it.AxisX * g.X + it.AxisY * g.Y;
                min = Vector2.Min(min, at); max = Vector2.Max(max, at);
            }
            float s = pad * MathF.Max(it.AxisX.Length(), it.AxisY.Length()) * 1.5f;
            min -= new Vector2(s); max += new Vector2(s);
        }
        b = Clipped(it, new Vector4(min.X, min.Y, max.X, max.Y));
        return b.Z > b.X && b.W > b.Y;
    }

    private static Vector4 Clipped(in UIDrawItem it, Vector4 r)
    {
        if (!it.HasClip) return r;
        var c = it.Clip;
        return new Vector4(MathF.Max(r.X, c.X), MathF.Max(r.Y, c.Y), MathF.Min(r.Z, c.X + c.Width), MathF.Min(r.W, c.Y + c.Height));
    }

    private bool Covered(Vector4 r)
    {
        if (r.Z <= r.X || r.W <= r.Y) return true; // nothing left to draw
        for (int i = 0; i < _covers; i++)
        {
            var c = _cover[i];
            if (c.X <= r.X && c.Y <= r.Y && c.Z >= r.Z && c.W >= r.W) return true;
        }
        return false;
    }

    private void AddCover(Vector4 r)
    {
        float area = (r.Z - r.X) * (r.W - r.Y);
        if (r.Z <= r.X || r.W <= r.Y || area < 64f) return;
        if (_covers < _cover.Length) { _cover[_covers++] = r; return; }
        int smallest = 0;
        for (int i = 1; i < _covers; i++) if (Area(_cover[i]) < Area(_cover[smallest])) smallest = i;
        if (Area(_cover[smallest]) < area) _cover[smallest] = r;
    }

    private static float Area(Vector4 r) => (r.Z - r.X) * (r.W - r.Y);

    // Where a nine-sliced image's cells start and end along its axes, in screen pixels from its top-left corner.
    public static void SliceLines(in UIDrawItem it, SpriteRect r, Span<float> xs, Span<float> ys)
    {
        // Borders keep their size in screen pixels (scaled with the canvas); the middle stretches.
        float ppu = it.PixelsPerUnitMultiplier > 0 ? it.PixelsPerUnitMultiplier : 1f;
        float sx = it.AxisX.Length(), sy = it.AxisY.Length();
        float w = it.Size.X * sx, h = it.Size.Y * sy;
        float k = AtlasSpriteSizes.UnitsPerPixel * sx / ppu;
        float bl = r.BorderL * k, br = r.BorderR * k, bt = r.BorderT * k, bb = r.BorderB * k;
        float fit = MathF.Min(1f, MathF.Min(w / MathF.Max(1e-3f, bl + br), h / MathF.Max(1e-3f, bt + bb)));
        bl *= fit; br *= fit; bt *= fit; bb *= fit;
        xs[0] = 0f; xs[1] = bl; xs[2] = w - br; xs[3] = w;
        ys[0] = 0f; ys[1] = bt; ys[2] = h - bb; ys[3] = h;
    }

}
