using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Game.UI;

/// <summary>Scrolls its raw image's texture diagonally, at one speed on both axes.</summary>
public sealed class OffsetScrolling : Component
{
    public float Speed = 0.05f;
    private RawImage? _img;

    protected override void Start() => _img = GetComponent<RawImage>();

    protected override void Update()
    {
        if (_img is null) return;
        var r = _img.UvRect;
        float d = Speed * Clock.DeltaTime;
        _img.UvRect = new Rect(Wrap(r.X + d), Wrap(r.Y + d), 1f, 1f);
    }

    // Texture coordinates repeat every 1; keeping them small keeps the float precision.
    internal static float Wrap(float v) => v - MathF.Floor(v);
}

/// <summary>Moves a raw image's texture rectangle by its per-axis speeds; its size stays.</summary>
public sealed class Background_Scroll : Component
{
    public float _x, _y;
    public RawImage? img;

    protected override void Update()
    {
        if (img is null) return;
        var r = img.UvRect;
        float dt = Clock.DeltaTime;
        img.UvRect = new Rect(OffsetScrolling.Wrap(r.X + _x * dt), OffsetScrolling.Wrap(r.Y + _y * dt), r.Width, r.Height);
    }
}
