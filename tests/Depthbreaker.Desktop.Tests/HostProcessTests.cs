/*
 * Runs the desktop program from outside and judges it by exit status, output and the files it
 * leaves. Start only prepares a process, with its data and cache sent to a temporary folder, and
 * Run waits for it and collects the output. Failures and --help go through RunDesktop without a
 * virtual display. The OpenGL and signal tests wrap the program in xvfb-run and are skipped where
 * the tools are missing. The signal test handles its process itself, because it must act while the
 * program is running.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Depthbreaker.Desktop.Tests;

/// <summary>Starts the built desktop program as a real process; the signal tests need xvfb-run and python3.</summary>
public class HostProcessTests
{
    private static readonly string Desktop = Path.Combine(AppContext.BaseDirectory, "Depthbreaker.Desktop.dll");
    /// <summary>
    /// An empty variable counts as unset; the name is then looked up on PATH.
    /// </summary>
    private static readonly string DotNet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : "dotnet";

    /// <summary>
    /// Out is the raw text, while Err is split into lines without the empty ones, so a test can ask
    /// for a single line.
    /// </summary>
    private sealed record Result(int ExitCode, string Out, string[] Err);

    /// <summary>
    /// Nothing is started here, so callers can still change the environment. A null display removes
    /// DISPLAY, and WAYLAND_DISPLAY goes in any case, so the test machine's own session cannot
    /// supply a window.
    /// </summary>
    private static ProcessStartInfo Start(string file, IEnumerable<string> args, string dataHome, string? display)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        // ArgumentList passes an argument whole, which keeps "-screen 0 540x960x24" together as
        // one.
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        // The generated-art cache stays beside the test's data, not in the user's own cache.
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(dataHome, "cache");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = display;
        return psi;
    }

    private static Result RunDesktop(string dataHome, string? display, params string[] args) =>
        Run(Start(DotNet, new[] { Desktop }.Concat(args), dataHome, display));

    private static Result Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        // Both streams are read from the start: a child that fills an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the desktop did not exit");
        p.WaitForExit();
        var lines = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return new Result(p.ExitCode, stdout.Result, lines);
    }

    private static string TempFolder()
    {
        var d = Path.Combine(Path.GetTempPath(), "depthbreaker-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Status 64 goes with refused arguments, 69 with a window that cannot open and 73 with a
    /// folder that cannot be written. Rows with ":0" need no display there, because their error has
    /// to come before the window. The unopenable display takes its number from the process id, so
    /// 12345 gives :4345, well above those in common use.
    /// </summary>
    public static TheoryData<string, string?, string[], int, string> Failures => new()
    {
        // case, DISPLAY, arguments, status, start of the one line
        { "no display", null, Array.Empty<string>(), 69, "error: no display (DISPLAY and WAYLAND_DISPLAY are unset); the window needs X11" },
        { "display that cannot be opened", ":" + (4000 + Environment.ProcessId % 1000), Array.Empty<string>(), 69, "error: could not open the window (X11: Failed to open display" },
        { "loadout the catalogue refuses", ":0", new[] { "--loadout", "99:1" }, 64, "error: --loadout: Loadout entry '99:1'" },
        { "loadout with too many slots", ":0", new[] { "--loadout", "0:0,0:0,0:0,0:0,0:0,0:0,0:0,0:0,0:0" }, 64, "error: --loadout: The loadout lists 9 slots" },
        { "bad option value", ":0", new[] { "--frames", "ten" }, 64, "error: --frames needs a whole number" },
        { "unknown option", ":0", new[] { "--fullscreen" }, 64, "error: unknown option '--fullscreen' (see --help)" },
        { "data folder under a file", ":0", new[] { "--frames", "5" }, 73, "error: cannot write the data folder" },
        { "art folder under a file", ":0", new[] { "--dump-art", "/dev/null/art" }, 73, "error: cannot write the art into /dev/null/art" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_end_in_one_line_and_their_exit_status(string name, string? display, string[] args, int status, string line)
    {
        var home = TempFolder();
        try
        {
            // The row's name selects this setup: a plain file stands where the data folder should
            // go, so renaming that row would drop the failure it tests.
            string dataHome = name.StartsWith("data folder") ? Path.Combine(home, "file") : home;
            if (name.StartsWith("data folder")) File.WriteAllText(dataHome, "not a folder");
            var r = RunDesktop(dataHome, display, args);
            Assert.Equal(status, r.ExitCode);
            Assert.StartsWith(line, Assert.Single(r.Err));
            Assert.Equal("", r.Out);
            // Nothing started: no window, no back-end, no database.
            Assert.False(Directory.Exists(Path.Combine(home, "Depthbreaker", "server")));
        }
        finally { Directory.Delete(home, recursive: true); }
    }

    [Fact]
    public void Help_goes_to_standard_output_and_exits_0()
    {
        var home = TempFolder();
        try
        {
            // No display is given, so help must be answered before the program looks for one.
            var r = RunDesktop(home, null, "--help");
            Assert.Equal(0, r.ExitCode);
            Assert.Empty(r.Err);
            Assert.StartsWith("usage: Depthbreaker.Desktop", r.Out);
            Assert.Contains("Exit status:", r.Out);
        }
        finally { Directory.Delete(home, recursive: true); }
    }

    /// <summary>
    /// Process.Kill sends SIGKILL, which a program cannot handle, so the signal goes through libc.
    /// It returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>A fact that needs a virtual X server (CI installs it with tools/install-desktop-deps --xvfb).</summary>
    public sealed class XvfbTheoryAttribute : TheoryAttribute
    {
        /// <summary>
        /// A Skip text makes xunit report the test as skipped for that reason. The checks run in
        /// order, so the first thing missing is the one named.
        /// </summary>
        public XvfbTheoryAttribute()
        {
            if (!OperatingSystem.IsLinux()) Skip = "signals are POSIX";
            else if (!OnPath("xvfb-run")) Skip = "xvfb-run is not installed (sudo tools/install-desktop-deps --xvfb)";
            else if (!OnPath("python3")) Skip = "python3 is not installed";
        }
    }

    [XvfbTheory]
    [InlineData("MESA_GL_VERSION_OVERRIDE", "2.1", "GLX: Failed to create context")]
    [InlineData("LIBGL_DRIVERS_PATH", "/nonexistent", "GLX: GLX extension not found")]
    public void A_display_without_OpenGL_3_3_fails_in_one_line(string variable, string value, string reason)
    {
        var home = TempFolder();
        try
        {
            // The -a flag picks a free display number and -s hands the next argument to the X
            // server. Display is null because xvfb-run sets DISPLAY for the program it runs.
            var psi = Start("xvfb-run", new[] { "-a", "-s", "-screen 0 540x960x24", DotNet, Desktop, "--frames", "5" }, home, null);
            // Set on xvfb-run, the variable is inherited by the desktop.
            psi.Environment[variable] = value;
            var r = Run(psi);
            Assert.Equal(69, r.ExitCode);
            var line = Assert.Single(r.Err);
            Assert.StartsWith($"error: could not open the window ({reason}", line);
            Assert.Contains("OpenGL 3.3", line);
            Assert.Equal("", r.Out);
        }
        finally { Directory.Delete(home, recursive: true); }
    }

    // Shells start background commands with SIGINT ignored, and an ignored signal stays ignored across exec:
    // the wrapper restores the default, prints its pid and becomes the desktop.
    private const string Wrapper =
        "import os, signal, sys\n" +
        "signal.signal(signal.SIGINT, signal.SIG_DFL)\n" +
        "sys.stderr.write('pid %d\\n' % os.getpid()); sys.stderr.flush()\n" +
        "os.execvp(sys.argv[1], sys.argv[1:])\n";

    [XvfbTheory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    public void A_signal_saves_the_record_stops_the_back_end_and_exits_0(string name, int signal)
    {
        var home = TempFolder();
        try
        {
            // The frame count only keeps the run from ending by itself: at a thousand frames a
            // second it would last over 27 hours.
            var psi = Start("xvfb-run", new[] { "-a", "-s", "-screen 0 540x960x24", "python3", "-c", Wrapper, DotNet, Desktop, "--frames", "100000000" }, home, null);
            using var p = Process.Start(psi)!;
            // This collection carries standard error to the waiting loop below, while the queue
            // keeps both streams for the log checks and failure messages.
            var lines = new BlockingCollection<string>();
            var all = new ConcurrentQueue<string>();
            p.ErrorDataReceived += (_, e) => { if (e.Data is { } l) { all.Enqueue(l); lines.Add(l); } };
            p.OutputDataReceived += (_, e) => { if (e.Data is { } l) all.Enqueue(l); };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            try
            {
                int pid = 0;
                // The scripted run signs in and enters before "start-up"; the frame loop runs from there.
                for (var wait = Stopwatch.StartNew(); ;)
                {
                    // The 120 seconds cover the whole wait: a line gets only what earlier ones
                    // left over.
                    Assert.True(lines.TryTake(out var l, TimeSpan.FromSeconds(120) - wait.Elapsed), "no start-up line: " + string.Join(" | ", all));
                    // The process started here is xvfb-run, so the desktop's id has to come from
                    // the wrapper. It stays the same when exec replaces python3 with the desktop.
                    if (l.StartsWith("pid ")) pid = int.Parse(l[4..]);
                    if (l.StartsWith("start-up ")) break;
                }
                Assert.NotEqual(0, pid);
                // Taken before the signal, so that a record saved during sign-in is older and
                // cannot pass the last check.
                long sent = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                Assert.Equal(0, kill(pid, signal));
                Assert.True(p.WaitForExit(60_000), "the desktop did not stop: " + string.Join(" | ", all));
                // The timed wait can return before the output handlers have finished; this one
                // also waits for the end of both streams, so the log is complete.
                p.WaitForExit();

                var log = all.ToArray();
                Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: " + string.Join(" | ", log));
                Assert.Contains($"{name}: the record is saved", log);
                Assert.Contains("back-end stopped", log);
                // The audio back-end's own noise stays out of the log (this machine may have no sound card).
                Assert.DoesNotContain(log, l => l.StartsWith("ALSA lib") || l.Contains("AUDIO:"));
                Assert.True(log.Count(l => l.Contains("no audio device")) <= 1);

                var folder = Path.Combine(home, "Depthbreaker", "server");
                var db = Path.Combine(folder, "depthbreaker.db");
                Assert.True(File.Exists(db));
                // Looked for before the database is opened below, since a connection to a WAL
                // database can create these files itself.
                Assert.False(File.Exists(db + "-wal"), "the WAL was left behind");
                Assert.False(File.Exists(db + "-shm"), "the shared-memory file was left behind");
                // Read-only keeps the check from changing what it checks, and without pooling the
                // file is closed on disposal, before the folder is deleted.
                using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
                c.Open();
                using var check = c.CreateCommand();
                check.CommandText = "PRAGMA integrity_check";
                Assert.Equal("ok", check.ExecuteScalar());
                using var q = c.CreateCommand();
                q.CommandText = "SELECT MAX(updated_at) FROM user_data WHERE data_key = 'DataContent'";
                // Times are compared in Unix milliseconds. If no such record exists, the cast
                // fails and so does the test.
                Assert.True((long)q.ExecuteScalar()! >= sent, "the record was not written after the signal");
            }
            finally
            {
                // Reached with a live process only when a check failed; the whole tree is ended
                // because the X server and the desktop run under xvfb-run.
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
        }
        finally { Directory.Delete(home, recursive: true); }
    }
}
