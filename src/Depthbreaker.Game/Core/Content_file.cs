using System.Text.Json;
using System.Text.Json.Serialization;

namespace Depthbreaker.Game.Core;

/// <summary>Reads the configured-data files: unknown keys are refused, enums go by name, comments and trailing commas are allowed.</summary>
public static class Content_file
{
    public static readonly JsonSerializerOptions Json = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>Reads one content file with the shared rules (unknown keys refused, enums by name); a subsystem checks its own values.</summary>
    public static T Read<T>(string directory, string file) where T : class
    {
        string path = Path.Combine(directory, file);
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "cannot be read (" + e.Message + ")", e);
        }
        try
        {
            return JsonSerializer.Deserialize<T>(text, Json) ?? throw new ContentException(file, "is empty (null).");
        }
        catch (JsonException e)
        {
            throw new ContentException(file, "is malformed at " + (e.Path ?? "$") + " line " + (e.LineNumber + 1) + ": " + e.Message, e);
        }
    }

}
