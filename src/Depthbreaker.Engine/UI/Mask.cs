namespace Depthbreaker.Engine.UI;

/// <summary>Clips the element's children to its rectangle (the host applies it as a scissor rectangle).</summary>
public interface IClipper
{
    bool ClipsChildren { get; }
}

/// <summary>Clips children to the element's rectangle; the element's own graphic shows unless <see cref="ShowMaskGraphic"/> is off
/// (it still takes the pointer then).</summary>
public sealed class Mask : UIBehaviour, IClipper
{
    public bool ShowMaskGraphic { get; set; } = true;
    public bool ClipsChildren => IsActiveAndEnabled;
}

/// <summary>Clips children to the element's rectangle, with no graphic needed.</summary>
public sealed class RectMask2D : UIBehaviour, IClipper
{
    public bool ClipsChildren => IsActiveAndEnabled;
}
