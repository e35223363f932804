using System.Numerics;

namespace Depthbreaker.Desktop.Input;

public enum PointerAction { Move, Down, Up, Click, BeginDrag, Drag, EndDrag, Scroll }

/// <summary>One pointer event in window pixels.</summary>
public readonly record struct PointerEvent(PointerAction Action, Vector2 Position, Vector2 Delta, float Scroll = 0f);

/// <summary>The mouse as read in one frame.</summary>
public readonly record struct MouseFrame(Vector2 Position, bool Pressed, bool Released, bool Down, float Wheel);

/// <summary>
/// Turns raw mouse frames into pointer events: press is pointer down, release is pointer up, a release
/// that did not travel past the drag threshold is a click (a tap), movement past it while held is a drag.
/// </summary>
public sealed class InputMapper
{
    private bool _down, _dragging, _seen;
    private Vector2 _pressAt, _last, _hover;

    /// <summary>Pixels the pointer may travel and still count as a tap.</summary>
    public float DragThreshold { get; set; } = 8f;

    public bool IsDragging => _dragging;

    public void Map(in MouseFrame m, List<PointerEvent> output)
    {
        // Hover: movement with no button held.
        if (!_down && !m.Pressed && (!_seen || m.Position != _hover))
            output.Add(new PointerEvent(PointerAction.Move, m.Position, _seen ? m.Position - _hover : Vector2.Zero));
        _hover = m.Position; _seen = true;
        if (m.Pressed && !_down)
        {
            _down = true; _dragging = false;
            _pressAt = _last = m.Position;
            output.Add(new PointerEvent(PointerAction.Down, m.Position, Vector2.Zero));
        }
        if (_down && (m.Down || m.Released))
        {
            var delta = m.Position - _last;
            if (!_dragging && Vector2.Distance(m.Position, _pressAt) > DragThreshold)
            {
                _dragging = true;
                output.Add(new PointerEvent(PointerAction.BeginDrag, _pressAt, Vector2.Zero));
            }
            if (_dragging && delta != Vector2.Zero) output.Add(new PointerEvent(PointerAction.Drag, m.Position, delta));
            _last = m.Position;
        }
        if (m.Released && _down)
        {
            _down = false;
            output.Add(new PointerEvent(PointerAction.Up, m.Position, Vector2.Zero));
            if (_dragging) output.Add(new PointerEvent(PointerAction.EndDrag, m.Position, Vector2.Zero));
            else output.Add(new PointerEvent(PointerAction.Click, m.Position, Vector2.Zero));
            _dragging = false;
        }
        if (m.Wheel != 0f) output.Add(new PointerEvent(PointerAction.Scroll, m.Position, Vector2.Zero, m.Wheel));
    }

    /// <summary>The frames a scripted click becomes: press on its frame, release on the next.</summary>
    public static MouseFrame ScriptedPress(Vector2 at) => new(at, true, false, true, 0f);
    public static MouseFrame ScriptedRelease(Vector2 at) => new(at, false, true, false, 0f);
}
