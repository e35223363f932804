using System.Numerics;

namespace Depthbreaker.Engine.Rendering;

/// <summary>An off-screen image a camera draws into; a raw image in the interface shows it by <see cref="Key"/>.</summary>
public sealed class RenderTexture
{
    public RenderTexture(string key, int width, int height)
    {
        Key = key;
        Resize(width, height);
    }

    public string Key { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Bumped on resize so the host re-creates its GPU texture.</summary>
    public int Revision { get; private set; }

    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Revision++;
    }
}

/// <summary>An orthographic camera looking along its transform's forward axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public bool Orthographic { get; set; } = true;
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Vector4 ClearColor { get; set; } = new(0.05f, 0.05f, 0.08f, 1f);
    /// <summary>Layers drawn (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Target image; null draws to the screen.</summary>
    public RenderTexture? Target { get; set; }
    /// <summary>Order among cameras drawing to the same target.</summary>
    public int Depth { get; set; }
    /// <summary>Width of the outline post-effect in pixels (0 = none).</summary>
    public float OutlineThickness { get; set; }

    public float Aspect => Target is null ? 9f / 16f : (float)Target.Width / Target.Height;

    /// <summary>World point seen at a viewport point (0..1 from the bottom-left), on the plane through the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector2 viewport)
    {
        var t = Transform;
        float h = OrthographicSize, w = h * Aspect;
        return t.Position + t.Right * ((viewport.X * 2f - 1f) * w) + t.Up * ((viewport.Y * 2f - 1f) * h);
    }

    /// <summary>Viewport point (0..1 from the bottom-left) of a world point.</summary>
    public Vector2 WorldToViewportPoint(Vector3 world)
    {
        var t = Transform;
        var d = world - t.Position;
        float h = OrthographicSize, w = h * Aspect;
        return new Vector2((Vector3.Dot(d, t.Right) / w + 1f) * 0.5f, (Vector3.Dot(d, t.Up) / h + 1f) * 0.5f);
    }

    /// <summary>A ray from a viewport point along the camera's forward axis (orthographic picking).</summary>
    public (Vector3 origin, Vector3 direction) ViewportPointToRay(Vector2 viewport)
        => (ViewportToWorldPoint(viewport), Transform.Forward);
}
