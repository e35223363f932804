using System.Numerics;
using Depthbreaker.Desktop.Art;
using Depthbreaker.Desktop.Text;
using Depthbreaker.Engine.UI;
using Raylib_cs;

namespace Depthbreaker.Desktop.Render;

/// <summary>Real glyph metrics for the interface's text layout, from the same faces the host draws with.</summary>
public sealed class FontMeasurer : ITextMeasurer
{
    private readonly GlyphAtlas? _atlas;
    public FontMeasurer(GlyphAtlas? atlas) => _atlas = atlas;

    public float Advance(int codepoint, float fontSize, bool bold)
    {
        if (_atlas is null) return fontSize * (codepoint >= 0x1100 ? 1f : 0.55f);
        var face = _atlas.Faces[_atlas.FaceFor(codepoint)];
        return face.Advance(codepoint, fontSize) * (bold ? 1.04f : 1f);
    }

    public float LineHeight(float fontSize) => _atlas is null ? fontSize * 1.2f : _atlas.Faces[0].LineHeightAt(fontSize);

    public float Baseline(float fontSize)
    {
        if (_atlas is null) return fontSize * 0.95f;
        var (a, _, g) = _atlas.Faces[0].VMetrics(fontSize);
        return a + g * 0.5f;
    }
}

/// <summary>Sprite sizes in canvas units: the art is drawn for a 540-pixel-wide screen, the canvas is 1080 units.</summary>
public sealed class AtlasSpriteSizes : ISpriteSizes
{
    public const float UnitsPerPixel = 2f;
    private readonly ArtLibrary _art;
    public AtlasSpriteSizes(ArtLibrary art) => _art = art;

    public bool TryGetSpriteSize(string sprite, out Vector2 size)
    {
        if (_art.Sprites.TryGetValue(sprite, out var r)) { size = new Vector2(r.W, r.H) * UnitsPerPixel; return true; }
        size = default;
        return false;
    }
}

/// <summary>Draws the interface's draw list: images (simple, nine-sliced, filled), raw images of camera views, rich text.</summary>
public sealed class UiRenderer
{
    private readonly GpuAssets _gpu;
    private readonly SceneRenderer _scene;
    private readonly TextRenderer _text;
    private readonly FontMeasurer _measurer;
    private readonly Vector2[] _pos = new Vector2[16], _uv = new Vector2[16];
    private bool _clipping;
    private Rect _clip;

    public UiRenderer(GpuAssets gpu, SceneRenderer scene, TextRenderer text, FontMeasurer measurer)
    {
        _gpu = gpu; _scene = scene; _text = text; _measurer = measurer;
    }

    public int Drawn { get; private set; }

    /// <summary>Text items drawn by the last <see cref="Draw"/>.</summary>
    public int TextsDrawn { get; private set; }

    public void Draw(UIDrawList list)
    {
        Drawn = 0; TextsDrawn = 0;
        var items = list.Items;
        FindHidden(items);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (!it.Visible || it.Color.W <= 0.001f) continue;
            uint hidden = _hidden[i];
            if (hidden == Whole) continue;
            _cellsHidden = hidden;
            _hole = it.Kind == UIDrawKind.RawImage ? _holes[i] : default;
            SetClip(it.HasClip, it.Clip);
            switch (it.Kind)
            {
                case UIDrawKind.Image: DrawImage(it); break;
                case UIDrawKind.RawImage: DrawRaw(it); break;
                case UIDrawKind.Text: DrawText(it); TextsDrawn++; break;
                default: DrawSolid(it); break;
            }
            Drawn++;
        }
        SetClip(false, default);
    }

    // ---------- what later opaque items cover ----------

    // Per item: Whole when an opaque item drawn later covers it, else one bit per nine-slice cell it covers.
    private uint[] _hidden = new uint[1024];
    private uint _cellsHidden;
    private Vector4 _hole;
    private const uint Whole = 1u << 31;
    // Opaque rectangles (x0, y0, x1, y1) of the items after the one looked at; the largest are kept.
    private readonly Vector4[] _cover = new Vector4[32];
    private int _covers;

    private void FindHidden(ReadOnlySpan<UIDrawItem> items)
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
            if (!it.Visible || it.Color.W <= 0.001f) continue;
            if (!Bounds(it, out var b)) continue;
            if (Covered(b)) { _hidden[i] = Whole; continue; }
            bool upright = Upright(it);
            bool opaque = upright && it.Color.W >= 0.999f && it.GroupAlpha >= 0.999f;
            switch (it.Kind)
            {
                case UIDrawKind.Image when it.Texture is not null && _gpu.HasSprite(it.Texture):
                {
                    var r = _gpu.Sprite(it.Texture);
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
                        int d = opaque ? _gpu.OpaqueInset(it.Texture) : -1;
                        if (d >= 0 && d < Math.Min(Math.Min(r.BorderL, r.BorderR), Math.Min(r.BorderT, r.BorderB)))
                        {
                            // The opaque inside runs into the borders, which keep their texel scale on screen;
                            // filtering softens half a texel more, and a pixel is kept for rounding.
                            float l = xs[1] * (d + 0.5f) / r.BorderL + 1f, rt = (xs[3] - xs[2]) * (d + 0.5f) / r.BorderR + 1f;
                            float t = ys[1] * (d + 0.5f) / r.BorderT + 1f, bt = (ys[3] - ys[2]) * (d + 0.5f) / r.BorderB + 1f;
                            AddCover(Clipped(it, new Vector4(it.TopLeft.X + l, it.TopLeft.Y + t, it.TopLeft.X + xs[3] - rt, it.TopLeft.Y + ys[3] - bt)));
                        }
                    }
                    else if (opaque && it.ImageType == ImageType.Simple && _gpu.OpaqueInset(it.Texture) is int d and >= 0)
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
                case UIDrawKind.Image or UIDrawKind.Text: break;
                default:
                    if (opaque) AddCover(b); // a plain colour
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

    private void SetClip(bool on, Rect r)
    {
        if (on == _clipping && (!on || r.Equals(_clip))) return;
        Rlgl.DrawRenderBatchActive();
        if (_clipping) Raylib.EndScissorMode();
        _clipping = on; _clip = r;
        if (on) Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    private static Color Col(Vector4 c) => TextRenderer.ToColor(c);

    private void DrawSolid(in UIDrawItem it)
    {
        var w = _gpu.WhiteUv;
        Fan(_gpu.Atlas.Id, Col(it.Color), stackalloc[] { it.TopLeft, it.TopRight, it.BottomRight, it.BottomLeft }, w, w, w, w);
    }

    private void DrawImage(in UIDrawItem it)
    {
        if (it.Texture is null || !_gpu.HasSprite(it.Texture)) { DrawSolid(it); return; }
        var r = _gpu.Sprite(it.Texture);
        if (it.ImageType == ImageType.Sliced && r.Sliced) { DrawSliced(it, r); return; }
        int n = UIFill.Build(it, _pos, _uv);
        if (n == 0) return;
        float aw = _gpu.Art.Atlas.Width, ah = _gpu.Art.Atlas.Height;
        Rl.Begin(_gpu.Atlas.Id, n * 3);
        var c = Col(it.Color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int k = 1; k + 1 < n; k++)
        {
            Vertex(_pos[0], _uv[0], r, aw, ah);
            Vertex(_pos[k + 1], _uv[k + 1], r, aw, ah);
            Vertex(_pos[k], _uv[k], r, aw, ah);
        }
        Rl.End();
    }

    private static void Vertex(Vector2 p, Vector2 uv, SpriteRect r, float aw, float ah)
    {
        Rlgl.TexCoord2f((r.X + uv.X * r.W) / aw, (r.Y + uv.Y * r.H) / ah);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // Where a nine-sliced image's cells start and end along its axes, in screen pixels from its top-left corner.
    private static void SliceLines(in UIDrawItem it, SpriteRect r, Span<float> xs, Span<float> ys)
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

    private void DrawSliced(in UIDrawItem it, SpriteRect r)
    {
        float sx = it.AxisX.Length(), sy = it.AxisY.Length();
        var dx = sx > 0 ? it.AxisX / sx : Vector2.UnitX;
        var dy = sy > 0 ? it.AxisY / sy : Vector2.UnitY;
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4];
        SliceLines(it, r, xs, ys);
        float aw = _gpu.Art.Atlas.Width, ah = _gpu.Art.Atlas.Height;
        Span<float> us = stackalloc[] { r.X / aw, (r.X + r.BorderL) / aw, (r.X + r.W - r.BorderR) / aw, (r.X + r.W) / aw };
        Span<float> vs = stackalloc[] { r.Y / ah, (r.Y + r.BorderT) / ah, (r.Y + r.H - r.BorderB) / ah, (r.Y + r.H) / ah };
        var c = Col(it.Color);
        Rl.Begin(_gpu.Atlas.Id, 54);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if ((_cellsHidden & (1u << (j * 3 + i))) != 0) continue; // under an opaque item drawn later
                var p00 = it.TopLeft + dx * xs[i] + dy * ys[j];
                var p10 = it.TopLeft + dx * xs[i + 1] + dy * ys[j];
                var p11 = it.TopLeft + dx * xs[i + 1] + dy * ys[j + 1];
                var p01 = it.TopLeft + dx * xs[i] + dy * ys[j + 1];
                Rlgl.TexCoord2f(us[i], vs[j]); Rlgl.Vertex2f(p00.X, p00.Y);
                Rlgl.TexCoord2f(us[i], vs[j + 1]); Rlgl.Vertex2f(p01.X, p01.Y);
                Rlgl.TexCoord2f(us[i + 1], vs[j + 1]); Rlgl.Vertex2f(p11.X, p11.Y);
                Rlgl.TexCoord2f(us[i], vs[j]); Rlgl.Vertex2f(p00.X, p00.Y);
                Rlgl.TexCoord2f(us[i + 1], vs[j + 1]); Rlgl.Vertex2f(p11.X, p11.Y);
                Rlgl.TexCoord2f(us[i + 1], vs[j]); Rlgl.Vertex2f(p10.X, p10.Y);
            }
        Rl.End();
    }

    private void DrawRaw(in UIDrawItem it)
    {
        var uv = it.Uv;
        if (it.Texture is not null && _scene.HasTarget(it.Texture))
        {
            var c = Col(it.Color);
            if (it.Color.W >= 0.999f) c.A = 255;
            _scene.DrawTarget(it.Texture, stackalloc[] { it.TopLeft, it.TopRight, it.BottomRight, it.BottomLeft },
                new Rectangle(uv.X, uv.Y, uv.Width, uv.Height), c, _hole);
            return;
        }
        if (it.Texture is not null && _gpu.HasSprite(it.Texture))
        {
            var r = _gpu.Sprite(it.Texture);
            float aw = _gpu.Art.Atlas.Width, ah = _gpu.Art.Atlas.Height;
            Vector2 P(float u, float v) => new((r.X + u * r.W) / aw, (r.Y + v * r.H) / ah);
            Fan(_gpu.Atlas.Id, Col(it.Color), stackalloc[] { it.TopLeft, it.TopRight, it.BottomRight, it.BottomLeft },
                P(uv.X, uv.Y), P(uv.X + uv.Width, uv.Y), P(uv.X + uv.Width, uv.Y + uv.Height), P(uv.X, uv.Y + uv.Height));
        }
        // A raw image whose camera has not drawn yet shows nothing.
    }

    private static void Fan(uint texture, Color c, ReadOnlySpan<Vector2> p, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3)
    {
        Rl.Begin(texture, 6);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(t0.X, t0.Y); Rlgl.Vertex2f(p[0].X, p[0].Y);
        Rlgl.TexCoord2f(t3.X, t3.Y); Rlgl.Vertex2f(p[3].X, p[3].Y);
        Rlgl.TexCoord2f(t2.X, t2.Y); Rlgl.Vertex2f(p[2].X, p[2].Y);
        Rlgl.TexCoord2f(t0.X, t0.Y); Rlgl.Vertex2f(p[0].X, p[0].Y);
        Rlgl.TexCoord2f(t2.X, t2.Y); Rlgl.Vertex2f(p[2].X, p[2].Y);
        Rlgl.TexCoord2f(t1.X, t1.Y); Rlgl.Vertex2f(p[1].X, p[1].Y);
        Rl.End();
    }

    private void DrawText(in UIDrawItem it)
    {
        var lay = it.Text;
        if (lay is null) return;
        float scale = it.AxisY.Length();
        var glyphs = _gpu.Glyphs;
        Span<char> one = stackalloc char[2];
        foreach (var g in lay.Glyphs)
        {
            if (g.Codepoint is ' ' or '\n' or '\r' or '\t') continue;
            var col = Col(g.Color * it.Color);
            float px = g.Size * scale;
            var origin = it.TopLeft + it.AxisX * g.X + it.AxisY * (g.Y + _measurer.Baseline(g.Size));
            var rune = System.Text.Rune.IsValid(g.Codepoint) ? new System.Text.Rune(g.Codepoint) : System.Text.Rune.ReplacementChar;
            int len = rune.EncodeToUtf16(one);
            _text.Draw(one[..len], origin, px, col);
            if (g.Bold && glyphs is null) _text.Draw(one[..len], origin + new Vector2(1, 0), px, col);
        }
        foreach (var s in lay.Sprites)
        {
            string key = s.Index >= 0 && s.Index < UiArt.InlineSprites.Length ? UiArt.InlineSprites[s.Index] : "icon/star";
            var r = _gpu.Sprite(key);
            var tl = it.TopLeft + it.AxisX * s.X + it.AxisY * s.Y;
            float size = s.Size * scale;
            var c = Col(s.Color * new Vector4(1, 1, 1, it.Color.W));
            Rl.Quad(_gpu.Atlas, new Rectangle(r.X, r.Y, r.W, r.H), new Rectangle(tl.X, tl.Y, size, size), c);
        }
    }
}
