namespace Depthbreaker.Game.Mine;

/// <summary>
/// The run of cleared grids a vehicle may drive to: grids cleared out of order wait in a list until the
/// gap before them closes. Shared by the main mine and the infinite mine.
/// </summary>
public static class Grid_run
{
    /// <summary>Sorts the waiting grids and returns the end of the run they extend from <paramref name="end"/>.</summary>
    public static int Extend(List<int> waiting, int end)
    {
        waiting.Sort();
        int n = end;
        for (int i = 0; i < waiting.Count; i++)
        {
            int v = waiting[i];
            if (v == n + 1) n = v;
            else if (v <= n) continue;
            else break;
        }
        return n;
    }

    /// <summary>Drops the waiting grids that the run up to <paramref name="end"/> now holds.</summary>
    public static void Drop_joined(List<int> waiting, int end)
    {
        for (int i = waiting.Count - 1; i >= 0; i--)
            if (waiting[i] <= end) waiting.RemoveAt(i);
    }
}
