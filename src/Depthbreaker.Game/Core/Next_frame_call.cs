using System.Collections;

namespace Depthbreaker.Game.Core;

/// <summary>
/// A reusable routine that waits one frame and then calls its action: start it with
/// <c>StartRoutine(call.Restart())</c>; restarting reuses the same object, so nothing is allocated.
/// </summary>
public sealed class Next_frame_call : IEnumerator
{
    private readonly Action _action;
    private int _state;

    public Next_frame_call(Action action) => _action = action;

    public IEnumerator Restart()
    {
        _state = 0;
        return this;
    }

    public object? Current => null;

    public bool MoveNext()
    {
        if (_state == 0) { _state = 1; return true; }
        if (_state == 1) { _state = 2; _action(); }
        return false;
    }

    public void Reset() => _state = 0;
}
