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
    public static readonly Vector4 Chip = new(0.04f, 0.05f, 0.09f, 0.72f);
    public static readonly Vector4 Bar = UIColor.FromBytes(0x0e, 0x11, 0x1c, 0xf0);
    public static readonly Vector4 Cover = new(0f, 0f, 0f, 0.62f);
    public static readonly Vector4 Cover_deep = new(0.02f, 0.02f, 0.06f, 0.86f);
    public static readonly Vector4 Unselected = UIColor.FromBytes(0x3a, 0x40, 0x55);
    public static readonly Vector4 Header = UIColor.FromBytes(0x2b, 0x33, 0x50);
    public static readonly Vector4 Panel_dark = UIColor.FromBytes(0x16, 0x1a, 0x28);

    // ---- bottom menu and alerts ----
    public static readonly Vector4 Plate_off = UIColor.FromBytes(0x3a, 0x42, 0x5c);
    public static readonly Vector4 Plate_on = UIColor.FromBytes(0xff, 0xc4, 0x3d);
    public static readonly Vector4 Label_off = UIColor.FromBytes(0x9a, 0xa3, 0xbb);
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
    public static readonly Vector4 Unaffordable = UIColor.FromBytes(0xff, 0x4d, 0x5e);

    // ---- currencies ----
    public static readonly Vector4 Gold = UIColor.FromBytes(0xff, 0xd5, 0x4a);
    public static readonly Vector4 Ruby = UIColor.FromBytes(0xff, 0x6f, 0x8f);
    public static readonly Vector4 Ruby_glow = UIColor.FromBytes(0xff, 0x3d, 0x6a, 0x50);
    public static readonly Vector4 Dia = UIColor.FromBytes(0x6c, 0xe0, 0xff);

    /// <summary>Degree colours: common, rare, epic, legendary.</summary>
    public static readonly Vector4[] Degree =
    {
        UIColor.FromBytes(0x5f, 0xc5, 0x5a), UIColor.FromBytes(0x3f, 0x8c, 0xff),
        UIColor.FromBytes(0xb0, 0x5c, 0xff), UIColor.FromBytes(0xff, 0xa4, 0x1c),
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

    // ---- rich-text icons ----
    public const string Gold_icon = "<sprite=0>";
    public const string Dia_icon = "<sprite=1>";
    public const string Ruby_icon = "<sprite=2>";
    public const string Power_icon = "<sprite=3>";
    public const string Depth_icon = "<sprite=4>";
}
