using System.Globalization;
using System.Text;
using System.Text.Json;
using Depthbreaker.Game.Online;

using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Shop;

// The last draw results with their times, kept in the save record under a key of our own.
public partial class Shop_manager
{
    public const string History_key = "Draw_history";

    /// <summary>One drawn result: when, which kind and level of draw, the degree, the relic or turret and its copies.</summary>
    public sealed class Draw_record
    {
        public DateTimeOffset Time;
        public bool Relic;
        public int Level;
        public int Degree;
        public int Item;
        public int Count;
    }

    /// <summary>Results kept, newest first.</summary>
    public int History_limit = 100;
    private readonly List<Draw_record> _history = new();

    public IReadOnlyList<Draw_record> History => _history;

    /// <summary>Bumped on every change of the history.</summary>
    public int History_version { get; private set; }

    private void History_register() =>
        Save_sections.Of(Scene).Add(new Save_step(Save_order.Extras, History_save, History_load));

    // A player who never drew keeps a record without the key.
    private void History_save(SaveData d)
    {
        if (_history.Count == 0) d.Extras.Remove(History_key);
        else d.Extras[History_key] = History_json();
    }

    private void History_add(bool relic, int level, IEnumerable<(int degree, int item, int count)> results)
    {
        var now = Scene.WallClock.Now;
        var batch = results.Select(r => new Draw_record { Time = now, Relic = relic, Level = level, Degree = r.degree, Item = r.item, Count = r.count }).ToList();
        if (batch.Count > History_limit) batch.RemoveRange(History_limit, batch.Count - History_limit);
        _history.InsertRange(0, batch);
        // The statistics page counts every draw by degree.
        var log = Scene.Instance<IDraw_log>();
        if (log is not null) foreach (var r in batch) log.Record(r.Degree, r.Count);
        if (_history.Count > History_limit) _history.RemoveRange(History_limit, _history.Count - History_limit);
        History_version++;
    }

    /// <summary>The history as stored: an array of objects, newest first.</summary>
    public string History_json()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartArray();
            foreach (var r in _history)
            {
                w.WriteStartObject();
                w.WriteString("Time", r.Time.ToString("o", CultureInfo.InvariantCulture));
                w.WriteString("Kind", r.Relic ? "relic" : "turret");
                w.WriteNumber("Level", r.Level);
                w.WriteNumber("Degree", r.Degree);
                w.WriteNumber("Item", r.Item);
                w.WriteNumber("Count", r.Count);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // A record without the key has no history; unreadable entries are skipped, the rest kept.
    private void History_load(SaveData d)
    {
        _history.Clear();
        History_version++;
        if (!d.Extras.TryGetValue(History_key, out var text)) return;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (_history.Count >= History_limit) break;
                if (Parse(e) is { } r) _history.Add(r);
            }
        }
        catch (JsonException) { _history.Clear(); }
    }

    private static Draw_record? Parse(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (!e.TryGetProperty("Time", out var t) || t.ValueKind != JsonValueKind.String
            || !DateTimeOffset.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time)) return null;
        if (!e.TryGetProperty("Kind", out var k) || k.ValueKind != JsonValueKind.String) return null;
        string kind = k.GetString() ?? "";
        if (kind != "relic" && kind != "turret") return null;
        if (!Int(e, "Level", out int level) || !Int(e, "Degree", out int degree) || !Int(e, "Item", out int item) || !Int(e, "Count", out int count)) return null;
        if (level is < 0 or > 1 || degree is < 0 or > 3 || item < 0 || count <= 0) return null;
        return new Draw_record { Time = time, Relic = kind == "relic", Level = level, Degree = degree, Item = item, Count = count };
    }

    private static bool Int(JsonElement e, string name, out int v)
    {
        v = 0;
        return e.TryGetProperty(name, out var x) && x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out v);
    }
}
