/*
 * Checks the layout arithmetic of RectTransform and the canvas scaler, from anchors and offsets to
 * window pixels. The tests set placement values on elements of a UIKit canvas and read back Rect,
 * world corners or ScreenBounds directly, without stepping the scene, so a read has to reflect the
 * latest change. Canvas coordinates have y up with the origin at the centre, while screen pixels
 * start at the top left with y down. The Round helpers let whole rectangles and points be compared
 * despite float error.
 */
using System.Numerics;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Match 0 scales by width / 1080 and match 1 by height / 1920; values between blend the two
    /// ratios geometrically. For 1440 x 1920 at 0.5 the ratios are 4/3 and 1, so the scale is
    /// sqrt(4/3) = 1.1547 and the canvas is 1440 / 1.1547 = 1247.08 wide.
    /// </summary>
    [Theory]
    // screen w, h, match, expected scale, canvas w, canvas h
    [InlineData(1080, 1920, 0f, 1f, 1080f, 1920f)]
    [InlineData(1080, 1920, 1f, 1f, 1080f, 1920f)]
    [InlineData(1080, 2400, 0f, 1f, 1080f, 2400f)]
    [InlineData(1080, 2400, 1f, 1.25f, 864f, 1920f)]
    [InlineData(540, 960, 1f, 0.5f, 1080f, 1920f)]
    [InlineData(1440, 1920, 0.5f, 1.1547005f, 1247.0766f, 1662.7688f)]
    public void Canvas_scaler_matches_width_or_height(int w, int h, float match, float scale, float cw, float ch)
    {
        var kit = new UIKit(w, h, match);
        var size = kit.Root.Rect.Size;
        Assert.Equal(scale, kit.Canvas.ScaleFactor, 4);
        Assert.Equal(cw, size.X, 1);
        Assert.Equal(ch, size.Y, 1);
        // A full-screen child covers exactly the window in pixels.
        var full = kit.Element("full").Stretch();
        // Window pixels are canvas units times the scale, so the bounds must come back to w x h
        // whatever the scaler chose.
        var b = full.ScreenBounds;
        Assert.Equal(0f, b.X, 2);
        Assert.Equal(0f, b.Y, 2);
        Assert.Equal(w, b.Width, 1);
        Assert.Equal(h, b.Height, 1);
    }

    /// <summary>
    /// Size is the anchor span plus sizeDelta, and the pivot sits at its point in the anchor span
    /// plus the position. In the last row the span is half of 1000, so the width is 500 + 10 = 510
    /// and the left edge is -255.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta => expected min corner and size in parent space
    // (parent is 1000 x 500 centred on its own pivot, so its rect runs from (-500, -250) to (500, 250))
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 100f, 50f, -40f, -5f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, -490f, -230f, 980f, 460f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -10f, 100f, 50f, -490f, 190f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 100f, -500f, -250f, 1000f, 100f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -5f, 5f, 200f, 30f, 295f, -245f, 200f, 30f)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0.5f, 0.5f, 0f, 0f, 10f, 40f, -255f, -20f, 510f, 40f)]
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float posX, float posY, float sdX, float sdY, float minX, float minY, float w, float h)
    {
        var kit = new UIKit();
        // Centred on the canvas at scale 1, so world corners read the same as coordinates in the
        // parent's space.
        var parent = kit.Box("parent", null, 0, 0, 1000, 500);
        var child = kit.Element("child", parent);
        child.AnchorMin = new(aMinX, aMinY);
        child.AnchorMax = new(aMaxX, aMaxY);
        child.Pivot = new(pX, pY);
        child.AnchoredPosition = new(posX, posY);
        child.SizeDelta = new(sdX, sdY);

        Span<Vector2> c = stackalloc Vector2[4];
        child.GetWorldCorners(c);
        // Corner 0 is the minimum corner and corner 2 the one diagonally opposite, so their
        // difference is the size.
        Assert.Equal(minX, c[0].X, 3);
        Assert.Equal(minY, c[0].Y, 3);
        Assert.Equal(w, c[2].X - c[0].X, 3);
        Assert.Equal(h, c[2].Y - c[0].Y, 3);
        Assert.Equal(new Vector2(w, h), child.Rect.Size);
    }

    [Fact]
    public void Offsets_round_trip_and_stretch_insets()
    {
        var kit = new UIKit();
        var parent = kit.Box("parent", null, 0, 0, 400, 300);
        // Insets are left, bottom, right, top. The right and top ones show up negated in
        // OffsetMax, and the size becomes 400 - 40 by 300 - 60.
        var child = kit.Element("child", parent).Stretch(10, 20, 30, 40);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        Assert.Equal(new Rect(-180, -120, 360, 240), child.Rect);
        child.OffsetMin = new Vector2(0, 0);
        // Setting the maximum must leave the minimum set just before in place, or the rectangle
        // would not fill the parent.
        child.OffsetMax = new Vector2(0, 0);
        Assert.Equal(new Rect(-200, -150, 400, 300), child.Rect);
    }

    [Fact]
    public void Scale_rotation_and_offset_act_around_the_pivot_in_screen_pixels()
    {
        // Half-size window: 0.5 pixels per canvas unit.
        var kit = new UIKit(540, 960);
        var box = kit.Box("box", null, 100, 0, 200, 100);
        box.Transform.LocalScale = new Vector3(2, 2, 1);
        var b = box.ScreenBounds;
        // Centre at canvas (100, 0) -> pixels (320, 480); 400 x 200 units -> 200 x 100 pixels.
        Assert.Equal(new Rect(220, 430, 200, 100), Round(b));

        box.Transform.LocalScale = Vector3.One;
        // A quarter turn about the centre swaps the extents: 100 x 50 pixels become 50 x 100
        // around (320, 480), so the left edge is 320 - 25 = 295.
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        b = box.ScreenBounds;
        Assert.Equal(new Rect(295, 430, 50, 100), Round(b));

        // The local position adds to the anchored placement (panel slides).
        box.Transform.LocalEulerAngles = Vector3.Zero;
        // x is 100 - 1080 = -980 canvas units, or -490 pixels from the window centre at 270, which
        // gives -220.
        box.Transform.LocalPosition = new Vector3(-1080, 0, 0);
        Assert.Equal(new Vector2(-220, 480), Round(box.ScreenPosition));
    }

    [Fact]
    public void Screen_size_change_relayouts_stretched_children()
    {
        var kit = new UIKit(1080, 1920, 0f);
        var bar = kit.Element("bar");
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, 200);
        Assert.Equal(1080f, bar.Rect.Width);
        kit.UI.SetScreenSize(1080, 2400);
        // Y 0 is the top of the window: the bar has to stay attached to the top edge of the taller
        // screen.
        Assert.Equal(new Rect(0, 0, 1080, 200), Round(bar.ScreenBounds));
        // The scale becomes 2400 / 1920 = 1.25, so the canvas narrows to 1080 / 1.25 = 864 units
        // and the bar's 200 units become 250 pixels.
        kit.Canvas.Scaler.MatchWidthOrHeight = 1f;
        Assert.Equal(864f, bar.Rect.Width, 3);
        Assert.Equal(new Rect(0, 0, 1080, 250), Round(bar.ScreenBounds));
    }

    /// <summary>
    /// Two decimals are enough to absorb float error in exact comparisons while still showing an
    /// error of a hundredth of a pixel.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
