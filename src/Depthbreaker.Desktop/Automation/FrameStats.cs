namespace Depthbreaker.Desktop.Automation;

/// <summary>Collects frame times (ms) into a preallocated buffer and reports median and 95th percentile.</summary>
public sealed class FrameStats
{
    private double[] _ms;
    private int _count;

    public FrameStats(int capacity = 4096) => _ms = new double[Math.Max(16, capacity)];

    public int Count => _count;

    /// <summary>Makes room for <paramref name="capacity"/> frames up front (no growth while measuring).</summary>
    public void Reserve(int capacity)
    {
        if (capacity > _ms.Length) Array.Resize(ref _ms, capacity);
    }

    public void Add(double milliseconds)
    {
        if (_count == _ms.Length) Array.Resize(ref _ms, _ms.Length * 2);
        _ms[_count++] = milliseconds;
    }

    /// <summary>Nearest-rank percentile (0..100) of the recorded frames; 0 when empty.</summary>
    public double Percentile(double p)
    {
        if (_count == 0) return 0;
        var sorted = new double[_count];
        Array.Copy(_ms, sorted, _count);
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * _count);
        return sorted[Math.Clamp(rank - 1, 0, _count - 1)];
    }

    public double Median => Percentile(50);
    public double P95 => Percentile(95);
}
