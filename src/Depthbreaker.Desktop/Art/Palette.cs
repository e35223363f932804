/*
 * Holds the shared colours as static fields, built once from hex values by Rgba.Hex and therefore
 * opaque; callers that need transparency derive it with WithAlpha. Many colours come with a darker
 * partner for edges and shading. Changing a value here recolours every drawing that uses it.
 */
namespace Depthbreaker.Desktop.Art;

/// <summary>The game's colours, shared by art, models and interface.</summary>
public static class Palette
{
    // Interface
    public static readonly Rgba PanelDark = Rgba.Hex(0x1d2233);
    public static readonly Rgba PanelMid = Rgba.Hex(0x2b3350);
    public static readonly Rgba PanelLight = Rgba.Hex(0x3d4a72);
    public static readonly Rgba PanelEdge = Rgba.Hex(0x10131f);
    public static readonly Rgba Cream = Rgba.Hex(0xfff4dc);
    public static readonly Rgba Accent = Rgba.Hex(0xffb52e);
    public static readonly Rgba AccentDark = Rgba.Hex(0xc77a12);
    public static readonly Rgba Good = Rgba.Hex(0x4cd964);
    public static readonly Rgba GoodDark = Rgba.Hex(0x2a9a3e);
    public static readonly Rgba Bad = Rgba.Hex(0xff4d5e);
    public static readonly Rgba Sky = Rgba.Hex(0x4fb8ff);
    /// <summary>
    /// Near-black that ContentsArt paints as the bottom layer of its shapes, so it must stay darker
    /// than the fills laid over it.
    /// </summary>
    public static readonly Rgba Outline = Rgba.Hex(0x0d0f18);

    // Currencies
    public static readonly Rgba Gold = Rgba.Hex(0xffcf3a);
    /// <summary>
    /// ContentsArt paints a coin disc in this shade and a smaller one in Gold over it, leaving a
    /// dark edge.
    /// </summary>
    public static readonly Rgba GoldDark = Rgba.Hex(0xd08a12);
    public static readonly Rgba Ruby = Rgba.Hex(0xff3f6c);
    public static readonly Rgba RubyDark = Rgba.Hex(0xa8173b);
    public static readonly Rgba Dia = Rgba.Hex(0x5ee7ff);
    public static readonly Rgba DiaDark = Rgba.Hex(0x1f8fc7);

    /// <summary>Turret degree colours 0..3: common, rare, epic, legendary.</summary>
    public static readonly Rgba[] Degree =
    {
        Rgba.Hex(0x5fc55a), Rgba.Hex(0x3f8cff), Rgba.Hex(0xb05cff), Rgba.Hex(0xffa41c),
    };

    /// <summary>
    /// Partner of Degree, matched by index, so both arrays need the same length and order. They are
    /// shared instances: treat the elements as read-only.
    /// </summary>
    public static readonly Rgba[] DegreeDark =
    {
        Rgba.Hex(0x2f7a33), Rgba.Hex(0x1f4fae), Rgba.Hex(0x6a2aa8), Rgba.Hex(0xb35f00),
    };

    // World
    public static readonly Rgba Floor = Rgba.Hex(0x5b4a3d);
    public static readonly Rgba FloorDark = Rgba.Hex(0x3e3129);
    public static readonly Rgba Metal = Rgba.Hex(0x9aa6b5);
    public static readonly Rgba MetalDark = Rgba.Hex(0x56606e);
    public static readonly Rgba Hull = Rgba.Hex(0xf0b429);
    public static readonly Rgba HullDark = Rgba.Hex(0xb9801a);
    public static readonly Rgba Tyre = Rgba.Hex(0x262a33);
    public static readonly Rgba Body = Rgba.Hex(0x55677f);
    public static readonly Rgba BodyDark = Rgba.Hex(0x34404f);
    public static readonly Rgba MineBackground = Rgba.Hex(0x1a1410);
}
