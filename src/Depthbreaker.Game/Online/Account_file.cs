using System.Text;
using System.Text.Json;

namespace Depthbreaker.Game.Online;

/// <summary>Mail domains of the two account kinds. Existing accounts are reached only with the values they were made with.</summary>
public sealed record Account_settings
{
    public string GuestMailDomain { get; init; } = "guest.depthbreaker.local";

    public string GameServiceMailDomain { get; init; } = "games.depthbreaker.local";

}

/// <summary>The local account file's record. Files written by this game keep <see cref="My_passward"/> empty.</summary>
public sealed class a_SaveData
{
    public string My_Email { get; set; } = "";
    public string My_passward { get; set; } = "";
}

/// <summary>
/// The local account: "NoSaveFile.json" in "saves" under the data folder holds the e-mail; the password
/// lives in a credential file readable by the user alone (0600 in a 0700 folder). Both are written
/// atomically. Without a data folder everything stays in memory.
/// </summary>
public sealed class a_SaveSystem
{
    public const string FileName = "NoSaveFile.json";
    public const string CredentialFileName = "credentials.json";

    private readonly string? _root;
    private a_SaveData? _memory;
    private readonly Dictionary<string, string> _memorySecrets = new(StringComparer.Ordinal);

    public a_SaveSystem(string? dataDirectory) => _root = dataDirectory;

    /// <summary>The folder of the account file ("…/saves/"), or null when kept in memory.</summary>
    /// <summary>The per-user data folder, or null when kept in memory.</summary>
    public string? Root => _root;

    public string? SavePath => _root is null ? null : Path.Combine(_root, "saves") + Path.DirectorySeparatorChar;

    public string? FilePath => SavePath is null ? null : Path.Combine(SavePath, FileName);

    public string? CredentialPath => _root is null ? null : Path.Combine(_root, "credentials", CredentialFileName);

    /// <summary>Problem met by the last read or write, for the log; null when it went well.</summary>
    public string? LastError { get; private set; }

    /// <summary>Replaces the account file (the password goes to the credential file).</summary>
    public bool Save(a_SaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        LastError = null;
        var stored = new a_SaveData { My_Email = saveData.My_Email, My_passward = "" };
        if (_root is null)
        {
            _memory = stored;
            _memorySecrets[saveData.My_Email] = saveData.My_passward;
            return true;
        }
        try
        {
            // The password first: an account file never points at a password that was not kept.
            var secrets = ReadSecrets();
            secrets[saveData.My_Email] = saveData.My_passward;
            WriteAtomically(CredentialPath!, JsonSerializer.Serialize(secrets), privateFile: true);
            WriteAtomically(FilePath!, JsonSerializer.Serialize(stored), privateFile: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            LastError = "account file not written: " + e.Message;
            return false;
        }
    }

    /// <summary>The stored account, or null when there is none (or it cannot be read).</summary>
    public a_SaveData? Load()
    {
        LastError = null;
        if (_root is null)
        {
            if (_memory is null) return null;
            return new a_SaveData
            {
                My_Email = _memory.My_Email,
                My_passward = _memorySecrets.TryGetValue(_memory.My_Email, out var p) ? p : "",
            };
        }
        try
        {
            if (!File.Exists(FilePath)) return null;
            var data = JsonSerializer.Deserialize<a_SaveData>(File.ReadAllText(FilePath!, Encoding.UTF8));
            if (data is null || string.IsNullOrWhiteSpace(data.My_Email)) { LastError = "account file holds no account"; return null; }
            data.My_passward ??= "";
            // A file from before the credential store keeps its password in the clear; it moves at the next write.
            if (data.My_passward.Length == 0 && ReadSecrets().TryGetValue(data.My_Email, out var secret)) data.My_passward = secret;
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            LastError = "account file unreadable: " + e.Message;
            return null;
        }
    }

    private Dictionary<string, string> ReadSecrets()
    {
        var path = CredentialPath!;
        if (!File.Exists(path)) return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path, Encoding.UTF8))
                   ?? new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    internal static void WriteAtomically(string path, string text, bool privateFile)
    {
        var dir = Path.GetDirectoryName(path)!;
        if (privateFile && !OperatingSystem.IsWindows())
            Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        else
            Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        // A temp file left by an interrupted write may carry wider rights; the new one is created fresh.
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (privateFile && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        if (privateFile && !OperatingSystem.IsWindows())
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
    }
}
