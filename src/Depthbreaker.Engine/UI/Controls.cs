/*
 * Turns pointer events into presses, clicks, switches and slider values, and reports them to
 * listeners. Button, Toggle and Slider build on Selectable, which tracks whether the pointer is
 * inside or down and derives a state and tint from that on each read. Overrides call the base
 * handler first, then test IsInteractable before acting, while releases are handled even when the
 * control is no longer usable. Toggles in a group share its list, and switching one on makes the
 * group switch the others off. Slider changes end in one Set method that clamps, stores, moves the
 * visuals and only then notifies.
 */
using System.Numerics;

namespace Depthbreaker.Engine.UI;

/// <summary>A list of listeners without arguments (button clicks). Adding copies the list; invoking does not allocate.</summary>
public sealed class UIEvent
{
    /// <summary>
    /// The array is replaced, never changed in place, so an Invoke already walking it is not
    /// disturbed when a listener adds or removes.
    /// </summary>
    private Action[] _listeners = Array.Empty<Action>();

    public int ListenerCount => _listeners.Length;
    /// <summary>
    /// The same action added twice is called twice per Invoke, and each RemoveListener takes away
    /// one entry, the earliest.
    /// </summary>
    public void AddListener(Action a) => _listeners = [.. _listeners, a ?? throw new ArgumentNullException(nameof(a))];
    public void RemoveListener(Action a)
    {
        int i = Array.IndexOf(_listeners, a);
        if (i < 0) return;
        var l = new List<Action>(_listeners);
        l.RemoveAt(i);
        _listeners = l.ToArray();
    }
    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        // Holds on to the array as it is now: a listener removed during this call still runs in
        // it, and one added waits for the next. An exception from a listener ends the loop, so
        // later ones are not called.
        var l = _listeners;
        for (int i = 0; i < l.Length; i++) l[i]();
    }
}

/// <summary>A list of listeners taking one value.</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int ListenerCount => _listeners.Length;
    public void AddListener(Action<T> a) => _listeners = [.. _listeners, a ?? throw new ArgumentNullException(nameof(a))];
    public void RemoveListener(Action<T> a)
    {
        int i = Array.IndexOf(_listeners, a);
        if (i < 0) return;
        var l = new List<Action<T>>(_listeners);
        l.RemoveAt(i);
        _listeners = l.ToArray();
    }
    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        // Same snapshot rule as in UIEvent: changes to the listeners take effect from the next
        // Invoke.
        var l = _listeners;
        for (int i = 0; i < l.Length; i++) l[i](value);
    }
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum Transition { None, ColorTint }

/// <summary>Tint colours of a control per state.</summary>
public struct ColorBlock
{
    public Vector4 Normal, Highlighted, Pressed, Selected, Disabled;
    /// <summary>
    /// Multiplies all four components, alpha included. A block made with default instead of Default
    /// has 0 here, so its tints are all zero.
    /// </summary>
    public float ColorMultiplier;

    public static ColorBlock Default => new()
    {
        Normal = UIColor.White,
        Highlighted = new Vector4(0.96f, 0.96f, 0.96f, 1f),
        Pressed = new Vector4(0.78f, 0.78f, 0.78f, 1f),
        Selected = new Vector4(0.96f, 0.96f, 0.96f, 1f),
        Disabled = new Vector4(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
    };

    /// <summary>
    /// The switch binds tighter than the multiplication, so the multiplier applies to whichever
    /// colour was chosen. With the multiplier at 1, Disabled gives (0.78, 0.78, 0.78, 0.5).
    /// </summary>
    public readonly Vector4 For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    } * ColorMultiplier;
}

/// <summary>
/// Base of controls: interactable flag (also gated by canvas groups above), pointer state and a colour
/// tint of <see cref="TargetGraphic"/> for normal, highlighted, pressed and disabled.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Graphic? _target;
    /// <summary>
    /// True once a graphic was found or a target was assigned, null included; until then each read
    /// of TargetGraphic looks again.
    /// </summary>
    private bool _targetSet;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // Drops a press in progress, so a control made interactable again does not come back
            // as Pressed. IsPointerInside stays, so it may come back as Highlighted.
            if (!value) IsPointerDown = false;
            // Read for its side effect: it looks up the graphic if none is known yet and links it
            // to this control.
            _ = TargetGraphic;
            OnInteractableChanged();
        }
    }

    /// <summary>Graphic tinted by the transition; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            // A failed lookup leaves _targetSet false, so a graphic added later is still found.
            // Success also makes this control the graphic's TintSource.
            if (!_targetSet) { _target = SceneObject.GetComponent<Graphic>(); _targetSet = _target is not null; if (_target is not null) _target.TintSource = this; }
            return _target;
        }
        set
        {
            // Clears the link only if it is still ours, since another control may have taken over
            // the same graphic.
            if (_target is not null && ReferenceEquals(_target.TintSource, this)) _target.TintSource = null;
            _target = value;
            // Set for null as well, so a control told to have no target does not fall back to its
            // own graphic.
            _targetSet = true;
            if (value is not null) value.TintSource = this;
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;
    /// <summary>
    /// A struct behind a property: to change one colour, copy the block, edit the copy and assign
    /// it back.
    /// </summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }

    /// <summary>Interactable and not disabled by a canvas group above.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>
    /// The order of the tests is the priority: Disabled beats Pressed, which beats Highlighted. A
    /// pressed control stays Pressed when the pointer leaves it, because leaving clears only
    /// IsPointerInside.
    /// </summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>
    /// Worked out on each read, so a change of Colors, pointer state or a canvas group above needs
    /// no notification.
    /// </summary>
    internal Vector4 CurrentTint => Transition == Transition.ColorTint ? Colors.For(CurrentState) : UIColor.White;

    /// <summary>
    /// Runs after the control's own flag changed value, not when a canvas group above changes what
    /// IsInteractable returns.
    /// </summary>
    protected virtual void OnInteractableChanged() { }

    // The target is looked up again later in case the graphic was added after the control.
    protected internal override void Awake() => _ = TargetGraphic;
    protected internal override void Start() => _ = TargetGraphic;

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Without clearing both flags, a control disabled under the pointer could be enabled again
        // still looking pressed or highlighted.
        IsPointerDown = false;
        IsPointerInside = false;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
    }

    /// <summary>
    /// Has no interactable test, so a control that became unusable during the press still lets go
    /// of it.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e) => IsPointerDown = false;
    public virtual void OnPointerEnter(PointerEventData e) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => IsPointerInside = false;
    // Touch interface: being selected does not change the tint of ordinary controls.
    public virtual void OnSelect(PointerEventData? e) { }
    public virtual void OnDeselect(PointerEventData? e) { }
}

/// <summary>A push button: <see cref="OnClick"/> on a click, <see cref="OnDown"/> / <see cref="OnUp"/> on press and release.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>
    /// True between OnDown and its OnUp. It is separate from IsPointerDown, which is also cleared
    /// when Interactable turns false, and the release must still raise OnUp then.
    /// </summary>
    private bool _downSent;

    /// <summary>Raised on a click (press and release on the button without a drag) while interactable.</summary>
    public UIEvent OnClick { get; } = new();

    /// <summary>Raised when the pointer goes down on the button while interactable.</summary>
    public UIEvent OnDown { get; } = new();

    /// <summary>Raised when a press that raised <see cref="OnDown"/> ends, even if the button became non-interactable meanwhile.</summary>
    public UIEvent OnUp { get; } = new();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        // Set before the listeners run: if one of them disables the button, OnDisable sees the
        // open press and raises OnUp.
        _downSent = true;
        OnDown.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (!_downSent) return;
        // Cleared before the listeners run, so one that disables the button does not make
        // OnDisable raise OnUp a second time.
        _downSent = false;
        OnUp.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks from code (tests, automation).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // A button disabled while held closes its press here, so listeners that started something
        // on OnDown get to end it.
        if (_downSent)
        {
            _downSent = false;
            OnUp.Invoke();
        }
    }
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            if (value is not null)
            {
                value.Register(this);
                // A toggle that joins while on wins: the others in the group are switched off.
                if (_isOn) value.NotifyOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>
    /// Silences this toggle only. Others that the group switches off as a result still raise their
    /// own OnValueChanged.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // Refuses to switch off the last toggle that is on, without an event. This is what makes a
        // tap on the active toggle do nothing.
        if (!value && _group is not null && !_group.AllowSwitchOff && _group.IsOnlyOn(this)) return;
        // Stored before the group is told, so listeners already see the new state. With A on and B
        // tapped, B becomes on, A goes off and raises false, then B raises true.
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        RefreshGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>
    /// Skips the AllowSwitchOff test in Set, because here the group itself decides, and always
    /// notifies if the toggle was on.
    /// </summary>
    internal void TurnOffFromGroup()
    {
        if (!_isOn) return;
        _isOn = false;
        RefreshGraphic();
        OnValueChanged.Invoke(false);
    }

    private void RefreshGraphic()
    {
        if (Graphic is not null) Graphic.Enabled = _isOn;
    }

    protected internal override void Awake()
    {
        base.Awake();
        RefreshGraphic();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false, the one that is on stays on when tapped.</summary>
public sealed class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        // Switching a toggle off runs its listeners, which may change the group. Indexing with a
        // fresh Count tolerates that, where a foreach would throw.
        for (int i = 0; i < _toggles.Count; i++)
            if (!ReferenceEquals(_toggles[i], on)) _toggles[i].TurnOffFromGroup();
    }

    /// <summary>
    /// Looks only at the others; the caller has already checked that t is on.
    /// </summary>
    internal bool IsOnlyOn(Toggle t)
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (!ReferenceEquals(_toggles[i], t) && _toggles[i].IsOn) return false;
        return true;
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return true;
        return false;
    }

    public Toggle? FirstActive()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return _toggles[i];
        return null;
    }

    /// <summary>
    /// Leaves none on even when AllowSwitchOff is false, and each toggle that was on raises
    /// OnValueChanged.
    /// </summary>
    public void SetAllTogglesOff()
    {
        for (int i = 0; i < _toggles.Count; i++) _toggles[i].TurnOffFromGroup();
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the slider.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _whole;

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>Stretched from the start edge to the value (its anchors are driven).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value (its anchors are driven); its parent is the sliding area.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>
    /// Setting it moves nothing by itself; the rectangles follow at the next UpdateVisuals.
    /// </summary>
    public SliderDirection Direction { get; set; }

    /// <summary>
    /// Changing a limit clamps the value again without an event, and the old value is not restored
    /// later. From range 0 to 1 with value 0, setting MinValue to 5 gives 1, and setting MaxValue
    /// to 10 then gives 5. Set the limits before the value.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, false); } }

    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // Nearly equal limits give 0, which avoids dividing by an empty range.
        get => MathF.Abs(_max - _min) < 1e-9f ? 0f : Mathx.InverseLerp(_min, _max, _value);
        // Goes through Value, so it notifies. With limits 10 and 20, 0.25 gives 12.5, or 12 with
        // WholeNumbers.
        set => Value = _min + (_max - _min) * Mathx.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    /// <summary>
    /// True where the value grows towards the lower coordinate, so fractions are mirrored as 1 - n.
    /// </summary>
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        // Limits may be the wrong way round, for instance while they are set one after the other,
        // and Math.Clamp throws if its minimum exceeds its maximum.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round takes halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (_whole) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        // Runs even if the value is the same, since a moved limit changes its fraction of the
        // range. It comes before the event, so listeners find value and visuals in step.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect is not null)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            // Only the edge at the value moves. At n = 0.3, left to right spans 0 to 0.3 and right
            // to left spans 0.7 to 1; the other axis stays 0 to 1.
            if (Reversed) { if (axis == 0) aMin.X = 1f - n; else aMin.Y = 1f - n; }
            else { if (axis == 0) aMax.X = n; else aMax.Y = n; }
            FillRect.AnchorMin = aMin;
            FillRect.AnchorMax = aMax;
        }
        if (HandleRect is not null)
        {
            float p = Reversed ? 1f - n : n;
            var aMin = HandleRect.AnchorMin;
            var aMax = HandleRect.AnchorMax;
            // Both anchors meet at the value along the slider's axis and span the full parent
            // across it.
            if (axis == 0) { aMin = new Vector2(p, 0f); aMax = new Vector2(p, 1f); }
            else { aMin = new Vector2(0f, p); aMax = new Vector2(1f, p); }
            HandleRect.AnchorMin = aMin;
            HandleRect.AnchorMax = aMax;
        }
    }

    /// <summary>
    /// The rectangle pointer positions are measured in: the handle's parent, else the fill's
    /// parent, else the slider's own. It matches the parent the anchors refer to, so the handle
    /// lands under the pointer.
    /// </summary>
    private RectTransform Area
        => HandleRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>()
        ?? FillRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>()
        ?? RectTransform;

    private void UpdateFromPointer(PointerEventData e)
    {
        var area = Area;
        // If the position cannot be mapped into the area, the value stays as it is.
        if (!area.ScreenToLocal(e.Position, out var local)) return;
        var r = area.LocalRect;
        int axis = Axis;
        float size = axis == 0 ? r.Width : r.Height;
        // An area without extent, such as one not laid out yet, would lead to a division by zero.
        if (size <= 0f) return;
        // With XMin -100, width 200 and local.X 50, t is 0.75, or 0.25 once reversed. Clamping
        // keeps a drag past either end at that end.
        float t = axis == 0 ? (local.X - r.XMin) / size : (local.Y - r.YMin) / size;
        t = Mathx.Clamp01(t);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) UpdateFromPointer(e);
    }

    public void OnDrag(PointerEventData e)
    {
        // Tested on every drag event, so a slider disabled in mid-drag stops following the
        // pointer.
        if (IsInteractable()) UpdateFromPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    protected internal override void Awake()
    {
        base.Awake();
        // Brings rectangles assigned before this point in line with the value, even if Set has not
        // run since.
        UpdateVisuals();
    }
}
