using System.Numerics;
using Raylib_cs;

namespace Depthbreaker.Desktop.Render;

/// <summary>A camera's image: colour and a depth texture (read by the outline pass), plus the outlined copy.</summary>
internal sealed unsafe class ViewTarget : IDisposable
{
    public RenderTexture2D Scene;
    public RenderTexture2D Outlined;
    public int Revision;
    public int RenderedFrame = -1;
    public bool OutlinedThisFrame;

    // The outline of this frame, left for the composite: it is applied as the view is drawn to the window,
    // and the view's floating numbers go over it there (one full-window pass fewer).
    public bool OutlinePending;
    public float Thickness, Near, Far;
    public readonly NumberLayout Labels = new();

    public ViewTarget(int width, int height, int revision)
    {
        Revision = revision;
        Scene = WithDepthTexture(width, height);
        Outlined = Raylib.LoadRenderTexture(width, height);
        // Views are shown at window size: nearest sampling is exact and cheapest.
        Raylib.SetTextureFilter(Scene.Texture, TextureFilter.Point);
        Raylib.SetTextureFilter(Outlined.Texture, TextureFilter.Point);
    }

    public Texture2D Shown => OutlinedThisFrame ? Outlined.Texture : Scene.Texture;

    public bool HasDepthTexture => Scene.Depth.Id != 0 && Scene.Depth.Width != 0;

    private static RenderTexture2D WithDepthTexture(int w, int h)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Texture = new Texture2D { Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        rt.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(w, h, false), Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(rt.Id);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Rlgl.UnloadFramebuffer(rt.Id);
            Rlgl.UnloadTexture(rt.Texture.Id);
            Rlgl.UnloadTexture(rt.Depth.Id);
            return Raylib.LoadRenderTexture(w, h); // depth as a render buffer: no outline, still a view
        }
        return rt;
    }

    public void Dispose()
    {
        Raylib.UnloadRenderTexture(Scene); // unloads the colour and depth textures and the framebuffer
        Raylib.UnloadRenderTexture(Outlined);
    }
}

/// <summary>The outline post-effect: darkens pixels where the view's depth jumps, with the camera's thickness.</summary>
internal sealed unsafe class OutlinePass : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D depthTex;
        uniform vec2 texel;
        uniform float thickness;
        uniform float depthRange;
        out vec4 finalColor;
        float D(vec2 o) { return texture(depthTex, fragTexCoord + o).r * depthRange; }
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            vec2 d = texel * thickness;
            float z = D(vec2(0.0));
            // One-sided differences: three depth reads per pixel, edges one thickness wide.
            float e = max(abs(D(vec2(d.x, 0.0)) - z), abs(D(vec2(0.0, d.y)) - z));
            float k = smoothstep(0.18, 0.45, e);
            finalColor = vec4(mix(c.rgb, c.rgb * 0.22, k * 0.85), c.a);
        }
        """;

    // At a thickness of one texel the three depths are three of the 2 × 2 texels one gather reads: taken half a
    // texel up and right of the pixel, its footprint starts at the pixel's own texel and comes as (x, y + 1),
    // (x + 1, y + 1), (x + 1, y), (x, y). The same texels and the same arithmetic as the reads one by one.
    private const string Fragment_one_texel = """
        #version 330
        #extension GL_ARB_texture_gather : require
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D depthTex;
        uniform vec2 texel;
        uniform float depthRange;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            vec4 g = textureGather(depthTex, fragTexCoord + texel * 0.5) * depthRange;
            float z = g.w;
            float e = max(abs(g.z - z), abs(g.x - z));
            float k = smoothstep(0.18, 0.45, e);
            finalColor = vec4(mix(c.rgb, c.rgb * 0.22, k * 0.85), c.a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _depthLoc, _texelLoc, _thickLoc, _rangeLoc;
    private readonly Shader _gather;
    private readonly int _gDepthLoc, _gTexelLoc, _gRangeLoc;
    private readonly bool _hasGather;

    public OutlinePass()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        Valid = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) return;
        _depthLoc = Raylib.GetShaderLocation(_shader, "depthTex");
        _texelLoc = Raylib.GetShaderLocation(_shader, "texel");
        _thickLoc = Raylib.GetShaderLocation(_shader, "thickness");
        _rangeLoc = Raylib.GetShaderLocation(_shader, "depthRange");
        _gather = Raylib.LoadShaderFromMemory(null, Fragment_one_texel);
        _hasGather = Raylib.IsShaderValid(_gather) && _gather.Id != Rlgl.GetShaderIdDefault();
        if (!_hasGather) return;
        _gDepthLoc = Raylib.GetShaderLocation(_gather, "depthTex");
        _gTexelLoc = Raylib.GetShaderLocation(_gather, "texel");
        _gRangeLoc = Raylib.GetShaderLocation(_gather, "depthRange");
    }

    public bool Valid { get; }

    /// <summary>Starts drawing with the outline of <paramref name="t"/>: what is drawn next samples its depth.</summary>
    public void Begin(ViewTarget t)
    {
        int w = t.Scene.Texture.Width, h = t.Scene.Texture.Height;
        var texel = new Vector2(1f / w, 1f / h);
        float th = MathF.Max(1f, t.Thickness), range = t.Far - t.Near;
        if (_hasGather && th == 1f)
        {
            Raylib.BeginShaderMode(_gather);
            Raylib.SetShaderValue(_gather, _gTexelLoc, &texel, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_gather, _gRangeLoc, &range, ShaderUniformDataType.Float);
            Raylib.SetShaderValueTexture(_gather, _gDepthLoc, t.Scene.Depth);
            return;
        }
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _texelLoc, &texel, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _thickLoc, &th, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _rangeLoc, &range, ShaderUniformDataType.Float);
        Raylib.SetShaderValueTexture(_shader, _depthLoc, t.Scene.Depth);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    public void Apply(ViewTarget t, float thickness, float near, float far)
    {
        if (!Valid || t.Scene.Depth.Id == 0 || t.Scene.Depth.Width == 0) { t.OutlinedThisFrame = false; return; }
        int w = t.Scene.Texture.Width, h = t.Scene.Texture.Height;
        Raylib.BeginTextureMode(t.Outlined);
        Raylib.BeginShaderMode(_shader);
        var texel = new Vector2(1f / w, 1f / h);
        float th = MathF.Max(1f, thickness), range = far - near;
        Raylib.SetShaderValue(_shader, _texelLoc, &texel, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _thickLoc, &th, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _rangeLoc, &range, ShaderUniformDataType.Float);
        Raylib.SetShaderValueTexture(_shader, _depthLoc, t.Scene.Depth);
        Rlgl.DisableColorBlend();
        Rl.Quad(t.Scene.Texture, new Rectangle(0, h, w, -h), new Rectangle(0, 0, w, h), Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        t.OutlinedThisFrame = true;
    }

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(_shader);
        if (_hasGather) Raylib.UnloadShader(_gather);
    }
}
