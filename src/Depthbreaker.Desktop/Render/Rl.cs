using System.Numerics;
using Raylib_cs;

namespace Depthbreaker.Desktop.Render;

/// <summary>
/// Safe immediate-mode drawing. rlgl starts a new draw call with a stale primitive mode when the texture
/// changes, and resets the texture when the mode changes; setting the texture on both sides of the begin
/// keeps every draw call's mode and texture right.
/// </summary>
public static class Rl
{
    public const int Triangles = 4;

    public static void Begin(uint texture, int vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Triangles);
        Rlgl.SetTexture(texture);
    }

    public static void End() => Rlgl.End();

    /// <summary>A textured axis-aligned quad in screen pixels; <paramref name="src"/> in texture pixels.</summary>
    public static void Quad(Texture2D tex, Rectangle src, Rectangle dst, Color c)
    {
        float u0 = src.X / tex.Width, v0 = src.Y / tex.Height;
        float u1 = (src.X + src.Width) / tex.Width, v1 = (src.Y + src.Height) / tex.Height;
        Quad(tex.Id, dst.X, dst.Y, dst.X + dst.Width, dst.Y + dst.Height, u0, v0, u1, v1, c);
    }

    /// <summary>A textured axis-aligned quad (x0, y0)–(x1, y1) in screen pixels showing (u0, v0)–(u1, v1).</summary>
    public static void Quad(uint texture, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color c)
    {
        Begin(texture, 6);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
        End();
    }

    /// <summary>
    /// The parts of box (x0, y0, x1, y1) around a hole in it (clamped to the box): the bands before and after the
    /// hole along y, then beside it along x. They meet on the same edges and cover the box less the hole once;
    /// some may be empty.
    /// </summary>
    public static (Vector4 Before, Vector4 After, Vector4 Left, Vector4 Right) Around(Vector4 box, Vector4 hole)
    {
        float hx0 = Math.Clamp(hole.X, box.X, box.Z), hx1 = Math.Clamp(hole.Z, box.X, box.Z);
        float hy0 = Math.Clamp(hole.Y, box.Y, box.W), hy1 = Math.Clamp(hole.W, box.Y, box.W);
        return (new Vector4(box.X, box.Y, box.Z, hy0), new Vector4(box.X, hy1, box.Z, box.W),
                new Vector4(box.X, hy0, hx0, hy1), new Vector4(hx1, hy0, box.Z, hy1));
    }

    /// <summary>A full-window image of a render target (stored bottom-up).</summary>
    public static void Target(Texture2D tex, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Quad(tex, new Rectangle(0, tex.Height, tex.Width, -tex.Height), new Rectangle(0, 0, width, height), Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }
}
