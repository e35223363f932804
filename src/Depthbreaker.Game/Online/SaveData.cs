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
    public string CheckTime = DateTime.MinValue.ToString(CheckTime_format, CultureInfo.InvariantCulture);
    public int Check_Count;
    public bool hasReviewed;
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
        if (held is not null) Copy_from(held);
        foreach (var section in Save_sections.Of(scene).All) section.Save(this);
        is_Saved = true;
    }

    /// <summary>A deep copy.</summary>
    public SaveData Clone()
    {
        var c = new SaveData();
        c.Copy_from(this);
        c.is_Saved = is_Saved;
        c.Dmg_bool = Dmg_bool; c.Gold_bool = Gold_bool; c.SFX_value = SFX_value; c.BGM_value = BGM_value;
        return c;
    }

    // Settings come along only from a record that a save wrote.
    private void Copy_from(SaveData h)
    {
        Gold = h.Gold; Accum_Gold = h.Accum_Gold; Ruby = h.Ruby; Accum_Ruby = h.Accum_Ruby; Dia = h.Dia; Max_Power = h.Max_Power;
        Relic_list = Copy(h.Relic_list);
        TurretItem_Gasu = (int[])h.TurretItem_Gasu.Clone();
        Selected_item = h.Selected_item.Select(Copy).ToArray();
        MainTurret_Lv = h.MainTurret_Lv; MainTurret_InforceLv = h.MainTurret_InforceLv;
        MainGold_Price = h.MainGold_Price; MainRuby_Price = h.MainRuby_Price;
        MaxScore_list = (int[])h.MaxScore_list.Clone();
        Ore_Accum = (int[])h.Ore_Accum.Clone(); Mining_Length = h.Mining_Length; MaxMine_Length = h.MaxMine_Length;
        CheckTime = h.CheckTime; Check_Count = h.Check_Count;
        hasReviewed = h.hasReviewed;
        if (h.is_Saved)
        {
            Dmg_bool = h.Dmg_bool; Gold_bool = h.Gold_bool; SFX_value = h.SFX_value; BGM_value = h.BGM_value;
        }
        Blocked_list = new List<string>(h.Blocked_list);
        Tutorial_End = h.Tutorial_End;
        Extras.Clear();
        foreach (var (k, v) in h.Extras) Extras[k] = v;
    }

    /// <summary>A stored amount that cannot be negative.</summary>
    public static BigValue Non_negative(BigValue v) => v.Sign < 0 ? BigValue.Zero : v;

    /// <summary>The stored form of a daily-check time.</summary>
    public static string CheckTime_text(DateTime time) => time.ToString(CheckTime_format, CultureInfo.InvariantCulture);

    private static Turret_manager.Item_inform Copy(Turret_manager.Item_inform? s) => s?.Stored_copy() ?? new Turret_manager.Item_inform();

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

    // ---------------- JSON ----------------

    public string ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            Big(w, nameof(Gold), Gold);
            Big(w, nameof(Accum_Gold), Accum_Gold);
            Big(w, nameof(Ruby), Ruby);
            Big(w, nameof(Accum_Ruby), Accum_Ruby);
            w.WriteNumber(nameof(Dia), Dia);
            Big(w, nameof(Max_Power), Max_Power);
            w.WriteStartArray(nameof(Relic_list));
            foreach (var g in Relic_list)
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
            Ints(w, nameof(TurretItem_Gasu), TurretItem_Gasu);
            w.WriteStartArray(nameof(Selected_item));
            foreach (var s in Selected_item)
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
            w.WriteNumber(nameof(MainTurret_Lv), MainTurret_Lv);
            w.WriteNumber(nameof(MainTurret_InforceLv), MainTurret_InforceLv);
            Big(w, nameof(MainGold_Price), MainGold_Price);
            Big(w, nameof(MainRuby_Price), MainRuby_Price);
            Ints(w, nameof(MaxScore_list), MaxScore_list);
            Ints(w, nameof(Ore_Accum), Ore_Accum);
            w.WriteNumber(nameof(Mining_Length), Mining_Length);
            w.WriteNumber(nameof(MaxMine_Length), MaxMine_Length);
            w.WriteString(nameof(CheckTime), CheckTime);
            w.WriteNumber(nameof(Check_Count), Check_Count);
            w.WriteBoolean(nameof(hasReviewed), hasReviewed);
            w.WriteBoolean(nameof(is_Saved), is_Saved);
            w.WriteBoolean(nameof(Dmg_bool), Dmg_bool);
            w.WriteBoolean(nameof(Gold_bool), Gold_bool);
            w.WriteNumber(nameof(SFX_value), Finite(SFX_value));
            w.WriteNumber(nameof(BGM_value), Finite(BGM_value));
            w.WriteStartArray(nameof(Blocked_list));
            foreach (var b in Blocked_list) w.WriteStringValue(b);
            w.WriteEndArray();
            w.WriteBoolean(nameof(Tutorial_End), Tutorial_End);
            foreach (var (k, v) in Extras)
            {
                w.WritePropertyName(k);
                w.WriteRawValue(v, skipInputValidation: false);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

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
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e) { problems?.Add("not JSON: " + e.Message); return null; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problems?.Add("not a JSON object"); return null; }
            var d = defaults ?? new SaveData();
            var r = new SaveData
            {
                Gold = Big(root, nameof(Gold), d.Gold, problems),
                Accum_Gold = Big(root, nameof(Accum_Gold), d.Accum_Gold, problems),
                Ruby = Big(root, nameof(Ruby), d.Ruby, problems),
                Accum_Ruby = Big(root, nameof(Accum_Ruby), d.Accum_Ruby, problems),
                Dia = Int(root, nameof(Dia), d.Dia, problems),
                Max_Power = Big(root, nameof(Max_Power), d.Max_Power, problems),
                Relic_list = Relics(root, problems) ?? Copy(d.Relic_list),
                TurretItem_Gasu = IntArray(root, nameof(TurretItem_Gasu), problems) ?? (int[])d.TurretItem_Gasu.Clone(),
                Selected_item = Items(root, problems) ?? d.Selected_item.Select(Copy).ToArray(),
                MainTurret_Lv = Int(root, nameof(MainTurret_Lv), d.MainTurret_Lv, problems),
                MainTurret_InforceLv = Int(root, nameof(MainTurret_InforceLv), d.MainTurret_InforceLv, problems),
                MainGold_Price = Big(root, nameof(MainGold_Price), d.MainGold_Price, problems),
                MainRuby_Price = Big(root, nameof(MainRuby_Price), d.MainRuby_Price, problems),
                MaxScore_list = IntArray(root, nameof(MaxScore_list), problems) ?? (int[])d.MaxScore_list.Clone(),
                Ore_Accum = IntArray(root, nameof(Ore_Accum), problems) ?? (int[])d.Ore_Accum.Clone(),
                Mining_Length = Int(root, nameof(Mining_Length), d.Mining_Length, problems),
                MaxMine_Length = Int(root, nameof(MaxMine_Length), d.MaxMine_Length, problems),
                CheckTime = Time(root, problems) ?? d.CheckTime,
                Check_Count = Int(root, nameof(Check_Count), d.Check_Count, problems),
                hasReviewed = Bool(root, nameof(hasReviewed), d.hasReviewed, problems),
                is_Saved = Bool(root, nameof(is_Saved), false, problems),
                Dmg_bool = Bool(root, nameof(Dmg_bool), d.Dmg_bool, problems),
                Gold_bool = Bool(root, nameof(Gold_bool), d.Gold_bool, problems),
                SFX_value = Float(root, nameof(SFX_value), d.SFX_value, problems),
                BGM_value = Float(root, nameof(BGM_value), d.BGM_value, problems),
                Blocked_list = Strings(root, nameof(Blocked_list), problems) ?? new List<string>(d.Blocked_list),
                Tutorial_End = Bool(root, nameof(Tutorial_End), d.Tutorial_End, problems),
            };
            foreach (var (k, v) in d.Extras) r.Extras[k] = v;
            foreach (var p in root.EnumerateObject())
                if (!Known_keys.Contains(p.Name) && p.Value.ValueKind != JsonValueKind.Null) r.Extras[p.Name] = p.Value.GetRawText();
            return r;
        }
    }

    private static readonly HashSet<string> Known_keys = new(StringComparer.Ordinal)
    {
        nameof(Gold), nameof(Accum_Gold), nameof(Ruby), nameof(Accum_Ruby), nameof(Dia), nameof(Max_Power), nameof(Relic_list),
        nameof(TurretItem_Gasu), nameof(Selected_item), nameof(MainTurret_Lv), nameof(MainTurret_InforceLv), nameof(MainGold_Price),
        nameof(MainRuby_Price), nameof(MaxScore_list), nameof(Ore_Accum), nameof(Mining_Length), nameof(MaxMine_Length), nameof(CheckTime),
        nameof(Check_Count), nameof(hasReviewed), nameof(is_Saved), nameof(Dmg_bool), nameof(Gold_bool), nameof(SFX_value), nameof(BGM_value),
        nameof(Blocked_list), nameof(Tutorial_End),
    };

    private static bool Find(JsonElement o, string name, out JsonElement v) => o.TryGetProperty(name, out v) && v.ValueKind != JsonValueKind.Null;

    private static void Bad(List<string>? problems, string name) => problems?.Add("unreadable " + name);

    private static BigValue Big(JsonElement o, string name, BigValue fallback, List<string>? problems)
    {
        if (!Find(o, name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Object) { Bad(problems, name); return fallback; }
        try { return v.Deserialize<BigValue>(); }
        catch (JsonException) { Bad(problems, name); return fallback; }
    }

    private static int Int(JsonElement o, string name, int fallback, List<string>? problems)
    {
        if (!Find(o, name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        Bad(problems, name);
        return fallback;
    }

    private static bool Bool(JsonElement o, string name, bool fallback, List<string>? problems)
    {
        if (!Find(o, name, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Bad(problems, name);
        return fallback;
    }

    private static float Float(JsonElement o, string name, float fallback, List<string>? problems)
    {
        if (!Find(o, name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d)) return (float)Math.Clamp(d, 0d, 1d);
        Bad(problems, name);
        return fallback;
    }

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
        var text = Str(o, nameof(CheckTime), problems);
        if (text is null) return null;
        if (DateTime.TryParseExact(text, CheckTime_format, CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) return text;
        Bad(problems, nameof(CheckTime));
        return null;
    }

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
                if (Find(e, nameof(g.Relic_informs), out var rs) && rs.ValueKind == JsonValueKind.Array)
                {
                    foreach (var x in rs.EnumerateArray())
                    {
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
