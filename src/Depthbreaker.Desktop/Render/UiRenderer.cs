/*
 * Turns the interface's draw list into textured triangles, and supplies the text and sprite
 * measurements its layout relies on. Draw first has CoverFinder work out what later opaque items
 * hide, then walks the items in order, sets the scissor and hands each one to the method for its
 * kind. The hidden cells and the hole of the current item travel to those methods through fields,
 * so the methods are valid only inside that loop. Sprites and plain fills share one atlas texture,
 * while camera views go through SceneRenderer and glyphs through TextRenderer.
 */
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
        // Without an atlas the width is estimated: a full em from U+1100 (Hangul Jamo) upwards,
        // 0.55 em below. At size 20, "A" takes 11 and a Hangul syllable 20.
        if (_atlas is null) return fontSize * (codepoint >= 0x1100 ? 1f : 0.55f);
        var face = _atlas.Faces[_atlas.FaceFor(codepoint)];
        return face.Advance(codepoint, fontSize) * (bold ? 1.04f : 1f);
    }

    /// <summary>
    /// Line metrics come from face 0 even when another face supplies the glyph, so a fallback
    /// character does not change the line's height.
    /// </summary>
    public float LineHeight(float fontSize) => _atlas is null ? fontSize * 1.2f : _atlas.Faces[0].LineHeightAt(fontSize);

    public float Baseline(float fontSize)
    {
        if (_atlas is null) return fontSize * 0.95f;
        var (a, _, g) = _atlas.Faces[0].VMetrics(fontSize);
        // Half the line gap goes above the ascent and the rest stays below the descent. With
        // ascent 18, descent -5 and gap 2, the line is 25 high and its baseline lies 19 below its
        // top.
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
        // A sprite of 30 by 20 atlas pixels is reported as 60 by 40 canvas units.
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
    /// <summary>
    /// Scratch corners that UIFill.Build fills for DrawImage; the next image overwrites them, and a
    /// polygon can have at most 16 corners.
    /// </summary>
    private readonly Vector2[] _pos = new Vector2[16], _uv = new Vector2[16];
    /// <summary>
    /// Mirrors the scissor state set by SetClip; _clip has meaning only while this is true.
    /// </summary>
    private bool _clipping;
    private Rect _clip;

    private readonly CoverFinder _cover;
    /// <summary>
    /// Hidden cells of the current nine-sliced item: bit row * 3 + column is set when that cell
    /// need not be drawn.
    /// </summary>
    private uint _cellsHidden;
    /// <summary>
    /// Left, top, right and bottom of the part of the current item that may be left out; empty when
    /// right &lt;= left or bottom &lt;= top.
    /// </summary>
    private Vector4 _hole;

    public UiRenderer(GpuAssets gpu, SceneRenderer scene, TextRenderer text, FontMeasurer measurer)
    {
        _gpu = gpu; _scene = scene; _text = text; _measurer = measurer;
        _cover = new CoverFinder(gpu);
    }

    /// <summary>
    /// Items passed to a draw method by the last Draw, including those that then emitted nothing,
    /// such as a raw image without a picture.
    /// </summary>
    public int Drawn { get; private set; }

    /// <summary>Text items drawn by the last <see cref="Draw"/>.</summary>
    public int TextsDrawn { get; private set; }

    public void Draw(UIDrawList list)
    {
        Drawn = 0; TextsDrawn = 0;
        var items = list.Items;
        // Must run before the loop, because what hides an item comes later in the list. Its
        // results are read by the same index as the items.
        _cover.Find(items);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (!it.Visible || it.Color.W <= 0.001f) continue;
            uint hidden = _cover.Hidden[i];
            if (hidden == CoverFinder.Whole) continue;
            _cellsHidden = hidden;
            _hole = _cover.Holes[i];
            // A view may make the window's clear needless (it decides as it draws); anything else needs it first.
            if (it.Kind != UIDrawKind.RawImage || it.HasClip) _scene.ClearWindowNow();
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
        // Ends any open scissor, so the last item's clip does not cut whatever is drawn after the
        // interface.
        SetClip(false, default);
    }

    private void SetClip(bool on, Rect r)
    {
        // Neighbouring items with the same clip, or none, stay in one batch.
        if (on == _clipping && (!on || r.Equals(_clip))) return;
        // Queued vertices are drawn with the scissor in force at the flush, so they must go out
        // before it changes.
        Rlgl.DrawRenderBatchActive();
        if (_clipping) Raylib.EndScissorMode();
        _clipping = on; _clip = r;
        if (on) Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    private static Color Col(Vector4 c) => TextRenderer.ToColor(c);

    private void DrawSolid(in UIDrawItem it)
    {
        var w = _gpu.WhiteUv;
        var h = _hole;
        if (h.Z > h.X && h.W > h.Y)
        {
            // Upright, with an opaque item drawn later over the hole: the bands above and below it, then beside it.
            // Bands meet on the same edges, so every pixel outside the hole is filled once, as by the whole quad.
            var c = Col(it.Color);
            var (above, below, left, right) = Rl.Around(new Vector4(it.TopLeft.X, it.TopLeft.Y, it.BottomRight.X, it.BottomRight.Y), h);
            SolidBand(c, above);
            SolidBand(c, below);
            SolidBand(c, left);
            SolidBand(c, right);
            return;
        }
        // All four corners sample the same white texel, so the vertex colour alone shows and the
        // atlas stays bound between fills and sprites.
        Fan(_gpu.Atlas.Id, Col(it.Color), stackalloc[] { it.TopLeft, it.TopRight, it.BottomRight, it.BottomLeft }, w, w, w, w);
    }

    private void SolidBand(Color c, Vector4 part)
    {
        float x0 = part.X, y0 = part.Y, x1 = part.Z, y1 = part.W;
        // Where the hole reaches the item's edge, the band on that side has no area.
        if (x1 <= x0 || y1 <= y0) return;
        var w = _gpu.WhiteUv;
        Fan(_gpu.Atlas.Id, c, stackalloc[] { new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1) }, w, w, w, w);
    }

    private void DrawImage(in UIDrawItem it)
    {
        // A missing or unknown sprite becomes a plain rectangle in the item's colour.
        if (it.Texture is null || !_gpu.HasSprite(it.Texture)) { DrawSolid(it); return; }
        var r = _gpu.Sprite(it.Texture);
        if (it.ImageType == ImageType.Sliced && r.Sliced) { DrawSliced(it, r); return; }
        int n = UIFill.Build(it, _pos, _uv);
        if (n == 0) return;
        float aw = _gpu.Atlas.Width, ah = _gpu.Atlas.Height;
        Rl.Begin(_gpu.Atlas.Id, n * 3);
        var c = Col(it.Color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Triangles fan out from corner 0; four corners give 0,2,1 and 0,3,2. Corner k + 1 goes
        // before k to match the winding in Fan and Cell, since raylib culls back faces by default.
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
        // Maps 0..1 within the sprite to 0..1 within the atlas. For a sprite at X 100, 50 wide, in
        // an atlas 1000 wide, u = 0.5 becomes 0.125.
        Rlgl.TexCoord2f((r.X + uv.X * r.W) / aw, (r.Y + uv.Y * r.H) / ah);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawSliced(in UIDrawItem it, SpriteRect r)
    {
        // The axis lengths are the item's scale. Dividing by them leaves pure directions, along
        // which xs and ys measure; a zero length falls back to a unit axis to avoid dividing by
        // zero.
        float sx = it.AxisX.Length(), sy = it.AxisY.Length();
        var dx = sx > 0 ? it.AxisX / sx : Vector2.UnitX;
        var dy = sy > 0 ? it.AxisY / sy : Vector2.UnitY;
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4];
        // Taking the lines from CoverFinder keeps the cells drawn here in step with the cells its
        // hidden bits refer to.
        CoverFinder.SliceLines(it, r, xs, ys);
        float aw = _gpu.Atlas.Width, ah = _gpu.Atlas.Height;
        // Texture columns at the sprite's edges and borders. With X 100, W 60, borders 10 and 20
        // and an atlas 1000 wide, they are 0.1, 0.11, 0.14 and 0.16.
        Span<float> us = stackalloc[] { r.X / aw, (r.X + r.BorderL) / aw, (r.X + r.W - r.BorderR) / aw, (r.X + r.W) / aw };
        Span<float> vs = stackalloc[] { r.Y / ah, (r.Y + r.BorderT) / ah, (r.Y + r.H - r.BorderB) / ah, (r.Y + r.H) / ah };
        var c = Col(it.Color);
        uint hidden = _cellsHidden;
        // A large middle that is opaque in every texel it samples goes in a draw of its own without blending: the
        // same pixels (an opaque texel replaces what is under it), and the rasteriser does not read them back.
        bool solidMiddle = (hidden & Middle) == 0 && c.A == 255 && Opaque_middle(it.Texture!, r)
                           && (xs[2] - xs[1]) * (ys[2] - ys[1]) >= Unblended_area;
        // Keeps the middle out of the blended pass, as it is drawn separately below.
        if (solidMiddle) hidden |= Middle;
        Rl.Begin(_gpu.Atlas.Id, 54);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                if ((hidden & (1u << (j * 3 + i))) == 0) // else under an opaque item drawn later
                    Cell(it.TopLeft, dx, dy, xs, ys, us, vs, i, j);
        Rl.End();
        if (!solidMiddle) return;
        // Blending applies at the flush, not when vertices are queued, so the batch is flushed
        // before each switch.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rl.Begin(_gpu.Atlas.Id, 6);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Cell(it.TopLeft, dx, dy, xs, ys, us, vs, 1, 1);
        Rl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Row 1, column 1: bit 1 * 3 + 1.
    /// </summary>
    private const uint Middle = 1u << 4;

    // Pixels of a middle worth a draw of its own (two flushes of the batch).
    private const float Unblended_area = 16384f;

    // Whether a nine-sliced sprite's middle and the texels filtering takes in around it are all opaque.
    private bool Opaque_middle(string texture, SpriteRect r)
    {
        int d = _gpu.OpaqueInset(texture);
        // A negative inset counts as not opaque. The strict comparison leaves a margin of opaque
        // texels around the middle: with a smallest border of 10, an inset of 9 passes and 10 does
        // not.
        return d >= 0 && d < Math.Min(Math.Min(r.BorderL, r.BorderR), Math.Min(r.BorderT, r.BorderB));
    }

    /// <summary>
    /// Draws column i, row j as two triangles. Both indices must be 0 to 2, since the far edges are
    /// read at i + 1 and j + 1. Building corners from dx and dy lets rotated items work.
    /// </summary>
    private static void Cell(Vector2 tl, Vector2 dx, Vector2 dy, ReadOnlySpan<float> xs, ReadOnlySpan<float> ys,
        ReadOnlySpan<float> us, ReadOnlySpan<float> vs, int i, int j)
    {
        var p00 = tl + dx * xs[i] + dy * ys[j];
        var p10 = tl + dx * xs[i + 1] + dy * ys[j];
        var p11 = tl + dx * xs[i + 1] + dy * ys[j + 1];
        var p01 = tl + dx * xs[i] + dy * ys[j + 1];
        Rlgl.TexCoord2f(us[i], vs[j]); Rlgl.Vertex2f(p00.X, p00.Y);
        Rlgl.TexCoord2f(us[i], vs[j + 1]); Rlgl.Vertex2f(p01.X, p01.Y);
        Rlgl.TexCoord2f(us[i + 1], vs[j + 1]); Rlgl.Vertex2f(p11.X, p11.Y);
        Rlgl.TexCoord2f(us[i], vs[j]); Rlgl.Vertex2f(p00.X, p00.Y);
        Rlgl.TexCoord2f(us[i + 1], vs[j + 1]); Rlgl.Vertex2f(p11.X, p11.Y);
        Rlgl.TexCoord2f(us[i + 1], vs[j]); Rlgl.Vertex2f(p10.X, p10.Y);
    }

    private void DrawRaw(in UIDrawItem it)
    {
        var uv = it.Uv;
        if (it.Texture is not null && _scene.HasTarget(it.Texture))
        {
            var c = Col(it.Color);
            // Rounding in the colour conversion must not leave a practically opaque view slightly
            // see-through.
            if (it.Color.W >= 0.999f) c.A = 255;
            _scene.DrawTarget(it.Texture, stackalloc[] { it.TopLeft, it.TopRight, it.BottomRight, it.BottomLeft },
                new Rectangle(uv.X, uv.Y, uv.Width, uv.Height), c, _hole, _clipping);
            return;
        }
        if (it.Texture is not null && _gpu.HasSprite(it.Texture))
        {
            // Draw puts off the clear for an unclipped raw image, but a sprite is drawn straight
            // into the window and needs it done.
            _scene.ClearWindowNow();
            var r = _gpu.Sprite(it.Texture);
            float aw = _gpu.Atlas.Width, ah = _gpu.Atlas.Height;
            Vector2 P(float u, float v) => new((r.X + u * r.W) / aw, (r.Y + v * r.H) / ah);
            Fan(_gpu.Atlas.Id, Col(it.Color), stackalloc[] { it.TopLeft, it.TopRight, it.BottomRight, it.BottomLeft },
                P(uv.X, uv.Y), P(uv.X + uv.Width, uv.Y), P(uv.X + uv.Width, uv.Y + uv.Height), P(uv.X, uv.Y + uv.Height));
        }
        // A raw image whose camera has not drawn yet shows nothing.
    }

    /// <summary>
    /// Expects four corners in the order top left, top right, bottom right, bottom left, with t0 to
    /// t3 matching them.
    /// </summary>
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
        // Two chars hold any rune in UTF-16. Allocated outside the loop, because stackalloc memory
        // is released only when the method returns.
        Span<char> one = stackalloc char[2];
        foreach (var g in lay.Glyphs)
        {
            if (g.Codepoint is ' ' or '\n' or '\r' or '\t') continue;
            var col = Col(g.Color * it.Color);
            float px = g.Size * scale;
            // The baseline is taken at the unscaled size because AxisY applies the scale. With
            // scale 2, g.Y 10 and a baseline of 19, the pen lies 58 pixels below the item's top.
            var origin = it.TopLeft + it.AxisX * g.X + it.AxisY * (g.Y + _measurer.Baseline(g.Size));
            // The Rune constructor throws on an invalid value such as a lone surrogate, so U+FFFD
            // stands in.
            var rune = System.Text.Rune.IsValid(g.Codepoint) ? new System.Text.Rune(g.Codepoint) : System.Text.Rune.ReplacementChar;
            int len = rune.EncodeToUtf16(one);
            _text.Draw(one[..len], origin, px, col);
            // Without atlas glyphs, bold is imitated by a second copy one pixel to the right.
            if (g.Bold && glyphs is null) _text.Draw(one[..len], origin + new Vector2(1, 0), px, col);
        }
        foreach (var s in lay.Sprites)
        {
            // An index outside the table shows the star icon instead of throwing.
            string key = s.Index >= 0 && s.Index < UiArt.InlineSprites.Length ? UiArt.InlineSprites[s.Index] : "icon/star";
            var r = _gpu.Sprite(key);
            var tl = it.TopLeft + it.AxisX * s.X + it.AxisY * s.Y;
            float size = s.Size * scale;
            // Takes only the alpha of the item's colour, so inline sprites fade with the text but
            // are not tinted by it.
            var c = Col(s.Color * new Vector4(1, 1, 1, it.Color.W));
            Rl.Quad(_gpu.Atlas, new Rectangle(r.X, r.Y, r.W, r.H), new Rectangle(tl.X, tl.Y, size, size), c);
        }
    }
}
