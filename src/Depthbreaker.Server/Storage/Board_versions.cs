using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Depthbreaker.Server.Storage;

/// <summary>
/// Change counters of the boards of one SQLite file, shared by every store object of this process on that file
/// (one server owns the file). A counter is raised after each write that may change a board's rows has committed
/// or failed, before the write is acknowledged.
/// </summary>
internal sealed class Board_versions
{
    private static readonly ConcurrentDictionary<string, Board_versions> OfFile = new(StringComparer.Ordinal);

    private readonly ConcurrentDictionary<string, StrongBox<long>> _boards = new(StringComparer.Ordinal);
    // Display names show on every board.
    private long _names;

    public static Board_versions For(string databasePath) => OfFile.GetOrAdd(databasePath, _ => new Board_versions());

    /// <summary>Both counters only rise, so their sum changes whenever either does.</summary>
    public long Of(string board) =>
        Volatile.Read(ref _names) + (_boards.TryGetValue(board, out var counter) ? Volatile.Read(ref counter.Value) : 0);

    public void Changed(string board) => Interlocked.Increment(ref _boards.GetOrAdd(board, _ => new StrongBox<long>()).Value);

    public void NamesChanged() => Interlocked.Increment(ref _names);
}
