namespace Depthbreaker.Server.Api;

/// <summary>
/// One parameter of a raw query string ("?start=0&amp;max=50") read in place, as the request's query collection would
/// give it, so the few requests every player repeats build no collection. Only queries that need no decoding are read
/// here; the rest go to the full parser.
/// </summary>
internal static class QueryValues
{
    /// <summary>
    /// False when <paramref name="query"/> holds anything that would need decoding. Otherwise how many times
    /// <paramref name="name"/> appears (names match ignoring case) and its first value.
    /// </summary>
    public static bool TryRead(string? query, string name, out int count, out ReadOnlySpan<char> first)
    {
        count = 0;
        first = default;
        var text = query.AsSpan();
        if (text.StartsWith('?'))
            text = text[1..];
        if (text.ContainsAnyExcept(Plain))
            return false;
        while (!text.IsEmpty)
        {
            int end = text.IndexOf('&');
            var pair = end < 0 ? text : text[..end];
            text = end < 0 ? default : text[(end + 1)..];
            if (pair.IsEmpty)
                continue;
            int equals = pair.IndexOf('=');
            var key = equals < 0 ? pair : pair[..equals];
            if (!key.Equals(name, StringComparison.OrdinalIgnoreCase))
                continue;
            if (count++ == 0)
                first = equals < 0 ? default : pair[(equals + 1)..];
        }
        return true;
    }

    private static readonly System.Buffers.SearchValues<char> Plain =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789=&-_.~");
}
