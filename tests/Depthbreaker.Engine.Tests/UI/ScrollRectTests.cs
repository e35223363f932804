/*
 * Checks ScrollRect under programmatic scrolling, wheel, drag and fling. Make builds a masked view
 * with a column of button rows whose height comes from the layout components, and the tests read
 * the scroll offset from the content's AnchoredPosition.Y. That offset is 0 at the top and grows
 * as the content moves up, to at most content height minus the view's 500. Wheel, drag and
 * clamping take effect inside the input call, while gliding and springing back need the scene to
 * be stepped.
 */
using System.Numerics;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 400 x 500 view over a top-anchored column of <paramref name="rows"/> rows of 100.</summary>
    private static (ScrollRect scroll, RectTransform content, Button[] rows) Make(UIKit kit, int rows, MovementType movement)
    {
        var view = kit.Image("view", null, 0, 0, 400, 500);
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = kit.Element("content", view.RectTransform);
        // Anchors and pivot at the top edge make AnchoredPosition.Y the scroll offset itself;
        // stretching across keeps the width equal to the view's.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var g = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Keeps rows at their preferred 100, so row i spans 100 * i to 100 * (i + 1) from the top
        // of the content.
        g.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var buttons = new Button[rows];
        for (int i = 0; i < rows; i++)
        {
            // The zero size and position do not matter, as the layout group places the row and
            // LayoutElement gives its height.
            var b = kit.Button("row" + i, content, 0, 0, 0, 0);
            b.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 100;
            buttons[i] = b;
        }
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        return (scroll, content, buttons);
    }

    [Fact]
    public void Normalized_position_runs_from_top_to_bottom_and_scroll_to_bottom_shows_the_last_row()
    {
        var kit = new UIKit();
        var (scroll, content, _) = Make(kit, 10, MovementType.Clamped);
        Assert.Equal(1000f, content.Rect.Height);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
        scroll.ScrollToBottom();
        // 1000 of content in a view of 500 leaves 500 to scroll; a normalized 0.5 is therefore an
        // offset of 250.
        Assert.Equal(500f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(250f, content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// One notch is worth 60 units. Twenty would be 1200 and stop at 500, even though the view is
    /// elastic: the wheel does not overshoot the edges.
    /// </summary>
    [Theory]
    // notches (positive = wheel up) from the top => content y
    [InlineData(-1f, 60f)]
    [InlineData(-20f, 500f)]   // clamped at the bottom
    [InlineData(3f, 0f)]       // already at the top
    public void Wheel_scrolls_and_clamps_to_the_content(float notches, float y)
    {
        var kit = new UIKit();
        var (_, content, _) = Make(kit, 10, MovementType.Elastic);
        // Scroll takes no position, so the pointer has to be moved over the view first.
        kit.Events.PointerMove(kit.Screen(0, 0));
        kit.Events.Scroll(new Vector2(0, notches));
        Assert.Equal(y, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Dragging_over_a_button_scrolls_the_view_and_releases_the_button_without_a_click()
    {
        var kit = new UIKit();
        var (scroll, content, rows) = Make(kit, 10, MovementType.Clamped);
        int clicks = 0, ups = 0;
        rows[2].OnClick.AddListener(() => clicks++);
        // The offset is the full 200 of the pointer's path, so the distance spent on reaching the
        // drag threshold is not lost.
        rows[2].OnUp.AddListener(() => ups++);
        // Row 2 spans content y 200..300 from the top: canvas y 250 - 250 = 0 at its centre.
        kit.Drag(kit.Screen(0, 0), kit.Screen(0, 200), 4);
        Assert.Equal(200f, content.AnchoredPosition.Y, 3);
        // The row hears its release once but no click, because the scroll view took over the drag.
        Assert.Equal((0, 1), (clicks, ups));
        Assert.False(scroll.IsDragging);

        // Dragging past the end stops at the edge when clamped.
        kit.Drag(kit.Screen(0, 0), kit.Screen(0, 900), 4);
        Assert.Equal(500f, content.AnchoredPosition.Y, 3);

        // A plain tap still clicks the row under it.
        scroll.ScrollToTop();
        kit.Click(kit.Screen(0, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Elastic_edge_gives_way_while_dragged_then_springs_back()
    {
        var kit = new UIKit();
        var (scroll, content, _) = Make(kit, 10, MovementType.Elastic);
        kit.Events.PointerDown(kit.Screen(0, 0));
        // This move passes the drag threshold, so the drag is already under way when the large
        // pull follows.
        kit.Events.PointerMove(kit.Screen(0, -50));
        kit.Events.PointerMove(kit.Screen(0, -200)); // pull the top down by 200
        float pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -199f, -1f);          // resists: less than the pull
        kit.Events.PointerUp(kit.Screen(0, -200));
        // One second of frames has to be enough for the spring to settle, with the velocity at
        // exactly zero rather than merely small.
        kit.Scene.RunSeconds(1.0);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void A_fling_glides_and_slows_down()
    {
        var kit = new UIKit();
        // Forty rows give 4000 units and a scroll range of 3500, long enough for the fling to run
        // out before the end.
        var (scroll, content, _) = Make(kit, 40, MovementType.Clamped);
        kit.Events.PointerDown(kit.Screen(0, -100));
        for (int i = 1; i <= 5; i++)
        {
            // 40 units per frame at 60 frames a second is about 2400 units a second; stepping
            // between the moves gives the scroll view the time it needs to measure a speed.
            kit.Events.PointerMove(kit.Screen(0, -100 + 40 * i));
            kit.Scene.Step(1f / 60f);
        }
        kit.Events.PointerUp(kit.Screen(0, 100));
        float released = content.AnchoredPosition.Y;
        kit.Scene.Step(1f / 60f);
        float v1 = scroll.Velocity.Y;
        Assert.True(v1 > 0f);
        kit.Scene.RunSeconds(0.5);
        Assert.True(content.AnchoredPosition.Y > released);
        Assert.True(scroll.Velocity.Y < v1);
        // Long enough for the glide to stop completely, still within the 3500 limit and never
        // behind the release point.
        kit.Scene.RunSeconds(10);
        Assert.Equal(0f, scroll.Velocity.Y);
        Assert.InRange(content.AnchoredPosition.Y, released, 3500f);
    }

    [Fact]
    public void Content_smaller_than_the_view_stays_at_the_top()
    {
        var kit = new UIKit();
        var (scroll, content, _) = Make(kit, 2, MovementType.Clamped);
        // Two rows are 200 high in a view of 500, so there is nothing to scroll and neither the
        // drag nor ScrollToBottom may move the content.
        kit.Drag(kit.Screen(0, 0), kit.Screen(0, 300), 3);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        scroll.ScrollToBottom();
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }
}
