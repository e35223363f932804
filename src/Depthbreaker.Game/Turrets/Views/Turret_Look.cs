using System.Globalization;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Turrets;

/// <summary>Colours, sprite names and small text helpers shared by the turret screen's views.</summary>
public static class Turret_Look
{
    /// <summary>Panel colour of each degree: common, rare, epic, legendary.</summary>
    public static readonly Vector4[] Degree_colors = Theme.Degree;

    /// <summary>Darker shade of each degree colour (bar bodies, headers).</summary>
    public static readonly Vector4[] Degree_dark = Theme.Degree_dark;

    public static readonly Vector4 Unselected = Theme.Unselected;
    public static readonly Vector4 Cream = Theme.Title;
    public static readonly Vector4 Dim = Theme.Dim_text;
    public static readonly Vector4 Affordable = Theme.Affordable;
    public static readonly Vector4 Unaffordable = Theme.Unaffordable;

    public const string Gold_icon = "<sprite=0>";
    public const string Ruby_icon = "<sprite=2>";
    public const string Level_mark = " <color=yellow> Lv.";

    public static Vector4 Degree_color(int degree) => Degree_colors[Math.Clamp(degree, 0, Degree_colors.Length - 1)];

    /// <summary>Shows star marker i only for i = <paramref name="star"/> (all hidden for −1).</summary>
    public static void Show_star(SceneObject?[] markers, int star)
    {
        for (int i = 0; i < markers.Length; i++) markers[i]?.SetActive(i == star);
    }

    public static void Show(this SceneObject? o, bool shown) => o?.SetActive(shown);

    public static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A value rounded down to one decimal in its shortest form: 0.35 → "0.3", 2 → "2".</summary>
    public static string One_decimal(float v)
    {
        // In float arithmetic, as the cool times are stored: 0.7f × 10 is 7, not 6.99….
        float d = MathF.Floor(v * 10f) / 10f;
        return d.ToString(CultureInfo.InvariantCulture);
    }
}
