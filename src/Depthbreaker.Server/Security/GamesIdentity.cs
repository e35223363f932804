using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Depthbreaker.Server.Security;

/// <summary>What a verified games-service identity says: who, which single-use id, until when.</summary>
public sealed record GamesClaims(string GamesId, string Nonce, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt);

/// <summary>
/// Signed games-service identities: "g1." + base64url(JSON payload) + "." + base64url(HMAC-SHA256).
/// The payload names the games player (sub), when it was issued (iat), when it lapses (exp) and a random
/// single-use id (jti) that the back-end remembers until it lapses, so an identity is good for one call.
/// </summary>
public sealed class GamesIdentity
{
    public const string Prefix = "g1.";
    public const int KeyBytes = 32;
    public const int MaxLength = 512;
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(5);
    /// <summary>Clocks of the issuer and the checker may differ by this much.</summary>
    public static readonly TimeSpan Skew = TimeSpan.FromSeconds(30);

    private readonly byte[] _key;
    private readonly TimeProvider _clock;

    public GamesIdentity(byte[] key, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length < KeyBytes) throw new ArgumentException("the signing key is too short", nameof(key));
        _key = (byte[])key.Clone();
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>A new games player id: 128 random bits as 32 lower-case hex digits.</summary>
    public static string NewGamesId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    /// <summary>A new games-service secret (256 random bits, base64url); only its SHA-256 is stored.</summary>
    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] SecretHash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    public static bool LooksLikeGamesId(string? id)
    {
        if (id is null || id.Length != 32) return false;
        foreach (char ch in id)
            if (!char.IsAsciiHexDigitLower(ch) && !char.IsAsciiDigit(ch)) return false;
        return true;
    }

    public string Issue(string gamesId, out DateTimeOffset expiresAt)
    {
        var now = _clock.GetUtcNow();
        expiresAt = now + Lifetime;
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Payload(gamesId, now.ToUnixTimeSeconds(), expiresAt.ToUnixTimeSeconds(),
            Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant()));
        string body = Prefix + Base64Url(payload);
        return body + "." + Base64Url(Sign(body));
    }

    /// <summary>Checks the signature and the time window. Whether the identity was used before is the store's to tell.</summary>
    public bool TryRead(string? identity, out GamesClaims? claims)
    {
        claims = null;
        if (identity is null || identity.Length > MaxLength || !identity.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        int dot = identity.LastIndexOf('.');
        if (dot <= Prefix.Length) return false;
        string body = identity[..dot];
        var signature = FromBase64Url(identity[(dot + 1)..]);
        var payload = FromBase64Url(body[Prefix.Length..]);
        if (signature is null || payload is null || !CryptographicOperations.FixedTimeEquals(signature, Sign(body))) return false;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("sub", out var sub) || sub.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("jti", out var jti) || jti.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("iat", out var iat) || !iat.TryGetInt64(out long issued)
                || !root.TryGetProperty("exp", out var exp) || !exp.TryGetInt64(out long expires))
                return false;
            var now = _clock.GetUtcNow();
            var issuedAt = DateTimeOffset.FromUnixTimeSeconds(issued);
            var expiresAt = DateTimeOffset.FromUnixTimeSeconds(expires);
            if (issuedAt > now + Skew || expiresAt <= now || expiresAt - issuedAt > Lifetime) return false;
            string? id = sub.GetString(), nonce = jti.GetString();
            if (!LooksLikeGamesId(id) || string.IsNullOrEmpty(nonce) || nonce.Length > 64) return false;
            claims = new GamesClaims(id!, nonce, issuedAt, expiresAt);
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    private byte[] Sign(string body) => HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body));

    private sealed record Payload(
        [property: System.Text.Json.Serialization.JsonPropertyName("sub")] string Sub,
        [property: System.Text.Json.Serialization.JsonPropertyName("iat")] long Iat,
        [property: System.Text.Json.Serialization.JsonPropertyName("exp")] long Exp,
        [property: System.Text.Json.Serialization.JsonPropertyName("jti")] string Jti);

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        if (text.Length == 0 || text.Length > MaxLength) return null;
        foreach (char ch in text)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_')) return null;
        string s = text.Replace('-', '+').Replace('_', '/');
        s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
        try { return Convert.FromBase64String(s); }
        catch (FormatException) { return null; }
    }
}
