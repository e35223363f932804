namespace Depthbreaker.Engine.Timing;

/// <summary>Calendar time (the daily check reads the local date through this, never through DateTime.Now).</summary>
public interface IWallClock
{
    DateTimeOffset Now { get; }
    DateTime LocalNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTimeOffset Now => DateTimeOffset.Now;
    public DateTime LocalNow => DateTime.Now;
}

/// <summary>A wall clock that only moves when told to (tests).</summary>
public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTime localNow) => LocalNow = localNow;
    public DateTime LocalNow { get; set; }
    public DateTimeOffset Now => new(LocalNow);
    public void Advance(TimeSpan by) => LocalNow += by;
}
