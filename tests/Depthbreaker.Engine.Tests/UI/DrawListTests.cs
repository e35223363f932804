/*
 * Checks what the renderer is given: the polygons that UIFill.Build makes for partly filled
 * images, and the ordered items that BuildDrawList makes for a small canvas. The fill test works
 * on a bare UIDrawItem without any canvas, while the other goes through a UIKit scene and also
 * raycasts into it. Positions are in screen space with y down, and uv (0,0) is the top-left
 * corner.
 */
using System.Numerics;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// The rectangle starts at (100, 100) with unit axes and differing width and height, so a uv
    /// maps to (100 + 200u, 100 + 100v) and swapped axes would show up.
    /// </summary>
    private static UIDrawItem FilledItem(FillMethod method, int origin, float amount, bool clockwise = true) => new()
    {
        ImageType = ImageType.Filled,
        FillMethod = method,
        FillOrigin = origin,
        FillAmount = amount,
        FillClockwise = clockwise,
        TopLeft = new Vector2(100, 100),
        AxisX = Vector2.UnitX,
        AxisY = Vector2.UnitY,
        Size = new Vector2(200, 100),
    };

    /// <summary>
    /// Radial polygons start at the centre, go to the middle of the origin edge, then pass the
    /// corners swept. A quarter clockwise from the top ends at (1, 0.5); a full turn returns to its
    /// start point, giving seven points. A zero amount gives none.
    /// </summary>
    [Theory]
    // method, origin, amount, clockwise => polygon (uv pairs)
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, true, "0,0 0.25,0 0.25,1 0,1")]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, true, "0.75,0 1,0 1,1 0.75,1")]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, true, "0,0.5 1,0.5 1,1 0,1")]
    [InlineData(FillMethod.Radial360, FillOrigin.RadialTop, 0.25f, true, "0.5,0.5 0.5,0 1,0 1,0.5")]
    [InlineData(FillMethod.Radial360, FillOrigin.RadialTop, 0.25f, false, "0.5,0.5 0.5,0 0,0 0,0.5")]
    [InlineData(FillMethod.Radial360, FillOrigin.RadialBottom, 1f, true, "0.5,0.5 0.5,1 0,1 0,0 1,0 1,1 0.5,1")]
    [InlineData(FillMethod.Radial360, FillOrigin.RadialTop, 0f, true, "")]
    public void Fill_polygon_covers_the_shown_part(FillMethod method, int origin, float amount, bool clockwise, string expected)
    {
        var item = FilledItem(method, origin, amount, clockwise);
        Span<Vector2> pos = stackalloc Vector2[12];
        Span<Vector2> uv = stackalloc Vector2[12];
        // Build fills both spans in parallel and returns the number of points written; entries
        // past n are not part of the polygon.
        int n = UIFill.Build(item, pos, uv);
        var got = string.Join(" ", uv[..n].ToArray().Select(v => $"{MathF.Round(v.X, 3)},{MathF.Round(v.Y, 3)}"));
        Assert.Equal(expected, got);
        for (int i = 0; i < n; i++) Assert.Equal(new Vector2(100 + uv[i].X * 200, 100 + uv[i].Y * 100), pos[i]);
    }

    [Fact]
    public void Items_come_back_to_front_with_clip_and_hidden_mask_graphics()
    {
        var kit = new UIKit();
        var panel = kit.Image("panel", null, 0, 0, 500, 500);
        var mask = panel.SceneObject.AddComponent<Mask>();
        mask.ShowMaskGraphic = false;
        var icon = kit.Image("icon", panel.RectTransform, 0, 0, 100, 100);
        icon.Sprite = "gold";
        icon.Color = new Vector4(1, 0, 0, 1);
        var raw = kit.Box("view", null, 0, 0, 50, 50).SceneObject.AddComponent<RawImage>();
        raw.Texture = "mine-view";
        raw.UvRect = new Rect(0.25f, 0, 1, 1);
        kit.Element("plain"); // no graphic: nothing drawn

        var list = kit.UI.BuildDrawList();
        Assert.Equal(3, list.Count);
        // A hidden mask graphic keeps its place in the list, flagged as not visible, so indexes
        // still count it.
        Assert.False(list[0].Visible);
        Assert.Equal(("icon", "gold", true), (list[1].Graphic!.SceneObject.Name, list[1].Texture, list[1].HasClip));
        // The 500-unit panel is centred on screen point (540, 960), so its clip starts 250 before
        // that on each axis.
        Assert.Equal(new Rect(290, 710, 500, 500), list[1].Clip);
        Assert.Equal(new Vector2(490, 910), list[1].TopLeft);
        Assert.Equal(new Vector2(590, 1010), list[1].BottomRight);
        Assert.Equal((UIDrawKind.RawImage, "mine-view", 0.25f), (list[2].Kind, list[2].Texture, list[2].Uv.X));

        // The hidden mask picture still takes the pointer.
        Assert.Equal("panel", kit.UI.Raycast(kit.Screen(200, 200))!.Value.GameObject.Name);
    }
}
