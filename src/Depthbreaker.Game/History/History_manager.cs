using Depthbreaker.Engine;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Online.Client;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.History;

/// <summary>Where a record waiting for confirmation came from.</summary>
public enum History_source { Cloud, Import }

/// <summary>
/// The record history and its transfers: lists the kept cloud records, fetches one to restore, exports the
/// current record as text and a file, and imports one. Nothing is applied before <see cref="Confirm"/>:
/// a chosen record waits in <see cref="Pending"/> beside the current one. Applying goes the way a fetched
/// record does (the save sections load it), after the current record was written once more so it is kept,
/// and is followed by a write, so the server's record becomes it and the restore is itself a history entry.
/// </summary>
public sealed class History_manager : Component
{
    public Server_manager? server_m;
    /// <summary>The game's data directory; exports go to its "exports" folder. Null: no files.</summary>
    public string? Data_directory;
    public Func<DateTime> Utc_now = () => DateTime.UtcNow;

    public IReadOnlyList<SaveHistoryItem> Entries { get; private set; } = Array.Empty<SaveHistoryItem>();
    public bool Busy { get; private set; }
    /// <summary>Term of the last outcome shown under the list ("" for none).</summary>
    public string Message_term { get; private set; } = "";
    public bool Message_is_error { get; private set; }

    /// <summary>The record waiting for confirmation, as it would load, and the current one built when it was chosen.</summary>
    public SaveData? Pending { get; private set; }
    public SaveData? Pending_current { get; private set; }
    public History_source Pending_source { get; private set; }
    public DateTimeOffset? Pending_time { get; private set; }

    public string Last_export { get; private set; } = "";
    public string? Last_export_path { get; private set; }

    /// <summary>Raised on every change the view shows.</summary>
    public event Action? Changed;

    protected override void Awake() => Scene.Publish(this);

    protected override void Start() => server_m ??= Scene.Instance<Server_manager>();

    private Server_manager? Server => server_m ??= Scene.Instance<Server_manager>();

    /// <summary>True when the server holds the record of this game: signed in, the record loaded, writes allowed.</summary>
    public bool Online => Server is { is_Login: true, is_Record_loaded: true, Dontsave: false, Client.IsSignedIn: true };

    /// <summary>Asks the server for the list again; the message of the last outcome stays when <paramref name="keep_message"/>.</summary>
    public void Refresh() => Reload(keep_message: false);

    public void Reload(bool keep_message)
    {
        if (!Online) { Entries = Array.Empty<SaveHistoryItem>(); Say("기록/로그인 필요", true); return; }
        Busy = true;
        if (!keep_message) Message_term = "";
        Raise();
        Server!.Client!.GetSaveHistory(list =>
        {
            Busy = false;
            Entries = list;
            if (list.Count == 0) Say("기록/비어 있음", false);
            else Raise();
        }, _ => { Busy = false; Say("기록/불러오기 실패", true); });
    }

    /// <summary>Fetches a kept record and holds it for confirmation.</summary>
    public void Choose(long id)
    {
        if (!Online) { Say("기록/로그인 필요", true); return; }
        if (Busy) return;
        Busy = true;
        Raise();
        var time = Entries.FirstOrDefault(e => e.Id == id)?.SavedAt;
        Server!.Client!.GetSaveHistoryRecord(id, json =>
        {
            Busy = false;
            var record = SaveData.Parse(json, Defaults());
            if (record is null) { Say("기록/불가 형식", true); return; }
            Hold(record, History_source.Cloud, time);
        }, _ => { Busy = false; Say("기록/불러오기 실패", true); });
    }

    /// <summary>Reads an export text and holds its record for confirmation; a bad text is refused and changes nothing.</summary>
    public bool Import_text(string? text)
    {
        var record = Save_transfer.Import(text, Defaults(), out string problem);
        if (record is null) { Say(problem, true); return false; }
        Hold(record, History_source.Import, null);
        return true;
    }

    /// <summary>Imports the newest export file of the data directory.</summary>
    public bool Import_file()
    {
        if (Data_directory is null) { Say("기록/파일 없음", true); return false; }
        string? text = Save_transfer.Read_newest(Data_directory, out string problem);
        if (text is null) { Say(problem, true); return false; }
        return Import_text(text);
    }

    /// <summary>Exports the current record: the text, and a file when the game has a data directory.</summary>
    public string Export()
    {
        using var _ = Scene.MakeCurrent();
        Last_export = Save_transfer.Export(new SaveData(Scene).ToJson());
        Last_export_path = null;
        if (Data_directory is not null)
        {
            try
            {
                Last_export_path = Save_transfer.Write_file(Data_directory, Last_export, Utc_now());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Say("기록/파일 실패", true);
                return Last_export;
            }
        }
        Say(Last_export_path is null ? "기록/내보냄" : "기록/내보냄 파일", false);
        return Last_export;
    }

    public void Cancel()
    {
        Pending = null;
        Pending_current = null;
        Raise();
    }

    /// <summary>Applies the held record: keeps the current one, loads the held one and writes it.</summary>
    public void Confirm()
    {
        var record = Pending;
        if (record is null || Busy) return;
        if (!Online) { Say("기록/로그인 필요", true); return; }
        Busy = true;
        Raise();
        var server = Server!;
        server.Bool_SetUserData(Map(new SaveData(Scene).ToJson()), kept =>
        {
            // The confirmation stays up over the page: the refusal shows as an alert too.
            if (!kept) { Busy = false; Say("기록/적용 실패", true); Alert("기록/적용 실패"); return; }
            LoadData.Load(Scene, record);
            Pending = null;
            Pending_current = null;
            server.Bool_SetUserData(Map(new SaveData(Scene).ToJson()), written =>
            {
                Busy = false;
                Say(written ? "기록/복원됨" : "기록/복원 미저장", !written);
                if (written) Reload(keep_message: true);
            });
        });
    }

    private static Dictionary<string, string> Map(string json) => new(StringComparer.Ordinal) { [SaveData.Key] = json };

    // As a fetched record is read: keys it lacks keep the state before loading.
    private SaveData Defaults()
    {
        using var _ = Scene.MakeCurrent();
        return new SaveData(Scene) { is_Saved = false };
    }

    private void Hold(SaveData record, History_source source, DateTimeOffset? time)
    {
        using var _ = Scene.MakeCurrent();
        Pending = record;
        Pending_current = new SaveData(Scene);
        Pending_source = source;
        Pending_time = time;
        Say("", false);
    }

    private void Say(string term, bool error)
    {
        Message_term = term;
        Message_is_error = error;
        Raise();
    }

    private void Alert(string term)
    {
        using var _ = Scene.MakeCurrent();
        Scene.Instance<UI_manager>()?.Alert(Scene.Localization.Translate(term));
    }

    private void Raise() => Changed?.Invoke();
}
