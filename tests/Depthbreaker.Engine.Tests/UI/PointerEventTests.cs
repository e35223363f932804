/*
 * Checks how the event system turns pointer and key input into raycast hits, clicks, drags and
 * drops. A test builds its own UIKit, places overlapping elements in canvas units, feeds raw
 * events through Click, Drag or Events, and then compares counters, logs or the ordered hit list.
 * The kit's default window gives one pixel per canvas unit, so the distances in the tests can be
 * read as pixels. Input is handled inside the call; the scene is stepped only where the back key
 * needs frames to pass.
 */
using System.Numerics;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>Records drag and drop callbacks in order.</summary>
    private sealed class DragProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IPointerDownHandler, IPointerUpHandler
    {
        /// <summary>
        /// Compared as a whole sequence, so a callback that comes twice or out of order fails the
        /// test.
        /// </summary>
        public readonly List<string> Log = new();
        /// <summary>
        /// Stays null until a drop arrives, then holds the object that was being dragged, not the
        /// one that received the drop.
        /// </summary>
        public SceneObject? DroppedFrom;
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
        public void OnDrop(PointerEventData e) { Log.Add("drop"); DroppedFrom = e.PointerDrag; }
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
    }

    [Fact]
    public void Front_element_takes_the_pointer_unless_its_group_lets_it_through()
    {
        var kit = new UIKit();
        var back = kit.Button("back", null, 0, 0, 400, 400);
        // Back covers x -200 to 200 and front -100 to 300, so x 0 lies on both and x -150 on back
        // alone.
        var front = kit.Button("front", null, 100, 0, 400, 400);
        int backClicks = 0, frontClicks = 0;
        back.OnClick.AddListener(() => backClicks++);
        front.OnClick.AddListener(() => frontClicks++);

        kit.Click(kit.Screen(0, 0));             // overlap: the later sibling is in front
        kit.Click(kit.Screen(-150, 0));          // only the back one
        Assert.Equal((1, 1), (backClicks, frontClicks));

        var hits = new List<RaycastResult>();
        kit.Events.RaycastAll(kit.Screen(0, 0), hits);
        // Hits are listed front to back, so the first entry is the element that takes the pointer.
        Assert.Equal(new[] { "front", "back" }, hits.Select(h => h.GameObject.Name));

        var group = front.SceneObject.AddComponent<CanvasGroup>();
        // The group now lets the pointer through, so the same click lands on the back button and
        // only its count rises to 2.
        group.BlocksRaycasts = false;
        kit.Click(kit.Screen(0, 0));
        Assert.Equal((2, 1), (backClicks, frontClicks));

        // A non-interactable group still blocks the pointer but disables its buttons.
        group.BlocksRaycasts = true;
        group.Interactable = false;
        kit.Click(kit.Screen(0, 0));
        // Neither count moves: front takes the click without acting on it, and back does not get
        // it because front still blocks.
        Assert.Equal((2, 1), (backClicks, frontClicks));
        Assert.Equal(SelectionState.Disabled, front.CurrentState);
    }

    [Fact]
    public void Children_bubble_to_the_button_and_masks_cut_off_the_hidden_part()
    {
        var kit = new UIKit();
        var view = kit.Box("view", null, 0, 0, 200, 200);
        view.SceneObject.AddComponent<RectMask2D>();
        // The button spans canvas y 50 to 250 and the view ends at y 100, so only the strip from
        // 50 to 100 can be hit.
        var button = kit.Button("button", view, 0, 150, 200, 200); // top half sticks out of the view
        var label = button.SceneObject.Transform;
        // The label covers the whole button and is its child, so it is hit first and the click has
        // to travel up to the parent to count.
        var text = kit.Box("label", button.RectTransform, 0, 0, 200, 200).SceneObject.AddComponent<Text>();
        text.Value = "Go";
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        kit.Click(kit.Screen(0, 80));   // on the label, inside the view
        Assert.Equal(1, clicks);
        // y 150 is the middle of the button but beyond the view's edge at 100, so the mask must
        // reject the hit.
        kit.Click(kit.Screen(0, 150));  // outside the mask
        Assert.Equal(1, clicks);
        _ = label;
    }

    [Fact]
    public void Canvases_are_hit_by_sort_order()
    {
        var kit = new UIKit();
        var under = kit.Button("under", null, 0, 0, 300, 300);
        var other = kit.Scene.CreateObject("Top canvas").AddComponent<Canvas>();
        // Puts this canvas above the kit's own, whose order keeps its default; the later -1 puts
        // it below.
        other.SortOrder = 5;
        var overImg = kit.Scene.CreateObject("over", other.SceneObject).AddComponent<Image>();
        overImg.RectTransform.SizeDelta = new Vector2(300, 300);
        var hits = new List<RaycastResult>();
        kit.Events.RaycastAll(kit.Screen(0, 0), hits);
        Assert.Equal(new[] { "over", "under" }, hits.Select(h => h.GameObject.Name));
        other.SortOrder = -1;
        // The list still holds the two earlier hits; expecting exactly two again shows that
        // RaycastAll replaces the contents instead of appending.
        kit.Events.RaycastAll(kit.Screen(0, 0), hits);
        Assert.Equal(new[] { "under", "over" }, hits.Select(h => h.GameObject.Name));
        _ = under;
    }

    /// <summary>
    /// The threshold applies to the straight distance: (6, 6) is about 8.5 px and still clicks,
    /// while (12, 0) is over 10 px and loses the click although the pointer is still on the button.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1)]    // still
    [InlineData(6f, 6f, 1)]    // within the 10 px threshold
    [InlineData(12f, 0f, 0)]   // past it
    [InlineData(300f, 0f, 0)]  // released on something else
    public void Click_needs_press_and_release_on_the_same_element_without_a_drag(float dx, float dy, int expected)
    {
        var kit = new UIKit();
        var button = kit.Button("b", null, 0, 0, 200, 200);
        kit.Image("other", null, 400, 0, 200, 200);
        int clicks = 0, downs = 0, ups = 0;
        button.OnClick.AddListener(() => clicks++);
        button.OnDown.AddListener(() => downs++);
        button.OnUp.AddListener(() => ups++);
        var p = kit.Screen(0, 0);
        kit.Events.PointerDown(p);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        kit.Events.PointerMove(p + new Vector2(dx, dy));
        kit.Events.PointerUp(p + new Vector2(dx, dy));
        // Down and up are 1 in every case: the pressed button gets its release even when the
        // pointer has left it, and only the click depends on the movement.
        Assert.Equal((expected, 1, 1), (clicks, downs, ups));
    }

    [Fact]
    public void Drag_begins_past_the_threshold_and_drops_onto_the_element_under_the_pointer()
    {
        var kit = new UIKit();
        var slotA = kit.Image("slotA", null, -300, 0, 200, 200).SceneObject.AddComponent<DragProbe>();
        var slotB = kit.Image("slotB", null, 300, 0, 200, 200).SceneObject.AddComponent<DragProbe>();

        // Four moves of 150 px each. The first already passes the threshold and so gives both
        // "begin" and "drag", which makes four drags in all; "up" comes before "end".
        kit.Drag(kit.Screen(-300, 0), kit.Screen(300, 0), 4);
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "drag", "up", "end" }, slotA.Log);
        Assert.Equal(new[] { "drop" }, slotB.Log);
        Assert.Same(slotA.SceneObject, slotB.DroppedFrom);

        // Dropped on empty canvas: the drag still ends, nobody gets a drop.
        slotA.Log.Clear(); slotB.Log.Clear();
        // Both slots end at y 100, so y 500 is over neither of them.
        kit.Drag(kit.Screen(-300, 0), kit.Screen(0, 500), 2);
        Assert.Equal("end", slotA.Log[^1]);
        Assert.DoesNotContain("drop", slotA.Log);
        Assert.Empty(slotB.Log);

        // A short wiggle is not a drag.
        slotA.Log.Clear();
        // The whole path is 5 px in two moves, under the threshold, so neither begin nor end may
        // appear.
        kit.Drag(kit.Screen(-300, 0), kit.Screen(-295, 0), 2);
        Assert.Equal(new[] { "down", "up" }, slotA.Log);
    }

    [Fact]
    public void Everything_under_the_pointer_skips_inactive_and_non_target_graphics()
    {
        var kit = new UIKit();
        kit.Image("a", null, 0, 0, 300, 300);
        // b, c and d are created after a and lie exactly over it, so each would come first in the
        // list if its own way of being switched off did not work.
        var b = kit.Image("b", null, 0, 0, 300, 300);
        var c = kit.Image("c", null, 0, 0, 300, 300);
        var d = kit.Image("d", null, 0, 0, 300, 300);
        b.RaycastTarget = false;
        c.SceneObject.SetActive(false);
        d.Enabled = false;
        var hits = new List<RaycastResult>();
        kit.Events.RaycastAll(kit.Screen(0, 0), hits);
        Assert.Equal(new[] { "a" }, hits.Select(h => h.GameObject.Name));
    }

    [Fact]
    public void Back_key_is_seen_for_one_frame_and_raised_once()
    {
        var kit = new UIKit();
        int raised = 0;
        kit.Events.BackKey += () => raised++;
        // A frame without a key press, to show that the flag is not set from the start.
        kit.Scene.Step(0.016f);
        Assert.False(kit.Events.BackKeyPressed);
        kit.Events.KeyDown(UIKey.Escape);
        Assert.True(kit.Events.BackKeyPressed);
        // The flag is set at once by KeyDown and has to last through the next step, so that code
        // running in that frame can see it; the step after that clears it.
        kit.Scene.Step(0.016f);
        Assert.True(kit.Events.BackKeyPressed);
        kit.Scene.Step(0.016f);
        Assert.False(kit.Events.BackKeyPressed);
        Assert.Equal(1, raised);
    }
}
