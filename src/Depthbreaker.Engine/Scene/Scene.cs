using Depthbreaker.Engine.Physics;
using Depthbreaker.Engine.Timing;

namespace Depthbreaker.Engine;

/// <summary>
/// A world of scene objects with its own clock, routines, physics, randomness and manager instances.
/// Objects built before <see cref="Load"/> wake together when it runs, so builders can wire fields first.
/// </summary>
public sealed class Scene
{
    [ThreadStatic] private static Scene? _current;

    private readonly List<SceneObject> _roots = new();
    private readonly BehaviourList _updates = new(0), _fixedUpdates = new(1), _lateUpdates = new(2);
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private object?[] _instances = new object?[16];

    public Scene(int seed = 1, IWallClock? wallClock = null)
    {
        Clock = new GameClock();
        Routines = new RoutineScheduler(Clock);
        Physics = new PhysicsWorld(this);
        Random = new GameRandom(seed);
        Effects_random = new GameRandom(unchecked(seed * 31 + 7));
        WallClock = wallClock ?? new SystemWallClock();
    }

    /// <summary>The scene whose frame is running on this thread (made current by <see cref="MakeCurrent"/>, a step or a load).</summary>
    public static Scene Current => _current ?? throw new InvalidOperationException("No scene is current on this thread.");
    public static Scene? CurrentOrNull => _current;

    public GameClock Clock { get; }
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public GameRandom Random { get; set; }

    /// <summary>Randomness of looks only (particles): drawing more or fewer effects never changes the game's own rolls.</summary>
    public GameRandom Effects_random { get; }
    public IWallClock WallClock { get; set; }
    public MainThreadQueue MainThread { get; } = new();
    public Localization.Localization Localization { get; set; } = new();
    public bool IsLoaded { get; private set; }

    /// <summary>Raised after an object is activated, deactivated, re-parented or re-ordered (object, previous parent).</summary>
    internal event Action<SceneObject, Transform?>? HierarchyChanged;

    internal void RaiseHierarchyChanged(SceneObject o, Transform? previousParent) => HierarchyChanged?.Invoke(o, previousParent);
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Makes this scene current on this thread until the returned scope is disposed.</summary>
    public CurrentScope MakeCurrent()
    {
        var prev = _current;
        _current = this;
        return new CurrentScope(prev);
    }

    public readonly struct CurrentScope : IDisposable
    {
        private readonly Scene? _previous;
        internal CurrentScope(Scene? previous) => _previous = previous;
        public void Dispose() => _current = _previous;
    }

    // ---- manager instances, scoped to this scene ----

    /// <summary>Publishes the one instance of <typeparamref name="T"/> in this scene.</summary>
    public void Publish<T>(T instance) where T : class
    {
        int id = InstanceSlot<T>.Id;
        if (id >= _instances.Length) Array.Resize(ref _instances, Math.Max(id + 1, _instances.Length * 2));
        _instances[id] = instance;
    }

    /// <summary>The published instance of <typeparamref name="T"/>, or null.</summary>
    public T? Instance<T>() where T : class
    {
        int id = InstanceSlot<T>.Id;
        return id < _instances.Length ? (T?)_instances[id] : null;
    }

    // ---- objects ----

    public SceneObject CreateObject(string name, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(this, name);
        if (!active) o.SetActive(false);
        if (parent is null)
        {
            SetRoot(o, true);
            o.RefreshActive();
        }
        else
        {
            o.Transform.SetParent(parent.Transform, false);
        }
        return o;
    }

    public SceneObject CreateObject(string name, Transform parent, bool active = true) => CreateObject(name, parent.SceneObject, active);

    /// <summary>First object with the given name, searched depth first (inactive ones included).</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name);
            if (f is not null) return f;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var f = FindIn(t.GetChild(i).SceneObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Wakes and enables every active object built so far; later objects wake as they are added.</summary>
    public void Load()
    {
        if (IsLoaded) return;
        IsLoaded = true;
        using var _ = MakeCurrent();
        for (int i = 0; i < _roots.Count; i++) _roots[i].RefreshActive();
    }

    // ---- frames ----

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>: queued completions, fixed steps with
    /// trigger contacts, updates, late updates, then routines.</summary>
    public void Step(float deltaSeconds)
    {
        if (!IsLoaded) Load();
        using var _ = MakeCurrent();
        int steps = Clock.BeginFrame(deltaSeconds);
        MainThread.Drain();
        RunStarts();
        for (int s = 0; s < steps; s++)
        {
            Clock.BeginFixedStep();
            try
            {
                _fixedUpdates.Run();
                Physics.Step(Clock.FixedDeltaTime);
            }
            finally { Clock.EndFixedStep(); }
        }
        RunStarts();
        _updates.Run();
        _lateUpdates.Run();
        Routines.Run();
    }

    /// <summary>Runs <paramref name="frames"/> frames of equal length.</summary>
    public void RunFrames(int frames, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Runs frames of <paramref name="deltaSeconds"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(double seconds, float deltaSeconds = 1f / 60f)
    {
        double end = Clock.FrameTime + seconds - GameClock.Epsilon;
        while (Clock.FrameTime < end) Step(deltaSeconds);
    }

    // ---- lifecycle plumbing ----

    internal bool IsRootActive(SceneObject o) => IsLoaded && !o.IsDestroyed;

    internal void SetRoot(SceneObject o, bool isRoot)
    {
        if (o.IsRoot == isRoot) return;
        o.IsRoot = isRoot;
        if (isRoot) _roots.Add(o);
        else _roots.Remove(o);
    }

    internal void OnComponentAdded(Component c)
    {
        var o = c.SceneObject;
        if (!IsLoaded || !o.ActiveInHierarchy) return;
        using var _ = MakeCurrent();
        if (!c.Awoken) { c.Awoken = true; c.Awake(); }
        if (c.Enabled && o.ActiveInHierarchy && !c.Live) EnableComponent(c);
    }

    internal void OnObjectActivated(SceneObject o)
    {
        if (!IsLoaded) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Awoken) { c.Awoken = true; c.Awake(); }
            if (!o.ActiveInHierarchy) return; // deactivated from inside Awake
            if (c.Enabled && !c.Live) EnableComponent(c);
        }
    }

    internal void OnObjectDeactivated(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Live) DisableComponent(c, stopRoutines: false);
        }
        Routines.StopAllOn(o);
    }

    internal void OnObjectDestroyed(SceneObject o) => SetRoot(o, false);

    internal void EnableComponent(Component c)
    {
        c.Live = true;
        var kind = c.Kind;
        if (kind.HasUpdate) _updates.Add(c);
        if (kind.HasFixedUpdate) _fixedUpdates.Add(c);
        if (kind.HasLateUpdate) _lateUpdates.Add(c);
        if (!c.Started) _pendingStart.Add(c);
        if (kind.HasOnEnable) c.OnEnable();
    }

    internal void DisableComponent(Component c, bool stopRoutines)
    {
        c.Live = false;
        // A list holds only the kinds that have its callback.
        var kind = c.Kind;
        if (kind.HasUpdate) _updates.Remove(c);
        if (kind.HasFixedUpdate) _fixedUpdates.Remove(c);
        if (kind.HasLateUpdate) _lateUpdates.Remove(c);
        if (kind.HasOnDisable) c.OnDisable();
        if (stopRoutines) Routines.StopAll(c);
    }

    private void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startBatch)
            {
                // A component disabled before its start is queued again by its next enable.
                if (c.Started || !c.Live) continue;
                c.Started = true;
                c.Start();
            }
        }
    }

    private static class InstanceSlotCounter
    {
        public static int Next = -1;
    }

    private static class InstanceSlot<T>
    {
        public static readonly int Id = Interlocked.Increment(ref InstanceSlotCounter.Next);
    }
}

/// <summary>Ordered list of live components for one callback; removal during iteration is safe.</summary>
internal sealed class BehaviourList
{
    private readonly List<Component?> _items = new();
    private readonly int _which;
    private int _holes;
    private bool _iterating;

    public BehaviourList(int which) => _which = which;

    private ref int Slot(Component c)
    {
        switch (_which)
        {
            case 0: return ref c.UpdateSlot;
            case 1: return ref c.FixedSlot;
            default: return ref c.LateSlot;
        }
    }

    public void Add(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot >= 0) return;
        slot = _items.Count;
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
        if (!_iterating && _holes > 32 && _holes > _items.Count / 2) Compact();
    }

    public void Run()
    {
        _iterating = true;
        try
        {
            // One loop per callback: the choice is not made again for every component.
            int count = _items.Count;
            var items = _items;
            switch (_which)
            {
                case 0:
                    for (int i = 0; i < count; i++) items[i]?.Update();
                    break;
                case 1:
                    for (int i = 0; i < count; i++) items[i]?.FixedUpdate();
                    break;
                default:
                    for (int i = 0; i < count; i++) items[i]?.LateUpdate();
                    break;
            }
        }
        finally
        {
            _iterating = false;
            if (_holes > 0) Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var c = _items[i];
            if (c is null) continue;
            Slot(c) = w;
            _items[w++] = c;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
