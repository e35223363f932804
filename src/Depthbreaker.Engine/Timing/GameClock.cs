namespace Depthbreaker.Engine.Timing;

/// <summary>
/// The one clock game code reads. A frame advances game time by its delta; fixed steps of
/// <see cref="FixedDeltaTime"/> run from an accumulator, several in a long frame and none in a short one.
/// </summary>
public sealed class GameClock
{
    public const float DefaultFixedStep = 0.02f;
    // Time comparisons tolerate float drift of frame deltas (12 frames of 1/60 s must reach 0.2 s).
    internal const double Epsilon = 1e-6;

    private double _accumulator;
    private bool _inFixedStep;
    private float _frameDelta;

    public float FixedDeltaTime { get; set; } = DefaultFixedStep;

    /// <summary>The longest frame delta taken into account; a stall never spirals into endless catch-up.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scale of game time against real time (0 pauses).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Game seconds of the current frame; the fixed step inside fixed updates.</summary>
    public float DeltaTime => _inFixedStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Unscaled real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time at the start of the current frame (fixed time inside fixed updates).</summary>
    public double Time => _inFixedStep ? FixedTime : FrameTime;

    public double FrameTime { get; private set; }
    public double FixedTime { get; private set; }
    public double UnscaledTime { get; private set; }

    /// <summary>Frames completed so far; the number of the current frame while it runs.</summary>
    public long FrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    public bool InFixedStep => _inFixedStep;

    /// <summary>Starts a frame of <paramref name="realDelta"/> seconds; returns the number of fixed steps to run.</summary>
    internal int BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0f)) realDelta = 0f;
        if (realDelta > MaximumDeltaTime) realDelta = MaximumDeltaTime;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        _frameDelta = realDelta * TimeScale;
        FrameTime += _frameDelta;
        FrameCount++;

        _accumulator += _frameDelta;
        int steps = 0;
        while (_accumulator + Epsilon >= FixedDeltaTime)
        {
            _accumulator -= FixedDeltaTime;
            steps++;
        }
        if (_accumulator < 0) _accumulator = 0;
        return steps;
    }

    internal void BeginFixedStep()
    {
        _inFixedStep = true;
        FixedTime += FixedDeltaTime;
        FixedStepCount++;
    }

    internal void EndFixedStep() => _inFixedStep = false;
}
