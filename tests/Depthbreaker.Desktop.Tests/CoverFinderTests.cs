/*
 * Checks which draws CoverFinder leaves out, or cuts a hole in, because a later opaque item hides
 * them. Item builds upright quads, and Find runs a new finder over them in drawing order with
 * Sprites standing behind it as the opacity source. Results are read by the item's place in that
 * order: Hidden holds a bit mask of covered cells, and Holes holds a rectangle (left, top, right,
 * bottom) that stays zero when nothing is cut out. Expected numbers follow from the borders and
 * insets that Sprites reports.
 */
using System.Numerics;
using Depthbreaker.Desktop.Art;
using Depthbreaker.Desktop.Render;
using Depthbreaker.Engine.UI;
using Xunit;

namespace Depthbreaker.Desktop.Tests;

public class CoverFinderTests
{
    // "panel": 32×32, borders 8, opaque 2 texels in from its edges (rounded corners); "shadow": soft all over;
    // "icon": 16×16, opaque to its edges.
    private sealed class Sprites : ISpriteOpacity
    {
        /// <summary>
        /// An unknown key, such as the view's "rt/main", gives false and an empty rectangle.
        /// </summary>
        public bool TryGetSprite(string key, out SpriteRect rect)
        {
            rect = key switch
            {
                "panel" => new SpriteRect(0, 0, 32, 32, 8, 8, 8, 8),
                "shadow" => new SpriteRect(40, 0, 64, 64, 16, 16, 16, 16),
                "icon" => new SpriteRect(0, 40, 16, 16),
                _ => default,
            };
            return key is "panel" or "shadow" or "icon";
        }

        /// <summary>
        /// The inset counts texels from the sprite's edge to where it turns opaque; -1 means it has
        /// no opaque area to cover with.
        /// </summary>
        public int OpaqueInset(string key) => key switch { "panel" => 2, "icon" => 0, _ => -1 };
    }

    /// <summary>
    /// Corners run clockwise from the top left with y growing downwards. GroupAlpha stays 1, so
    /// alpha alone decides whether the item is see-through, and a null clip leaves HasClip false.
    /// </summary>
    private static UIDrawItem Item(UIDrawKind kind, float x0, float y0, float x1, float y1, string? sprite = null,
        ImageType type = ImageType.Simple, float alpha = 1f, Rect? clip = null)
    {
        var tl = new Vector2(x0, y0);
        return new UIDrawItem
        {
            Kind = kind, Visible = true, Texture = sprite, ImageType = type, Color = new Vector4(1, 1, 1, alpha), GroupAlpha = 1f,
            TopLeft = tl, TopRight = new Vector2(x1, y0), BottomRight = new Vector2(x1, y1), BottomLeft = new Vector2(x0, y1),
            AxisX = Vector2.UnitX, AxisY = Vector2.UnitY, Size = new Vector2(x1 - x0, y1 - y0), PixelsPerUnitMultiplier = 1f,
            HasClip = clip is not null, Clip = clip ?? default,
        };
    }

    private static CoverFinder Find(params UIDrawItem[] items)
    {
        var f = new CoverFinder(new Sprites());
        f.Find(items);
        return f;
    }

    /// <summary>
    /// The first item is drawn under the second. The icon's 16 texels stretched over 100 pixels are
    /// 6.25 pixels apiece, so an item starting at 20 is past the rim and one starting at 1 is not.
    /// The panel at 100 turns opaque 6 pixels in, at 106: an item from 110 is inside, one from 100
    /// to 104 is in the corner.
    /// </summary>
    public static TheoryData<string, UIDrawItem, UIDrawItem, bool> Covers => new()
    {
        { "inside an opaque colour", Item(UIDrawKind.Image, 10, 10, 90, 90, "icon"), Item(UIDrawKind.Solid, 0, 0, 100, 100), true },
        { "under a see-through colour", Item(UIDrawKind.Image, 10, 10, 90, 90, "icon"), Item(UIDrawKind.Solid, 0, 0, 100, 100, alpha: 0.9f), false },
        { "reaching out of it", Item(UIDrawKind.Image, 10, 10, 110, 90, "icon"), Item(UIDrawKind.Solid, 0, 0, 100, 100), false },
        { "clipped to inside it", Item(UIDrawKind.Image, 10, 10, 110, 90, "icon", clip: new Rect(0, 0, 95, 95)), Item(UIDrawKind.Solid, 0, 0, 100, 100), true },
        { "under a soft sprite", Item(UIDrawKind.Image, 40, 40, 60, 60, "icon"), Item(UIDrawKind.Image, 0, 0, 100, 100, "shadow", ImageType.Sliced), false },
        { "under an opaque picture, past its soft rim", Item(UIDrawKind.Image, 20, 20, 80, 80, "icon"), Item(UIDrawKind.Image, 0, 0, 100, 100, "icon"), true },
        { "under its soft rim", Item(UIDrawKind.Image, 1, 1, 80, 80, "icon"), Item(UIDrawKind.Image, 0, 0, 100, 100, "icon"), false },
        { "inside a rounded panel", Item(UIDrawKind.Image, 110, 110, 120, 120, "icon"), Item(UIDrawKind.Image, 100, 100, 300, 300, "panel", ImageType.Sliced), true },
        { "in a rounded panel's corner", Item(UIDrawKind.Image, 100, 100, 104, 104, "icon"), Item(UIDrawKind.Image, 100, 100, 300, 300, "panel", ImageType.Sliced), false },
        { "under a panel that fades", Item(UIDrawKind.Image, 150, 150, 200, 200, "icon"), Item(UIDrawKind.Image, 100, 100, 300, 300, "panel", ImageType.Sliced, alpha: 0.5f), false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void An_item_is_left_out_only_when_a_later_opaque_item_covers_all_it_can_touch(string why, UIDrawItem under, UIDrawItem over, bool hidden)
    {
        var f = Find(under, over);
        // Only the full mask counts as hidden here; a partly covered item still has to be drawn.
        Assert.True((f.Hidden[0] == CoverFinder.Whole) == hidden, why);
        Assert.Equal(0u, f.Hidden[1]);
        // Drawn before, the same item covers nothing.
        Assert.Equal(0u, Find(over, under).Hidden[1]);
    }

    [Fact]
    public void A_shadow_around_a_panel_keeps_its_rim_and_loses_its_middle()
    {
        var f = Find(Item(UIDrawKind.Image, 80, 80, 320, 320, "shadow", ImageType.Sliced), Item(UIDrawKind.Image, 100, 100, 300, 300, "panel", ImageType.Sliced));
        // The shadow's 16-texel borders show 32 pixels wide, so its middle cell spans 112 to 288,
        // within the panel's opaque 106 to 294. The outer cells start at 80 or end at 320 and stay
        // visible.
        Assert.Equal(1u << 4, f.Hidden[0]); // the middle cell only
    }

    [Fact]
    public void A_view_is_composited_around_the_opaque_panel_over_it()
    {
        var view = Item(UIDrawKind.RawImage, 0, 0, 540, 960, "rt/main");
        var f = Find(view, Item(UIDrawKind.Image, 40, 150, 500, 810, "panel", ImageType.Sliced));
        // Borders of 8 texels show 16 pixels wide: 2.5 texels in are 5 pixels, and one more is kept.
        Assert.Equal(new Vector4(46, 156, 494, 804), f.Holes[0]);
        // The view still shows around the hole, so no cell of it is marked hidden.
        Assert.Equal(0u, f.Hidden[0]);
        Assert.Equal(Vector4.Zero, Find(view, Item(UIDrawKind.Image, 40, 150, 500, 810, "shadow", ImageType.Sliced)).Holes[0]);
        // A small panel is not worth cutting the view for.
        Assert.Equal(Vector4.Zero, Find(view, Item(UIDrawKind.Image, 100, 100, 200, 200, "panel", ImageType.Sliced)).Holes[0]);
        // When the cover takes in the view entirely, the view is dropped through Hidden instead of
        // being given a hole.
        Assert.Equal(CoverFinder.Whole, Find(view, Item(UIDrawKind.Solid, -1, -1, 541, 961)).Hidden[0]);
    }

    [Fact]
    public void A_see_through_colour_is_drawn_around_the_opaque_panel_over_it()
    {
        var dim = Item(UIDrawKind.Solid, 0, 0, 540, 960, alpha: 0.6f);
        var panel = Item(UIDrawKind.Image, 40, 150, 500, 810, "panel", ImageType.Sliced);
        var f = Find(dim, panel);
        Assert.Equal(new Vector4(46, 156, 494, 804), f.Holes[0]);
        // Drawn after the panel, or clipped, it is drawn whole.
        Assert.Equal(Vector4.Zero, Find(panel, dim).Holes[1]);
        // This clip equals the item's own bounds and cuts nothing off, so it is having a clip at
        // all that rules out the hole.
        Assert.Equal(Vector4.Zero, Find(Item(UIDrawKind.Solid, 0, 0, 540, 960, alpha: 0.6f, clip: new Rect(0, 0, 540, 960)), panel).Holes[0]);
        Assert.Equal(Vector4.Zero, Find(dim, Item(UIDrawKind.Image, 40, 150, 500, 810, "shadow", ImageType.Sliced)).Holes[0]);
        // An image without a picture is drawn as a plain colour: opaque, it covers what lies under it.
        Assert.Equal(CoverFinder.Whole, Find(Item(UIDrawKind.Image, 10, 10, 90, 90, "icon"), Item(UIDrawKind.Image, 0, 0, 100, 100)).Hidden[0]);
    }
}
