using Depthbreaker.Engine.Numerics;

namespace Depthbreaker.Game.Core;

/// <summary>
/// Interns the short number texts of floating numbers so that showing a value seen before allocates
/// nothing: the text is formatted into a stack buffer and looked up by its characters.
/// </summary>
public sealed class Text_cache
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    public Text_cache(int capacity = 4096)
    {
        Capacity = Math.Max(16, capacity);
        _lookup = _texts.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>Most texts kept; a full cache starts over.</summary>
    public int Capacity { get; }

    public int Count => _texts.Count;

    /// <summary>The string with these characters, made once.</summary>
    public string Get(ReadOnlySpan<char> text)
    {
        if (_lookup.TryGetValue(text, out var s)) return s;
        if (_texts.Count >= Capacity) _texts.Clear();
        s = new string(text);
        _texts[s] = s;
        return s;
    }

    /// <summary>
    /// Writes <paramref name="prefix"/> + the glyph text of <paramref name="value"/> into <paramref name="dest"/>
    /// without making a string; false when it does not fit.
    /// </summary>
    public static bool Number(BigValue value, ReadOnlySpan<char> prefix, Span<char> dest, out int written)
    {
        written = 0;
        if (prefix.Length > dest.Length) return false;
        prefix.CopyTo(dest);
        var rest = dest[prefix.Length..];
        Span<char> raw = stackalloc char[Gamemanager.BigValue_change_MaxLength];
        if (!Gamemanager.BigValue_change(value, raw, out int w)) return false;
        if (w > rest.Length) return false;
        if (!Gamemanager.SpecialNumberConversion(raw[..w], rest, out int w2)) return false;
        written = prefix.Length + w2;
        return true;
    }

    /// <summary><paramref name="prefix"/> + glyph text of <see cref="Gamemanager.BigValue_change(BigValue)"/> of <paramref name="value"/>.</summary>
    public string Number(BigValue value, string prefix = "")
    {
        Span<char> buf = stackalloc char[Gamemanager.BigValue_change_MaxLength + 8];
        int n = 0;
        if (prefix.Length > 0)
        {
            if (prefix.Length > 8) return prefix + Gamemanager.SpecialNumberConversion(Gamemanager.BigValue_change(value));
            prefix.CopyTo(buf);
            n = prefix.Length;
        }
        var rest = buf[n..];
        if (!Gamemanager.BigValue_change(value, rest, out int w))
            return prefix + Gamemanager.SpecialNumberConversion(Gamemanager.BigValue_change(value));
        Gamemanager.SpecialNumberConversion(rest[..w], rest, out int w2);
        return Get(buf[..(n + w2)]);
    }
}
