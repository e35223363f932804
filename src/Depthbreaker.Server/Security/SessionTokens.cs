using System.Security.Cryptography;
using System.Text;

namespace Depthbreaker.Server.Security;

/// <summary>Bearer tokens: 256 random bits, base64url; only their SHA-256 is stored.</summary>
internal static class SessionTokens
{
    public const int TokenBytes = 32;

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(TokenBytes));

    public static byte[] HashOf(string token) => HashOf(token.AsSpan());

    /// <summary>The stored hash of a token already checked by <see cref="LooksValid"/> (short ASCII text).</summary>
    public static byte[] HashOf(ReadOnlySpan<char> token)
    {
        Span<byte> ascii = token.Length <= 128 ? stackalloc byte[token.Length] : new byte[token.Length];
        Encoding.ASCII.GetBytes(token, ascii);
        return SHA256.HashData(ascii);
    }

    /// <summary>True when the text has the shape of a token we issue (43 base64url characters).</summary>
    public static bool LooksValid(ReadOnlySpan<char> token)
    {
        if (token.Length != 43)
            return false;
        foreach (char ch in token)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_'))
                return false;
        }
        return true;
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
