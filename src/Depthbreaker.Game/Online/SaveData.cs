/*
 * Holds a player's progress and settings and converts them to and from JSON. The Fields table
 * drives the work: each entry knows how to write, read and copy one key, and ToJson, Parse and
 * Copy_from all walk it. Saving goes from the scene constructor, which starts from the last loaded
 * record and lets the save sections overwrite it, to ToJson; loading goes through Parse, whose
 * result LoadData hands to the sections. Keys outside the table travel as raw JSON text in Extras.
 * Arrays and lists are copied between records, so changing one record leaves another alone.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Turrets;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Online;

/// <summary>
/// The one save record. Built fresh from the live managers for every write and parsed fresh for every
/// load; keys of the JSON are the field names, in declaration order.
/// </summary>
public sealed class SaveData
{
    public const string Key = "DataContent";
    public const string CheckTime_format = "yyyy-MM-dd HH:mm:ss";
    /// <summary>
    /// Length of a fresh MaxScore_list. A parsed list keeps its stored length, which may differ.
    /// </summary>
    public const int Contents_count = 4;

    public BigValue Gold;
    public BigValue Accum_Gold;
    public BigValue Ruby;
    public BigValue Accum_Ruby;
    public int Dia;
    public BigValue Max_Power;
    public List<Relic_inform_list> Relic_list = new();
    public int[] TurretItem_Gasu = Array.Empty<int>();
    public Turret_manager.Item_inform[] Selected_item = Array.Empty<Turret_manager.Item_inform>();
    public int MainTurret_Lv;
    public int MainTurret_InforceLv;
    public BigValue MainGold_Price;
    public BigValue MainRuby_Price;
    public int[] MaxScore_list = new int[Contents_count];
    public int[] Ore_Accum = Array.Empty<int>();
    public int Mining_Length;
    public int MaxMine_Length;
    /// <summary>
    /// Starts as "0001-01-01 00:00:00", so CheckTime_return gives a date even for a record that was
    /// never filled.
    /// </summary>
    public string CheckTime = DateTime.MinValue.ToString(CheckTime_format, CultureInfo.InvariantCulture);
    public int Check_Count;
    public bool hasReviewed;
    /// <summary>
    /// Set by the scene constructor or read from a stored record. Copy_from consults it to decide
    /// whether the settings of a source count.
    /// </summary>
    public bool is_Saved;
    public bool Dmg_bool = true;
    public bool Gold_bool = true;
    public float SFX_value = Setting.DefaultVolume;
    public float BGM_value = Setting.DefaultVolume;
    public List<string> Blocked_list = new();
    public bool Tutorial_End;

    /// <summary>
    /// Keys of our own after the stored ones, each a JSON text its section writes and reads (records
    /// without them simply lack them). Unknown keys of a parsed record are kept here too, so a record
    /// written by a newer build keeps them through a save.
    /// </summary>
    public SortedDictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);

    /// <summary>A relic group as stored (degree name, degree number, its relics).</summary>
    public sealed class Relic_inform_list
    {
        public string Degree = "";
        public int DegreeNum;
        public List<Relic_inform> Relic_informs = new();
    }

    /// <summary>A relic as stored; loading takes back only <see cref="Star_Lv"/> and <see cref="Last_Gasu"/>.</summary>
    public sealed class Relic_inform
    {
        public string Name = "";
        public int Star_Lv, Damage, AttackSpeed, Gold, Ruby, CriPer, CriDmg, MoveSpeed, SkillSpeed, Last_Gasu, Degree, Index, TotalNum;
    }

    public SaveData() { }

    /// <summary>
    /// Builds a record from the save sections of <paramref name="scene"/>. Fields whose owner this scene does
    /// not have keep the values of the last record loaded, so nothing is lost.
    /// </summary>
    public SaveData(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var held = Save_holdings.Of(scene).Last;
        // The held record has to come first: sections then overwrite what they own, and whatever
        // no section writes keeps its loaded value, Extras included.
        if (held is not null) Copy_from(held);
        foreach (var section in Save_sections.Of(scene).All) section.Save(this);
        // Copy_from leaves this flag out, so it is set here for every record built from a scene.
        is_Saved = true;
    }

    /// <summary>A deep copy.</summary>
    public SaveData Clone()
    {
        var c = new SaveData();
        c.Copy_from(this);
        // Copy_from skips the flag, and skips the settings when the source was not written by a
        // save, so they are assigned directly. An unsaved record with SFX_value 0.3 thus still
        // clones to 0.3.
        c.is_Saved = is_Saved;
        c.Dmg_bool = Dmg_bool; c.Gold_bool = Gold_bool; c.SFX_value = SFX_value; c.BGM_value = BGM_value;
        return c;
    }

    // Settings come along only from a record that a save wrote.
    private void Copy_from(SaveData h)
    {
        // With an unsaved source the settings keep the values this record already has: Dmg_bool
        // stays at its default true in a new record even if the source says false.
        foreach (var f in Fields)
            if (f.Copied && (h.is_Saved || !f.Setting)) f.Copy(this, h);
        Extras.Clear();
        foreach (var (k, v) in h.Extras) Extras[k] = v;
    }

    /// <summary>A stored amount that cannot be negative.</summary>
    public static BigValue Non_negative(BigValue v) => v.Sign < 0 ? BigValue.Zero : v;

    /// <summary>The stored form of a daily-check time.</summary>
    public static string CheckTime_text(DateTime time) => time.ToString(CheckTime_format, CultureInfo.InvariantCulture);

    /// <summary>
    /// An empty slot becomes a default item, so the copied array has the same length and no null
    /// entries.
    /// </summary>
    private static Turret_manager.Item_inform Copy(Turret_manager.Item_inform? s) => s?.Stored_copy() ?? new Turret_manager.Item_inform();

    /// <summary>
    /// Copies groups and relics down to the last object, so the result shares none of them with the
    /// input. A null list gives an empty one. Serves both as the copy step of Relic_list and as its
    /// fallback in reading.
    /// </summary>
    internal static List<Relic_inform_list> Copy(List<Relic_inform_list>? groups)
    {
        var list = new List<Relic_inform_list>();
        if (groups is null) return list;
        foreach (var g in groups)
        {
            var c = new Relic_inform_list { Degree = g.Degree, DegreeNum = g.DegreeNum };
            foreach (var r in g.Relic_informs)
                c.Relic_informs.Add(new Relic_inform
                {
                    Name = r.Name, Star_Lv = r.Star_Lv, Damage = r.Damage, AttackSpeed = r.AttackSpeed, Gold = r.Gold, Ruby = r.Ruby,
                    CriPer = r.CriPer, CriDmg = r.CriDmg, MoveSpeed = r.MoveSpeed, SkillSpeed = r.SkillSpeed, Last_Gasu = r.Last_Gasu,
                    Degree = r.Degree, Index = r.Index, TotalNum = r.TotalNum,
                });
            list.Add(c);
        }
        return list;
    }

    /// <summary>The parsed <see cref="CheckTime"/>, or null when it is not in the form "yyyy-MM-dd HH:mm:ss".</summary>
    public DateTime? CheckTime_return() =>
        DateTime.TryParseExact(CheckTime, CheckTime_format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : null;

    // ---------------- the stored format ----------------

    /// <summary>
    /// One stored key: how it is written, read (a missing or unreadable key keeps the value before loading)
    /// and copied. <see cref="Fields"/> lists them in the stored order.
    /// </summary>
    private sealed record Field
    {
        /// <summary>
        /// The JSON key, which also feeds Known_keys. It comes from the member's name, so renaming
        /// a member changes the stored format.
        /// </summary>
        public required string Name { get; init; }
        public required Action<Utf8JsonWriter, SaveData> Write { get; init; }
        /// <summary>
        /// Takes the JSON root, the record to fill, the record supplying fallbacks and the optional
        /// problem list, in that order. The middle two share a type, so swapping them compiles.
        /// </summary>
        public required Action<JsonElement, SaveData, SaveData, List<string>?> Read { get; init; }
        public required Action<SaveData, SaveData> Copy { get; init; }
        /// <summary>A setting: copied only from a record that a save wrote.</summary>
        public bool Setting { get; init; }
        /// <summary>
        /// False for is_Saved alone, which describes how a record came about and is not part of its
        /// content.
        /// </summary>
        public bool Copied { get; init; } = true;
    }

    /// <summary>
    /// Builds an entry from typed parts and hides T behind the record-level delegates. For Dia with
    /// a missing key, Read passes get(d) as the fallback, so a default of 40 ends up as 40 in the
    /// new record. For a mutable T, both copy and the fallback path in read must return a new
    /// object, or two records would share it.
    /// </summary>
    private static Field Of<T>(string name, Func<SaveData, T> get, Action<SaveData, T> set,
        Action<Utf8JsonWriter, string, T> write, Func<JsonElement, string, T, List<string>?, T> read, Func<T, T> copy, bool setting = false) => new()
    {
        Name = name,
        Write = (w, d) => write(w, name, get(d)),
        Read = (root, r, d, problems) => set(r, read(root, name, get(d), problems)),
        Copy = (to, from) => set(to, copy(get(from))),
        Setting = setting,
    };

    /// <summary>
    /// Big names both a writer and a reader; the delegate types of the two parameters pick the
    /// right overload.
    /// </summary>
    private static Field Big_field(string name, Func<SaveData, BigValue> get, Action<SaveData, BigValue> set) =>
        Of(name, get, set, Big, Big, v => v);

    private static Field Int_field(string name, Func<SaveData, int> get, Action<SaveData, int> set) =>
        Of(name, get, set, (w, n, v) => w.WriteNumber(n, v), Int, v => v);

    private static Field Bool_field(string name, Func<SaveData, bool> get, Action<SaveData, bool> set, bool setting = false) =>
        Of(name, get, set, (w, n, v) => w.WriteBoolean(n, v), Bool, v => v, setting);

    /// <summary>
    /// Every float field counts as a setting. Float limits the value to 0 to 1 on reading, so this
    /// suits volumes but not general numbers.
    /// </summary>
    private static Field Float_field(string name, Func<SaveData, float> get, Action<SaveData, float> set) =>
        Of(name, get, set, (w, n, v) => w.WriteNumber(n, Finite(v)), Float, v => v, setting: true);

    /// <summary>
    /// Clones on both paths, so a record never shares its array with the defaults or the copy
    /// source. The array must not be null.
    /// </summary>
    private static Field Ints_field(string name, Func<SaveData, int[]> get, Action<SaveData, int[]> set) =>
        Of(name, get, set, Ints, (o, n, fallback, p) => IntArray(o, n, p) ?? (int[])fallback.Clone(), v => (int[])v.Clone());

    /// <summary>
    /// The order here is the key order of the JSON. A new member needs an entry, otherwise it is
    /// neither written, read nor copied, and its key in a stored record would be treated as unknown
    /// and land in Extras.
    /// </summary>
    private static readonly Field[] Fields =
    {
        Big_field(nameof(Gold), d => d.Gold, (d, v) => d.Gold = v),
        Big_field(nameof(Accum_Gold), d => d.Accum_Gold, (d, v) => d.Accum_Gold = v),
        Big_field(nameof(Ruby), d => d.Ruby, (d, v) => d.Ruby = v),
        Big_field(nameof(Accum_Ruby), d => d.Accum_Ruby, (d, v) => d.Accum_Ruby = v),
        Int_field(nameof(Dia), d => d.Dia, (d, v) => d.Dia = v),
        Big_field(nameof(Max_Power), d => d.Max_Power, (d, v) => d.Max_Power = v),
        Of(nameof(Relic_list), d => d.Relic_list, (d, v) => d.Relic_list = v, Write_relics, (o, _, fallback, p) => Relics(o, p) ?? Copy(fallback), Copy),
        Ints_field(nameof(TurretItem_Gasu), d => d.TurretItem_Gasu, (d, v) => d.TurretItem_Gasu = v),
        Of(nameof(Selected_item), d => d.Selected_item, (d, v) => d.Selected_item = v, Write_items,
            (o, _, fallback, p) => Items(o, p) ?? fallback.Select(Copy).ToArray(), v => v.Select(Copy).ToArray()),
        Int_field(nameof(MainTurret_Lv), d => d.MainTurret_Lv, (d, v) => d.MainTurret_Lv = v),
        Int_field(nameof(MainTurret_InforceLv), d => d.MainTurret_InforceLv, (d, v) => d.MainTurret_InforceLv = v),
        Big_field(nameof(MainGold_Price), d => d.MainGold_Price, (d, v) => d.MainGold_Price = v),
        Big_field(nameof(MainRuby_Price), d => d.MainRuby_Price, (d, v) => d.MainRuby_Price = v),
        Ints_field(nameof(MaxScore_list), d => d.MaxScore_list, (d, v) => d.MaxScore_list = v),
        Ints_field(nameof(Ore_Accum), d => d.Ore_Accum, (d, v) => d.Ore_Accum = v),
        Int_field(nameof(Mining_Length), d => d.Mining_Length, (d, v) => d.Mining_Length = v),
        Int_field(nameof(MaxMine_Length), d => d.MaxMine_Length, (d, v) => d.MaxMine_Length = v),
        Of(nameof(CheckTime), d => d.CheckTime, (d, v) => d.CheckTime = v, (w, n, v) => w.WriteString(n, v), (o, _, fallback, p) => Time(o, p) ?? fallback, v => v),
        Int_field(nameof(Check_Count), d => d.Check_Count, (d, v) => d.Check_Count = v),
        Bool_field(nameof(hasReviewed), d => d.hasReviewed, (d, v) => d.hasReviewed = v),
        // A record without the key was never written by a save.
        Of(nameof(is_Saved), d => d.is_Saved, (d, v) => d.is_Saved = v, (w, n, v) => w.WriteBoolean(n, v), (o, n, _, p) => Bool(o, n, false, p), v => v) with { Copied = false },
        Bool_field(nameof(Dmg_bool), d => d.Dmg_bool, (d, v) => d.Dmg_bool = v, setting: true),
        Bool_field(nameof(Gold_bool), d => d.Gold_bool, (d, v) => d.Gold_bool = v, setting: true),
        Float_field(nameof(SFX_value), d => d.SFX_value, (d, v) => d.SFX_value = v),
        Float_field(nameof(BGM_value), d => d.BGM_value, (d, v) => d.BGM_value = v),
        Of(nameof(Blocked_list), d => d.Blocked_list, (d, v) => d.Blocked_list = v, Write_strings,
            (o, n, fallback, p) => Strings(o, n, p) ?? new List<string>(fallback), v => new List<string>(v)),
        Bool_field(nameof(Tutorial_End), d => d.Tutorial_End, (d, v) => d.Tutorial_End = v),
    };

    // ---------------- JSON ----------------

    public string ToJson()
    {
        // 4096 bytes is the starting capacity; the buffer grows for longer records.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        // Disposing the writer flushes it, so the block has to end before the buffer is turned
        // into a string.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var f in Fields) f.Write(w, this);
            foreach (var (k, v) in Extras)
            {
                // Values are already JSON, so they go out raw; written as strings they would come
                // back quoted. Validation stays on, so malformed text throws here instead of
                // producing an unreadable record.
                w.WritePropertyName(k);
                w.WriteRawValue(v, skipInputValidation: false);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// JSON has no NaN or infinity and the writer throws on them, so such a value is stored as 0
    /// and the save still goes through.
    /// </summary>
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>
    /// Relics is the reading counterpart and looks for the same keys, so a key added here needs its
    /// line there as well.
    /// </summary>
    private static void Write_relics(Utf8JsonWriter w, string name, List<Relic_inform_list> groups)
    {
        w.WriteStartArray(name);
        foreach (var g in groups)
        {
            w.WriteStartObject();
            w.WriteString(nameof(Relic_inform_list.Degree), g.Degree);
            w.WriteNumber(nameof(Relic_inform_list.DegreeNum), g.DegreeNum);
            w.WriteStartArray(nameof(Relic_inform_list.Relic_informs));
            foreach (var r in g.Relic_informs)
            {
                w.WriteStartObject();
                w.WriteString(nameof(r.Name), r.Name);
                w.WriteNumber(nameof(r.Star_Lv), r.Star_Lv);
                w.WriteNumber(nameof(r.Damage), r.Damage);
                w.WriteNumber(nameof(r.AttackSpeed), r.AttackSpeed);
                w.WriteNumber(nameof(r.Gold), r.Gold);
                w.WriteNumber(nameof(r.Ruby), r.Ruby);
                w.WriteNumber(nameof(r.CriPer), r.CriPer);
                w.WriteNumber(nameof(r.CriDmg), r.CriDmg);
                w.WriteNumber(nameof(r.MoveSpeed), r.MoveSpeed);
                w.WriteNumber(nameof(r.SkillSpeed), r.SkillSpeed);
                w.WriteNumber(nameof(r.Last_Gasu), r.Last_Gasu);
                w.WriteNumber(nameof(r.Degree), r.Degree);
                w.WriteNumber(nameof(r.Index), r.Index);
                w.WriteNumber(nameof(r.TotalNum), r.TotalNum);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Array position is the slot, so each item is written, in order. Items reads the same six keys
    /// back.
    /// </summary>
    private static void Write_items(Utf8JsonWriter w, string name, Turret_manager.Item_inform[] items)
    {
        w.WriteStartArray(name);
        foreach (var s in items)
        {
            w.WriteStartObject();
            w.WriteNumber(nameof(s.Turret_num), s.Turret_num);
            w.WriteNumber(nameof(s.Star_num), s.Star_num);
            w.WriteNumber(nameof(s.Item_Lv), s.Item_Lv);
            w.WriteNumber(nameof(s.Inforce_Lv), s.Inforce_Lv);
            Big(w, nameof(s.Gold_Price), s.Gold_Price);
            Big(w, nameof(s.Ruby_Price), s.Ruby_Price);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void Write_strings(Utf8JsonWriter w, string name, List<string> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Leaves the shape to the serializer of BigValue. The reading overload accepts nothing but a
    /// JSON object, so a converter that wrote a number or a string would make stored amounts
    /// unreadable.
    /// </summary>
    private static void Big(Utf8JsonWriter w, string name, BigValue v)
    {
        w.WritePropertyName(name);
        JsonSerializer.Serialize(w, v);
    }

    private static void Ints(Utf8JsonWriter w, string name, int[] values)
    {
        w.WriteStartArray(name);
        foreach (int v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Parses a stored record. Keys that are missing or hold a value of the wrong kind keep the value of
    /// <paramref name="defaults"/> (the state before loading), except <see cref="is_Saved"/>, which reads
    /// as false when missing. Returns null when the text is not a JSON object.
    /// </summary>
    public static SaveData? Parse(string? json, SaveData? defaults = null, List<string>? problems = null)
    {
        if (string.IsNullOrWhiteSpace(json)) { problems?.Add("empty record"); return null; }
        JsonDocument doc;
        // The deepest part of the table's own format, a relic, is at level 5: root, Relic_list,
        // group, Relic_informs, relic. The rest of the 16 levels is room for Extras. Deeper text
        // throws and is reported as not JSON.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e) { problems?.Add("not JSON: " + e.Message); return null; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problems?.Add("not a JSON object"); return null; }
            // Without defaults, a fresh record supplies the fallbacks.
            var d = defaults ?? new SaveData();
            // A separate target leaves the defaults untouched, whatever the stored text holds.
            var r = new SaveData();
            foreach (var f in Fields) f.Read(root, r, d, problems);
            // Defaults go in first so that the stored keys can replace them: if both hold a key,
            // the stored text wins, and a key missing or null in the record keeps the text from
            // the defaults.
            foreach (var (k, v) in d.Extras) r.Extras[k] = v;
            // GetRawText yields a string of its own, which stays valid after the document is
            // disposed at the end of this block.
            foreach (var p in root.EnumerateObject())
                if (!Known_keys.Contains(p.Name) && p.Value.ValueKind != JsonValueKind.Null) r.Extras[p.Name] = p.Value.GetRawText();
            return r;
        }
    }

    /// <summary>
    /// Must stay below Fields: static initializers run in textual order, and above it Fields would
    /// still be null. Matching is case-sensitive, so "gold" is not the known key "Gold" and goes to
    /// Extras.
    /// </summary>
    private static readonly HashSet<string> Known_keys = new(Fields.Select(f => f.Name), StringComparer.Ordinal);

    /// <summary>
    /// Treats an explicit null like a missing key, so neither is reported as a problem. The element
    /// has to be a JSON object, since TryGetProperty throws on other kinds; callers check that
    /// first.
    /// </summary>
    private static bool Find(JsonElement o, string name, out JsonElement v) => o.TryGetProperty(name, out v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// Problems are collected for the caller and never stop the reading. Without a list they go
    /// unreported and the fallback still applies.
    /// </summary>
    private static void Bad(List<string>? problems, string name) => problems?.Add("unreadable " + name);

    /// <summary>
    /// A missing amount falls back silently, while a wrong kind or content the serializer rejects
    /// falls back and is noted. JsonException is the one exception caught here.
    /// </summary>
    private static BigValue Big(JsonElement o, string name, BigValue fallback, List<string>? problems)
    {
        if (!Find(o, name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Object) { Bad(problems, name); return fallback; }
        try { return v.Deserialize<BigValue>(); }
        catch (JsonException) { Bad(problems, name); return fallback; }
    }

    /// <summary>
    /// Numbers that are not a 32-bit integer, such as 3000000000 or 1.5, are noted and replaced by
    /// the fallback instead of being wrapped or rounded.
    /// </summary>
    private static int Int(JsonElement o, string name, int fallback, List<string>? problems)
    {
        if (!Find(o, name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        Bad(problems, name);
        return fallback;
    }

    /// <summary>
    /// Accepts the JSON literals true and false; 1 or "true" counts as unreadable.
    /// </summary>
    private static bool Bool(JsonElement o, string name, bool fallback, List<string>? problems)
    {
        if (!Find(o, name, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Bad(problems, name);
        return fallback;
    }

    /// <summary>
    /// Limits the value to 0 to 1, so 1.7 reads as 1 and -0.2 as 0 without a note. A number too
    /// large for a double fails the finite test and gives the fallback.
    /// </summary>
    private static float Float(JsonElement o, string name, float fallback, List<string>? problems)
    {
        if (!Find(o, name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d)) return (float)Math.Clamp(d, 0d, 1d);
        Bad(problems, name);
        return fallback;
    }

    /// <summary>
    /// Null stands for missing and for unreadable alike; just the second is noted, so callers
    /// choose their own fallback without reporting again.
    /// </summary>
    private static string? Str(JsonElement o, string name, List<string>? problems)
    {
        if (!Find(o, name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        Bad(problems, name);
        return null;
    }

    // A daily-check time not in the stored form keeps the one before loading.
    private static string? Time(JsonElement o, List<string>? problems)
    {
        // Str has already noted a wrong kind, so the null return below adds no second note.
        var text = Str(o, nameof(CheckTime), problems);
        if (text is null) return null;
        if (DateTime.TryParseExact(text, CheckTime_format, CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) return text;
        Bad(problems, nameof(CheckTime));
        return null;
    }

    /// <summary>
    /// Null means no usable array and lets the caller fall back. Inside an array an unreadable
    /// element stays 0 so the others keep their index: [5,"x",7] gives 5, 0, 7 and a note for index
    /// 1.
    /// </summary>
    private static int[]? IntArray(JsonElement o, string name, List<string>? problems)
    {
        if (!Find(o, name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array) { Bad(problems, name); return null; }
        var a = new int[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int x)) a[i] = x;
            else Bad(problems, name + "[" + i.ToString(CultureInfo.InvariantCulture) + "]");
            i++;
        }
        return a;
    }

    /// <summary>
    /// Unlike IntArray, it drops elements that are not strings, because position carries no meaning
    /// here: ["a",3,"b"] gives "a" and "b".
    /// </summary>
    private static List<string>? Strings(JsonElement o, string name, List<string>? problems)
    {
        if (!Find(o, name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array) { Bad(problems, name); return null; }
        var list = new List<string>();
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.String) list.Add(e.GetString()!);
            else Bad(problems, name);
        }
        return list;
    }

    /// <summary>
    /// Each array element yields an item, readable or not, so later slots keep their index. An
    /// element that is no object becomes a default item and is noted.
    /// </summary>
    private static Turret_manager.Item_inform[]? Items(JsonElement o, List<string>? problems)
    {
        if (!Find(o, nameof(Selected_item), out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array) { Bad(problems, nameof(Selected_item)); return null; }
        var list = new List<Turret_manager.Item_inform>();
        foreach (var e in v.EnumerateArray())
        {
            var item = new Turret_manager.Item_inform();
            if (e.ValueKind == JsonValueKind.Object)
            {
                // Fallbacks inside an item are fixed values, not those of the defaults record:
                // once the array is present, a slot lacking Gold_Price reads zero even if the slot
                // held an amount before loading.
                item.Turret_num = Int(e, nameof(item.Turret_num), -1, problems);
                item.Star_num = Int(e, nameof(item.Star_num), 0, problems);
                item.Item_Lv = Int(e, nameof(item.Item_Lv), 0, problems);
                item.Inforce_Lv = Int(e, nameof(item.Inforce_Lv), 0, problems);
                item.Gold_Price = Big(e, nameof(item.Gold_Price), BigValue.Zero, problems);
                item.Ruby_Price = Big(e, nameof(item.Ruby_Price), BigValue.Zero, problems);
            }
            else Bad(problems, nameof(Selected_item));
            list.Add(item);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Returns null when the key is missing or no array, which makes the table entry copy the
    /// relics of the defaults. Otherwise the stored list replaces them whole, without merging group
    /// by group.
    /// </summary>
    private static List<Relic_inform_list>? Relics(JsonElement o, List<string>? problems)
    {
        if (!Find(o, nameof(Relic_list), out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array) { Bad(problems, nameof(Relic_list)); return null; }
        var list = new List<Relic_inform_list>();
        foreach (var e in v.EnumerateArray())
        {
            var g = new Relic_inform_list();
            if (e.ValueKind == JsonValueKind.Object)
            {
                g.Degree = Str(e, nameof(g.Degree), problems) ?? "";
                g.DegreeNum = Int(e, nameof(g.DegreeNum), 0, problems);
                // A group whose relic array is missing or of another kind is kept with an empty
                // list, so the groups after it hold their position.
                if (Find(e, nameof(g.Relic_informs), out var rs) && rs.ValueKind == JsonValueKind.Array)
                {
                    foreach (var x in rs.EnumerateArray())
                    {
                        // Starts at -1, the same value Int falls back to below, so an entry that
                        // is no object and one lacking Star_Lv read alike. The type's own default
                        // would be 0.
                        var r = new Relic_inform { Star_Lv = -1 };
                        if (x.ValueKind == JsonValueKind.Object)
                        {
                            r.Name = Str(x, nameof(r.Name), problems) ?? "";
                            r.Star_Lv = Int(x, nameof(r.Star_Lv), -1, problems);
                            r.Damage = Int(x, nameof(r.Damage), 0, problems);
                            r.AttackSpeed = Int(x, nameof(r.AttackSpeed), 0, problems);
                            r.Gold = Int(x, nameof(r.Gold), 0, problems);
                            r.Ruby = Int(x, nameof(r.Ruby), 0, problems);
                            r.CriPer = Int(x, nameof(r.CriPer), 0, problems);
                            r.CriDmg = Int(x, nameof(r.CriDmg), 0, problems);
                            r.MoveSpeed = Int(x, nameof(r.MoveSpeed), 0, problems);
                            r.SkillSpeed = Int(x, nameof(r.SkillSpeed), 0, problems);
                            r.Last_Gasu = Int(x, nameof(r.Last_Gasu), 0, problems);
                            r.Degree = Int(x, nameof(r.Degree), 0, problems);
                            r.Index = Int(x, nameof(r.Index), 0, problems);
                            r.TotalNum = Int(x, nameof(r.TotalNum), 0, problems);
                        }
                        else Bad(problems, nameof(Relic_list));
                        // Added even when unreadable, to keep the order: an array of a relic, the
                        // number 7 and another relic gives three entries, the middle one with
                        // Star_Lv -1.
                        g.Relic_informs.Add(r);
                    }
                }
            }
            else Bad(problems, nameof(Relic_list));
            list.Add(g);
        }
        return list;
    }
}
