/*
 * Turns the command line of the desktop host into a HostOptions object, together with the small
 * records that describe scripted input. Parse walks the arguments once, pulls in the value that
 * follows an option where one is needed, and returns either the filled object or null with a
 * reason. The Try helpers check the number formats and ranges, and all of them read numbers
 * through TryInt. Rules that link one option to another are checked after the walk, so the options
 * may come in any order. Frame numbers count from 1, like the frame counter of the host's loop
 * that plays the script.
 */
using System.Globalization;

namespace Depthbreaker.Desktop.Automation;

/// <summary>A scripted click: window pixel coordinates and the frame (1-based) on which it happens.</summary>
public readonly record struct ScriptedClick(int X, int Y, int Frame);

/// <summary>A scripted press held from frame <see cref="From"/> to <see cref="To"/>, moving in a straight line from
/// the first point to the second (the same point twice is a hold).</summary>
public readonly record struct ScriptedDrag(int X1, int Y1, int X2, int Y2, int From, int To);

/// <summary>A scripted alert line shown on a frame (to look at alerts in automation runs).</summary>
public readonly record struct ScriptedAlert(string Text, int Frame);

/// <summary>A key held from one frame to a later one (a press is held for one frame).</summary>
public readonly record struct ScriptedKey(Depthbreaker.Engine.UI.KeyCode Key, int From, int To);

/// <summary>Command-line options of the desktop host.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// Parse keeps both sides within 64 to 8192; the setters themselves check nothing.
    /// </summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Frames to run before exiting; 0 runs until the window closes.</summary>
    public int Frames { get; set; }
    /// <summary>
    /// The scripted lists keep the order of the command line and are not sorted by frame, so two
    /// clicks on one frame are played in the order they were given.
    /// </summary>
    public List<ScriptedClick> Clicks { get; } = new();
    public List<ScriptedDrag> Drags { get; } = new();
    public List<ScriptedAlert> Alerts { get; } = new();
    /// <summary>Presses the back key (Escape) on these frames.</summary>
    public List<int> BackPresses { get; } = new();
    /// <summary>Keys pressed and released on scripted frames.</summary>
    public List<ScriptedKey> Keys { get; } = new();
    /// <summary>
    /// Null when no picture is wanted. Parse accepts a path only together with a frame count,
    /// because the picture belongs to the last scripted frame.
    /// </summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Steps the game with 1/60 s each frame regardless of real time (deterministic runs).</summary>
    public bool FixedDt { get; set; }
    /// <summary>Prints the median and 95th percentile of frame times when the run ends.</summary>
    public bool Measure { get; set; }
    /// <summary>No audio device even when one exists.</summary>
    public bool Mute { get; set; }
    /// <summary>Do not start the embedded back-end.</summary>
    public bool Offline { get; set; }
    /// <summary>Seed of the game world.</summary>
    public int Seed { get; set; } = 1;
    /// <summary>Writes the generated art sheets as PNG files into this folder and exits.</summary>
    public string? ArtDumpDirectory { get; set; }
    /// <summary>Shows the renderer's stand-alone sample mine instead of the game (art and speed checks).</summary>
    public bool Preview { get; set; }
    /// <summary>Turrets put into the slots at start ("strong" or "kind:star[:level],…"), for demos and measurements.</summary>
    public string? Loadout { get; set; }

    /// <summary>Leaves signing in to the player in a scripted run (to look at the sign-in screen).</summary>
    public bool StaySignedOut { get; set; }

    /// <summary>
    /// Decides where the host takes its pointer input from: above zero it plays the scripted lists,
    /// at zero it reads the mouse.
    /// </summary>
    public bool Automated => Frames > 0;

    /// <summary>The <c>--help</c> text: every option with what it does, then the exit statuses.</summary>
    public const string Help =
        """
        usage: Depthbreaker.Desktop [OPTION]...
        Plays the game in a window; the embedded back-end keeps the account and the saved record.

        Playing:
          --size WxH                 window size (default 540x960, each side 64-8192; the window is resizable)
          --seed N                   seed of the game world (default 1)
          --mute                     no audio device, even when one exists
          --offline                  do not start the embedded back-end (the record is not saved)
          --loadout strong|KIND:STAR[:LEVEL],...
                                     turrets put into the slots at start ("-" leaves a slot empty; kind 0-11,
                                     star 0-3, level 0-20000), for demos and measurements
        Automation (a scripted run signs in as a guest or with the stored account before frame 1):
          --frames N                 run N frames, then exit
          --click X,Y@FRAME          tap at window pixel (X, Y) on FRAME (repeatable)
          --drag X1,Y1:X2,Y2@FROM-TO
                                     press at the first point on FROM, move in a line, release at the second on TO
                                     (the same point twice is a hold; repeatable)
          --back FRAME               press the back key (Escape) on FRAME (repeatable)
          --key KEY@FROM[-TO]        press KEY (U, Space, Digit1, F2...) on FROM, release it on TO (default FROM+1; repeatable)
          --alert TEXT@FRAME         show TEXT as an alert line on FRAME (repeatable)
          --screenshot FILE.png      write the last frame as PNG (needs --frames)
          --fixed-dt                 step the game by 1/60 s per frame regardless of real time, no frame cap
          --measure                  print frame-time percentiles, the parts of a frame and bytes allocated per frame,
                                     and when the start-up's steps were done
          --stay-signed-out          leave the sign-in screen to the script instead of signing in (it shows on frame 1;
                                     with --fixed-dt frame 1 waits for the back-end's start)
        Checks and tools:
          --preview                  the renderer's stand-alone sample mine with a sample interface
          --dump-art DIR             write the generated art as PNG and the sounds as WAV into DIR, then exit
          -h, --help                 print this text

        SIGTERM or SIGINT (Ctrl+C) saves the record, stops the back-end and exits; a second one exits at once.
        Without an audio device or a font for the language the game warns in one line and runs on.

        Exit status:
          0   done (the window closed, the frames ran, or a signal stopped the game after saving)
          64  bad option or option value
          69  no display, no OpenGL 3.3 or a missing window library (sudo tools/install-desktop-deps)
          70  internal error
          73  the data folder ($XDG_DATA_HOME/Depthbreaker) or an output folder cannot be written
          74  a file could not be written (screenshot) or the record could not be saved on a signal
          75  the window was closed before the scripted frames were done
        """;

    /// <summary>Parses the arguments; on failure returns null and a one-line reason.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so a value is not read again as an option. At the end of
            // the line it returns null, which the checks below refuse like any other bad value.
            // The next argument is taken even when it starts with a dash: "--seed -5" needs that,
            // and "--screenshot --mute" fails on the .png check rather than muting.
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            // Names must match exactly, including case. When a single-valued option is repeated
            // the last value wins, while the scripted actions add up.
            switch (a)
            {
                case "--frames":
                    if (!TryInt(Next(), 1, int.MaxValue, out int f)) { error = "--frames needs a whole number of frames, 1 or more"; return null; }
                    o.Frames = f;
                    break;
                case "--click":
                {
                    var v = Next();
                    if (!TryClick(v, out var c)) { error = $"--click needs X,Y@FRAME with non-negative numbers and FRAME >= 1 (got '{v}')"; return null; }
                    o.Clicks.Add(c);
                    break;
                }
                case "--drag":
                {
                    var v = Next();
                    if (!TryDrag(v, out var d)) { error = $"--drag needs X1,Y1:X2,Y2@FROM-TO with non-negative numbers and 1 <= FROM < TO (got '{v}')"; return null; }
                    o.Drags.Add(d);
                    break;
                }
                case "--alert":
                {
                    var v = Next();
                    // The last '@' splits the value, so the text may hold one itself: "a@b@12"
                    // shows "a@b" on frame 12. A position of 0 would mean an empty text and is
                    // refused, as is a missing '@' (-1).
                    int at = v?.LastIndexOf('@') ?? -1;
                    if (v is null || at <= 0 || !TryInt(v[(at + 1)..], 1, int.MaxValue, out int af)) { error = $"--alert needs TEXT@FRAME (got '{v}')"; return null; }
                    o.Alerts.Add(new ScriptedAlert(v[..at], af));
                    break;
                }
                case "--back":
                    if (!TryInt(Next(), 1, int.MaxValue, out int bf)) { error = "--back needs a frame number, 1 or more"; return null; }
                    o.BackPresses.Add(bf);
                    break;
                case "--key":
                {
                    var v = Next();
                    if (!TryKey(v, out var k)) { error = $"--key needs KEY@FROM[-TO] with a key name (U, Space, Digit1, F2...) and 1 <= FROM < TO (got '{v}')"; return null; }
                    o.Keys.Add(k);
                    break;
                }
                case "--screenshot":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file path"; return null; }
                    // ExportImage chooses the format by the extension, so another ending is
                    // refused now instead of after the whole run.
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = "--screenshot writes PNG: the path must end in .png"; return null; }
                    o.ScreenshotPath = v;
                    break;
                }
                case "--size":
                {
                    var v = Next();
                    // Either case of the x works, as in 800x600 or 800X600. A missing value leaves
                    // parts null, which fails the length pattern first, so the indexing after it
                    // is not reached.
                    var parts = v?.Split('x', 'X');
                    if (parts is not { Length: 2 } || !TryInt(parts[0], 64, 8192, out int w) || !TryInt(parts[1], 64, 8192, out int h))
                    { error = $"--size needs WIDTHxHEIGHT between 64 and 8192 (got '{v}')"; return null; }
                    o.Width = w; o.Height = h;
                    break;
                }
                case "--seed":
                    // The bounds are the whole int range, so only text that is not an int fails;
                    // zero and negative seeds are accepted.
                    if (!TryInt(Next(), int.MinValue, int.MaxValue, out int s)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = s;
                    break;
                case "--dump-art":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--dump-art needs a folder"; return null; }
                    o.ArtDumpDirectory = v;
                    break;
                }
                case "--loadout":
                {
                    var v = Next();
                    // Only blank text is refused here; the turret list is stored as typed, without
                    // looking at its entries.
                    if (string.IsNullOrWhiteSpace(v)) { error = "--loadout needs \"strong\" or kind:star[:level],…"; return null; }
                    o.Loadout = v;
                    break;
                }
                case "--fixed-dt": o.FixedDt = true; break;
                case "--measure": o.Measure = true; break;
                case "--mute": o.Mute = true; break;
                case "--offline": o.Offline = true; break;
                case "--preview": o.Preview = true; break;
                case "--stay-signed-out": o.StaySignedOut = true; break;
                // Help also returns null, but with an empty reason instead of a message, which
                // lets a caller tell it from a bad option. It ends the walk at once, so later
                // arguments are not checked.
                case "-h": case "--help": error = ""; return null;
                default: error = $"unknown option '{a}'"; return null;
            }
        }
        // Runs after the walk because --frames may follow the actions it limits. Drags and keys
        // are checked by their start only: with --frames 100, a drag on 90-120 passes and is cut
        // off by the end of the run, while one on 101-120 is refused. Without a frame count there
        // is no last frame to compare with.
        foreach (var f in o.Clicks.Select(c => c.Frame).Concat(o.Alerts.Select(a => a.Frame)).Concat(o.BackPresses).Concat(o.Drags.Select(d => d.From)).Concat(o.Keys.Select(k => k.From)))
        {
            if (o.Frames > 0 && f > o.Frames) { error = $"scripted action at frame {f} is after the last frame {o.Frames}"; return null; }
        }
        if (o.ScreenshotPath is not null && o.Frames == 0) { error = "--screenshot needs --frames (the picture is taken after the last frame)"; return null; }
        return o;
    }

    /// <summary>
    /// Reads KEY@FROM[-TO]. Without TO the key is released one frame later: "Space@10" gives frames
    /// 10 to 11, "Space@10-15" gives 10 to 15. On failure k stays at its default.
    /// </summary>
    private static bool TryKey(string? s, out ScriptedKey k)
    {
        k = default;
        int at = s?.LastIndexOf('@') ?? -1;
        if (s is null || at <= 0 || !Depthbreaker.Engine.UI.KeyNames.TryParse(s[..at], out var key)) return false;
        var frames = s[(at + 1)..].Split('-');
        // The limit is one below the largest int so that from + 1 on the next line cannot
        // overflow.
        if (!TryInt(frames[0], 1, int.MaxValue - 1, out int from)) return false;
        int to = from + 1;
        // A given TO overwrites the default through the out argument. It starts at 2 because FROM
        // is at least 1 and the release must come later: "Space@5-5" is refused, and so is a third
        // part as in "5-6-7".
        if (frames.Length > 2 || (frames.Length == 2 && (!TryInt(frames[1], 2, int.MaxValue, out to) || to <= from))) return false;
        k = new ScriptedKey(key, from, to);
        return true;
    }

    /// <summary>
    /// Both bounds are inclusive. A null, empty or too large text fails in int.TryParse without
    /// throwing. Surrounding spaces and a leading sign are allowed, decimals and group separators
    /// are not, and the invariant culture makes the result independent of the user's locale. After
    /// a false return v may still hold the number that was out of range, so use it only on true.
    /// </summary>
    private static bool TryInt(string? s, int min, int max, out int v)
        => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;

    /// <summary>
    /// Reads X,Y@FRAME: "270,480@12" becomes X 270, Y 480, Frame 12. A second '@' ends up in the
    /// frame text, where TryInt refuses it.
    /// </summary>
    private static bool TryClick(string? s, out ScriptedClick c)
    {
        c = default;
        if (s is null) return false;
        int at = s.IndexOf('@');
        if (at <= 0) return false;
        var xy = s[..at].Split(',');
        if (xy.Length != 2) return false;
        // The upper limit is a plain sanity bound, not the window's size, which a later --size may
        // still change. A point outside the window is therefore accepted.
        if (!TryInt(xy[0], 0, 100000, out int x) || !TryInt(xy[1], 0, 100000, out int y)) return false;
        if (!TryInt(s[(at + 1)..], 1, int.MaxValue, out int f)) return false;
        c = new ScriptedClick(x, y, f);
        return true;
    }

    /// <summary>
    /// Reads X1,Y1:X2,Y2@FROM-TO: "100,200:300,200@5-15" presses at (100, 200) on frame 5 and
    /// releases at (300, 200) on frame 15.
    /// </summary>
    private static bool TryDrag(string? s, out ScriptedDrag d)
    {
        d = default;
        if (s is null) return false;
        int at = s.IndexOf('@');
        if (at <= 0) return false;
        var points = s[..at].Split(':');
        var frames = s[(at + 1)..].Split('-');
        // Both points and both frames are required. A minus sign in the frame part counts as a
        // separator, so a negative frame gives an extra part and fails here.
        if (points.Length != 2 || frames.Length != 2) return false;
        var a = points[0].Split(',');
        var b = points[1].Split(',');
        if (a.Length != 2 || b.Length != 2) return false;
        if (!TryInt(a[0], 0, 100000, out int x1) || !TryInt(a[1], 0, 100000, out int y1)) return false;
        if (!TryInt(b[0], 0, 100000, out int x2) || !TryInt(b[1], 0, 100000, out int y2)) return false;
        // TO must be strictly later than FROM, because the host divides by their difference to
        // place the pointer along the line. Equal frames would give 0/0 there.
        if (!TryInt(frames[0], 1, int.MaxValue, out int f1) || !TryInt(frames[1], 1, int.MaxValue, out int f2) || f2 <= f1) return false;
        d = new ScriptedDrag(x1, y1, x2, y2, f1, f2);
        return true;
    }
}
