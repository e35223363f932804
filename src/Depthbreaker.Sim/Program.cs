using System.Diagnostics;
using System.Globalization;
using System.Text;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Sim;

/// <summary>
/// Headless main mine: builds the real scene without the interface, plays simulated seconds and prints a
/// one-line JSON report. Maintenance: <c>--regenerate-content</c> rewrites the stored mine tables and layouts;
/// <c>--refresh-sheet URL</c> applies the turret balance sheet and prints the combat values.
/// </summary>
public static class Program
{
    private const float Frame = 1f / 60f;
    private const double Warmup_seconds = 20;

    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or ContentException or IOException)
        {
            Console.Error.WriteLine("depthbreaker-sim: " + e.Message);
            return 2;
        }
    }

    private static int Run(string[] args)
    {
        double seconds = 600;
        int seed = 1;
        string? loadout = null, contentDir = null, sheet = null, export = null;
        bool regenerate = false, write = false, ui = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(a + " needs a value.");
            switch (a)
            {
                case "--seconds":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !(seconds >= 0) || seconds > 1e7)
                        throw new FormatException("--seconds takes a number from 0 to 10000000.");
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
                        throw new FormatException("--seed takes a 32-bit integer.");
                    break;
                case "--loadout": loadout = Next(); break;
                case "--interface": ui = true; break;
                case "--content-dir": contentDir = Next(); break;
                case "--regenerate-content": regenerate = true; break;
                case "--refresh-sheet": sheet = Next(); break;
                case "--write": write = true; break;
                case "--export-sheet": export = Next(); break;
                case "-h":
                case "--help":
                    Console.WriteLine("usage: depthbreaker-sim [--seconds N] [--seed N] [--loadout kind:star[:level],…|strong] [--interface]");
                    Console.WriteLine("       (--interface also builds the interface and lays it out and lists its drawing each frame, as the window does)");
                    Console.WriteLine("       depthbreaker-sim --regenerate-content [--content-dir DIR]");
                    Console.WriteLine("       depthbreaker-sim --refresh-sheet BASE_URL [--write] [--content-dir DIR]");
                    Console.WriteLine("       depthbreaker-sim --export-sheet FILE [--content-dir DIR]   (writes the turret balance sheet the server publishes)");
                    return 0;
                default:
                    throw new FormatException("Unknown option " + a + " (try --help).");
            }
        }

        if (regenerate)
        {
            string dir = contentDir ?? Find_source_content();
            foreach (var f in Content_generator.Regenerate_mine(dir)) Console.WriteLine("wrote " + f);
            Console.WriteLine("wrote " + Depthbreaker.Game.Contents.Block_layouts.Regenerate(dir));
            return 0;
        }
        if (sheet is not null) return Refresh_sheet(sheet, contentDir, write);
        if (export is not null)
        {
            var w = GameWorld.Create(new GameOptions { BuildInterface = false, ContentDirectory = contentDir });
            File.WriteAllText(export, Turret_manager.Sheet_export(w.Turret_manager.Turret_list));
            Console.WriteLine("wrote " + export);
            return 0;
        }
        Console.WriteLine(Simulate(seconds, seed, loadout, contentDir, ui));
        return 0;
    }

    /// <summary>Plays <paramref name="seconds"/> of the main mine and returns the report line.</summary>
    public static string Simulate(double seconds, int seed, string? loadout, string? contentDir, bool withInterface = false)
    {
        var world = GameWorld.Create(new GameOptions { Seed = seed, BuildInterface = withInterface, ContentDirectory = contentDir });
        world.Enter_game();
        if (loadout is not null) world.Set_loadout(world.Parse_loadout(loadout));
        var ui = withInterface ? UISystem.Of(world.Scene) : null;
        void Frame_step()
        {
            if (ui is null) { world.Step(Frame); return; }
            ui.SetScreenSize(540, 960);
            world.Step(Frame);
            ui.Update();
            ui.BuildDrawList();
        }

        long frames = (long)Math.Round(seconds / Frame);
        long warm = Math.Min(frames, (long)(Warmup_seconds / Frame));
        // The first seconds compile the code and fill the pools; rates and allocations are taken after them.
        var watch = Stopwatch.StartNew();
        for (long f = 0; f < warm; f++) Frame_step();
        double warmWall = watch.Elapsed.TotalSeconds;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (long f = warm; f < frames; f++) Frame_step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        watch.Stop();

        var s = world.Stats();
        double simulated = frames * (double)Frame;
        long steady = frames - warm;
        double steadyWall = Math.Max(watch.Elapsed.TotalSeconds - warmWall, 1e-9);
        double rate = steady > 0 ? steady * (double)Frame / steadyWall : simulated / Math.Max(watch.Elapsed.TotalSeconds, 1e-9);
        var sb = new StringBuilder();
        sb.Append('{');
        Field(sb, "seconds", simulated.ToString("0.###", CultureInfo.InvariantCulture));
        Field(sb, "seed", seed.ToString(CultureInfo.InvariantCulture));
        Field(sb, "depth", s.Depth.ToString(CultureInfo.InvariantCulture));
        Field(sb, "best_depth", s.Best_depth.ToString(CultureInfo.InvariantCulture));
        Field(sb, "gold", System.Text.Json.JsonSerializer.Serialize(s.Gold));
        Field(sb, "gold_text", Quote(Gamemanager.BigValue_change(s.Gold)));
        Field(sb, "ores_broken", s.Ores_broken.ToString(CultureInfo.InvariantCulture));
        Field(sb, "shots_fired", s.Shots_fired.ToString(CultureInfo.InvariantCulture));
        Field(sb, "explosions", s.Explosions.ToString(CultureInfo.InvariantCulture));
        Field(sb, "map_rebuilds", s.Map_rebuilds.ToString(CultureInfo.InvariantCulture));
        Field(sb, "wall_seconds", watch.Elapsed.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture));
        Field(sb, "sim_seconds_per_wall_second", rate.ToString("0.#", CultureInfo.InvariantCulture));
        Field(sb, "bytes_per_frame", (steady > 0 ? (double)bytes / steady : 0).ToString("0.##", CultureInfo.InvariantCulture), last: true);
        sb.Append('}');
        return sb.ToString();
    }

    private static void Field(StringBuilder sb, string name, string value, bool last = false)
    {
        sb.Append('"').Append(name).Append("\":").Append(value);
        if (!last) sb.Append(',');
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private static int Refresh_sheet(string baseUrl, string? contentDir, bool write)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new FormatException("--refresh-sheet takes an http(s) base address.");
        var world = GameWorld.Create(new GameOptions { BuildInterface = false, ContentDirectory = contentDir });
        using var http = new HttpClient { BaseAddress = uri, Timeout = TimeSpan.FromSeconds(20) };
        var tm = world.Turret_manager;
        string body = Turret_manager.Fetch(new Http_sheet_client(http), tm.URL.TrimStart('/')).GetAwaiter().GetResult();
        int cells = tm.Apply_sheet(body);
        Console.WriteLine("applied " + cells + " cells of " + (tm.Turret_list.Length * 4 * 5));
        for (int k = 0; k < tm.Turret_list.Length; k++)
        {
            var t = tm.Turret_list[k];
            Console.WriteLine(k + " " + t.Name + " damage " + string.Join("/", t.Damage.Select(d => d.ToString()))
                + " cool " + string.Join("/", t.Attack_Cool.Select(v => v.ToString(CultureInfo.InvariantCulture)))
                + " radius " + t.Boom_Range.ToString(CultureInfo.InvariantCulture)
                + " shots " + string.Join("/", t.ShootCount) + " delay " + string.Join("/", t.ShootDelay.Select(v => v.ToString(CultureInfo.InvariantCulture))));
        }
        if (write && cells > 0)
        {
            string dir = contentDir ?? Find_source_content();
            string path = Path.Combine(dir, "turrets.json");
            Content_generator.Write_atomic(path, Content_generator.Catalogue_json(tm, world.Content.Turrets));
            Console.WriteLine("wrote " + path);
        }
        return cells > 0 ? 0 : 1;
    }

    /// <summary>The Content folder of the game's sources, found from the working folder upward.</summary>
    private static string Find_source_content()
    {
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d is not null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "src", "Depthbreaker.Game", "Content");
            if (File.Exists(Path.Combine(c, "mine.json"))) return c;
        }
        throw new IOException("Cannot find src/Depthbreaker.Game/Content above the working folder; pass --content-dir.");
    }
}
