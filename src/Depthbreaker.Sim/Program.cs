/*
 * Parses the simulator's command line and runs one job: rewriting stored content, applying a
 * turret sheet, a policy run, exporting the sheet or, by default, a measured play of the mine.
 * Main calls Run and turns the expected exception types into exit statuses, so the code below it
 * reports bad input and failed files by throwing. Run reads the arguments first and only then
 * picks the job, in a fixed order of precedence. Simulate builds a world, plays it frame by frame
 * in two phases, warm-up and steady state, and writes the measurements through Field into one JSON
 * line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Depthbreaker.Game.Content;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Sim;

/// <summary>
/// Headless main mine: builds the real scene without the interface, plays simulated seconds and prints a
/// one-line JSON report. Maintenance: <c>--regenerate-content</c> rewrites the stored mine tables and layouts;
/// <c>--refresh-sheet URL</c> applies the turret balance sheet and prints the combat values; <c>--export-sheet</c>
/// writes the sheet the server publishes.
/// </summary>
public static partial class Program
{
    /// <summary>
    /// Length of one step in seconds. As a float it is slightly more than 1/60 (about
    /// 0.0166666675), which matters wherever a time is divided by it to count frames.
    /// </summary>
    private const float Frame = 1f / 60f;
    private const double Warmup_seconds = 20;
    /// <summary>
    /// Simulated time that must pass without a newly compiled method before the warm-up may end;
    /// the next constant is the same wait in wall time, applied only under tiered compilation.
    /// </summary>
    private const double Jit_quiet_seconds = 5;
    private const double Jit_quiet_wall_seconds = 0.25;

    /// <summary>The <c>--help</c> text: every option, the report's fields and the exit statuses.</summary>
    public const string Help =
        """
        usage: depthbreaker-sim [--seconds N] [--seed N] [--loadout strong|KIND:STAR[:LEVEL],...] [--interface] [--content-dir DIR]
               depthbreaker-sim --regenerate-content [--content-dir DIR]
               depthbreaker-sim --refresh-sheet BASE_URL [--write] [--content-dir DIR]
               depthbreaker-sim --export-sheet FILE [--content-dir DIR]
               depthbreaker-sim --policy-run [--hours N] [--rebirth-at M]... [--compare-content DIR | --compare-file NAME=FILE]
                                [--csv FILE] [--plot FILE.png] [--sample-seconds N] [--seed N] [--loadout ...] [--content-dir DIR]
        Plays the main mine headless and prints a one-line JSON report.

          --seconds N             simulated seconds to play (default 600, 0-10000000), in 1/60 s frames
          --seed N                seed of the game world (default 1)
          --loadout VALUE         turrets put into the slots: "strong", or kind:star[:level] per slot, "-" for an empty one
          --interface             also build the interface, lay it out and list its drawing each frame, as the window does
          --content-dir DIR       configured data from DIR instead of the Content folder beside the program
          --regenerate-content    rewrite the stored mine tables and layouts (src/Depthbreaker.Game/Content unless --content-dir)
          --refresh-sheet URL     fetch the turret balance sheet from the back-end at URL and print the combat values
          --write                 with --refresh-sheet: write the fetched values into turrets.json
          --export-sheet FILE     write the turret balance sheet the server publishes into FILE
          --policy-run            play a player policy for hours instead and write its curves as CSV and a PNG plot (below)
          --hours N               with --policy-run: hours of game time to play (default 10, more than 0 and at most 1000)
          --rebirth-at M          with --policy-run: rebirth once the depth reaches M metres, 0 never (repeatable, one run each)
          --compare-content DIR   with --policy-run: also play every policy on the configured data in DIR (dashed lines)
          --compare-file NAME=FILE
                                  with --policy-run: the same, on the content folder with its file NAME replaced by FILE
          --csv FILE              with --policy-run: where the CSV goes (default policy.csv)
          --plot FILE.png         with --policy-run: where the plot goes (default policy.png)
          --sample-seconds N      with --policy-run: seconds of play between two points of a curve (default 60)
          -h, --help              print this text

        Report: depth, best_depth, gold, gold_text, ores_broken, shots_fired, explosions, map_rebuilds; then speed and
        allocation, once over the whole run (wall_seconds, sim_seconds_per_wall_second = seconds / wall_seconds,
        bytes_per_frame) and once in steady state after the warm-up (warmup_seconds of play: at least 20, then until no
        method was compiled for 5 s; steady_wall_seconds, steady_sim_seconds_per_wall_second, steady_bytes_per_frame).
        tiered_compilation, jit_settled and methods_compiled_in_warmup / _in_steady tell how far the warm-up reached.
        Building the world is not timed.

        Policy run: every second of play the player fuses five copies into the next star, equips the strongest copies it
        owns, taps the all-upgrade while it buys (gold, then ruby) and rebirths at the policy's depth. Runs go in parallel,
        one per policy and content; each prints one JSON line (run, hours, depth, best_depth, rebirths, gold, power, ruby,
        wall_seconds), then the files written. The CSV has a row per point: run, rebirth_at, content, hours, depth,
        best_depth, rebirths, gold/power/ruby as log10 and in full. The plot has four panels over hours: depth, gold,
        power, ruby (log10 axes), one colour per policy, dashed lines for the compared content.

        Exit status: 0 done, 1 the sheet had no cells, 64 bad option or value, 69 the sheet could not be fetched,
        74 content or a file could not be read or written.
        """;

    /// <summary>
    /// Maps failures to exit statuses by cause: a rejected option or value gives 64, unreadable or
    /// unwritable content 74, a failed fetch 69. An exception of another type is not caught here
    /// and ends the process, so a new kind of expected failure needs its own entry.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            Console.Error.WriteLine("depthbreaker-sim: " + e.Message);
            return 64;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("depthbreaker-sim: " + e.Message);
            return 74;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // HttpClient reports an elapsed Timeout as TaskCanceledException, which is why the
            // filter names that type beside HttpRequestException.
            Console.Error.WriteLine("depthbreaker-sim: the sheet could not be fetched: " + e.Message);
            return 69;
        }
    }

    /// <summary>
    /// Returns the exit status. Options may come in any order and a repeated one replaces the
    /// earlier value, except --rebirth-at, which adds an entry each time. --help returns as soon as
    /// it is met: a bad option before it still throws, later arguments are not looked at.
    /// </summary>
    private static int Run(string[] args)
    {
        double seconds = 600;
        int seed = 1;
        string? loadout = null, contentDir = null, sheet = null, export = null;
        bool regenerate = false, write = false, ui = false, policy = false;
        double hours = 10, sampleSeconds = 60;
        var rebirthAt = new List<int>();
        string? compareDir = null, compareFile = null, csv = null, plot = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the following argument and moves the loop's own index past it, so the value is
            // not read again as an option. The value is taken whatever it starts with, which lets
            // "--seed -5" work.
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(a + " needs a value.");
            switch (a)
            {
                case "--seconds":
                    // Written as !(seconds >= 0) rather than seconds < 0 because "NaN" parses as a
                    // double and fails every comparison; this form refuses it, and the upper bound
                    // refuses infinity. The other double options below use the same form.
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
                case "--policy-run": policy = true; break;
                case "--hours":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out hours) || !(hours > 0) || hours > 1000)
                        throw new FormatException("--hours takes a number of hours, more than 0 and at most 1000.");
                    break;
                case "--rebirth-at":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int at) || at < 0)
                        throw new FormatException("--rebirth-at takes a depth in metres, 0 or more (0: never).");
                    rebirthAt.Add(at);
                    break;
                case "--compare-content": compareDir = Next(); break;
                case "--compare-file": compareFile = Next(); break;
                case "--csv": csv = Next(); break;
                case "--plot":
                    plot = Next();
                    // Checked while parsing, so a wrong extension is refused before any hours are
                    // played.
                    if (!plot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new FormatException("--plot writes PNG: the path must end in .png.");
                    break;
                case "--sample-seconds":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out sampleSeconds) || !(sampleSeconds >= 1) || sampleSeconds > 36000)
                        throw new FormatException("--sample-seconds takes a number from 1 to 36000.");
                    break;
                case "-h":
                case "--help":
                    Console.WriteLine(Help);
                    return 0;
                default:
                    throw new FormatException("Unknown option " + a + " (try --help).");
            }
        }

        // From here on the order of the tests is the precedence: with several jobs on one command
        // line the first match runs and returns, so --regenerate-content wins over
        // --refresh-sheet, and that wins over --policy-run.
        if (regenerate)
        {
            // Without --content-dir this targets the source tree, not the Content folder beside
            // the program that the playing jobs read by default.
            string dir = contentDir ?? Find_source_content();
            foreach (var f in Content_generator.Regenerate_mine(dir)) Console.WriteLine("wrote " + f);
            Console.WriteLine("wrote " + Depthbreaker.Game.Contents.Block_layouts.Regenerate(dir));
            return 0;
        }
        if (sheet is not null) return Refresh_sheet(sheet, contentDir, write);
        // An empty list becomes the single entry 0, so a policy run has at least one policy, the
        // one that never rebirths.
        if (policy)
            return Policy_main(new Policy_options(hours, rebirthAt.Count > 0 ? rebirthAt : new List<int> { 0 }, seed, loadout, contentDir,
                compareDir, compareFile, csv ?? "policy.csv", plot ?? "policy.png", sampleSeconds));
        // These options are read only by Policy_main. Giving one without --policy-run ends in
        // status 64 instead of an ordinary run that silently ignores it.
        if (compareDir is not null || compareFile is not null || csv is not null || plot is not null || rebirthAt.Count > 0)
            throw new FormatException("--rebirth-at, --compare-content, --compare-file, --csv and --plot go with --policy-run.");
        if (export is not null)
        {
            // The sheet is made from a world's turret list, so a world is built, without interface
            // and without playing a frame.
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
        // The world is built, entered and given its loadout before the clock and the counters
        // start, so none of this shows in the speed or allocation figures.
        var world = GameWorld.Create(new GameOptions { Seed = seed, BuildInterface = withInterface, ContentDirectory = contentDir });
        world.Enter_game();
        if (loadout is not null) world.Set_loadout(world.Parse_loadout(loadout));
        var ui = withInterface ? UISystem.Of(world.Scene) : null;
        // One frame, used by both phases so that they measure the same work. With the interface,
        // the screen size is set before the step, and the update and the draw list follow it, so
        // their cost counts in every timing.
        void Frame_step()
        {
            if (ui is null) { world.Step(Frame); return; }
            ui.SetScreenSize(540, 960);
            world.Step(Frame);
            ui.Update();
            ui.BuildDrawList();
        }

        // Rounded, not truncated, because Frame is a little over 1/60: 600 s divided by it is
        // about 35999.998, which must give 36000 frames.
        long frames = (long)Math.Round(seconds / Frame);
        // Steady state starts after a warm-up: at least 20 simulated seconds, then until no method has been
        // compiled for 5 simulated seconds (pools filled, every path of the mine met), at most half the run.
        long minWarm = Math.Min(frames, (long)(Warmup_seconds / Frame));
        // Never below minWarm, even when half the run is shorter. A 600 s run may warm up for
        // 18000 frames at most; a 30 s run has 1800 frames, half of them fewer than minWarm, so
        // both limits coincide and the warm-up ends there.
        long maxWarm = Math.Max(minWarm, frames / 2);
        long quietFrames = (long)(Jit_quiet_seconds / Frame);
        // With tiered compilation on, methods are recompiled on a wall-clock delay: quiet must hold in wall time too.
        bool tiered = Tiered_compilation();
        // With 0 the wall-time half of Quiet is met at any moment, leaving only the count of
        // frames.
        double quietWall = tiered ? Jit_quiet_wall_seconds : 0;
        // Counts methods compiled on all threads, so background recompilation is seen too; the
        // allocation counter on the next line covers only the calling thread.
        long jitStart = System.Runtime.JitInfo.GetCompiledMethodCount();
        long bytesStart = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        // f is shared by both loops and by Quiet: it is the number of frames played so far. The
        // last compilation is taken to be at frame 0 until the checks begin.
        long f = 0, lastJit = jitStart, lastJitFrame = 0;
        double lastJitWall = 0;
        // True when enough frames and enough wall time have passed since the last noticed
        // compilation. A fast run can play 5 simulated seconds in a few milliseconds, before a
        // delayed recompilation has had a chance to start, so frames alone would not do.
        bool Quiet() => f - lastJitFrame >= quietFrames && watch.Elapsed.TotalSeconds - lastJitWall >= quietWall;
        for (; f < frames; f++)
        {
            if (f >= minWarm)
            {
                // Polled only from minWarm on. Methods compiled before that show up as one change
                // at the first poll, which restarts the quiet period there; in the usual case the
                // warm-up therefore lasts at least minWarm plus quietFrames, unless maxWarm cuts
                // it short.
                long jit = System.Runtime.JitInfo.GetCompiledMethodCount();
                if (jit != lastJit) { lastJit = jit; lastJitFrame = f; lastJitWall = watch.Elapsed.TotalSeconds; }
                // Leaves before playing frame f, so that frame becomes the first of the steady
                // phase and none is played twice or skipped.
                if (Quiet() || f >= maxWarm) break;
            }
            Frame_step();
        }
        // Equals frames when the run was too short to leave the loop early; the steady phase then
        // has no frames.
        long warm = f;
        // Quiet is asked again because the loop may also have ended at maxWarm with compilation
        // still going on. The first test keeps a run without a steady phase from being reported as
        // settled.
        bool settled = warm < frames && Quiet();
        double warmWall = watch.Elapsed.TotalSeconds;
        long jitWarm = System.Runtime.JitInfo.GetCompiledMethodCount();
        long bytesWarm = GC.GetAllocatedBytesForCurrentThread();
        for (; f < frames; f++) Frame_step();
        watch.Stop();
        long bytesEnd = GC.GetAllocatedBytesForCurrentThread();
        long jitEnd = System.Runtime.JitInfo.GetCompiledMethodCount();

        var s = world.Stats();
        // Reports the time played, not the time asked for: --seconds 0.02 rounds to one frame and
        // is reported as 0.017.
        double simulated = frames * (double)Frame;
        double wall = watch.Elapsed.TotalSeconds;
        long steady = frames - warm;
        double steadyWall = wall - warmWall;
        // Writes the JSON literal null when there is no time to divide by, since infinity and NaN
        // are not valid JSON numbers. 600 simulated seconds in 4 wall seconds give 150.
        string Rate(double simSeconds, double wallSeconds) => wallSeconds > 0 ? (simSeconds / wallSeconds).ToString("0.#", CultureInfo.InvariantCulture) : "null";
        // Bytes per frame, or null for zero frames, as with --seconds 0 or a run that is all
        // warm-up.
        string PerFrame(long b, long n) => n > 0 ? ((double)b / n).ToString("0.##", CultureInfo.InvariantCulture) : "null";
        var sb = new StringBuilder();
        sb.Append('{');
        Field(sb, "seconds", simulated.ToString("0.###", CultureInfo.InvariantCulture));
        Field(sb, "seed", seed.ToString(CultureInfo.InvariantCulture));
        Field(sb, "depth", s.Depth.ToString(CultureInfo.InvariantCulture));
        Field(sb, "best_depth", s.Best_depth.ToString(CultureInfo.InvariantCulture));
        // The serializer's output is already JSON and goes in as it is; the readable text in the
        // next field is a plain string and needs Quote.
        Field(sb, "gold", System.Text.Json.JsonSerializer.Serialize(s.Gold));
        Field(sb, "gold_text", Quote(Gamemanager.BigValue_change(s.Gold)));
        Field(sb, "ores_broken", s.Ores_broken.ToString(CultureInfo.InvariantCulture));
        Field(sb, "shots_fired", s.Shots_fired.ToString(CultureInfo.InvariantCulture));
        Field(sb, "explosions", s.Explosions.ToString(CultureInfo.InvariantCulture));
        Field(sb, "map_rebuilds", s.Map_rebuilds.ToString(CultureInfo.InvariantCulture));
        // The whole run: every simulated frame, warm-up included.
        Field(sb, "wall_seconds", wall.ToString("0.###", CultureInfo.InvariantCulture));
        Field(sb, "sim_seconds_per_wall_second", Rate(simulated, wall));
        Field(sb, "bytes_per_frame", PerFrame(bytesEnd - bytesStart, frames));
        // Steady state: the frames after the warm-up.
        Field(sb, "warmup_seconds", (warm * (double)Frame).ToString("0.###", CultureInfo.InvariantCulture));
        Field(sb, "steady_wall_seconds", steadyWall.ToString("0.###", CultureInfo.InvariantCulture));
        Field(sb, "steady_sim_seconds_per_wall_second", Rate(steady * (double)Frame, steadyWall));
        Field(sb, "steady_bytes_per_frame", PerFrame(bytesEnd - bytesWarm, steady));
        Field(sb, "tiered_compilation", tiered ? "true" : "false");
        Field(sb, "jit_settled", settled ? "true" : "false");
        Field(sb, "methods_compiled_in_warmup", (jitWarm - jitStart).ToString(CultureInfo.InvariantCulture));
        // A count above zero here tells the reader that compiling went on during the steady phase
        // and is part of its figures. As the last field it must pass last, or a trailing comma
        // would break the JSON.
        Field(sb, "methods_compiled_in_steady", (jitEnd - jitWarm).ToString(CultureInfo.InvariantCulture), last: true);
        sb.Append('}');
        return sb.ToString();
    }

    // The environment overrides the project's setting; tiered compilation is on unless one turns it off.
    private static bool Tiered_compilation()
    {
        // The DOTNET_ name is looked up first and the COMPlus_ name only when that one is unset.
        // Only the value 0 turns the setting off.
        var env = Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") ?? Environment.GetEnvironmentVariable("COMPlus_TieredCompilation");
        if (env is not null) return env.Trim() != "0";
        // TryGetSwitch returns false when the switch is not set at all, which counts as on.
        return !AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out bool on) || on;
    }

    /// <summary>
    /// Appends one "name":value pair. The value is written raw, so the caller must pass finished
    /// JSON: a number, true, false, null or a quoted string.
    /// </summary>
    private static void Field(StringBuilder sb, string name, string value, bool last = false)
    {
        sb.Append('"').Append(name).Append("\":").Append(value);
        if (!last) sb.Append(',');
    }

    /// <summary>
    /// Backslashes must be doubled first; in the other order the backslash just added before a
    /// quote would itself be doubled and the quote would end the string.
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>
    /// Applies the fetched cells to a fresh world's turret manager and prints the resulting values,
    /// so the output shows the sheet merged over the configured data. Returns 1 when no cell was
    /// applied.
    /// </summary>
    private static int Refresh_sheet(string baseUrl, string? contentDir, bool write)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new FormatException("--refresh-sheet takes an http(s) base address.");
        var world = GameWorld.Create(new GameOptions { BuildInterface = false, ContentDirectory = contentDir });
        using var http = new HttpClient { BaseAddress = uri, Timeout = TimeSpan.FromSeconds(20) };
        var tm = world.Turret_manager;
        // The leading slash is dropped because a rooted path would replace any path in the base
        // address instead of extending it. GetResult rethrows the original exception, not an
        // AggregateException, which Main's filters depend on.
        string body = Turret_manager.Fetch(new Http_sheet_client(http), tm.URL.TrimStart('/')).GetAwaiter().GetResult();
        int cells = tm.Apply_sheet(body);
        // The total is the number of turrets times 20, so 12 turrets would print 240.
        Console.WriteLine("applied " + cells + " cells of " + (tm.Turret_list.Length * 4 * 5));
        for (int k = 0; k < tm.Turret_list.Length; k++)
        {
            var t = tm.Turret_list[k];
            Console.WriteLine(k + " " + t.Name + " damage " + string.Join("/", t.Damage.Select(d => d.ToString()))
                + " cool " + string.Join("/", t.Attack_Cool.Select(v => v.ToString(CultureInfo.InvariantCulture)))
                + " radius " + t.Boom_Range.ToString(CultureInfo.InvariantCulture)
                + " shots " + string.Join("/", t.ShootCount) + " delay " + string.Join("/", t.ShootDelay.Select(v => v.ToString(CultureInfo.InvariantCulture))));
        }
        // A sheet that applied no cells never overwrites turrets.json, even with --write.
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
        // Tests for mine.json, not just the folder, so an empty Content directory is passed over.
        // Started in src/Depthbreaker.Sim, it tries that folder, then src, then finds the file
        // from the repository root.
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d is not null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "src", "Depthbreaker.Game", "Content");
            if (File.Exists(Path.Combine(c, "mine.json"))) return c;
        }
        // An IOException, so Main ends with status 74.
        throw new IOException("Cannot find src/Depthbreaker.Game/Content above the working folder; pass --content-dir.");
    }
}
