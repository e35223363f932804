using System.Numerics;
using Depthbreaker.Desktop.Art;
using Depthbreaker.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Depthbreaker.Engine.Rendering.Camera;

namespace Depthbreaker.Desktop.Render;

/// <summary>
/// Draws every camera's view into its render target: meshes (ore cubes textured from the strip, models as
/// shape compositions) with simple directional shading, sprites, particles, then floating numbers.
/// The engine is left-handed (+Z forward); Raylib is right-handed, so Z is mirrored on the way in.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const int Triangles = 4; // RL_TRIANGLES

    private readonly GpuAssets _gpu;
    private readonly TextRenderer _text;
    private readonly Dictionary<string, ViewTarget> _targets = new(StringComparer.Ordinal);
    private readonly OutlinePass _outline = new();
    private readonly List<MeshRenderer> _textured = new(), _plain = new();
    private static readonly (Vector3[] pos, Vector3[] nrm) SphereMesh = BuildSphere(10, 7);
    private static readonly (Vector3[] pos, Vector3[] nrm) CylinderMesh = BuildCylinder(14);

    private Vector3 _light, _camRight, _camUp, _camForward;
    private bool _cullBack; // leave out triangles of closed shapes turned away (orthographic views)
    private uint _boundTexture;
    private readonly MeshBatch _oreBatch = new(), _oreRest = new(), _atlasBatch = new();
    private MeshBatch? _batch; // where vertices go: a batch, or rlgl's immediate mode when null

    // Vertices of a mesh as last built for a camera: reused while neither the mesh's placement, its
    // material nor the camera's orientation changed (ore blocks stand still most of the time).
    private sealed class CachedMesh
    {
        public int Version = -1, Revision = -1, Count, Seen;
        public MeshKind Mesh;
        public string? Model;
        public Vector3 Size, Offset, Position, Scale;
        public Vector4 Covered;
        public Quaternion Rotation;
        public float[] Pos = Array.Empty<float>(), Uv = Array.Empty<float>();
        public byte[] Col = Array.Empty<byte>();
    }

    private sealed class ViewCache
    {
        public Quaternion Rotation;
        // Sized for a full field and its replacement, so that it does not grow in play.
        public readonly Dictionary<MeshRenderer, CachedMesh> Meshes = new(4096, ReferenceEqualityComparer.Instance);
    }

    private readonly Dictionary<EngineCamera, ViewCache> _caches = new(ReferenceEqualityComparer.Instance);
    private ViewCache? _cache;
    // Entries of renderers no longer drawn go back here with their arrays: blocks come and go without allocating.
    private readonly Stack<CachedMesh> _spare = new(4096);
    private int _frameNo;

    private const int Spares_per_view = 2048;

    // The share of a view's blocks (one in this many, nearest first) drawn before the others are worked out.
    private const int Ore_first_part = 3;

    private static CachedMesh NewEntry(int vertices)
        => new() { Pos = new float[vertices * 3], Uv = new float[vertices * 2], Col = new byte[vertices * 4] };

    private void Recycle(ViewCache cache, bool all)
    {
        foreach (var (m, c) in cache.Meshes)
        {
            if (!all && c.Seen == _frameNo) continue;
            c.Version = -1;
            _spare.Push(c);
            cache.Meshes.Remove(m);
        }
    }

    // Blocks with their depth along the view, worked out once per frame instead of at every comparison.
    private readonly record struct Keyed(float Depth, MeshRenderer Mesh);
    private readonly List<Keyed> _keyed = new(4096);
    private static readonly Comparison<Keyed> ByDepth = (a, b) => a.Depth.CompareTo(b.Depth);

    public SceneRenderer(GpuAssets gpu, TextRenderer text)
    {
        _gpu = gpu; _text = text;
    }

    public int DrawnMeshes { get; private set; }

    /// <summary>Floating numbers shown in the views of the last frame.</summary>
    public int NumbersShown { get; private set; }

    /// <summary>The target texture of a render-texture key (for raw images), if it was drawn.</summary>
    public bool TryGetTarget(string key, out Texture2D texture)
    {
        if (_targets.TryGetValue(key, out var t)) { texture = t.Shown; return true; }
        texture = default;
        return false;
    }

    /// <summary>
    /// Takes this frame's cameras. A view with a target is drawn when an image first shows it (<see cref="DrawTarget"/>),
    /// when what covers it is known; a view no image shows costs nothing.
    /// </summary>
    public void RenderCameras(SceneCollector scene)
    {
        DrawnMeshes = 0; NumbersShown = 0;
        _frameNo++;
        _frameScene = scene;
        _views.Clear();
        foreach (var cam in scene.Cameras)
            if (cam.Target is not null) _views[cam.Target.Key] = cam;
    }

    // Cameras with a target this frame, by target key.
    private readonly Dictionary<string, EngineCamera> _views = new(StringComparer.Ordinal);
    private SceneCollector? _frameScene;

    // A box of the view (x0, y0, x1, y1 in its pixels) that the window will not show: masked in depth, its meshes left out.
    private Vector4 _masked;

    private void RenderIntoTarget(EngineCamera cam, SceneCollector scene, Vector4 masked, bool clipped)
    {
        var target = cam.Target!;
        var vt = EnsureTarget(target);
        if (clipped) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); } // the view's own picture is whole
        Raylib.BeginTextureMode(vt.Scene);
        var cc = cam.ClearColor;
        Raylib.ClearBackground(new Color((byte)(cc.X * 255), (byte)(cc.Y * 255), (byte)(cc.Z * 255), (byte)(cc.W * 255)));
        GlFlush.Run(); // a software rasteriser clears the target while the view's meshes are worked out
        _masked = masked;
        DrawView(cam, scene, target.Width, target.Height, withTexts: cam.OutlineThickness <= 0f);
        _masked = default;
        Raylib.EndTextureMode();
        vt.RenderedFrame = _frameNo;
        vt.OutlinePending = false;
        float near = Math.Max(0.01f, cam.NearClip), far = Math.Max(cam.NearClip + 1, cam.FarClip);
        if (cam.OutlineThickness > 0f && cam.Orthographic && _outline.Valid && vt.HasDepthTexture)
        {
            // Applied when the view is drawn to the window (DrawTarget); its numbers are laid out now.
            vt.OutlinePending = true;
            vt.OutlinedThisFrame = false;
            vt.Thickness = cam.OutlineThickness;
            vt.Near = near;
            vt.Far = far;
            LayOut(vt.Labels, cam, scene, target.Width, target.Height);
        }
        else if (cam.OutlineThickness > 0f && cam.Orthographic)
        {
            _outline.Apply(vt, cam.OutlineThickness, near, far);
            // Floating numbers go over the outlined picture, not through it.
            Raylib.BeginTextureMode(vt.OutlinedThisFrame ? vt.Outlined : vt.Scene);
            DrawTexts(cam, scene, target.Width, target.Height);
            Raylib.EndTextureMode();
        }
        else vt.OutlinedThisFrame = false;
        if (clipped) Rlgl.EnableScissorTest();
    }

    /// <summary>Cameras without a target draw straight to the window (before the interface).</summary>
    public void RenderScreenCameras(SceneCollector scene, int width, int height)
    {
        foreach (var cam in scene.Cameras)
            if (cam.Target is null) { ClearWindowNow(); DrawView(cam, scene, width, height); }
    }

    // The window's clear waits for the first thing drawn to it: a view drawn opaque over the whole window
    // makes it needless, and a clear left waiting would be one more pass of the software rasteriser when
    // the view's target is bound.
    private Color _clearColour;
    private bool _clearPending;
    private Vector2 _windowSize;

    /// <summary>Clears the window of <paramref name="width"/> × <paramref name="height"/> pixels before what is drawn to it next.</summary>
    public void ClearWindow(Color colour, int width, int height)
    {
        _clearColour = colour; _clearPending = true; _windowSize = new Vector2(width, height);
    }

    /// <summary>Does a clear still waiting (call with the scissor off, before drawing to the window).</summary>
    public void ClearWindowNow()
    {
        if (!_clearPending) return;
        _clearPending = false;
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(_clearColour);
    }

    private ViewTarget EnsureTarget(RenderTexture target)
    {
        if (_targets.TryGetValue(target.Key, out var t) && t.Revision == target.Revision) return t;
        t?.Dispose();
        t = new ViewTarget(target.Width, target.Height, target.Revision);
        _targets[target.Key] = t;
        return t;
    }

    private void DrawView(EngineCamera cam, SceneCollector scene, int width, int height, bool withTexts = true)
    {
        var ct = cam.Transform;
        var pos = ct.Position;
        var fwd = ct.Forward;
        _camRight = ct.Right; _camUp = ct.Up; _camForward = fwd;
        _cullBack = cam.Orthographic;
        _light = Vector3.Normalize(_camUp * 0.9f - fwd * 0.55f - _camRight * 0.4f);
        var rc = new Camera3D
        {
            Position = ToRl(pos),
            Target = ToRl(pos + fwd),
            Up = ToRl(_camUp),
            FovY = cam.Orthographic ? cam.OrthographicSize * 2f : cam.FieldOfView,
            Projection = cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(Math.Max(0.01, cam.NearClip), Math.Max(cam.NearClip + 1, cam.FarClip));
        Raylib.BeginMode3D(rc);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();

        int mask = cam.CullingMask;
        _textured.Clear(); _plain.Clear();
        // An orthographic view leaves out meshes wholly beside it (rows of blocks ahead of the screen); their
        // cached vertices are kept for when they come into view.
        bool cull = cam.Orthographic;
        float halfH = cam.OrthographicSize, halfW = halfH * width / Math.Max(1, height);
        int outside = 0;
        if (cull && _masked.Z > _masked.X) Mask_depth(pos, halfW, halfH, (float)Math.Max(0.01, cam.NearClip), width, height);
        foreach (var m in scene.Meshes)
        {
            if ((mask & (1 << m.SceneObject.Layer)) == 0) continue;
            if (cull && Beside(m, pos, halfW, halfH, width, height))
            {
                _outside[outside++ % _outside.Length] = m;
                continue;
            }
            if (m.Mesh != MeshKind.Model && _gpu.IsOreStrip(m.BaseMap, m.BaseMapST)) _textured.Add(m);
            else _plain.Add(m);
        }
        // Front to back, so the depth test rejects hidden pixels before they are shaded.
        _keyed.Clear();
        foreach (var m in _textured) _keyed.Add(new Keyed(Vector3.Dot(m.Transform.Position - pos, fwd), m));
        _keyed.Sort(ByDepth);
        for (int i = 0; i < _keyed.Count; i++) _textured[i] = _keyed[i].Mesh;
        Rlgl.DrawRenderBatchActive();
        _oreBatch.Clear(); _oreRest.Clear(); _atlasBatch.Clear();
        if (!_caches.TryGetValue(cam, out _cache))
        {
            _cache = new ViewCache { Rotation = ct.Rotation };
            _caches[cam] = _cache;
            // Room for the field to grow past its first size without allocating in play.
            for (int i = 0; i < Spares_per_view; i++) _spare.Push(NewEntry(128));
        }
        if (_cache.Rotation != ct.Rotation) { Recycle(_cache, all: true); _cache.Rotation = ct.Rotation; }
        // Renderers come and go (a new field of blocks replaces the old one in one frame): entries of the
        // renderers drawn now are marked, the others go back to the spares before any new one is needed.
        if (_cache.Meshes.Count > 0)
        {
            foreach (var m in _textured) if (_cache.Meshes.TryGetValue(m, out var seen)) seen.Seen = _frameNo;
            foreach (var m in _plain) if (_cache.Meshes.TryGetValue(m, out var seen)) seen.Seen = _frameNo;
            int kept = Math.Min(outside, _outside.Length);
            for (int i = 0; i < kept; i++) if (_cache.Meshes.TryGetValue(_outside[i], out var seen)) seen.Seen = _frameNo;
            if (_cache.Meshes.Count > _textured.Count + _plain.Count + kept) Recycle(_cache, all: false);
        }
        Array.Clear(_outside, 0, Math.Min(outside, _outside.Length));
        // Opaque: no blending (llvmpipe then writes pixels without reading them back).
        Rlgl.DisableColorBlend();
        // The nearest blocks go first in a draw of their own: a software rasteriser starts on them while the
        // rest are worked out (the same triangles in the same order, so the same pixels).
        int first = _textured.Count / Ore_first_part;
        _batch = _oreBatch;
        for (int i = 0; i < first; i++) DrawCached(_textured[i], true);
        _oreBatch.Draw(_gpu.OreStrip);
        GlFlush.Run();
        _batch = _oreRest;
        for (int i = first; i < _textured.Count; i++) DrawCached(_textured[i], true);
        _batch = _atlasBatch;
        foreach (var m in _plain) DrawCached(m, false);
        _batch = null;
        _oreRest.Draw(_gpu.OreStrip);
        GlFlush.Run(); // the rasteriser goes on with the blocks while the rest of the view is worked out
        DrawnMeshes += _textured.Count + _plain.Count;

        // Opaque flat pictures (the floor's rock) go with the solid things: unblended (llvmpipe then does not
        // read the pixels under them back) and writing depth, so what flies above the floor shows over it.
        // The see-through ones are kept, in their order, for after.
        _seeThrough.Clear();
        foreach (var s in scene.Sprites)
        {
            if ((mask & (1 << s.SceneObject.Layer)) == 0) continue;
            if (cull && Beside(s.Transform.Position - pos, Sprite_radius(s), halfW, halfH, width, height)) continue;
            if (Opaque(s)) DrawSprite(s);
            else _seeThrough.Add(s);
        }
        Rlgl.DrawRenderBatchActive();
        // The other solids after the floor's pictures: the depth test then turns away the floor slabs' tops
        // under the rock pictures before they are shaded (solid things cover the same pixels in any order).
        _atlasBatch.Draw(_gpu.Atlas);
        Rlgl.EnableColorBlend();

        // Transparent things: sprites, then particles; they test depth but do not write it.
        Rlgl.DisableDepthMask();
        foreach (var s in _seeThrough) DrawSprite(s);
        _seeThrough.Clear();
        foreach (var p in scene.Particles)
            if ((mask & (1 << p.SceneObject.Layer)) != 0) DrawParticles(p);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        _boundTexture = 0;
        Rlgl.SetTexture(0);
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);

        if (withTexts) DrawTexts(cam, scene, width, height);
    }

    private readonly MeshRenderer[] _outside = new MeshRenderer[4096];
    private readonly List<SpriteRenderer> _seeThrough = new(1024);

    // Whether a mesh lies wholly outside an orthographic view (half-extents in world units around the camera).
    private bool Beside(MeshRenderer m, Vector3 camPos, float halfW, float halfH, int width, int height)
    {
        var t = m.Transform;
        var scale = t.LossyScale;
        float r;
        if (m.Mesh == MeshKind.Model) r = ModelLibrary.Radius(m.Model) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        else r = 0.5f * (m.Size * scale).Length() * (m.Mesh == MeshKind.Cylinder ? 2f : 1f);
        r += (m.Offset * scale).Length(); // a shaken block's offset
        return Beside(t.Position - camPos, r, halfW, halfH, width, height);
    }

    // Whether a ball of radius r at c (from the camera) lies wholly outside the view or under its masked box.
    private bool Beside(Vector3 c, float r, float halfW, float halfH, int width, int height)
    {
        r += 0.05f; // a margin
        return MathF.Abs(Vector3.Dot(c, _camRight)) > halfW + r || MathF.Abs(Vector3.Dot(c, _camUp)) > halfH + r
            || Under_mask(c, r, halfW, halfH, width, height);
    }

    // A flat picture with no see-through texel, drawn whole and untinted in alpha: blending changes at most its
    // filtered edge pixels, where the spare texels around it in the atlas mix in.
    private bool Opaque(SpriteRenderer s)
        => s.Sprite is not null && !s.Billboard && s.Color.W >= 1f && s.FillAmount >= 1f && _gpu.HasSprite(s.Sprite)
           && _gpu.OpaqueInset(s.Sprite) == 0;

    private static float Sprite_radius(SpriteRenderer s)
    {
        var scale = s.Transform.LossyScale;
        return 0.5f * (s.Size * new Vector2(scale.X, scale.Y)).Length();
    }

    /// <summary>Floating numbers in the view's pixels: laid out together so that every one shown can be read.</summary>
    private void DrawTexts(EngineCamera cam, SceneCollector scene, int width, int height)
    {
        LayOut(_labels, cam, scene, width, height);
        DrawLabels(_labels);
    }

    private void LayOut(NumberLayout labels, EngineCamera cam, SceneCollector scene, int width, int height)
    {
        int mask = cam.CullingMask;
        labels.Clear();
        for (int k = 0; k < scene.Texts.Count; k++)
        {
            var e = scene.Texts[k];
            if ((mask & (1 << e.SceneObject.Layer)) != 0) labels.Collect(cam, e, k, width, height, _text);
        }
        labels.Place();
        NumbersShown += labels.ShownCount;
    }

    private void DrawLabels(NumberLayout labels)
    {
        for (int i = 0; i < labels.Count; i++)
        {
            ref readonly var l = ref labels[i];
            if (l.Shown) _text.DrawNumber(l.Text.Span, new Vector2(l.X, l.Y), l.Pixels, l.Colour);
        }
    }

    /// <summary>Whether a view of this key can be shown: a camera draws it this frame, or it was drawn before.</summary>
    public bool HasTarget(string key) => _views.ContainsKey(key) || _targets.ContainsKey(key);

    /// <summary>
    /// Draws a view's image into the window: the quad <paramref name="p"/> (top-left, top-right, bottom-right,
    /// bottom-left) shows the part <paramref name="uv"/> of it (top-down). A view whose outline is pending gets
    /// it here, then its floating numbers over it, mapped from the view's pixels onto the quad.
    /// </summary>
    /// <param name="hole">A box (x0, y0, x1, y1) in window pixels that something opaque drawn later covers: left out of an upright quad.</param>
    /// <param name="clipped">Whether the interface's scissor is on.</param>
    public bool DrawTarget(string key, ReadOnlySpan<Vector2> p, Rectangle uv, Color colour, Vector4 hole = default, bool clipped = false)
    {
        if (_views.TryGetValue(key, out var cam) && _frameScene is { } scene
            && !(_targets.TryGetValue(key, out var drawn) && drawn.Revision == cam.Target!.Revision && drawn.RenderedFrame == _frameNo))
            RenderIntoTarget(cam, scene, Masked(cam, p, uv, hole), clipped);
        if (!_targets.TryGetValue(key, out var vt)) return false;
        var tex = vt.Shown;
        // Render targets are stored bottom-up.
        float u0 = uv.X, u1 = uv.X + uv.Width, v0 = 1f - uv.Y, v1 = 1f - (uv.Y + uv.Height);
        bool opaque = colour.A == 255;
        bool upright = p[0].Y == p[1].Y && p[3].Y == p[2].Y && p[0].X == p[3].X && p[1].X == p[2].X && p[1].X > p[0].X && p[3].Y > p[0].Y;
        // Drawn unblended over the whole window, the view replaces every pixel a clear would set (what its hole
        // leaves out is covered by something opaque drawn later).
        if (_clearPending && opaque && upright && !clipped && p[0].X <= 0f && p[0].Y <= 0f && p[2].X >= _windowSize.X && p[2].Y >= _windowSize.Y)
            _clearPending = false;
        else ClearWindowNow();
        Rlgl.DrawRenderBatchActive();
        if (opaque) Rlgl.DisableColorBlend(); // an opaque view covers what is behind it
        if (vt.OutlinePending) _outline.Begin(vt);
        if (upright && hole.Z > hole.X && hole.W > hole.Y)
        {
            // Around the hole: the bands above and below, then left and right of it.
            var box = new Vector4(p[0].X, p[0].Y, p[2].X, p[2].Y);
            var tc = new Vector4(u0, v0, u1, v1);
            var (above, below, left, right) = Rl.Around(box, hole);
            Band(tex.Id, colour, box, tc, above);
            Band(tex.Id, colour, box, tc, below);
            Band(tex.Id, colour, box, tc, left);
            Band(tex.Id, colour, box, tc, right);
        }
        else
        {
            Rl.Begin(tex.Id, 6);
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(p[0].X, p[0].Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(p[3].X, p[3].Y);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(p[2].X, p[2].Y);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(p[0].X, p[0].Y);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(p[2].X, p[2].Y);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(p[1].X, p[1].Y);
            Rl.End();
        }
        if (vt.OutlinePending) _outline.End();
        Rlgl.DrawRenderBatchActive();
        if (opaque) Rlgl.EnableColorBlend();
        if (vt.OutlinePending && vt.Labels.ShownCount > 0 && uv.Width > 0 && uv.Height > 0)
        {
            // View pixel (x, y) lands at p0 + (x / w − uv.x) / uv.w · (p1 − p0) + (y / h − uv.y) / uv.h · (p3 − p0).
            float w = tex.Width, h = tex.Height;
            var ex = (p[1] - p[0]) / (w * uv.Width);
            var ey = (p[3] - p[0]) / (h * uv.Height);
            var origin = p[0] - ex * (uv.X * w) - ey * (uv.Y * h);
            // Raylib's matrices act on column vectors: the translation sits in the last column.
            var m = new Matrix4x4(ex.X, ey.X, 0, origin.X, ex.Y, ey.Y, 0, origin.Y, 0, 0, 1, 0, 0, 0, 0, 1);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(m);
            DrawLabels(vt.Labels);
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
        return true;
    }

    // Part (xa, ya, xb, yb) of an upright quad box (x0, y0, x1, y1) whose corners show texture coordinates tc (u0, v0, u1, v1).
    private static void Band(uint texture, Color colour, Vector4 box, Vector4 tc, Vector4 part)
    {
        float xa = part.X, ya = part.Y, xb = part.Z, yb = part.W;
        if (xb <= xa || yb <= ya) return;
        float U(float x) => tc.X + (tc.Z - tc.X) * (x - box.X) / (box.Z - box.X);
        float V(float y) => tc.Y + (tc.W - tc.Y) * (y - box.Y) / (box.W - box.Y);
        Rl.Quad(texture, xa, ya, xb, yb, U(xa), V(ya), U(xb), V(yb), colour);
    }

    // The part of the view under a window hole, in view pixels, shrunk by the outline's reach (its edges at the
    // masked box stay under the hole); empty unless the whole view shows on an upright quad.
    private static Vector4 Masked(EngineCamera cam, ReadOnlySpan<Vector2> p, Rectangle uv, Vector4 hole)
    {
        if (hole.Z <= hole.X || hole.W <= hole.Y || !cam.Orthographic) return default;
        if (uv.X != 0f || uv.Y != 0f || uv.Width != 1f || uv.Height != 1f) return default;
        if (p[0].Y != p[1].Y || p[3].Y != p[2].Y || p[0].X != p[3].X || p[1].X != p[2].X || p[1].X <= p[0].X || p[3].Y <= p[0].Y) return default;
        float sx = cam.Target!.Width / (p[1].X - p[0].X), sy = cam.Target.Height / (p[3].Y - p[0].Y);
        float reach = MathF.Max(1f, cam.OutlineThickness) + 2f;
        var m = new Vector4((hole.X - p[0].X) * sx + reach, (hole.Y - p[0].Y) * sy + reach, (hole.Z - p[0].X) * sx - reach, (hole.W - p[0].Y) * sy - reach);
        return m.Z > m.X && m.W > m.Y ? m : default;
    }

    // Fills the masked box with the nearest depth: nothing drawn after shows there.
    private void Mask_depth(Vector3 camPos, float halfW, float halfH, float near, int width, int height)
    {
        var m = _masked;
        float X(float px) => (px / width * 2f - 1f) * halfW;
        float Y(float py) => (1f - py / height * 2f) * halfH;
        var at = camPos + _camForward * (near + 1e-3f);
        Vector3 P(float px, float py) => at + _camRight * X(px) + _camUp * Y(py);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        BindTexture(_gpu.Atlas.Id);
        float u = _gpu.WhiteUv.X, v = _gpu.WhiteUv.Y;
        Begin(6);
        SetColour(Color.White);
        V(P(m.X, m.Y), u, v); V(P(m.X, m.W), u, v); V(P(m.Z, m.W), u, v);
        V(P(m.X, m.Y), u, v); V(P(m.Z, m.W), u, v); V(P(m.Z, m.Y), u, v);
        End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        _boundTexture = 0;
    }

    // Whether a mesh lies wholly inside the masked box.
    private bool Under_mask(Vector3 c, float r, float halfW, float halfH, int width, int height)
    {
        var m = _masked;
        if (m.Z <= m.X) return false;
        float x = (Vector3.Dot(c, _camRight) / halfW + 1f) * 0.5f * width, y = (1f - Vector3.Dot(c, _camUp) / halfH) * 0.5f * height;
        float rx = r / halfW * 0.5f * width, ry = r / halfH * 0.5f * height;
        return x - rx >= m.X && x + rx <= m.Z && y - ry >= m.Y && y + ry <= m.W;
    }

    private readonly NumberLayout _labels = new();

    private void BindTexture(uint id) => _boundTexture = id;

    // rlgl gives a new draw call the default texture when the primitive mode changes, so the texture
    // is set again after every begin (a no-op while it stays the same).
    private void BeginTriangles() => Rl.Begin(_boundTexture, 0);

    private static Vector3 ToRl(Vector3 v) => new(v.X, v.Y, -v.Z);

    private Color _vc;

    private void Begin(int vertices)
    {
        if (_batch is not null) { _batch.Reserve(vertices); return; }
        Rl.Begin(_boundTexture, vertices);
    }

    private void End()
    {
        if (_batch is null) Rlgl.End();
    }

    private void SetColour(Color c)
    {
        _vc = c;
        if (_batch is null) Rlgl.Color4ub(c.R, c.G, c.B, c.A);
    }

    // p is in engine space.
    private void V(Vector3 p, float u, float v)
    {
        if (_batch is not null) { _batch.Add(ToRl(p), u, v, _vc); return; }
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    private static Color ToColor(Vector4 c, float shade = 1f)
        => new((byte)Math.Clamp(c.X * shade * 255f, 0f, 255f), (byte)Math.Clamp(c.Y * shade * 255f, 0f, 255f),
               (byte)Math.Clamp(c.Z * shade * 255f, 0f, 255f), (byte)Math.Clamp(c.W * 255f, 0f, 255f));

    private float Shade(Vector3 normal)
    {
        float d = Vector3.Dot(normal, _light);
        return 0.52f + 0.58f * MathF.Max(0f, d) + 0.1f * MathF.Max(0f, -d);
    }

    // ---------- meshes ----------

    private void DrawCached(MeshRenderer m, bool textured)
    {
        var batch = _batch!;
        var cache = _cache!;
        var t = m.Transform;
        int version = t.Version, revision = m.Revision;
        if (cache.Meshes.TryGetValue(m, out var c)) c.Seen = _frameNo;
        if (c is not null && c.Revision == revision && c.Mesh == m.Mesh && ReferenceEquals(c.Model, m.Model) && c.Size == m.Size && c.Covered == m.Covered_top)
        {
            if (c.Version == version)
            {
                if (c.Offset == m.Offset) { batch.AddRange(c.Count, c.Pos, c.Uv, c.Col); return; }
                // Only the offset moved (a hit block's shake): the cached vertices, shifted.
                var shift = Vector3.Transform((m.Offset - c.Offset) * t.LossyScale, t.Rotation);
                batch.AddRange(c.Count, c.Pos, c.Uv, c.Col, ToRl(shift));
                return;
            }
            // Moved without turning or growing (the vehicle driving on): the same vertices, shifted. A textured
            // block is looked up by where it stands, so it is built again.
            var pos = t.Position;
            if (!textured && c.Rotation == t.Rotation && c.Scale == t.LossyScale)
            {
                var shift = pos - c.Position + Vector3.Transform((m.Offset - c.Offset) * c.Scale, c.Rotation);
                batch.AddRange(c.Count, c.Pos, c.Uv, c.Col, ToRl(shift));
                return;
            }
        }
        int start = batch.Count;
        DrawMesh(m, textured);
        int n = batch.Count - start;
        if (c is null)
        {
            c = _spare.Count > 0 ? _spare.Pop() : new CachedMesh();
            c.Seen = _frameNo;
            cache.Meshes[m] = c;
        }
        if (c.Pos.Length < n * 3)
        {
            // Spares serve blocks of other shapes: room to the next power of two keeps them from growing again.
            var room = NewEntry((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(n, 64)));
            c.Pos = room.Pos; c.Uv = room.Uv; c.Col = room.Col;
        }
        batch.CopyOut(start, n, c.Pos, c.Uv, c.Col);
        c.Count = n; c.Version = version; c.Revision = revision;
        c.Mesh = m.Mesh; c.Model = m.Model; c.Size = m.Size; c.Offset = m.Offset; c.Covered = m.Covered_top;
        c.Position = t.Position; c.Rotation = t.Rotation; c.Scale = t.LossyScale;
    }

    private void DrawMesh(MeshRenderer m, bool textured)
    {
        var t = m.Transform;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        var origin = t.Position;
        ref readonly var mat = ref m.Material;
        if (m.Mesh == MeshKind.Model)
        {
            var parts = ModelLibrary.Get(m.Model);
            var tint = mat.Color;
            foreach (var p in parts)
            {
                var prot = Quaternion.Concatenate(p.Rotation, rot);
                var center = origin + Vector3.Transform((m.Offset + p.Center) * scale, rot);
                var size = p.Size * scale;
                var col = p.Colour.ToVector() * tint;
                switch (p.Shape)
                {
                    case PartShape.Box: Box(center, prot, size, col, default, false); break;
                    case PartShape.Sphere: Shape(SphereMesh, center, prot, size, col); break;
                    default: Shape(CylinderMesh, center, prot, size, col); break;
                }
            }
            return;
        }
        var sz = m.Size * scale;
        var c = origin + Vector3.Transform(m.Offset * scale, rot);
        switch (m.Mesh)
        {
            case MeshKind.Cube: _lookAt = origin; Box(c, rot, sz, mat.Color, mat.BaseMapST, textured, mat.FillAmount, textured ? default : m.Covered_top); break;
            case MeshKind.Sphere: Shape(SphereMesh, c, rot, sz, mat.Color); break;
            case MeshKind.Cylinder: Shape(CylinderMesh, c, rot, sz * new Vector3(1, 2, 1), mat.Color); break;
            default: Quad(c, rot, sz, mat, textured); break;
        }
    }

    // covered: a box (x0, z0, x1, z1, unit cube) of the top that opaque pictures over it cover, left out.
    private void Box(Vector3 c, Quaternion rot, Vector3 size, Vector4 colour, Vector4 st, bool textured, float fill = 1f, Vector4 covered = default)
    {
        var ax = Vector3.Transform(Vector3.UnitX, rot);
        var ay = Vector3.Transform(Vector3.UnitY, rot);
        var az = Vector3.Transform(Vector3.UnitZ, rot);
        var hx = ax * (size.X * 0.5f); var hy = ay * (size.Y * 0.5f); var hz = az * (size.Z * 0.5f);
        float u0, u1, v0, v1;
        if (textured)
        {
            // Half a texel in from the tile's edges: filtered sampling never picks up the neighbouring tile.
            // The strip holds one row per crack stage; the block's fill amount is the health it shows.
            float du = 0.5f / _gpu.OreStrip.Width, dv = 0.5f / _gpu.OreStrip.Height;
            const float rows = OreArt.Rows;
            int stage = Math.Min(OreArt.Rows - 1, Depthbreaker.Game.Mine.Ore_look.Crack_stage(fill));
            u0 = st.Z + du; u1 = st.Z + st.X - du;
            v0 = (stage + 1f - (st.W + st.Y)) / rows + dv; v1 = (stage + 1f - st.W) / rows - dv;
            // Tiles keep their proportions: tall sides repeat the tile, flat tops show its middle band.
            // Sides darken toward the floor, so the cleared edge of the field reads as a wall.
            // Blocks of one kind are mirrored and lit a little differently by where they stand, so a field
            // of one ore does not read as one repeated picture.
            uint h = (uint)((int)MathF.Floor(_lookAt.X * 4f) * 73856093 ^ (int)MathF.Floor(_lookAt.Z * 4f) * 19349663);
            h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
            if ((h & 1) != 0) (u0, u1) = (u1, u0);
            if ((h & 2) != 0) (v0, v1) = (v1, v0);
            colour *= new Vector4(0.9f + 0.2f * ((h >> 8) & 0xff) / 255f, 0.9f + 0.2f * ((h >> 8) & 0xff) / 255f, 0.9f + 0.2f * ((h >> 8) & 0xff) / 255f, 1f);
            Begin(6 * (4 + 4 * Math.Max(1, (int)MathF.Round(size.Y / MathF.Max(1e-3f, MathF.Min(size.X, size.Z))))));
            OreFace(c + hy, hx, -hz, ay, colour, u0, u1, v0, v1, Top_light, 1f);
            OreFace(c + hx, -hz, hy, ax, colour, u0, u1, v0, v1, 1f, Side_occlusion);
            OreFace(c - hx, hz, hy, -ax, colour, u0, u1, v0, v1, 1f, Side_occlusion);
            OreFace(c + hz, hx, hy, az, colour, u0, u1, v0, v1, 1f, Side_occlusion);
            OreFace(c - hz, -hx, hy, -az, colour, u0, u1, v0, v1, 1f, Side_occlusion);
            End();
            return;
        }
        u0 = u1 = _gpu.WhiteUv.X; v0 = v1 = _gpu.WhiteUv.Y;
        bool cut = covered.Z > covered.X && covered.W > covered.Y;
        Begin(cut ? 54 : 36);
        if (cut)
        {
            // Around the covered box (x, z in the top's own units): the bands before and after it along z, then beside it along x.
            var top = c + hy;
            var (before, after, left, right) = Rl.Around(new Vector4(-0.5f, -0.5f, 0.5f, 0.5f), covered);
            TopPart(top, hx, hz, ay, colour, before, u0, v0);
            TopPart(top, hx, hz, ay, colour, after, u0, v0);
            TopPart(top, hx, hz, ay, colour, left, u0, v0);
            TopPart(top, hx, hz, ay, colour, right, u0, v0);
        }
        else Face(c + hy, hx, -hz, ay, colour, u0, u1, v0, v1);   // top
        Face(c - hy, hx, hz, -ay, colour, u0, u1, v0, v1);   // bottom
        Face(c + hx, -hz, hy, ax, colour, u0, u1, v0, v1);   // right
        Face(c - hx, hz, hy, -ax, colour, u0, u1, v0, v1);   // left
        Face(c + hz, hx, hy, az, colour, u0, u1, v0, v1);    // far
        Face(c - hz, -hx, hy, -az, colour, u0, u1, v0, v1);  // near
        End();
    }

    // Part [xa, xb] × [za, zb] (unit cube) of a plain top face centred at top with half-axes hx, hz.
    // Part (xa, za, xb, zb) of a cube's top, in the top's own units.
    private void TopPart(Vector3 top, Vector3 hx, Vector3 hz, Vector3 normal, Vector4 colour, Vector4 part, float u, float v)
    {
        float xa = part.X, za = part.Y, xb = part.Z, zb = part.W;
        if (xb <= xa || zb <= za) return;
        var centre = top + hx * (xa + xb) + hz * (za + zb);
        Face(centre, hx * (xb - xa), -hz * (zb - za), normal, colour, u, u, v, v);
    }

    private const float Top_light = 1.12f, Side_occlusion = 0.5f;
    private Vector3 _lookAt; // where the block stands (its shake left out): picks its mirroring and light

    // A face centred at c spanned by half-axes a (u direction) and b (v direction).
    private void Face(Vector3 c, Vector3 a, Vector3 b, Vector3 normal, Vector4 colour, float u0, float u1, float v0, float v1)
    {
        float facing = Vector3.Dot(normal, _camForward);
        if (facing > 1e-4f) return; // faces away from the camera
        if (_cullBack && facing >= 0f) return; // edge-on to an orthographic camera: it covers no pixel
        SetColour(ToColor(colour, Shade(Vector3.Normalize(normal))));
        EmitQuad(c, a, b, u0, u1, v0, v1);
    }

    // An ore face: the tile repeated along b when the face looks tall, cut to a centred band when it looks flat;
    // the shade runs from <paramref name="low"/> × at the b − edge to full at the b + edge.
    private void OreFace(Vector3 c, Vector3 a, Vector3 b, Vector3 normal, Vector4 colour, float u0, float u1, float v0, float v1,
        float gain, float low)
    {
        if (Vector3.Dot(normal, _camForward) > -1e-3f) return; // away from the camera or edge-on
        float shade = Shade(Vector3.Normalize(normal)) * gain;
        // Proportions as seen: the half-axes' lengths across the view.
        float la = (a - Vector3.Dot(a, _camForward) * _camForward).Length(), lb = (b - Vector3.Dot(b, _camForward) * _camForward).Length();
        if (lb < la)
        {
            float band = (v1 - v0) * (1f - lb / MathF.Max(la, 1e-6f)) * 0.5f;
            v0 += band; v1 -= band;
        }
        int n = Math.Max(1, (int)MathF.Round(lb / MathF.Max(la, 1e-6f)));
        var step = b * (2f / n);
        var bottom = c - b;
        for (int i = 0; i < n; i++)
        {
            var p0 = bottom + step * i; var p1 = p0 + step;
            var c0 = ToColor(colour, shade * (low + (1f - low) * i / n));
            var c1 = ToColor(colour, shade * (low + (1f - low) * (i + 1) / n));
            var q00 = p0 - a; var q10 = p0 + a; var q11 = p1 + a; var q01 = p1 - a;
            SetColour(c0); V(q00, u0, v1); V(q10, u1, v1);
            SetColour(c1); V(q11, u1, v0);
            SetColour(c0); V(q00, u0, v1);
            SetColour(c1); V(q11, u1, v0); V(q01, u0, v0);
        }
    }

    private void Quad(Vector3 c, Quaternion rot, Vector3 size, in MaterialProperties mat, bool textured)
    {
        var ax = Vector3.Transform(Vector3.UnitX, rot) * (size.X * 0.5f);
        var ay = Vector3.Transform(Vector3.UnitY, rot) * (size.Y * 0.5f);
        float fill = Math.Clamp(mat.FillAmount, 0f, 1f);
        var st = mat.BaseMapST;
        float u0, u1, v0, v1;
        if (textured)
        {
            const float rows = OreArt.Rows; // whole tiles are the strip's first row
            u0 = st.Z; u1 = st.Z + st.X * fill; v0 = (1f - (st.W + st.Y)) / rows; v1 = (1f - st.W) / rows;
        }
        else { u0 = u1 = _gpu.WhiteUv.X; v0 = v1 = _gpu.WhiteUv.Y; }
        // Fill from the left edge.
        var left = c - ax;
        var cc = left + ax * fill;
        Begin(6);
        SetColour(ToColor(mat.Color));
        EmitQuad(cc, ax * fill, ay, u0, u1, v0, v1);
        End();
    }

    private void EmitQuad(Vector3 c, Vector3 a, Vector3 b, float u0, float u1, float v0, float v1)
    {
        var p00 = c - a - b; var p10 = c + a - b; var p11 = c + a + b; var p01 = c - a + b;
        V(p00, u0, v1); V(p10, u1, v1); V(p11, u1, v0);
        V(p00, u0, v1); V(p11, u1, v0); V(p01, u0, v0);
    }

    private void Shape((Vector3[] pos, Vector3[] nrm) mesh, Vector3 c, Quaternion rot, Vector3 size, Vector4 colour)
    {
        var (pos, nrm) = mesh;
        float u = _gpu.WhiteUv.X, v = _gpu.WhiteUv.Y;
        Begin(pos.Length);
        for (int i = 0; i + 2 < pos.Length; i += 3)
        {
            var p0 = c + Vector3.Transform(pos[i] * size, rot);
            var p1 = c + Vector3.Transform(pos[i + 1] * size, rot);
            var p2 = c + Vector3.Transform(pos[i + 2] * size, rot);
            var n0 = Vector3.Transform(nrm[i] / size, rot);
            var n1 = Vector3.Transform(nrm[i + 1] / size, rot);
            var n2 = Vector3.Transform(nrm[i + 2] / size, rot);
            if (_cullBack)
            {
                // The shapes are closed and convex: a triangle turned away from an orthographic camera lies behind
                // the shape's own front, so it is left out (about half of every ball and roller).
                var g = Vector3.Cross(p1 - p0, p2 - p0);
                if (g == Vector3.Zero) continue; // collapsed at a pole: it covers no pixel
                if (Vector3.Dot(g, n0 + n1 + n2) < 0f) g = -g;
                if (Vector3.Dot(g, _camForward) > 0f) continue;
            }
            SetColour(ToColor(colour, Shade(Vector3.Normalize(n0)))); V(p0, u, v);
            SetColour(ToColor(colour, Shade(Vector3.Normalize(n1)))); V(p1, u, v);
            SetColour(ToColor(colour, Shade(Vector3.Normalize(n2)))); V(p2, u, v);
        }
        End();
    }

    // ---------- sprites and particles ----------

    private void DrawSprite(SpriteRenderer s)
    {
        if (s.Sprite is null) return; // a renderer without a picture shows nothing
        var t = s.Transform;
        var scale = t.LossyScale;
        var size = s.Size * new Vector2(scale.X, scale.Y);
        Vector3 right, up;
        if (s.Billboard) { right = _camRight; up = _camUp; }
        else { right = Vector3.Transform(Vector3.UnitX, t.Rotation); up = Vector3.Transform(Vector3.UnitY, t.Rotation); }
        var r = _gpu.Sprite(s.Sprite);
        // Pictures keep their shape: the sprite is fitted inside the renderer's size box.
        float aspect = r.W / (float)Math.Max(1, r.H);
        if (size.X / Math.Max(1e-6f, size.Y) > aspect) size.X = size.Y * aspect; else size.Y = size.X / aspect;
        float aw = _gpu.Atlas.Width, ah = _gpu.Atlas.Height;
        float fill = Math.Clamp(s.FillAmount, 0f, 1f);
        float u0 = r.X / aw, u1 = (r.X + r.W * fill) / aw, v0 = r.Y / ah, v1 = (r.Y + r.H) / ah;
        if (s.FlipX) (u0, u1) = (u1, u0);
        var hx = right * (size.X * 0.5f);
        var left = t.Position - hx;
        var c = left + hx * fill;
        BindTexture(_gpu.Atlas.Id);
        Begin(6);
        SetColour(ToColor(s.Color));
        EmitQuad(c, hx * fill, up * (size.Y * 0.5f), u0, u1, v0, v1);
        End();
    }

    private void DrawParticles(ParticleSystem ps)
    {
        var r = _gpu.Sprite(_gpu.HasSprite(ps.Sprite) ? ps.Sprite : "particle/dust");
        float aw = _gpu.Atlas.Width, ah = _gpu.Atlas.Height;
        float u0 = r.X / aw, u1 = (r.X + r.W) / aw, v0 = r.Y / ah, v1 = (r.Y + r.H) / ah;
        bool additive = ps.Sprite.Contains("glow", StringComparison.Ordinal) || ps.Sprite.Contains("spark", StringComparison.Ordinal);
        bool grows = ps.Sprite.EndsWith("/tap", StringComparison.Ordinal); // the tap burst opens out as it fades
        BindTexture(_gpu.Atlas.Id);
        if (additive) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Additive); }
        var parts = ps.Particles;
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var q = ref parts[i];
            var col = ToColor(ps.ColorAt(q));
            float size = q.Size;
            if (grows) size *= 0.45f + 0.75f * MathF.Sqrt(Math.Clamp(q.Age / MathF.Max(q.Lifetime, 1e-3f), 0f, 1f));
            float cs = MathF.Cos(q.Rotation) * size * 0.5f, sn = MathF.Sin(q.Rotation) * size * 0.5f;
            var a = _camRight * cs + _camUp * sn;
            var b = -_camRight * sn + _camUp * cs;
            // A burst on the floor is drawn a little toward the camera: the floor never cuts it in half.
            var at = grows ? q.Position - _camForward * size : q.Position;
            Begin(6);
            SetColour(col);
            EmitQuad(at, a, b, u0, u1, v0, v1);
            End();
        }
        if (additive) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Alpha); }
    }

    // ---------- unit meshes ----------

    private static (Vector3[], Vector3[]) BuildSphere(int seg, int rings)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>();
        Vector3 P(int i, int j)
        {
            float th = MathF.PI * j / rings, ph = MathF.Tau * i / seg;
            return new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph)) * 0.5f;
        }
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < seg; i++)
            {
                var a = P(i, j); var b = P(i + 1, j); var c = P(i + 1, j + 1); var d = P(i, j + 1);
                foreach (var v in new[] { a, b, c, a, c, d }) { pos.Add(v); nrm.Add(Vector3.Normalize(v)); }
            }
        return (pos.ToArray(), nrm.ToArray());
    }

    private static (Vector3[], Vector3[]) BuildCylinder(int seg)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>();
        for (int i = 0; i < seg; i++)
        {
            float a0 = MathF.Tau * i / seg, a1 = MathF.Tau * (i + 1) / seg;
            var p0 = new Vector3(MathF.Cos(a0) * 0.5f, 0, MathF.Sin(a0) * 0.5f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.5f, 0, MathF.Sin(a1) * 0.5f);
            var up = new Vector3(0, 0.5f, 0);
            var n0 = Vector3.Normalize(p0); var n1 = Vector3.Normalize(p1);
            pos.AddRange(new[] { p0 - up, p1 - up, p1 + up, p0 - up, p1 + up, p0 + up });
            nrm.AddRange(new[] { n0, n1, n1, n0, n1, n0 });
            pos.AddRange(new[] { up, p0 + up, p1 + up }); nrm.AddRange(new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY });
            pos.AddRange(new[] { -up, p1 - up, p0 - up }); nrm.AddRange(new[] { -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY });
        }
        return (pos.ToArray(), nrm.ToArray());
    }

    public void Dispose()
    {
        _oreBatch.Dispose();
        _oreRest.Dispose();
        _atlasBatch.Dispose();
        foreach (var t in _targets.Values) t.Dispose();
        _targets.Clear();
        _outline.Dispose();
    }
}
