using System.Collections;

namespace Depthbreaker.Engine.Timing;

/// <summary>Yielded by a routine to wait an amount of game time. Immutable, so one instance can be cached and reused.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yielded by a routine to wait until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Handle of a started routine or scheduled call; stopping a finished one does nothing.</summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    private readonly Routine? _routine;
    private readonly int _generation;

    internal RoutineHandle(Routine routine)
    {
        _routine = routine;
        _generation = routine.Generation;
    }

    public bool IsRunning => _routine is not null && _routine.Generation == _generation && _routine.Active;

    public void Stop()
    {
        if (IsRunning) _routine!.Scheduler.Stop(_routine);
    }

    public bool Equals(RoutineHandle other) => ReferenceEquals(_routine, other._routine) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_routine, _generation);
    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);
    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}

internal sealed class Routine
{
    public RoutineScheduler Scheduler = null!;
    public Component Owner = null!;
    public int Generation;
    public bool Active;
    public int Slot = -1;

    // The owner's running routines form a list of their own, so stopping an owner's routines walks only those.
    public Routine? OwnerPrev, OwnerNext;

    // Iterator routines keep a stack for nested iterators.
    public readonly Stack<IEnumerator> Stack = new();
    public double ResumeAt;
    public long ResumeFrame; // first frame number allowed to resume
    public Func<bool>? Until;

    // Scheduled calls.
    public Action? Action;
    public float Rate = -1f;
}

/// <summary>Runs the routines and scheduled calls of one scene after the frame's updates.</summary>
public sealed class RoutineScheduler
{
    private readonly GameClock _clock;
    private readonly List<Routine?> _running = new();

    // The wait of each running routine by slot, side by side: the walk over the list reads these and reaches a
    // routine itself only when it is due.
    private struct Wait
    {
        public double At;
        public long Frame;
        public bool OnCondition;
    }

    private Wait[] _waits = new Wait[16];
    private readonly Stack<Routine> _pool = new();
    private int _holes;
    private bool _iterating;

    // No routine can resume before this game time (a lower bound: -infinity while one waits on a condition),
    // so frames before it skip the walk over the list.
    private double _earliest = double.NegativeInfinity;

    internal RoutineScheduler(GameClock clock) => _clock = clock;

    public int RunningCount => _running.Count - _holes;

    internal RoutineHandle Start(Component owner, IEnumerator iterator)
    {
        ArgumentNullException.ThrowIfNull(iterator);
        if (!owner.SceneObject.ActiveInHierarchy) return default; // as engines do: an inactive object cannot run routines
        var r = Rent(owner);
        r.Stack.Push(iterator);
        Add(r);
        var handle = new RoutineHandle(r);
        // Runs at once up to its first yield.
        bool yielded = false;
        try
        {
            Advance(r);
            yielded = true;
        }
        finally
        {
            if (!yielded) _earliest = double.NegativeInfinity; // it threw: tried again next frame
        }
        return handle;
    }

    internal RoutineHandle StartInvoke(Component owner, Action action, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!owner.SceneObject.ActiveInHierarchy) return default;
        var r = Rent(owner);
        r.Action = action;
        r.Rate = rate;
        Resume(r, _clock.FrameTime + Math.Max(0f, delay), _clock.FrameCount + (_iterating ? 1 : 0));
        Add(r);
        return new RoutineHandle(r);
    }

    internal void Stop(Routine r)
    {
        if (!r.Active) return;
        r.Active = false;
        r.Stack.Clear();
        r.Action = null;
        r.Until = null;
        _running[r.Slot] = null;
        _holes++;
        r.Generation++;
        r.Slot = -1;
        Unlink(r);
        _pool.Push(r);
    }

    internal void StopAll(Component owner)
    {
        while (owner.FirstRoutine is { } r) Stop(r);
    }

    /// <summary>Stops every routine of every component on <paramref name="obj"/> (the object was deactivated).</summary>
    internal void StopAllOn(SceneObject obj)
    {
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            while (c.FirstRoutine is { } r) Stop(r);
        }
    }

    internal void CancelInvoke(Component owner, Action? action)
    {
        for (var r = owner.FirstRoutine; r is not null;)
        {
            var next = r.OwnerNext;
            if (r.Action is not null && (action is null || r.Action.Equals(action))) Stop(r);
            r = next;
        }
    }

    internal bool IsInvoking(Component owner, Action? action)
    {
        for (var r = owner.FirstRoutine; r is not null; r = r.OwnerNext)
            if (r.Action is not null && (action is null || r.Action.Equals(action))) return true;
        return false;
    }

    // Routines are stopped in no particular order: a stop only frees the routine's slot and returns it to the pool.
    private static void Link(Routine r, Component owner)
    {
        r.Owner = owner;
        r.OwnerPrev = null;
        r.OwnerNext = owner.FirstRoutine;
        if (owner.FirstRoutine is not null) owner.FirstRoutine.OwnerPrev = r;
        owner.FirstRoutine = r;
    }

    private static void Unlink(Routine r)
    {
        var owner = r.Owner;
        if (r.OwnerPrev is not null) r.OwnerPrev.OwnerNext = r.OwnerNext;
        else owner.FirstRoutine = r.OwnerNext;
        if (r.OwnerNext is not null) r.OwnerNext.OwnerPrev = r.OwnerPrev;
        r.OwnerPrev = r.OwnerNext = null;
    }

    /// <summary>Resumes every routine whose wait is over. Routines started meanwhile wait for the next frame.</summary>
    internal void Run()
    {
        double now = _clock.FrameTime;
        if (now + GameClock.Epsilon < _earliest) return;
        _iterating = true;
        // Waits set while walking lower the bound again; those left waiting are gathered here.
        _earliest = double.PositiveInfinity;
        double waiting = double.PositiveInfinity;
        bool walked = false;
        try
        {
            int count = _running.Count;
            long frame = _clock.FrameCount;
            for (int i = 0; i < count; i++)
            {
                var r = _running[i];
                if (r is null) continue;
                // Read afresh each time: a routine started by a callback may have grown the array.
                ref var w = ref _waits[i];
                if (frame < w.Frame)
                {
                    waiting = Lower(waiting, w.OnCondition ? double.NegativeInfinity : w.At);
                    continue;
                }
                if (w.OnCondition)
                {
                    if (!r.Until!()) { waiting = double.NegativeInfinity; continue; }
                    r.Until = null;
                    Mirror(r);
                }
                else if (now + GameClock.Epsilon < w.At)
                {
                    waiting = Lower(waiting, w.At);
                    continue;
                }

                if (r.Action is not null) RunInvoke(r);
                else Advance(r);
            }
            walked = true;
        }
        finally
        {
            _iterating = false;
            // After a callback threw, the routines not reached were not looked at: walk them all next frame.
            if (!walked) waiting = double.NegativeInfinity;
            if (waiting < _earliest) _earliest = waiting;
            // Stopped routines leave holes that are skipped; the list closes them once they are many.
            if (_holes > 16 && _holes * 2 > _running.Count) Compact();
        }
    }

    private void ResumeAt(Routine r, double at)
    {
        r.ResumeAt = at;
        _earliest = Lower(_earliest, at);
        Mirror(r);
    }

    private void Resume(Routine r, double at, long frame)
    {
        r.ResumeFrame = frame;
        ResumeAt(r, at);
    }

    private void Mirror(Routine r)
    {
        if (r.Slot < 0) return;
        ref var w = ref _waits[r.Slot];
        w.At = r.ResumeAt;
        w.Frame = r.ResumeFrame;
        w.OnCondition = r.Until is not null;
    }

    // A wait that is not a number is over at once, as in the walk itself: it keeps the walk going every frame.
    private static double Lower(double bound, double at)
        => at >= bound ? bound : double.IsNaN(at) ? double.NegativeInfinity : at;

    private void WaitOn(Routine r, Func<bool> condition, long frame)
    {
        r.Until = condition;
        r.ResumeFrame = frame;
        _earliest = double.NegativeInfinity;
        Mirror(r);
    }

    private void RunInvoke(Routine r)
    {
        var action = r.Action!;
        if (r.Rate > 0f)
        {
            double at = r.ResumeAt + r.Rate;
            if (at + GameClock.Epsilon < _clock.FrameTime) at = _clock.FrameTime + r.Rate; // never bursts after a stall
            ResumeAt(r, at);
        }
        else
        {
            Stop(r);
        }
        action();
    }

    private void Advance(Routine r)
    {
        int gen = r.Generation;
        while (true)
        {
            if (r.Stack.Count == 0) { Stop(r); return; }
            var it = r.Stack.Peek();
            bool more;
            more = it.MoveNext();
            if (r.Generation != gen) return; // stopped from inside
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { Stop(r); return; }
                continue; // parent resumes in the same frame
            }
            switch (it.Current)
            {
                case null:
                    Resume(r, 0, _clock.FrameCount + 1);
                    return;
                case WaitSeconds w:
                    Resume(r, _clock.FrameTime + w.Seconds, _clock.FrameCount + 1);
                    return;
                case WaitUntil u:
                    WaitOn(r, u.Condition, _clock.FrameCount + 1);
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case RoutineHandle h:
                    WaitOn(r, Finished(h), _clock.FrameCount + 1);
                    return;
                default:
                    Resume(r, 0, _clock.FrameCount + 1);
                    return;
            }
        }
    }

    // Kept out of Advance: a lambda there would make every resume allocate its closure.
    private static Func<bool> Finished(RoutineHandle h) => () => !h.IsRunning;

    private Routine Rent(Component owner)
    {
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine { Scheduler = this };
        Link(r, owner);
        r.Active = true;
        r.ResumeAt = 0; // set for real by the caller
        r.ResumeFrame = 0;
        r.Until = null;
        r.Action = null;
        r.Rate = -1f;
        return r;
    }

    private void Add(Routine r)
    {
        r.Slot = _running.Count;
        _running.Add(r);
        if (r.Slot == _waits.Length) Array.Resize(ref _waits, _waits.Length * 2);
        Mirror(r);
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r is null) continue;
            r.Slot = w;
            _waits[w] = _waits[i];
            _running[w++] = r;
        }
        _running.RemoveRange(w, _running.Count - w);
        _holes = 0;
    }
}
