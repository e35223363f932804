using System.Numerics;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Engine.Tests.UI;

public class TextTests
{
    private static string Describe(RichTextSegment s)
    {
        if (s.IsSprite) return $"[sprite {s.SpriteIndex}]";
        // A null colour means no tag set one. Alpha is left out, which is why #00FF0080 is
        // expected as #00FF00.
        var c = s.Style.Color is { } v ? $"#{(int)MathF.Round(v.X * 255):X2}{(int)MathF.Round(v.Y * 255):X2}{(int)MathF.Round(v.Z * 255):X2}" : "";
        var b = s.Style.Bold ? "b" : "";
        var size = s.Style.Size > 0 ? $"@{s.Style.Size}{(s.Style.SizeIsPercent ? "%" : "")}" : "";
        return $"{s.Text}{(c + b + size).Length switch { 0 => "", _ => "{" + c + b + size + "}" }}";
    }

    /// <summary>
    /// A new segment starts wherever the style changes, so the space between a bold and a small
    /// word stands alone, and closing an inner colour returns to the outer one.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<sprite=0>1.5A", "[sprite 0]|1.5A")]
    [InlineData("<sprite=2>300", "[sprite 2]|300")]
    [InlineData("Drill <color=yellow> Lv.12", "Drill | Lv.12{#FFEB04}")]
    [InlineData("<color=#FF0000>red</color> plain", "red{#FF0000}| plain")]
    [InlineData("<color=#00FF0080>a<color=red>b</color>c</color>", "a{#00FF00}|b{#FF0000}|c{#00FF00}")]
    [InlineData("<b>bold</b> <size=50%>small</size>", "bold{b}| |small{@50%}")]
    [InlineData("a<foo>b", "a<foo>b")]                      // unknown tag stays
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x")] // bad colour stays as text; a lone closing tag is dropped
    [InlineData("<sprite=x>", "<sprite=x>")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<color=red>open", "open{#FF0000}")]
    [InlineData("a <", "a <")]
    public void Rich_text_splits_into_styled_segments(string input, string expected)
    {
        var segs = RichText.ToSegments(input);
        Assert.Equal(expected, string.Join("|", segs.Select(Describe)));
    }

    private static Text MakeText(UIKit kit, float w, float h, string value, float size = 20)
    {
        var t = kit.Box("t", null, 0, 0, w, h).SceneObject.AddComponent<Text>();
        t.FontSize = size;
        t.Value = value;
        return t;
    }

    [Fact]
    public void Glyphs_carry_colour_and_sprites_take_a_square_in_the_line()
    {
        var kit = new UIKit();
        var t = MakeText(kit, 400, 100, "<sprite=0><color=red>12</color>3");
        t.Color = new Vector4(1, 1, 1, 0.5f);
        var lay = t.Layout;
        Assert.Equal(new TextSprite(0, 0f, 0f, 20f, new Vector4(1, 1, 1, 0.5f)), lay.Sprites[0]);
        // The sprite takes 20 units, a square of the font size, so the digits start at 20 and
        // advance by 10.
        Assert.Equal(new[] { ('1', 20f), ('2', 30f), ('3', 40f) }, lay.Glyphs.ToArray().Select(g => ((char)g.Codepoint, g.X)));
        // A colour tag replaces the white but the text's own alpha of 0.5 still applies.
        Assert.Equal(new Vector4(1, 0, 0, 0.5f), lay.Glyphs[0].Color);
        Assert.Equal(new Vector4(1, 1, 1, 0.5f), lay.Glyphs[2].Color);
    }

    /// <summary>
    /// The offset is the free space, none, half or all of it: centred gives (100 - 20) / 2 = 40 and
    /// (100 - 24) / 2 = 38, with y counted down from the top.
    /// </summary>
    [Theory]
    // alignment => first glyph position of "ab" (20 x 24 box) in a 100 x 100 rectangle
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 38f)]
    [InlineData(TextAnchor.LowerRight, 80f, 76f)]
    [InlineData(TextAnchor.UpperCenter, 40f, 0f)]
    public void Alignment_places_the_lines_in_the_rectangle(TextAnchor anchor, float x, float y)
    {
        var kit = new UIKit();
        var t = MakeText(kit, 100, 100, "ab");
        t.Alignment = anchor;
        var g = t.Layout.Glyphs[0];
        Assert.Equal((x, y), (g.X, g.Y));
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_then_inside_long_words_and_at_line_feeds()
    {
        var kit = new UIKit();
        var t = MakeText(kit, 100, 500, "aaaa bbbb ccccccccccccc\nd");
        // Glyphs on one line share their Y, so grouping by it recovers the lines. Spaces yield no
        // glyph, hence "aaaabbbb".
        var lines = t.Layout.Glyphs.ToArray().GroupBy(g => g.Y).Select(grp => new string(grp.Select(g => (char)g.Codepoint).ToArray())).ToArray();
        // Ten characters fit in 100 units: the 13 letters c do not fit on any line and are cut
        // into 10 and 3.
        Assert.Equal(new[] { "aaaabbbb", "cccccccccc", "ccc", "d" }, lines);

        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(2, t.Layout.LineCount);
        // Without wrapping only the line feed breaks; the longer line counts 23 characters
        // including its two spaces.
        Assert.Equal(23 * 10f, t.PreferredWidth);
    }

    [Fact]
    public void Korean_text_wraps_between_syllables()
    {
        var kit = new UIKit();
        var t = MakeText(kit, 60, 500, "다이아부족합니다"); // 20 units a syllable: three a line
        // Eight syllables at three a line make lines of 3, 3 and 2, although the text has no space
        // to break at.
        Assert.Equal(3, t.Layout.LineCount);
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits()
    {
        var kit = new UIKit();
        var t = MakeText(kit, 200, 50, "12345678");
        t.AutoSize = true;
        t.FontSizeMin = 10;
        t.FontSizeMax = 80;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // 8 characters x 0.5 x size <= 200 -> 50; height 1.2 x size <= 50 -> 41.
        Assert.Equal(41f, t.Layout.FontSize);
        t.Value = "1";
        // One character would allow a far larger size by width, so the height alone now sets the
        // limit.
        Assert.Equal(41f, t.Layout.FontSize);
        t.RectTransform.SizeDelta = new Vector2(40, 500);
        // The width allows 40 / 0.5 = 80 and the height over 400, so the result equals
        // FontSizeMax.
        Assert.Equal(80f, t.Layout.FontSize);
    }

    [Fact]
    public void Truncate_drops_lines_that_do_not_fit()
    {
        var kit = new UIKit();
        var t = MakeText(kit, 100, 50, "a\nb\nc");
        Assert.Equal(3, t.Layout.Glyphs.Length);
        // Three lines need 72 units and two need 48, so only two fit in 50; before this the third
        // was kept although it ran over.
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        Assert.Equal(2, t.Layout.Glyphs.Length);
    }

    [Fact]
    public void Layout_is_reused_until_text_or_rectangle_change()
    {
        var kit = new UIKit();
        var t = MakeText(kit, 100, 50, "abc");
        var first = t.Layout;
        int v = t.Version;
        t.Value = "abc";
        // Setting an equal string must not raise the version, and the same layout object has to
        // come back.
        Assert.Equal(v, t.Version);
        Assert.Same(first, t.Layout);
        Assert.Equal(3, first.Glyphs.Length);
        t.Value = "abcd";
        Assert.Equal(4, t.Layout.Glyphs.Length);
    }

    [Fact]
    public void Draw_list_gives_text_origin_axes_and_group_alpha()
    {
        var kit = new UIKit(540, 960);
        var t = MakeText(kit, 200, 100, "hi");
        t.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.25f;
        var list = kit.UI.BuildDrawList();
        var item = list[0];
        Assert.Equal(UIDrawKind.Text, item.Kind);
        // At half scale the 200 x 100 box is 100 x 50 pixels around the window centre (270, 480),
        // so its top left corner is (220, 455).
        Assert.Equal(new Vector2(220, 455), item.TopLeft);
        // The axes are the pixel steps for one text unit to the right and one down, here half a
        // pixel each.
        Assert.Equal(new Vector2(0.5f, 0), item.AxisX);
        Assert.Equal(new Vector2(0, 0.5f), item.AxisY);
        Assert.Equal(0.25f, item.Color.W);
        Assert.Same(t.Layout, item.Text);
    }
}

/// <summary>
/// Covers setting text from a character span, the way to show changing numbers without creating
/// strings. Version tells whether a call changed the text, and the allocation count of the current
/// thread tells whether SetValue and Layout work in storage they already have.
/// </summary>
public class TextCharsTests
{
    [Fact]
    public void Text_set_from_characters_lays_out_like_a_string_and_allocates_nothing_once_warm()
    {
        var kit = new UIKit();
        var t = kit.Box("t", null, 0, 0, 400, 60).SceneObject.AddComponent<Text>();
        t.FontSize = 20;
        var buf = new char[16];
        // Formats into the shared buffer and reads Layout, so that the layout work is part of what
        // is measured; 16 characters hold all numbers used here.
        void Show(long v) { v.TryFormat(buf, out int n); t.SetValue(buf.AsSpan(0, n)); _ = t.Layout; }

        Show(1234567);
        Assert.Equal("1234567", t.Value);
        Assert.Equal(7, t.Layout.Glyphs.Length);
        int version = t.Version;
        Show(1234567);
        Assert.Equal(version, t.Version); // same characters: no new layout
        t.Value = "<color=red>x</color>";
        Assert.Equal(1, t.Layout.Glyphs.Length);
        t.SetValue("<color=red>x</color>");
        // Only the assignment to Value counted as a change; the span with the same characters,
        // tags included, did not.
        Assert.Equal(version + 1, t.Version); // equal to the string it holds
        t.SetValue("12");
        Assert.Equal("12", t.Chars.ToString());

        // Warm-up: lets buffers grow before measuring, with numbers of up to seven digits.
        for (long v = 0; v < 200; v++) Show(v * 7919);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Runs from 1000000 to 16830081, so the text changes on each pass and also grows to eight
        // digits inside the measured part.
        for (long v = 0; v < 2000; v++) Show(1_000_000 + v * 7919);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Checked after the measurement, as the ToString here allocates.
        Assert.Equal((1_000_000 + 1999 * 7919L).ToString(), t.Value);
    }
}
