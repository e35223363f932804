/*
 * Checks account and user-data fields, and rewrites text for comparison or for chat rows. The
 * checks test length before they scan characters, so a scan runs only over text of bounded length,
 * and the first broken rule gives the message. They keep no state and do not trim or change the
 * value. Key and FlattenCell return text instead of a message.
 */
namespace Depthbreaker.Server.Api;

/// <summary>Field rules. Each check returns null when the value is fine, else a short message.</summary>
internal static class Validation
{
    public const int MinDisplayName = 3;
    /// <summary>
    /// DisplayName reads neither maximum itself; the caller passes the one that applies. A
    /// 12-character name passes with 25 and fails with 10.
    /// </summary>
    public const int MaxDisplayNameChange = 10;
    public const int MaxDisplayNameAtRegistration = 25;

    public static string? Email(string? email)
    {
        if (string.IsNullOrEmpty(email))
            return "email is required";
        if (email.Length is < 3 or > 254)
            return "email must be 3 to 254 characters";
        int at = email.IndexOf('@');
        if (at <= 0 || at == email.Length - 1 || email.IndexOf('@', at + 1) >= 0)
            return "email must look like name@domain";
        foreach (char ch in email)
        {
            if (char.IsWhiteSpace(ch) || char.IsControl(ch))
                return "email must not contain spaces or control characters";
        }
        return null;
    }

    public static string? Password(string? password)
    {
        if (string.IsNullOrEmpty(password))
            return "password is required";
        // Only the length counts, in UTF-16 units; spaces and non-ASCII characters are accepted.
        if (password.Length is < 6 or > 128)
            return "password must be 6 to 128 characters";
        return null;
    }

    public static string? Username(string? username)
    {
        if (string.IsNullOrEmpty(username))
            return "username is required";
        if (username.Length is < 3 or > 20)
            return "username must be 3 to 20 characters";
        foreach (char ch in username)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.'))
                return "username may hold only letters, digits, '_', '-' and '.'";
        }
        return null;
    }

    /// <summary>Display names are counted in UTF-16 units, as the game counts them.</summary>
    public static string? DisplayName(string? name, int maxLength)
    {
        // Only null counts as missing; an empty name gets the length message below.
        if (name is null)
            return "displayName is required";
        if (name.Length < MinDisplayName || name.Length > maxLength)
            return $"displayName must be {MinDisplayName} to {maxLength} characters";
        // Spaces are allowed, but one character must be something else: three spaces pass the
        // length check and are refused at the end.
        bool anyVisible = false;
        foreach (char ch in name)
        {
            if (char.IsControl(ch))
                return "displayName must not contain control characters";
            if (!char.IsWhiteSpace(ch))
                anyVisible = true;
        }
        return anyVisible ? null : "displayName must not be blank";
    }

    public const int MaxUserDataKeyLength = 64;

    /// <summary>
    /// Expects a non-null key; an empty one is refused by the length rule.
    /// </summary>
    public static string? UserDataKey(string key)
    {
        if (key.Length is < 1 or > MaxUserDataKeyLength)
            return $"user data keys must be 1 to {MaxUserDataKeyLength} characters";
        foreach (char ch in key)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.'))
                return "user data keys may hold only letters, digits, '_', '-' and '.'";
        }
        return null;
    }

    /// <summary>Lower-case form used for uniqueness, so "Bob" and "bob" are one name.</summary>
    public static string Key(string value) => value.ToLowerInvariant();

    /// <summary>Replaces tabs, line breaks and other control characters with spaces so a chat row keeps its four columns.</summary>
    public static string FlattenCell(string value)
    {
        bool clean = true;
        foreach (char ch in value)
        {
            // U+2028 and U+2029 separate lines and paragraphs, but char.IsControl does not report
            // them, so they are named here. The replacement loop below must use the same test.
            if (char.IsControl(ch) || ch is '\u2028' or '\u2029')
            {
                clean = false;
                break;
            }
        }
        if (clean)
            return value;
        // Replaces one character by one space, so the length stays the same: "a\tb" becomes "a b",
        // and "\r\n" becomes two spaces. The text is passed as state so that the static lambda
        // captures nothing.
        return string.Create(value.Length, value, static (span, src) =>
        {
            for (int i = 0; i < src.Length; i++)
            {
                char ch = src[i];
                span[i] = char.IsControl(ch) || ch is '\u2028' or '\u2029' ? ' ' : ch;
            }
        });
    }
}
