namespace Depthbreaker.Server.Storage;

/// <summary>How a statistic combines a new value with the stored one.</summary>
public enum StatisticAggregation
{
    /// <summary>Keep the larger of the two.</summary>
    Highest,
    /// <summary>Keep the new value.</summary>
    Latest,
}

/// <summary>Account fields as they are stored; keys are the normalised (lower-case) forms used for uniqueness.</summary>
public sealed record NewAccount(
    string PlayerId,
    string Email,
    string EmailKey,
    string Username,
    string UsernameKey,
    string DisplayName,
    string DisplayNameKey,
    string PasswordHash,
    DateTimeOffset CreatedAt);

public enum CreateAccountOutcome
{
    Created,
    EmailTaken,
    UsernameTaken,
    DisplayNameTaken,
}

/// <summary>What a login needs to check a password.</summary>
public sealed record AccountCredentials(long PlayerKey, string PlayerId, string PasswordHash);

/// <summary>A live session row.</summary>
public sealed record SessionRecord(long PlayerKey, string PlayerId, DateTimeOffset CreatedAt, DateTimeOffset ExpiresAt);

/// <summary>What kind of failure a store error is, so the answer can say whether to retry.</summary>
public enum StoreFault
{
    /// <summary>Not a storage condition: a fault of the server.</summary>
    Other,
    /// <summary>The disk or database is full.</summary>
    Full,
    /// <summary>The database is busy or cannot be reached for now.</summary>
    Unavailable,
}

public sealed record PlayerProfile(string PlayerId, string DisplayName);

public enum DisplayNameOutcome
{
    Changed,
    Taken,
    NoSuchPlayer,
}

public sealed record UserDataEntry(string Value, string Permission, DateTimeOffset UpdatedAt);

public enum UserDataOutcome
{
    Written,
    TooManyKeys,
}

public sealed record StatisticWrite(string Name, int Value, StatisticAggregation Aggregation);

/// <summary>One leaderboard row; <see cref="Position"/> counts from 0 and tied values share a position.</summary>
public sealed record LeaderboardRow(long Position, string PlayerId, string DisplayName, int Value)
{
    /// <summary>
    /// Positions for a page of rows in board order starting at <paramref name="start"/>: tied values share the
    /// position of the first of them, the number of rows with a greater value (<paramref name="firstPosition"/> for the first row).
    /// </summary>
    /// <summary>
    /// The four range reads that make a page around a player without skipping rows (an OFFSET would walk every row
    /// above the player). In board order (value high to low, then reached first, then key), the rows before the
    /// player are the earlier ties and then the greater values, each read nearest first; the rows from the player
    /// on are the player and later ties, then the smaller values. Parameters: b board, v value, r reached_at,
    /// p player key, n row count. "$" is the parameter prefix, swapped for each database.
    /// </summary>
    internal static readonly string[] AroundQueries =
    [
        "s.value = $v AND (s.reached_at < $r OR (s.reached_at = $r AND s.player_key < $p)) ORDER BY s.reached_at DESC, s.player_key DESC",
        "s.value > $v ORDER BY s.value, s.reached_at DESC, s.player_key DESC",
        "s.value = $v AND (s.reached_at > $r OR (s.reached_at = $r AND s.player_key >= $p)) ORDER BY s.reached_at, s.player_key",
        "s.value < $v ORDER BY s.value DESC, s.reached_at, s.player_key",
    ];

    internal const string AroundSelect = "SELECT s.value, p.player_id, p.display_name FROM statistics s JOIN players p ON p.player_key = s.player_key WHERE s.board = $b AND ";

    internal static LeaderboardRow[] Positioned(List<(long Value, string Id, string Name)> rows, long start, long firstPosition)
    {
        var result = new LeaderboardRow[rows.Count];
        long position = firstPosition;
        for (int i = 0; i < rows.Count; i++)
        {
            if (i > 0 && rows[i].Value != rows[i - 1].Value)
                position = start + i;
            result[i] = new LeaderboardRow(position, rows[i].Id, rows[i].Name, (int)rows[i].Value);
        }
        return result;
    }
}

/// <summary>One chat line as the sheet export shows it.</summary>
public sealed record ChatRow(string Nickname, string Message, string Time, string SenderId);

/// <summary>
/// Everything the back-end keeps. Implementations must be safe to call from many requests at once and
/// must have made a write durable before its task completes.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Creates or migrates the schema.</summary>
    Task InitializeAsync(CancellationToken ct = default);

    Task<CreateAccountOutcome> CreateAccountAsync(NewAccount account, CancellationToken ct = default);

    Task<AccountCredentials?> FindCredentialsAsync(string emailKey, CancellationToken ct = default);

    /// <summary>Player id of the account with that e-mail, or null.</summary>
    Task<string?> FindPlayerIdByEmailAsync(string emailKey, CancellationToken ct = default);

    Task UpdatePasswordHashAsync(long playerKey, string passwordHash, CancellationToken ct = default);

    Task CreateSessionAsync(byte[] tokenHash, long playerKey, DateTimeOffset createdAt, DateTimeOffset expiresAt, CancellationToken ct = default);

    /// <summary>The session with that token hash if it has not expired at <paramref name="now"/>.</summary>
    ValueTask<SessionRecord?> FindSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct = default);

    Task ExtendSessionAsync(byte[] tokenHash, DateTimeOffset expiresAt, CancellationToken ct = default);

    /// <summary>Ends one session (sign-out).</summary>
    Task DeleteSessionAsync(byte[] tokenHash, CancellationToken ct = default);

    /// <summary>Ends every session of a player; returns how many.</summary>
    Task<int> DeleteSessionsOfPlayerAsync(long playerKey, CancellationToken ct = default);

    Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken ct = default);

    Task<PlayerProfile?> GetProfileAsync(string playerId, CancellationToken ct = default);

    Task<DisplayNameOutcome> SetDisplayNameAsync(long playerKey, string displayName, string displayNameKey, CancellationToken ct = default);

    Task<IReadOnlyDictionary<string, UserDataEntry>> GetUserDataAsync(long playerKey, CancellationToken ct = default);

    /// <summary>Writes the given keys only, in one transaction; refuses when the player would hold more than <paramref name="maxKeys"/> keys.</summary>
    Task<UserDataOutcome> SetUserDataAsync(long playerKey, IReadOnlyList<KeyValuePair<string, string>> values, string permission, int maxKeys, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Applies the writes in order, in one transaction.</summary>
    Task UpdateStatisticsAsync(long playerKey, IReadOnlyList<StatisticWrite> writes, DateTimeOffset now, CancellationToken ct = default);

    Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAsync(string statistic, long start, int max, CancellationToken ct = default);

    /// <summary>
    /// A number that changes whenever a committed write may have changed the board's rows (a value, a display name),
    /// or null when the store keeps none. Read before the rows: a page kept under an unchanged number is still current.
    /// A store may read it on several connections; see <see cref="BoardVersions"/>.
    /// </summary>
    ValueTask<long?> GetBoardVersionAsync(string statistic, CancellationToken ct = default);

    /// <summary>Up to <paramref name="max"/> rows around the player, the player's row included; empty when the player has no value.</summary>
    Task<IReadOnlyList<LeaderboardRow>> GetLeaderboardAroundAsync(string statistic, long playerKey, int max, CancellationToken ct = default);

    Task AppendChatAsync(int channel, ChatRow row, long playerKey, DateTimeOffset postedAt, CancellationToken ct = default);

    /// <summary>The last <paramref name="count"/> rows of a channel, oldest first.</summary>
    Task<IReadOnlyList<ChatRow>> GetChatTailAsync(int channel, int count, CancellationToken ct = default);

    /// <summary>A limiter whose buckets every server on this store shares (a store with one server may keep them in memory).</summary>
    Security.IRateLimiter CreateRateLimiter(string name, Security.RateLimitRule rule, TimeProvider clock);

    StoreFault Classify(Exception error);
}

/// <summary>Bulk loading of a board, for measurements.</summary>
internal interface IBulkSeed
{
    /// <summary>Adds <paramref name="count"/> players with a seeded random value on one board. Returns the first new player key.</summary>
    long SeedBoard(string statistic, int count, int seed, string prefix);
}

/// <summary>
/// Board versions read on one of a few connections, each counting on its own: the remainder names the connection,
/// and only versions with the same remainder can be ordered against each other.
/// </summary>
public static class BoardVersions
{
    public const int Readers = 4;

    public static long Of(long count, int reader) => count * Readers + reader;

    public static int ReaderOf(long version) => (int)(version % Readers);
}
