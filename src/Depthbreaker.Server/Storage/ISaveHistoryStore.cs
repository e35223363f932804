namespace Depthbreaker.Server.Storage;

/// <summary>One kept cloud record as a list shows it: when it was written and what it held.</summary>
public sealed record SaveHistoryEntry(long Id, DateTimeOffset SavedAt, int? Depth, string? Gold);

/// <summary>How many records a player keeps: the newest <see cref="Recent"/>, plus the last of each UTC day for <see cref="Days"/> days.</summary>
public sealed record SaveHistoryLimits(int Recent = 30, int Days = 30)
{
    public static readonly SaveHistoryLimits Default = new();
}

/// <summary>
/// The history of each player's cloud record. Every write of the record adds an entry, and the entries
/// <see cref="SaveHistoryPolicy"/> no longer keeps are deleted in the same transaction. Safe to call from
/// many requests at once; writes are durable when their task ends.
/// </summary>
public interface ISaveHistoryStore
{
    /// <summary>Creates the tables when missing.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>
    /// Adds <paramref name="value"/> as the player's newest entry (nothing is added when it equals the newest
    /// entry already kept), then deletes what <see cref="SaveHistoryPolicy.Dropped"/> names, all in one transaction.
    /// </summary>
    Task AppendAsync(long playerKey, string value, int? depth, string? gold, DateTimeOffset now, SaveHistoryLimits limits, CancellationToken ct = default);

    /// <summary>The player's entries, newest first.</summary>
    Task<IReadOnlyList<SaveHistoryEntry>> ListAsync(long playerKey, CancellationToken ct = default);

    /// <summary>The record of one of the player's entries, or null when the player has no entry with that id.</summary>
    Task<string?> GetValueAsync(long playerKey, long id, CancellationToken ct = default);
}

/// <summary>Which entries a player keeps; every store prunes with it.</summary>
public static class SaveHistoryPolicy
{
    /// <summary>
    /// Ids of the entries to delete, given all of a player's entries newest first: kept are the newest
    /// <see cref="SaveHistoryLimits.Recent"/>, and the newest entry of each UTC day of the last
    /// <see cref="SaveHistoryLimits.Days"/> days (today included).
    /// </summary>
    public static IReadOnlyList<long> Dropped(IReadOnlyList<(long Id, DateTimeOffset SavedAt)> newestFirst, DateTimeOffset now, SaveHistoryLimits limits)
    {
        ArgumentNullException.ThrowIfNull(newestFirst);
        ArgumentNullException.ThrowIfNull(limits);
        var dropped = new List<long>();
        var firstDay = DateOnly.FromDateTime(now.UtcDateTime).AddDays(1 - limits.Days);
        DateOnly? lastKeptDay = null;
        for (int i = 0; i < newestFirst.Count; i++)
        {
            var day = DateOnly.FromDateTime(newestFirst[i].SavedAt.UtcDateTime);
            bool dailyKeep = day >= firstDay && day != lastKeptDay;
            if (dailyKeep) lastKeptDay = day;
            if (i >= limits.Recent && !dailyKeep) dropped.Add(newestFirst[i].Id);
        }
        return dropped;
    }
}
