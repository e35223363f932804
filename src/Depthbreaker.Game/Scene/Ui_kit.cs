using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Game.Building;

/// <summary>Small layout helpers the panel builders share.</summary>
internal static class Ui_kit
{
    /// <summary>Full width (less <paramref name="margin"/> each side), <paramref name="h"/> high, <paramref name="y"/> below the top.</summary>
    public static void Top(RectTransform rt, float y, float h, float margin)
    {
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(-2f * margin, h);
        rt.AnchoredPosition = new Vector2(0f, -y);
    }

    /// <summary>An image; interface frames ("ui/…") are nine-sliced.</summary>
    public static Image Image(Scene s, SceneObject parent, string name, string? sprite, Vector4 color, bool raycastTarget)
    {
        var img = s.CreateObject(name, parent).AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = raycastTarget;
        if (sprite is not null && sprite.StartsWith("ui/", StringComparison.Ordinal) && sprite != "ui/white" && sprite != "ui/circle") img.Type = ImageType.Sliced;
        return img;
    }

    /// <summary>A one-line label that shrinks to fit down to half its size.</summary>
    public static Text Text(Scene s, SceneObject parent, string name, string value, float size, TextAnchor align, Vector4 color)
    {
        var t = s.CreateObject(name, parent).AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.AutoSize = true;
        t.FontSizeMax = size;
        t.FontSizeMin = Math.Max(12f, size * 0.5f);
        t.RaycastTarget = false;
        return t;
    }
}
