using System.Text.Json;
using System.Text.Json.Nodes;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Progression;

namespace Depthbreaker.Game.Extras;

/// <summary>
/// Keeps the play statistics the record has no field for: time played, ores broken and gold earned over
/// every rebirth, the rebirths and the draws by degree. They travel in the record as
/// <c>Extras["Stats"]</c>; a record without it (an older one) starts them at zero, gold from the run's own total.
/// </summary>
public sealed class Stats_keeper : Component, IDraw_log
{
    public const string Record_key = "Stats";
    public const int Degrees = 4;
    // Gold is counted at most this often (and at a rebirth's start), not on every frame.
    private const double Gold_sample_interval = 1.0;

    public Gamemanager? gamemanager;
    public Mine_manager? mine_m;
    public Rebirth_manager? rebirth_m;

    public double Seconds_played { get; private set; }
    public long Ores_broken { get; private set; }
    public int Rebirths { get; private set; }
    public BigValue Gold_earned { get; private set; }
    private readonly long[] _draws = new long[Degrees];
    public IReadOnlyList<long> Draws => _draws;

    /// <summary>The last problem met reading the record's statistics (they were then kept as they were).</summary>
    public string? Load_problem { get; private set; }

    private long _oresSeen;
    private BigValue _accumSeen;
    private double _sinceSample;
    private bool _sampledRebirth;

    protected override void Awake()
    {
        Scene.Publish(this);
        Scene.Publish<IDraw_log>(this);
        Save_sections.Of(Scene).Add(new Save_step(Save_order.Extras, Save_record, Load_record));
    }

    protected override void Start()
    {
        gamemanager ??= Scene.Instance<Gamemanager>();
        mine_m ??= Scene.Instance<Mine_manager>();
        rebirth_m ??= Scene.Instance<Rebirth_manager>();
        if (rebirth_m is not null) rebirth_m.Rebirth_done += On_rebirth;
        Rebase();
    }

    protected override void OnDestroy()
    {
        if (rebirth_m is not null) rebirth_m.Rebirth_done -= On_rebirth;
    }

    protected override void Update()
    {
        var gm = gamemanager;
        if (gm is null) return;
        if (gm.is_gaming) Seconds_played += Clock.UnscaledDeltaTime;
        _sinceSample += Clock.UnscaledDeltaTime;
        // A rebirth clears the run's gold when it ends: count it as the rebirth begins.
        bool rebirthing = rebirth_m?.is_Rebirthing == true;
        if (_sinceSample >= Gold_sample_interval || (rebirthing && !_sampledRebirth)) Sample();
        _sampledRebirth = rebirthing;
    }

    /// <summary>Counts what the mine and the wallet gained since the last look.</summary>
    public void Sample()
    {
        _sinceSample = 0;
        if (mine_m is not null)
        {
            long ores = mine_m.Ores_broken;
            if (ores > _oresSeen) Ores_broken += ores - _oresSeen;
            _oresSeen = ores;
        }
        if (gamemanager is not null)
        {
            var accum = gamemanager.Accum_Gold;
            if (accum > _accumSeen) Gold_earned += accum - _accumSeen;
            _accumSeen = accum;
        }
    }

    private void On_rebirth()
    {
        Sample();
        Rebirths++;
    }

    private void Rebase()
    {
        _oresSeen = mine_m?.Ores_broken ?? 0;
        _accumSeen = gamemanager?.Accum_Gold ?? BigValue.Zero;
    }

    public void Record(int degree, int count)
    {
        if (count <= 0) return;
        _draws[Math.Clamp(degree, 0, Degrees - 1)] += count;
    }

    // ---- the record ----

    public void Save_record(SaveData d)
    {
        Sample();
        var o = new JsonObject
        {
            ["seconds_played"] = Math.Round(Seconds_played, 1),
            ["ores_broken"] = Ores_broken,
            ["rebirths"] = Rebirths,
            ["gold_earned"] = JsonSerializer.SerializeToNode(Gold_earned),
            ["draws"] = new JsonArray(_draws.Select(v => (JsonNode?)v).ToArray()),
        };
        d.Extras[Record_key] = o.ToJsonString();
    }

    /// <summary>Takes the statistics from a record; a malformed entry leaves them as they were.</summary>
    public void Load_record(SaveData d)
    {
        Rebase();
        var accum = d.Accum_Gold.Sign > 0 ? d.Accum_Gold : BigValue.Zero;
        if (!d.Extras.TryGetValue(Record_key, out var text))
        {
            if (Gold_earned < accum) Gold_earned = accum;
            return;
        }
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) throw new JsonException("not an object");
            double seconds = Number(o, "seconds_played");
            long ores = (long)Math.Min(Number(o, "ores_broken"), long.MaxValue);
            int rebirths = (int)Math.Min(Number(o, "rebirths"), int.MaxValue);
            var gold = o["gold_earned"] switch
            {
                null => BigValue.Zero,
                JsonObject g => g.Deserialize<BigValue>(),
                _ => throw new FormatException("gold_earned is not a number object"),
            };
            if (gold.Sign < 0) gold = BigValue.Zero;
            var draws = new long[Degrees];
            if (o["draws"] is JsonArray a)
                for (int i = 0; i < Degrees && i < a.Count; i++)
                    draws[i] = a[i] is JsonValue v && v.TryGetValue(out long n) && n > 0 ? n : 0;
            Seconds_played = seconds; Ores_broken = ores; Rebirths = rebirths;
            Gold_earned = gold < accum ? accum : gold;
            Array.Copy(draws, _draws, Degrees);
            Load_problem = null;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            Load_problem = "Statistics could not be read (" + e.Message + "); they are kept as they were.";
        }
    }

    // A missing, negative or non-finite count reads as zero.
    private static double Number(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) && d > 0 ? d : 0;
}
