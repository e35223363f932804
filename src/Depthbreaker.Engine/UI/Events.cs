using System.Numerics;

namespace Depthbreaker.Engine.UI;

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Told on pointer down when a drag may follow (scroll views stop their glide).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
/// <summary>Told when a drag ends over it (the dragged object is <see cref="PointerEventData.PointerDrag"/>).</summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(PointerEventData? e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(PointerEventData? e); }

/// <summary>Receives typed text and editing keys while selected (input fields).</summary>
public interface ITextInputHandler : IEventSystemHandler
{
    void OnTextInput(string text);

    /// <summary>Returns true when the key was used.</summary>
    bool OnKey(UIKey key);
}

public enum UIKey
{
    Escape,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Up,
    Down,
    Tab,
}

/// <summary>State of the pointer handed to handlers (one reused instance). Positions are screen pixels, origin top-left.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(EventSystem system) => EventSystem = system;

    public EventSystem EventSystem { get; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel movement in notches (y positive = away from the player, scrolls up).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    public int Button { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }

    /// <summary>Front-most object under the pointer.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>Object that took the press (its pointer-down handler), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>Object that was hit by the press, handler or not.</summary>
    public SceneObject? RawPointerPress { get; internal set; }
    /// <summary>Object being dragged (its drag handler), or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    internal SceneObject? PointerClick;
    public RaycastResult? CurrentRaycast { get; internal set; }
    public RaycastResult? PressRaycast { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;
}

/// <summary>Finds and calls handlers: the nearest object up the parent chain that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>Nearest object from <paramref name="start"/> upward with an active component implementing <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
            if (Has<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool Has<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        if (!o.ActiveInHierarchy) return false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls <paramref name="call"/> on every active handler of <paramref name="target"/>; false when it has none.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData? data, Action<T, PointerEventData?> call) where T : class, IEventSystemHandler
    {
        if (target is null) return false;
        var comps = target.Components;
        int n = comps.Count;
        bool any = false;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].IsActiveAndEnabled)
            {
                any = true;
                call(h, data);
            }
        }
        return any;
    }

    /// <summary>Sends to the nearest handler above <paramref name="start"/>; returns the object that handled it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData? data, Action<T, PointerEventData?> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        Execute(target, data, call);
        return target;
    }
}

/// <summary>
/// Turns the host's raw input into interface events. Feed it pointer positions in screen pixels (origin
/// top-left), button presses, wheel notches, typed text and keys; handlers run at once. Clicks need the
/// press and release on the same element with no drag beyond <see cref="DragThreshold"/>; a press that moves
/// past it on something draggable becomes a drag (begin, drag, drop onto what is under the pointer, end).
/// </summary>
public sealed partial class EventSystem
{
    private readonly UISystem _ui;
    private readonly PointerEventData _data;
    private readonly List<RaycastResult> _hits = new();
    private long _backFrame = long.MinValue;

    internal EventSystem(UISystem ui)
    {
        _ui = ui;
        _data = new PointerEventData(this);
    }

    /// <summary>Distance in screen pixels a press may move and still click.</summary>
    public float DragThreshold { get; set; } = 10f;

    public PointerEventData Pointer => _data;

    /// <summary>Selected element (a focused input field gets typed text).</summary>
    public SceneObject? SelectedObject { get; private set; }

    /// <summary>Raised when the back key (Escape) goes down and no input field used it.</summary>
    public event Action? BackKey;

    /// <summary>True from the back key going down until the end of the next scene frame.</summary>
    public bool BackKeyPressed => _backFrame >= _ui.Scene.Clock.FrameCount;

    /// <summary>Whether something that takes the pointer is under the pointer's last position.</summary>
    public bool IsPointerOverUI => _ui.Raycast(_data.Position) is not null;

    public bool IsPointerOver(Vector2 screenPoint) => _ui.Raycast(screenPoint) is not null;

    /// <summary>Everything under a screen point that takes the pointer, front first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => _ui.RaycastAll(screenPoint, results);

    // ---- pointer ----

    public void PointerMove(Vector2 screenPoint)
    {
        using var _ = _ui.Scene.MakeCurrent();
        Move(screenPoint);
    }

    public void PointerDown(Vector2 screenPoint, int button = 0)
    {
        using var _ = _ui.Scene.MakeCurrent();
        if (_data.IsPressed) Release(screenPoint);
        Move(screenPoint);
        var d = _data;
        d.ResetUsed();
        d.Button = button;
        d.IsPressed = true;
        d.PressPosition = screenPoint;
        d.Delta = Vector2.Zero;
        d.EligibleForClick = true;
        d.Dragging = false;
        var hit = d.CurrentRaycast;
        d.PressRaycast = hit;
        var go = hit?.GameObject;

        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(go);
        SetSelected(selectable, d);

        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(go, d, static (h, e) => h.OnPointerDown(e!));
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        d.PointerPress = press ?? click;
        d.RawPointerPress = go;
        d.PointerClick = click;
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(go);
        if (d.PointerDrag is not null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(d.PointerDrag, d, static (h, e) => h.OnInitializePotentialDrag(e!));
    }

    public void PointerUp(Vector2 screenPoint, int button = 0)
    {
        using var _ = _ui.Scene.MakeCurrent();
        if (!_data.IsPressed) { Move(screenPoint); return; }
        _data.Button = button;
        Move(screenPoint);
        Release(screenPoint);
    }

    /// <summary>Ends a press without a click (window lost focus).</summary>
    public void PointerCancel()
    {
        using var _ = _ui.Scene.MakeCurrent();
        var d = _data;
        if (!d.IsPressed) return;
        d.EligibleForClick = false;
        if (d.Dragging && d.PointerDrag is not null)
            ExecuteEvents.Execute<IEndDragHandler>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e!));
        ExecuteEvents.Execute<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e!));
        ClearPress();
    }

    /// <summary>Wheel movement in notches at the pointer's position.</summary>
    public void Scroll(Vector2 delta)
    {
        using var _ = _ui.Scene.MakeCurrent();
        var d = _data;
        var hit = _ui.Raycast(d.Position);
        d.CurrentRaycast = hit;
        d.ScrollDelta = delta;
        ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit?.GameObject, d, static (h, e) => h.OnScroll(e!));
        d.ScrollDelta = Vector2.Zero;
    }

    private void Move(Vector2 screenPoint)
    {
        var d = _data;
        d.Delta = screenPoint - d.Position;
        d.Position = screenPoint;
        var hit = _ui.Raycast(screenPoint);
        d.CurrentRaycast = hit;
        var over = hit?.GameObject;
        if (!ReferenceEquals(over, d.PointerEnter)) EnterExit(over);
        if (d.IsPressed) DragStep(screenPoint);
    }

    private void DragStep(Vector2 screenPoint)
    {
        var d = _data;
        bool beyond = (screenPoint - d.PressPosition).LengthSquared() >= DragThreshold * DragThreshold;
        if (d.PointerDrag is null)
        {
            if (beyond) d.EligibleForClick = false;
            return;
        }
        if (!d.Dragging && beyond)
        {
            ExecuteEvents.Execute<IBeginDragHandler>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag(e!));
            d.Dragging = true;
            d.EligibleForClick = false;
            if (!ReferenceEquals(d.PointerPress, d.PointerDrag) && d.PointerPress is not null)
            {
                // The drag takes over: the pressed control is released without a click.
                ExecuteEvents.Execute<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e!));
                d.PointerPress = null;
                d.RawPointerPress = null;
            }
        }
        if (d.Dragging && d.PointerDrag is not null && d.Delta != Vector2.Zero)
            ExecuteEvents.Execute<IDragHandler>(d.PointerDrag, d, static (h, e) => h.OnDrag(e!));
    }

    private void Release(Vector2 screenPoint)
    {
        var d = _data;
        var hit = _ui.Raycast(screenPoint);
        d.CurrentRaycast = hit;
        var go = hit?.GameObject;
        d.IsPressed = false;
        ExecuteEvents.Execute<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e!));
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        if (d.EligibleForClick && d.PointerClick is not null && ReferenceEquals(click, d.PointerClick))
            ExecuteEvents.Execute<IPointerClickHandler>(click, d, static (h, e) => h.OnPointerClick(e!));
        if (d.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(go, d, static (h, e) => h.OnDrop(e!));
            if (d.PointerDrag is not null)
                ExecuteEvents.Execute<IEndDragHandler>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e!));
        }
        ClearPress();
    }

    private void ClearPress()
    {
        var d = _data;
        d.IsPressed = false;
        d.Dragging = false;
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerClick = null;
        d.PointerDrag = null;
    }

    private void EnterExit(SceneObject? over)
    {
        var d = _data;
        var old = d.PointerEnter;
        // Exit the old chain and enter the new one, up to the first shared ancestor.
        var common = CommonAncestor(old, over);
        for (var t = old?.Transform; t is not null && !ReferenceEquals(t.SceneObject, common); t = t.Parent)
            ExecuteEvents.Execute<IPointerExitHandler>(t.SceneObject, d, static (h, e) => h.OnPointerExit(e!));
        d.PointerEnter = over;
        for (var t = over?.Transform; t is not null && !ReferenceEquals(t.SceneObject, common); t = t.Parent)
            ExecuteEvents.Execute<IPointerEnterHandler>(t.SceneObject, d, static (h, e) => h.OnPointerEnter(e!));
    }

    private static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a.Transform; x is not null; x = x.Parent)
            for (var y = b.Transform; y is not null; y = y.Parent)
                if (ReferenceEquals(x, y)) return x.SceneObject;
        return null;
    }

    // ---- selection and keyboard ----

    /// <summary>Selects an element (null clears); the old one is told first.</summary>
    public void SetSelectedGameObject(SceneObject? o)
    {
        using var _ = _ui.Scene.MakeCurrent();
        SetSelected(o, null);
    }

    private void SetSelected(SceneObject? o, PointerEventData? data)
    {
        if (ReferenceEquals(o, SelectedObject)) return;
        var old = SelectedObject;
        SelectedObject = o;
        if (old is not null) ExecuteEvents.Execute<IDeselectHandler>(old, data, static (h, e) => h.OnDeselect(e));
        if (o is not null && ReferenceEquals(SelectedObject, o))
            ExecuteEvents.Execute<ISelectHandler>(o, data, static (h, e) => h.OnSelect(e));
    }

    /// <summary>Typed text (already composed by the input method) for the focused input field.</summary>
    public void TextInput(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        using var _ = _ui.Scene.MakeCurrent();
        var target = FocusedTextTarget();
        target?.OnTextInput(text);
    }

    /// <summary>A key went down. Escape ends editing in a focused input field, otherwise it is the back key.</summary>
    public void KeyDown(UIKey key)
    {
        using var _ = _ui.Scene.MakeCurrent();
        var target = FocusedTextTarget();
        if (target is not null && target.OnKey(key)) return;
        if (key == UIKey.Escape)
        {
            _backFrame = _ui.Scene.Clock.FrameCount + 1;
            BackKey?.Invoke();
        }
    }

    private ITextInputHandler? FocusedTextTarget()
    {
        var o = SelectedObject;
        if (o is null) return null;
        if (!o.ActiveInHierarchy || o.IsDestroyed)
        {
            SelectedObject = null;
            return null;
        }
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ITextInputHandler h && comps[i].IsActiveAndEnabled) return h;
        return null;
    }
}
