using System.Text.Json;

namespace Depthbreaker.Engine.Localization;

/// <summary>
/// Term lookup in the current language. Tables come from a content file:
/// <c>{"languages": ["Korean", "English", ...], "terms": {"term": {"Korean": "...", "English": "..."}}}</c>.
/// A text missing in the current language falls back to English, then to the term itself.
/// </summary>
public sealed class Localization
{
    public const string Fallback = "English";

    private readonly Dictionary<string, Dictionary<string, string>> _terms = new(StringComparer.Ordinal);
    private readonly List<string> _languages = new();
    private string _current = Fallback;

    public IReadOnlyList<string> Languages => _languages;

    /// <summary>Raised after the current language changes.</summary>
    public event Action? LanguageChanged;

    public string CurrentLanguage
    {
        get => _current;
        set
        {
            if (string.IsNullOrEmpty(value) || value == _current) return;
            _current = value;
            LanguageChanged?.Invoke();
        }
    }

    public int TermCount => _terms.Count;

    public bool Contains(string term) => _terms.ContainsKey(term);

    /// <summary>The text of <paramref name="term"/> in the current language.</summary>
    public string Translate(string term) => Translate(term, _current);

    public string Translate(string term, string language)
    {
        if (term is null) return string.Empty;
        if (_terms.TryGetValue(term, out var texts))
        {
            if (texts.TryGetValue(language, out var t) && t.Length > 0) return t;
            if (texts.TryGetValue(Fallback, out var e) && e.Length > 0) return e;
        }
        return term;
    }

    /// <summary>Adds or replaces one text (content loading and tests).</summary>
    public void Set(string term, string language, string text)
    {
        if (!_terms.TryGetValue(term, out var texts)) _terms[term] = texts = new Dictionary<string, string>(StringComparer.Ordinal);
        texts[language] = text;
        if (!_languages.Contains(language)) _languages.Add(language);
    }

    /// <summary>Loads tables from JSON; a malformed file throws <see cref="FormatException"/> and leaves the tables as they were.</summary>
    public void LoadJson(string json)
    {
        var staged = new List<(string term, string lang, string text)>();
        var langs = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.TryGetProperty("languages", out var ls) && ls.ValueKind == JsonValueKind.Array)
                foreach (var l in ls.EnumerateArray())
                    if (l.ValueKind == JsonValueKind.String) langs.Add(l.GetString()!);
            if (!root.TryGetProperty("terms", out var terms) || terms.ValueKind != JsonValueKind.Object)
                throw new FormatException("Localization file has no \"terms\" object.");
            foreach (var term in terms.EnumerateObject())
            {
                if (term.Value.ValueKind != JsonValueKind.Object) continue;
                foreach (var lang in term.Value.EnumerateObject())
                    if (lang.Value.ValueKind == JsonValueKind.String)
                        staged.Add((term.Name, lang.Name, lang.Value.GetString()!));
            }
        }
        catch (JsonException e)
        {
            throw new FormatException("Localization file is not valid JSON: " + e.Message, e);
        }
        foreach (var l in langs) if (!_languages.Contains(l)) _languages.Add(l);
        foreach (var (term, lang, text) in staged) Set(term, lang, text);
    }

    public void LoadFile(string path) => LoadJson(File.ReadAllText(path));
}

/// <summary>Shorthand for the current scene's localization.</summary>
public static class Loc
{
    public static string Translate(string term) => Scene.Current.Localization.Translate(term);
}
