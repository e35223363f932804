using System.Numerics;
using Depthbreaker.Desktop.Input;

namespace Depthbreaker.Desktop.Tests;

public class InputMapperTests
{
    private static List<PointerAction> Run(params MouseFrame[] frames)
    {
        var m = new InputMapper();
        var events = new List<PointerEvent>();
        foreach (var f in frames) m.Map(f, events);
        return events.Select(e => e.Action).Where(a => a != PointerAction.Move).ToList();
    }

    private static MouseFrame Press(float x, float y) => new(new Vector2(x, y), true, false, true, 0);
    private static MouseFrame Hold(float x, float y) => new(new Vector2(x, y), false, false, true, 0);
    private static MouseFrame Release(float x, float y) => new(new Vector2(x, y), false, true, false, 0);

    [Fact]
    public void A_press_and_release_in_place_is_a_tap()
        => Assert.Equal(new[] { PointerAction.Down, PointerAction.Up, PointerAction.Click }, Run(Press(10, 10), Hold(12, 11), Release(13, 12)));

    [Fact]
    public void Moving_past_the_threshold_while_held_drags_and_does_not_click()
        => Assert.Equal(new[] { PointerAction.Down, PointerAction.BeginDrag, PointerAction.Drag, PointerAction.Drag, PointerAction.Up, PointerAction.EndDrag },
            Run(Press(10, 10), Hold(40, 10), Hold(60, 10), Release(60, 10)));

    [Fact]
    public void Moving_without_a_button_hovers_only_when_the_position_changes()
    {
        var m = new InputMapper();
        var ev = new List<PointerEvent>();
        var at = new MouseFrame(new Vector2(5, 5), false, false, false, 0);
        m.Map(at, ev); m.Map(at, ev);
        m.Map(at with { Position = new Vector2(9, 5) }, ev);
        Assert.Equal(new[] { PointerAction.Move, PointerAction.Move }, ev.Select(e => e.Action));
        Assert.Equal(new Vector2(4, 0), ev[1].Delta);
    }

    [Fact]
    public void Holding_still_reports_only_pointer_down_until_release()
        => Assert.Equal(new[] { PointerAction.Down }, Run(Press(5, 5), Hold(5, 5), Hold(5, 5)));

    [Fact]
    public void Wheel_scrolls_with_its_amount_and_a_scripted_click_is_a_tap()
    {
        var m = new InputMapper();
        var ev = new List<PointerEvent>();
        m.Map(new MouseFrame(new Vector2(3, 4), false, false, false, -2f), ev);
        m.Map(InputMapper.ScriptedPress(new Vector2(90, 930)), ev);
        m.Map(InputMapper.ScriptedRelease(new Vector2(90, 930)), ev);
        Assert.Equal(new[] { PointerAction.Move, PointerAction.Scroll }, ev.Take(2).Select(e => e.Action));
        Assert.Equal(-2f, ev[1].Scroll);
        Assert.Equal(new[] { PointerAction.Down, PointerAction.Up, PointerAction.Click }, ev.Skip(2).Select(e => e.Action));
        Assert.Equal(new Vector2(90, 930), ev[^1].Position);
    }
}
