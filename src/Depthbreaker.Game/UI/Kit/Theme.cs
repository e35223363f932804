using System.Numerics;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Game.UI.Kit;

/// <summary>
/// The one look of the interface: palette, type sizes, spacing and corner styles, in units of the
/// 1080 × 1920 reference canvas. Panels take every colour and size from here.
/// </summary>
public static class Theme
{
    // ---- surfaces ----
    public static readonly Vector4 Backdrop = UIColor.FromBytes(0x12, 0x16, 0x24);
    public static readonly Vector4 Backdrop_top = UIColor.FromBytes(0x1c, 0x22, 0x38);
    public static readonly Vector4 Card = UIColor.FromBytes(0x1a, 0x1f, 0x30, 240);
    public static readonly Vector4 Card_dark = UIColor.FromBytes(0x0d, 0x10, 0x19, 235);
    public static readonly Vector4 Chip = new(0.04f, 0.05f, 0.09f, 0.84f);
    public static readonly Vector4 Bar = UIColor.FromBytes(0x0e, 0x11, 0x1c, 0xf0);
    public static readonly Vector4 Cover = new(0f, 0f, 0f, 0.62f);
    public static readonly Vector4 Cover_deep = new(0.02f, 0.02f, 0.06f, 0.86f);
    public static readonly Vector4 Unselected = UIColor.FromBytes(0x3a, 0x40, 0x55);
    public static readonly Vector4 Header = UIColor.FromBytes(0x2b, 0x33, 0x50);
    public static readonly Vector4 Panel_dark = UIColor.FromBytes(0x16, 0x1a, 0x28);

    // ---- bottom menu and alerts ----
    public static readonly Vector4 Plate_off = UIColor.FromBytes(0x3a, 0x42, 0x5c);
    public static readonly Vector4 Plate_on = UIColor.FromBytes(0xff, 0xc4, 0x3d);
    public static readonly Vector4 Label_off = UIColor.FromBytes(0xb8, 0xc0, 0xd4);
    public static readonly Vector4 Label_on = UIColor.FromBytes(0xff, 0xe2, 0x8a);
    public static readonly Vector4 Alert = UIColor.FromBytes(0x2e, 0x3a, 0x63, 0xf4);
    public static readonly Vector4 Alert_rim = UIColor.FromBytes(0xc8, 0xd4, 0xf4, 0xe6);

    /// <summary>The face of "ui/panel_light" (hint bubbles and their arrows), and dark text on it.</summary>
    public static readonly Vector4 Bubble = UIColor.FromBytes(0xff, 0xf6, 0xe3);
    public static readonly Vector4 Bubble_text = UIColor.FromBytes(0x3b, 0x2c, 0x1c);
    /// <summary>Darkens a moving picture behind titles and buttons.</summary>
    public static readonly Vector4 Demo_shade = new(0.05f, 0.06f, 0.1f, 0.38f);
    /// <summary>The soft ring under a pointer that shows where to tap.</summary>
    public static readonly Vector4 Pointer_ring = UIColor.FromBytes(0xff, 0xc4, 0x3d, 0x60);

    // ---- text ----
    public static readonly Vector4 Title = UIColor.FromBytes(0xff, 0xf3, 0xd6);
    public static readonly Vector4 Text = UIColor.FromBytes(0xe8, 0xec, 0xf6);
    public static readonly Vector4 Dim_text = UIColor.FromBytes(0xa9, 0xb1, 0xc7);
    public static readonly Vector4 Good = UIColor.FromBytes(0x4c, 0xd9, 0x7b);
    public static readonly Vector4 Bad = UIColor.FromBytes(0xff, 0x5c, 0x5c);
    public static readonly Vector4 Accent = UIColor.FromBytes(0xff, 0xc4, 0x3d);
    /// <summary>A price the player can pay, and one they cannot.</summary>
    public static readonly Vector4 Affordable = UIColor.White;
    public static readonly Vector4 Unaffordable = UIColor.FromBytes(0xff, 0x6e, 0x7a);

    // ---- currencies ----
    public static readonly Vector4 Gold = UIColor.FromBytes(0xff, 0xd5, 0x4a);
    public static readonly Vector4 Ruby = UIColor.FromBytes(0xff, 0x94, 0xac);
    public static readonly Vector4 Ruby_glow = UIColor.FromBytes(0xff, 0x3d, 0x6a, 0x50);
    public static readonly Vector4 Dia = UIColor.FromBytes(0x6c, 0xe0, 0xff);

    /// <summary>Degree colours: common, rare, epic, legendary.</summary>
    public static readonly Vector4[] Degree =
    {
        UIColor.FromBytes(0x5f, 0xc5, 0x5a), UIColor.FromBytes(0x5c, 0x9d, 0xff),
        UIColor.FromBytes(0xc0, 0x7c, 0xff), UIColor.FromBytes(0xff, 0xa4, 0x1c),
    };

    /// <summary>Darker shade of each degree colour (bar bodies, headers).</summary>
    public static readonly Vector4[] Degree_dark =
    {
        UIColor.FromBytes(0x2f, 0x7a, 0x33), UIColor.FromBytes(0x1f, 0x4f, 0xae),
        UIColor.FromBytes(0x6a, 0x2a, 0xa8), UIColor.FromBytes(0xb3, 0x5f, 0x00),
    };

    public static Vector4 Degree_color(int degree) => Degree[Math.Clamp(degree, 0, Degree.Length - 1)];

    // ---- type sizes ----
    public const float Text_title = 50f;
    public const float Text_heading = 44f;
    public const float Text_body = 38f;
    public const float Text_small = 32f;
    public const float Text_tiny = 26f;

    // ---- spacing ----
    public const float Gap = 16f;
    public const float Gap_small = 8f;
    public const float Gap_large = 24f;
    public const float Row_height = 120f;
    public const float Button_height = 120f;

    // ---- sprites: rounded frames by corner radius, and buttons ----
    public const string Rounded = "ui/rounded";
    public const string Rounded_small = "ui/rounded_small";
    public const string Panel = "ui/panel";
    public const string Panel_light = "ui/panel_light";
    public const string Panel_inner = "ui/panel_inner";
    public const string Shadow = "ui/shadow";
    public const string Button_orange = "ui/button";
    public const string Button_green = "ui/button_green";
    public const string Button_blue = "ui/button_blue";
    public const string Button_red = "ui/button_red";
    public const string Button_gray = "ui/button_gray";

    // ---- button faces: the colour behind a button's label (the art is drawn from these) ----
    // Deep enough that white labels keep 4.5 : 1 against them.
    public static readonly Vector4 Face_orange = UIColor.FromBytes(0xb8, 0x4a, 0x00);
    public static readonly Vector4 Face_green = UIColor.FromBytes(0x2a, 0x80, 0x38);
    public static readonly Vector4 Face_blue = UIColor.FromBytes(0x1d, 0x6a, 0xb8);
    public static readonly Vector4 Face_red = UIColor.FromBytes(0xb8, 0x26, 0x3a);
    public static readonly Vector4 Face_gray = UIColor.FromBytes(0x56, 0x60, 0x74);

    /// <summary>The face colour of a button sprite (null for other sprites).</summary>
    public static Vector4? Button_face(string? sprite) => sprite switch
    {
        Button_orange => Face_orange,
        Button_green => Face_green,
        Button_blue => Face_blue,
        Button_red => Face_red,
        Button_gray => Face_gray,
        _ => null,
    };

    /// <summary>The surface of a panel body ("ui/panel" art) and of a light panel.</summary>
    public static readonly Vector4 Panel_face = UIColor.FromBytes(0x2b, 0x33, 0x50);
    public static readonly Vector4 Panel_light_face = UIColor.FromBytes(0xff, 0xf6, 0xe3);

    /// <summary>
    /// Text colours on the surfaces they are drawn on. Translucent surfaces are judged over both a black and
    /// a white ground (what can show through them). Every pair keeps a contrast of 4.5 : 1 or more.
    /// </summary>
    public static readonly (string name, Vector4 text, Vector4 back)[] Text_pairs =
    {
        ("text on card", Text, Card), ("dim text on card", Dim_text, Card), ("title on card", Title, Card),
        ("text on dark card", Text, Card_dark), ("dim text on dark card", Dim_text, Card_dark),
        ("text on backdrop", Text, Backdrop), ("dim text on backdrop", Dim_text, Backdrop), ("title on backdrop", Title, Backdrop),
        ("text on panel", Text, Panel_face), ("dim text on panel", Dim_text, Panel_face), ("title on panel", Title, Panel_face),
        ("text on chip", Text, Chip), ("dim text on chip", Dim_text, Chip),
        ("gold on chip", Gold, Chip), ("ruby on chip", Ruby, Chip), ("dia on chip", Dia, Chip),
        ("gold on bar", Gold, Bar), ("ruby on bar", Ruby, Bar), ("dia on bar", Dia, Bar), ("dim text on bar", Dim_text, Bar),
        ("good on card", Good, Card), ("bad on card", Bad, Card), ("accent on card", Accent, Card),
        ("unaffordable on card", Unaffordable, Card), ("text on unselected", Text, Unselected),
        ("label on orange", UIColor.White, Face_orange), ("label on green", UIColor.White, Face_green),
        ("label on blue", UIColor.White, Face_blue), ("label on red", UIColor.White, Face_red),
        ("label on gray", UIColor.White, Face_gray), ("title on orange", Title, Face_orange),
        ("price on orange", Affordable, Face_orange), ("price on red", Affordable, Face_red),
        ("degree common on card", Degree[0], Card), ("degree rare on card", Degree[1], Card),
        ("degree epic on card", Degree[2], Card), ("degree legendary on card", Degree[3], Card),
    };

    /// <summary>WCAG relative luminance of an opaque colour.</summary>
    public static float Luminance(Vector4 c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.X) + 0.7152f * Lin(c.Y) + 0.0722f * Lin(c.Z);
    }

    /// <summary>Contrast ratio (1 to 21) of a text colour on a background, both laid over <paramref name="ground"/> by their alpha.</summary>
    public static float Contrast(Vector4 text, Vector4 back, Vector4 ground)
    {
        var b = Over(back, ground);
        var t = Over(text, b);
        float lt = Luminance(t), lb = Luminance(b);
        return (MathF.Max(lt, lb) + 0.05f) / (MathF.Min(lt, lb) + 0.05f);
    }

    private static Vector4 Over(Vector4 c, Vector4 under)
    {
        float a = Math.Clamp(c.W, 0f, 1f);
        return new Vector4(c.X * a + under.X * (1f - a), c.Y * a + under.Y * (1f - a), c.Z * a + under.Z * (1f - a), 1f);
    }

    // ---- rich-text icons ----
    public const string Gold_icon = "<sprite=0>";
    public const string Dia_icon = "<sprite=1>";
    public const string Ruby_icon = "<sprite=2>";
    public const string Power_icon = "<sprite=3>";
    public const string Depth_icon = "<sprite=4>";
}
