using System.Numerics;

namespace Depthbreaker.Engine.UI;

/// <summary>Base of interface behaviours: owns the element's rect transform and keeps the layout informed.</summary>
public abstract class UIBehaviour : Component
{
    private RectTransform? _rect;

    /// <summary>The element's rect transform (added when the object has none).</summary>
    public RectTransform RectTransform => _rect ??= RectTransform.Of(SceneObject);

    /// <summary>Asks for a layout pass of this element's canvas.</summary>
    protected void SetLayoutDirty()
    {
        if (_rect is not null || SceneObject.GetComponent<RectTransform>() is not null) RectTransform.MarkLayoutDirty();
    }

    protected internal override void OnEnable() => SetLayoutDirty();
    protected internal override void OnDisable() => SetLayoutDirty();
}

/// <summary>Something the interface draws: an image, a raw image or a text.</summary>
public abstract class Graphic : UIBehaviour
{
    private Vector4 _color = UIColor.White;

    /// <summary>Colour (RGBA 0..1); multiplied by the colour tint of a control and by canvas-group alpha when drawn.</summary>
    public Vector4 Color
    {
        get => _color;
        set { if (_color != value) { _color = value; OnColorChanged(); } }
    }

    /// <summary>Whether the pointer hits this graphic (events then go to it and its parents).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour multiplier from the colour transition of the control this graphic belongs to.</summary>
    public Vector4 Tint => TintSource is { } s ? s.CurrentTint : UIColor.White;

    internal Selectable? TintSource;

    /// <summary>Shorthand for the colour's alpha.</summary>
    public float Alpha
    {
        get => _color.W;
        set => Color = new Vector4(_color.X, _color.Y, _color.Z, value);
    }

    internal abstract UIDrawKind DrawKind { get; }

    protected virtual void OnColorChanged() { }

    /// <summary>Whether this graphic takes the pointer at a screen point (rect test, clipping done by the caller).</summary>
    internal virtual bool HitTest(Vector2 screenPoint) => RectTransform.ContainsScreenPointNoRefresh(screenPoint);
}

public enum ImageType
{
    Simple,
    /// <summary>Nine-slice: the host keeps the sprite's borders unscaled.</summary>
    Sliced,
    Tiled,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>Origins of horizontal/vertical fills; radial fills use 0 bottom, 1 right, 2 top, 3 left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A sprite (by key) or a plain coloured rectangle when <see cref="Sprite"/> is null.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>Key of the sprite the host draws; null draws a solid rectangle.</summary>
    public string? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    /// <summary>Shown part 0..1 for <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Mathx.Clamp01(float.IsNaN(value) ? 0f : value); }

    /// <summary>Keep the sprite's aspect inside the rectangle (needs sprite sizes from <see cref="UISystem.Sprites"/>).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Multiplier of sliced borders (larger values shrink them).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    internal override UIDrawKind DrawKind => UIDrawKind.Image;

    /// <summary>Sizes the element to the sprite's own size when the host reported it.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        var sizes = UISystem.Of(Scene).Sprites;
        if (sizes is not null && sizes.TryGetSpriteSize(Sprite, out var s)) RectTransform.SizeDelta = s;
    }
}

/// <summary>A texture by key (a camera's render target, a generated picture) with a texture rectangle.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>Key of the texture; a render texture's key shows that camera's view.</summary>
    public string? Texture { get; set; }

    /// <summary>Texture rectangle in 0..1 texture coordinates (x, y, width, height); scrolls by moving x, y.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override UIDrawKind DrawKind => UIDrawKind.RawImage;
}

/// <summary>Sizes of sprites, supplied by the host, for native sizing and aspect keeping.</summary>
public interface ISpriteSizes
{
    bool TryGetSpriteSize(string sprite, out Vector2 size);
}
