using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Depthbreaker.Engine;

namespace Depthbreaker.Game.UI;

/// <summary>
/// The player's local settings (language, volumes, floating-number switches), one small JSON file in the
/// app's data folder, or memory only when no file is given. Keys it does not know are kept as they are.
/// Writes are atomic (temporary file, then rename) and happen on <see cref="Flush"/>.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "settings.json";

    public const string LanguageKey = "language";
    public const string SfxKey = "sfx_volume";
    public const string BgmKey = "bgm_volume";
    public const string DamageNumbersKey = "damage_numbers";
    public const string GoldNumbersKey = "gold_numbers";

    private JsonObject _values = new();

    public Preferences(string? path = null)
    {
        Path = path;
        if (path is not null) Load();
    }

    /// <summary>File behind the store, or null for memory only.</summary>
    public string? Path { get; }

    /// <summary>True when a change has not been written yet.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The last load or write problem (the store then keeps working from memory).</summary>
    public string? LastError { get; private set; }

    public string? GetString(string key) =>
        _values.TryGetPropertyValue(key, out var n) && n is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    public float GetFloat(string key, float fallback)
    {
        if (_values.TryGetPropertyValue(key, out var n) && n is JsonValue v)
        {
            if (v.TryGetValue(out double d) && double.IsFinite(d)) return (float)d;
            if (v.TryGetValue(out string? s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        }
        return fallback;
    }

    public bool GetBool(string key, bool fallback) =>
        _values.TryGetPropertyValue(key, out var n) && n is JsonValue v && v.TryGetValue(out bool b) ? b : fallback;

    public bool Has(string key) => _values.ContainsKey(key);

    public void SetString(string key, string? value)
    {
        if (GetString(key) == value && (value is not null || !_values.ContainsKey(key))) return;
        if (value is null) _values.Remove(key);
        else _values[key] = value;
        IsDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) return;
        if (Has(key) && GetFloat(key, float.NaN) == value) return;
        _values[key] = (double)value;
        IsDirty = true;
    }

    public void SetBool(string key, bool value)
    {
        if (Has(key) && GetBool(key, !value) == value) return;
        _values[key] = value;
        IsDirty = true;
    }

    /// <summary>Writes pending changes; false (with <see cref="LastError"/>) when the file cannot be written.</summary>
    public bool Flush()
    {
        if (!IsDirty) return true;
        if (Path is null) { IsDirty = false; return true; }
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = Path + ".tmp";
            File.WriteAllText(tmp, _values.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, Path, overwrite: true);
            IsDirty = false;
            LastError = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastError = "Settings could not be saved: " + e.Message;
            return false;
        }
    }

    private void Load()
    {
        if (!File.Exists(Path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(Path!), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (node is JsonObject o) { _values = o; return; }
            LastError = "Settings file is not a JSON object; defaults are used.";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            LastError = "Settings file could not be read (" + e.Message + "); defaults are used.";
        }
        // Keep the unreadable file beside the new one rather than overwrite it silently.
        try { File.Copy(Path!, Path + ".bad", overwrite: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The scene's store (memory only until the builder publishes one with a file).</summary>
    public static Preferences Of(Scene scene)
    {
        var p = scene.Instance<Preferences>();
        if (p is null) { p = new Preferences(); scene.Publish(p); }
        return p;
    }
}
