namespace Depthbreaker.Server.Storage;

/// <summary>
/// What the games sign-in service keeps: its users (id and the hash of their secret), the key that signs
/// identities, the single-use ids of identities already spent, and which back-end account each games
/// player is linked to. Safe to call from many requests at once; writes are durable when their task ends.
/// </summary>
public interface IGamesServiceStore
{
    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>The stored signing key; <paramref name="candidate"/> becomes it when none is stored yet.</summary>
    Task<byte[]> GetOrCreateSigningKeyAsync(byte[] candidate, CancellationToken ct = default);

    /// <summary>False when the id exists already.</summary>
    Task<bool> CreateGamesUserAsync(string gamesId, byte[] secretHash, DateTimeOffset createdAt, CancellationToken ct = default);

    /// <summary>The hash of the user's secret, or null when there is no such user.</summary>
    Task<byte[]?> FindGamesSecretHashAsync(string gamesId, CancellationToken ct = default);

    /// <summary>Spends a single-use identity id: false when it was spent before. Lapsed ids may be forgotten.</summary>
    Task<bool> SpendIdentityAsync(string nonce, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Player id of the back-end account linked to the games player, or null.</summary>
    Task<string?> FindLinkedPlayerAsync(string gamesId, CancellationToken ct = default);

    /// <summary>Links a games player to an account; false when that games player is linked already.</summary>
    Task<bool> LinkAsync(string gamesId, string playerId, DateTimeOffset linkedAt, CancellationToken ct = default);
}
