using System.Collections;
using Depthbreaker.Engine.Timing;

namespace Depthbreaker.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: <see cref="Awake"/> once when the object is first
/// active, <see cref="OnEnable"/>/<see cref="OnDisable"/> each time it becomes active or inactive,
/// <see cref="Start"/> once before the first update, then <see cref="Update"/> every frame,
/// <see cref="FixedUpdate"/> every fixed step and <see cref="LateUpdate"/> after all updates.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool Live; // enabled and active in hierarchy: receiving callbacks
    internal Routine? FirstRoutine; // its running routines, linked through the routines themselves
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;
    internal readonly ComponentKind Kind;

    protected Component() => Kind = ComponentKind.Of(GetType());

    // The throw sits in its own method so that this getter, read on every hot path, stays small enough to inline.
    public SceneObject SceneObject => _owner ?? Unattached();

    [System.Diagnostics.CodeAnalysis.DoesNotReturn, System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static SceneObject Unattached() => throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;
    public GameClock Clock => SceneObject.Scene.Clock;

    /// <summary>Enabled flag of the behaviour itself; callbacks run only when enabled and active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is not null && _owner.ActiveInHierarchy && Scene.IsLoaded)
            {
                if (value) Scene.EnableComponent(this);
                else Scene.DisableComponent(this, stopRoutines: false);
            }
        }
    }

    /// <summary>True while the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    internal void Bind(SceneObject owner)
    {
        if (_owner is not null) throw new InvalidOperationException("Component is already attached.");
        _owner = owner;
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Another collider started touching a trigger on this object (or this moving body touched a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }

    /// <summary>A trigger contact reported by <see cref="OnTriggerEnter"/> ended.</summary>
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }

    internal void InvokeDestroy() => OnDestroy();

    // ---- timed routines ----

    /// <summary>
    /// Starts a routine owned by this component. It runs at once up to its first yield; <c>yield return null</c>
    /// waits a frame, <c>yield return new WaitSeconds(s)</c> waits game time. It ends when the object is deactivated.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => handle.Stop();

    /// <summary>Stops every routine and scheduled call this component owns.</summary>
    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public RoutineHandle Invoke(Action action, float delay) => Scene.Routines.StartInvoke(this, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds.</summary>
    public RoutineHandle InvokeRepeating(Action action, float delay, float rate)
    {
        if (rate <= 0f) throw new ArgumentOutOfRangeException(nameof(rate), "Repeat rate must be positive.");
        return Scene.Routines.StartInvoke(this, action, delay, rate);
    }

    /// <summary>Cancels scheduled calls of this component (all, or those of one action).</summary>
    public void CancelInvoke(Action? action = null) => Scene.Routines.CancelInvoke(this, action);

    public bool IsInvoking(Action? action = null) => Scene.Routines.IsInvoking(this, action);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
}

/// <summary>Which callbacks a component type overrides, found once per type.</summary>
internal sealed class ComponentKind
{
    private static readonly Dictionary<Type, ComponentKind> Cache = new();
    private static readonly object Gate = new();

    public bool HasUpdate, HasFixedUpdate, HasLateUpdate;

    // Enabling and disabling skip the call for kinds that keep the empty one.
    public bool HasOnEnable, HasOnDisable;

    public static ComponentKind Of(Type t)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(t, out var k)) return k;
            k = new ComponentKind
            {
                HasUpdate = Overrides(t, nameof(Component.Update)),
                HasFixedUpdate = Overrides(t, nameof(Component.FixedUpdate)),
                HasLateUpdate = Overrides(t, nameof(Component.LateUpdate)),
                HasOnEnable = Overrides(t, nameof(Component.OnEnable)),
                HasOnDisable = Overrides(t, nameof(Component.OnDisable)),
            };
            Cache[t] = k;
            return k;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
