/*
 * Replays one frame of input into the interface's event system, pointer events first and in list
 * order, then the editing keys, then the bindable key changes, and keeps no state of its own
 * between calls.
 */
using Depthbreaker.Desktop.Host;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Desktop.Input;

/// <summary>Hands this frame's pointer and keys to the interface's event system (which decides clicks and drags).</summary>
public static class UiInput
{
    public static void Feed(EventSystem events, IReadOnlyList<PointerEvent> pointer, KeyInput keys)
    {
        for (int i = 0; i < pointer.Count; i++)
        {
            var e = pointer[i];
            // Click, BeginDrag and EndDrag have no case and are skipped, because the event system
            // derives them from moves, downs and ups.
            switch (e.Action)
            {
                case PointerAction.Move: events.PointerMove(e.Position); break;
                // The move goes first so the pointer is already at this position when the button
                // changes.
                case PointerAction.Down: events.PointerMove(e.Position); events.PointerDown(e.Position); break;
                case PointerAction.Up: events.PointerMove(e.Position); events.PointerUp(e.Position); break;
                case PointerAction.Drag: events.PointerMove(e.Position); break;
                case PointerAction.Scroll: events.PointerMove(e.Position); events.Scroll(new System.Numerics.Vector2(0f, e.Scroll)); break;
            }
        }
        if (keys.Back) events.KeyDown(UIKey.Escape);
        if (keys.Backspace) events.KeyDown(UIKey.Backspace);
        if (keys.Enter) events.KeyDown(UIKey.Enter);
        if (keys.Delete) events.KeyDown(UIKey.Delete);
        if (keys.Left) events.KeyDown(UIKey.Left);
        if (keys.Right) events.KeyDown(UIKey.Right);
        if (keys.Home) events.KeyDown(UIKey.Home);
        if (keys.End) events.KeyDown(UIKey.End);
        // Null changes are skipped. KeyMap also reports Enter, Left and Right, so one press can
        // arrive as both KeyDown and KeyPress.
        if (keys.Changes is { } changes)
            for (int i = 0; i < changes.Count; i++)
            {
                if (changes[i].Down) events.KeyPress(changes[i].Key);
                else events.KeyRelease(changes[i].Key);
            }
    }
}
