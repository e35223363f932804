using System.Globalization;
using System.IO.Compression;
using System.Text;
using Depthbreaker.Game.Online;

namespace Depthbreaker.Game.History;

/// <summary>
/// The export form of a record: "DBSAVE1:" and the base64 of the deflated UTF-8 JSON. Imports are checked
/// for size before anything is decoded, inflated only up to the record limit, parsed strictly and checked
/// for values a save never writes. A refusal names its reason by a localization term.
/// </summary>
public static class Save_transfer
{
    public const string Prefix = "DBSAVE1:";
    /// <summary>The largest record the back-end takes.</summary>
    public const int Max_record_bytes = 1024 * 1024;
    /// <summary>The longest export text taken (a full record compresses far below this).</summary>
    public const int Max_text_chars = 2 * 1024 * 1024;
    public const string Folder_name = "exports";
    public const string File_prefix = "depthbreaker-record-";

    public static string Export(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(Encoding.UTF8.GetBytes(json));
        return Prefix + Convert.ToBase64String(packed.GetBuffer(), 0, (int)packed.Length);
    }

    /// <summary>The record an export text holds, or null with the term of the reason in <paramref name="problem"/>.</summary>
    public static SaveData? Import(string? text, SaveData? defaults, out string problem)
    {
        problem = "";
        string? json = Decode(text, out problem);
        if (json is null) return null;
        var problems = new List<string>();
        var record = SaveData.Parse(json, defaults, problems);
        if (record is null) { problem = "기록/불가 형식"; return null; }
        if (problems.Count > 0 || !Holds_record(json)) { problem = "기록/불가 값"; return null; }
        if (!In_range(record)) { problem = "기록/불가 범위"; return null; }
        return record;
    }

    /// <summary>The JSON of an export text, or null with the term of the reason.</summary>
    public static string? Decode(string? text, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(text)) { problem = "기록/불가 빈칸"; return null; }
        if (text.Length > Max_text_chars) { problem = "기록/불가 크기"; return null; }
        var t = text.AsSpan().Trim();
        if (!t.StartsWith(Prefix, StringComparison.Ordinal)) { problem = "기록/불가 형식"; return null; }
        byte[] packed;
        try { packed = Convert.FromBase64String(t[Prefix.Length..].ToString()); }
        catch (FormatException) { problem = "기록/불가 형식"; return null; }
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
            var buffer = new byte[Max_record_bytes + 1];
            int total = 0, read;
            while (total < buffer.Length && (read = inflate.Read(buffer, total, buffer.Length - total)) > 0) total += read;
            if (total > Max_record_bytes) { problem = "기록/불가 크기"; return null; }
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, total);
        }
        catch (Exception e) when (e is InvalidDataException or DecoderFallbackException or IOException)
        {
            problem = "기록/불가 형식";
            return null;
        }
    }

    // A record names at least the gold and the depth; an object without them is not one.
    private static bool Holds_record(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json, new System.Text.Json.JsonDocumentOptions { MaxDepth = 16 });
        return doc.RootElement.TryGetProperty(nameof(SaveData.Gold), out _) && doc.RootElement.TryGetProperty(nameof(SaveData.Mining_Length), out _);
    }

    /// <summary>False for amounts and levels no save writes (negative ones); volumes are clamped by the parse.</summary>
    public static bool In_range(SaveData d)
    {
        if (d.Gold.Sign < 0 || d.Accum_Gold.Sign < 0 || d.Ruby.Sign < 0 || d.Accum_Ruby.Sign < 0 || d.Max_Power.Sign < 0) return false;
        if (d.MainGold_Price.Sign < 0 || d.MainRuby_Price.Sign < 0) return false;
        if (d.Dia < 0 || d.Mining_Length < 0 || d.MaxMine_Length < 0 || d.MainTurret_Lv < 0 || d.MainTurret_InforceLv < 0 || d.Check_Count < 0) return false;
        foreach (int v in d.TurretItem_Gasu) if (v < 0) return false;
        foreach (int v in d.Ore_Accum) if (v < 0) return false;
        foreach (int v in d.MaxScore_list) if (v < 0) return false;
        return true;
    }

    /// <summary>The exports folder under the game's data directory.</summary>
    public static string Folder(string dataDirectory) => Path.Combine(Path.GetFullPath(dataDirectory), Folder_name);

    /// <summary>Writes an export file atomically (a temporary file moved into place); the path of the file.</summary>
    public static string Write_file(string dataDirectory, string text, DateTime utcNow)
    {
        string folder = Folder(dataDirectory);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, File_prefix + utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt");
        string temp = path + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(Encoding.UTF8.GetBytes(text));
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        return path;
    }

    /// <summary>The text of the newest export file, or null with the term of the reason.</summary>
    public static string? Read_newest(string dataDirectory, out string problem)
    {
        problem = "";
        string folder = Folder(dataDirectory);
        var newest = Directory.Exists(folder)
            ? new DirectoryInfo(folder).EnumerateFiles(File_prefix + "*.txt").OrderByDescending(f => f.Name, StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (newest is null) { problem = "기록/파일 없음"; return null; }
        // Counted in bytes: a UTF-8 file of the limit in characters is at most this long.
        if (newest.Length > Max_text_chars) { problem = "기록/불가 크기"; return null; }
        try { return File.ReadAllText(newest.FullName, Encoding.UTF8); }
        catch (IOException) { problem = "기록/파일 없음"; return null; }
    }
}
