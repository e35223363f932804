/*
 * Checks the layout groups, the content fitter and text measurement by building small trees and
 * comparing the resulting rectangles with sums done by hand. Child creates elements with chosen
 * layout sizes, and Cell reads back where they ended up inside their parent. Most tests never ask
 * for a layout: reading corners or a Rect after a change already gives current values. The last
 * test instead counts layout passes and allocated bytes, so it depends on warm-up work being done
 * before its baselines are taken.
 */
using System.Numerics;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>Top-left corner and size of an element relative to its parent's top-left (y down), as layout code thinks of it.</summary>
    private static (float x, float y, float w, float h) Cell(RectTransform child)
    {
        // Corners run bottom-left, top-left, top-right, and world y points up, so y is the
        // parent's top minus the child's top. Rounding to two decimals lets whole tuples be
        // compared exactly.
        var parent = child.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        Span<Vector2> p = stackalloc Vector2[4];
        Span<Vector2> c = stackalloc Vector2[4];
        parent.GetWorldCorners(p);
        child.GetWorldCorners(c);
        return (MathF.Round(c[1].X - p[1].X, 2), MathF.Round(p[1].Y - c[1].Y, 2), MathF.Round(c[2].X - c[0].X, 2), MathF.Round(c[2].Y - c[0].Y, 2));
    }

    /// <summary>
    /// A size of -1 leaves that layout property unspecified. The 50 x 50 SizeDelta is what a child
    /// keeps on an axis its group does not control.
    /// </summary>
    private static RectTransform Child(UIKit kit, RectTransform parent, string name, float prefW = -1, float prefH = -1, float flexW = -1, float minW = -1)
    {
        var rt = kit.Element(name, parent);
        rt.SizeDelta = new Vector2(50, 50);
        var le = rt.SceneObject.AddComponent<LayoutElement>();
        le.PreferredWidth = prefW;
        le.PreferredHeight = prefH;
        le.FlexibleWidth = flexW;
        le.MinWidth = minW;
        return rt;
    }

    [Fact]
    public void Vertical_group_stacks_children_with_padding_spacing_and_expanded_width()
    {
        var kit = new UIKit();
        var list = kit.Box("list", null, 0, 0, 400, 1000);
        var g = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The arguments are left, right, top, bottom, so children are 400 - 10 - 20 = 370 wide and
        // the first starts at y = 30.
        g.Padding = new RectOffset(10, 20, 30, 40);
        g.Spacing = 5;
        // Otherwise the spare height of the 1000-unit list would be shared out and the preferred
        // heights would not hold.
        g.ChildForceExpandHeight = false;
        var a = Child(kit, list, "a", prefH: 100);
        var b = Child(kit, list, "b", prefH: 60);
        var hidden = Child(kit, list, "hidden", prefH: 500);
        // An inactive child takes neither height nor spacing: c lands at 135 + 60 + 5 = 200, the
        // place "hidden" gets once it is active.
        hidden.SceneObject.SetActive(false);
        var c = Child(kit, list, "c", prefH: 80);

        Assert.Equal((10f, 30f, 370f, 100f), Cell(a));
        Assert.Equal((10f, 135f, 370f, 60f), Cell(b));
        Assert.Equal((10f, 200f, 370f, 80f), Cell(c));

        // Re-activating a child re-flows the list.
        hidden.SceneObject.SetActive(true);
        Assert.Equal((10f, 200f, 370f, 500f), Cell(hidden));
        Assert.Equal((10f, 705f, 370f, 80f), Cell(c));

        // A fitter sizes the list to its content.
        var fit = list.SceneObject.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        // Top padding, four heights, three gaps and bottom padding add up to 825, replacing the
        // original 1000.
        Assert.Equal(30 + 100 + 5 + 60 + 5 + 500 + 5 + 80 + 40, list.Rect.Height);
    }

    /// <summary>
    /// Preferred widths total 250, so 600 leaves 350 spare: b takes it all as the one flexible
    /// child, or each gets a third when expansion is forced. At 150 the minimums use up the whole
    /// width.
    /// </summary>
    [Theory]
    // group width, control width, force expand => widths of the three children (preferred 100, 100 flexible 1, 50)
    [InlineData(600f, true, false, 100f, 450f, 50f)]   // spare space goes to the flexible child
    [InlineData(600f, true, true, 100f + 350f / 3, 100f + 350f / 3, 50f + 350f / 3)] // shared by all
    [InlineData(150f, true, false, 50f, 50f, 50f)]     // squeezed toward the minimum widths (50 each)
    [InlineData(600f, false, false, 50f, 50f, 50f)]    // sizes left alone
    public void Horizontal_group_shares_width_by_preferred_and_flexible_sizes(float width, bool control, bool expand, float w0, float w1, float w2)
    {
        var kit = new UIKit();
        var row = kit.Box("row", null, 0, 0, width, 100);
        var g = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildControlWidth = control;
        g.ChildForceExpandWidth = expand;
        var a = Child(kit, row, "a", prefW: 100, minW: 50);
        var b = Child(kit, row, "b", prefW: 100, flexW: 1, minW: 50);
        var c = Child(kit, row, "c", prefW: 50, minW: 50);
        Assert.Equal(w0, Cell(a).w, 2);
        Assert.Equal(w1, Cell(b).w, 2);
        Assert.Equal(w2, Cell(c).w, 2);
        // Without spacing or padding, b must start exactly where a ends in every case.
        Assert.Equal(Cell(a).x + Cell(a).w, Cell(b).x, 2);
    }

    [Fact]
    public void Child_alignment_centres_a_row_that_does_not_fill_the_group()
    {
        var kit = new UIKit();
        var row = kit.Box("row", null, 0, 0, 500, 100);
        var g = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        g.ChildControlHeight = false;
        g.ChildAlignment = TextAnchor.MiddleCenter;
        g.Spacing = 10;
        var a = Child(kit, row, "a", prefW: 100);
        var b = Child(kit, row, "b", prefW: 100);
        // The row content is 100 + 10 + 100 = 210 wide, leaving 290 of 500, half of it on the
        // left. Height is not controlled, so the children stay 50 high and are centred at 25.
        Assert.Equal((145f, 25f, 100f, 50f), Cell(a));
        Assert.Equal((255f, 25f, 100f, 50f), Cell(b));
    }

    [Fact]
    public void Grid_fills_rows_of_fixed_columns_and_fits_its_height()
    {
        var kit = new UIKit();
        var grid = kit.Box("grid", null, 0, 0, 500, 10);
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 80);
        g.Spacing = new Vector2(10, 20);
        g.Padding = new RectOffset(5, 5, 5, 5);
        // The width of 500 could hold four columns, so two per row shows that the constraint
        // decides.
        g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        g.ConstraintCount = 2;
        grid.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => kit.Element("c" + i, grid)).ToArray();
        Assert.Equal((5f, 5f, 100f, 80f), Cell(cells[0]));
        Assert.Equal((115f, 5f, 100f, 80f), Cell(cells[1]));
        Assert.Equal((5f, 105f, 100f, 80f), Cell(cells[2]));
        // Column steps are 110 and row steps 100, so the fifth cell opens the third row at 5 + 2 *
        // 100.
        Assert.Equal((5f, 205f, 100f, 80f), Cell(cells[4]));
        // The partly filled third row counts in full: 290 in total, replacing the starting height
        // of 10.
        Assert.Equal(5 + 3 * 80 + 2 * 20 + 5, grid.Rect.Height);
    }

    [Fact]
    public void Wrapped_text_in_a_fitted_column_takes_the_height_of_its_lines()
    {
        // Default measurer: 0.5 x size per Latin character, lines 1.2 x size apart.
        var kit = new UIKit();
        var col = kit.Box("col", null, 0, 0, 100, 10);
        var g = col.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        col.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var text = kit.Element("t", col).SceneObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = "aaaa bbbb cccc dddd eeee"; // 10 px a letter: two words a line in 100 units
        // Two words with their space take 90 units and a third would need 140, so five words make
        // three lines of 24. The height depends on the width the column gives the text.
        Assert.Equal(3 * 24f, col.Rect.Height);
        // Shorter text must shrink the column again, not just let it grow.
        text.Value = "aaaa";
        Assert.Equal(24f, col.Rect.Height);
    }

    [Fact]
    public void Chat_bubble_fits_text_then_wraps_at_a_maximum_width()
    {
        var kit = new UIKit();
        var text = kit.Element("chat").SceneObject.AddComponent<Text>();
        text.FontSize = 40;
        var fitter = text.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        text.Value = new string('x', 10) + " " + new string('y', 10);
        LayoutRebuilder.ForceRebuildLayoutImmediate(text.RectTransform);
        // At size 40 a character is 20 wide, so 21 characters including the space stay on one line
        // of 420 x 48.
        Assert.Equal(new Vector2(21 * 20f, 48f), text.RectTransform.Rect.Size);

        // The horizontal fit is released before the width is set; left on, the rebuild would size
        // the text to its 420 again. At 300 just 15 characters fit, so the second word wraps and
        // the height doubles to 96.
        fitter.HorizontalFit = FitMode.Unconstrained;
        text.RectTransform.SetSizeWithCurrentAnchors(0, 300);
        LayoutRebuilder.ForceRebuildLayoutImmediate(text.RectTransform);
        Assert.Equal(new Vector2(300f, 96f), text.RectTransform.Rect.Size);
    }

    [Fact]
    public void Idle_frames_do_no_layout_and_allocate_nothing()
    {
        var kit = new UIKit();
        var list = kit.Box("list", null, 0, 0, 400, 1000);
        list.SceneObject.AddComponent<VerticalLayoutGroup>();
        for (int i = 0; i < 20; i++)
        {
            var t = kit.Element("row" + i, list).SceneObject.AddComponent<Text>();
            // Tags and a sprite are included so that idle frames are measured with rich text
            // present.
            t.Value = "<color=red>Row</color> <sprite=0>" + i;
        }
        var b = kit.Button("b", null, 0, 0, 100, 100);
        b.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // One build and one pointer move come first, so the initial layout, the first hover change
        // and any first-use allocation fall outside the measurement.
        kit.UI.BuildDrawList();
        kit.Events.PointerMove(kit.Screen(0, 0));
        int passes = kit.UI.LayoutPasses;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 100; f++)
        {
            // The pointer moves between 0 and 6 units, staying on the 100-unit button, so its
            // hover state does not change.
            kit.Events.PointerMove(kit.Screen(f % 7, 0));
            kit.UI.BuildDrawList();
        }
        // Taken before the asserts, so whatever they allocate is not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(passes, kit.UI.LayoutPasses);
        Assert.Equal(0, allocated);

        // A change lays out once.
        b.RectTransform.SizeDelta = new Vector2(120, 100);
        kit.UI.BuildDrawList();
        // The second build finds nothing changed, so the total rises by one pass and not two.
        kit.UI.BuildDrawList();
        Assert.Equal(passes + 1, kit.UI.LayoutPasses);
    }
}
