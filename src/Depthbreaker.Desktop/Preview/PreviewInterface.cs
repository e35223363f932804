/*
 * Builds a fixed sample screen once and keeps no references to it. Build adds a canvas and hangs
 * the camera view, the top bar, the depth label, the menu and the skill bar under its root. The
 * helpers each create a child object or add one component and return it, so Build can nest further
 * items or adjust colour and alignment afterwards. PreviewSession calls it while its scene is
 * current.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using UIText = Depthbreaker.Engine.UI.Text;

namespace Depthbreaker.Desktop.Preview;

/// <summary>A sample interface over the preview mine: the view in a raw image, a top bar with currencies, a bottom menu.</summary>
internal static class PreviewInterface
{
    /// <summary>
    /// viewKey has to be the key of the render texture the camera draws into, or the raw image will
    /// not show the mine.
    /// </summary>
    public static void Build(Scene scene, string viewKey)
    {
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        var root = canvas.RectTransform;
        var view = Stretch(scene, "View", root).SceneObject.AddComponent<RawImage>();
        view.Texture = viewKey;

        var top = Anchored(scene, "Top bar", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -70), new Vector2(-24, 120));
        Img(top, "ui/panel", ImageType.Sliced);
        // The sprite and colour tags in these strings rely on Label switching RichText on.
        string[] icons = { "<sprite=0> 1.23m", "<sprite=2> 456", "<sprite=1> 7,890" };
        for (int i = 0; i < 3; i++)
        {
            // Float division splits the bar into thirds: cell 1 is anchored from 0.333 to 0.667.
            // Integer division would put the left anchors of all three cells at 0.
            var cell = Anchored(scene, "Currency " + i, top, new Vector2(i / 3f, 0), new Vector2((i + 1) / 3f, 1), Vector2.Zero, new Vector2(-20, -30));
            Img(cell, "ui/panel_inner", ImageType.Sliced);
            var t = Label(scene, cell, icons[i], 44);
            t.Alignment = TextAnchor.MiddleCenter;
        }
        var depth = Anchored(scene, "Depth", root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(420, 80));
        // With alpha 0.45 this panel is see-through, so CoverFinder does not count it as hiding
        // what lies beneath.
        Img(depth, "ui/rounded", ImageType.Sliced).Color = new Vector4(0, 0, 0, 0.45f);
        Label(scene, depth, "깊이 <color=#ffcf3a>1,234m</color>", 44).Alignment = TextAnchor.MiddleCenter;

        var menu = Anchored(scene, "Menu", root, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 95), new Vector2(0, 190));
        Img(menu, "ui/panel", ImageType.Sliced);
        string[] keys = { "menu/mine", "menu/turret", "menu/relic", "menu/rebirth", "menu/shop", "menu/contents" };
        // Paired with keys by index; both arrays need an entry for each of the six loop steps.
        string[] names = { "광산", "터렛", "유물", "환생", "상점", "콘텐츠" };
        for (int i = 0; i < 6; i++)
        {
            var b = Anchored(scene, "Menu " + i, menu, new Vector2(i / 6f, 0), new Vector2((i + 1) / 6f, 1), Vector2.Zero, new Vector2(-14, -24));
            Img(b, i == 0 ? "ui/button" : "ui/button_gray", ImageType.Sliced);
            b.SceneObject.AddComponent<Button>();
            var icon = Anchored(scene, "Icon", b, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 18), new Vector2(96, 96));
            // The icon lies over the button, so it is taken out of raycasts to leave the hit to
            // the button.
            Img(icon, keys[i], ImageType.Simple).RaycastTarget = false;
            var label = Anchored(scene, "Label", b, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 30), new Vector2(0, 50));
            var t = Label(scene, label, names[i], 34);
            t.Alignment = TextAnchor.MiddleCenter;
        }
        var bar = Anchored(scene, "Skill", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(600, 36));
        Img(bar, "ui/bar_bg", ImageType.Sliced);
        var fill = Stretch(scene, "Fill", bar);
        var fi = Img(fill, "ui/bar_fill", ImageType.Filled);
        // The fill is stretched over the 600 wide bar, so 0.62 shows about 372 units of it.
        fi.FillMethod = FillMethod.Horizontal; fi.FillAmount = 0.62f; fi.Color = new Vector4(0.37f, 0.9f, 1f, 1f);
    }

    /// <summary>
    /// Anchors on the parent's opposite corners with a zero SizeDelta make the child take the
    /// parent's size and follow it when it changes.
    /// </summary>
    private static RectTransform Stretch(Scene s, string name, RectTransform parent)
    {
        var rt = s.CreateObject(name, parent.SceneObject).AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    private static RectTransform Anchored(Scene s, string name, RectTransform parent, Vector2 min, Vector2 max, Vector2 pos, Vector2 size)
    {
        var rt = s.CreateObject(name, parent.SceneObject).AddComponent<RectTransform>();
        rt.AnchorMin = min; rt.AnchorMax = max; rt.AnchoredPosition = pos; rt.SizeDelta = size;
        return rt;
    }

    private static Image Img(RectTransform rt, string sprite, ImageType type)
    {
        var i = rt.SceneObject.AddComponent<Image>();
        i.Sprite = sprite; i.Type = type;
        return i;
    }

    /// <summary>
    /// Puts the text on a stretched child of its own, so the parent can carry an Image while the
    /// text fills the same box. Alignment is left to the caller.
    /// </summary>
    private static UIText Label(Scene s, RectTransform parent, string text, float size)
    {
        var rt = Stretch(s, "Text", parent);
        var t = rt.SceneObject.AddComponent<UIText>();
        t.Value = text; t.FontSize = size; t.RichText = true; t.Bold = true;
        t.Color = new Vector4(1f, 0.96f, 0.86f, 1f);
        return t;
    }
}
