/*
 * Draws a fixed scene of cubes and text as fast as the window allows and reports its frame times,
 * or only the start-up time with --empty. Run parses and checks the arguments, opens the window
 * and closes it again whichever path is taken. Scene prepares positions, colours and strings
 * before its loop, so that the timed frames hold little but drawing, then sorts the times and
 * prints the median and the 95th percentile.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Depthbreaker.Bench;

/// <summary>
/// The yardstick for the window's frame time and start-up: a plain Raylib scene of N lit cubes under an
/// orthographic camera looking down on a field (as the mine does) and M lines of text, in a 540×960 window.
/// Prints the median and 95th-percentile frame time in the same words as the game's --measure.
/// <c>window-anchor --empty</c> opens the window, draws one empty frame and exits: the start-up yardstick.
/// </summary>
public static class WindowAnchor
{
    public const string Usage = "usage: window-anchor [--cubes N] [--labels M] [--frames F] [--size WxH] | --empty";

    /// <summary>
    /// Returns 0 on success, 64 for bad arguments and 69 when the window can't be opened, as in the
    /// Unix sysexits convention.
    /// </summary>
    public static int Run(string[] args)
    {
        var sw = Stopwatch.StartNew();
        int cubes = 1065, labels = 60, frames = 900, width = 540, height = 960;
        bool empty = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value isn't read again as an option. A missing
            // value throws, and the catch below turns that into exit code 64.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            try
            {
                switch (a)
                {
                    case "--cubes": cubes = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--labels": labels = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--size":
                        var wh = Next().Split('x');
                        // A size without an "x", such as 540, leaves wh[1] out of range; that
                        // exception is caught below as a bad argument.
                        width = int.Parse(wh[0], CultureInfo.InvariantCulture); height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                        break;
                    case "--empty": empty = true; break;
                    default: Console.Error.WriteLine(Usage); return 64;
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException or OverflowException)
            {
                Console.Error.WriteLine($"error: {e.Message}; {Usage}");
                return 64;
            }
        }
        // At least three frames are required because Scene drops the first two and needs one left
        // to report.
        if (cubes < 0 || labels < 0 || frames < 3 || width < 64 || height < 64) { Console.Error.WriteLine(Usage); return 64; }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "anchor");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("error: could not open the window"); return 69; }
        // Zero means no frame cap; with one, the wait would be measured instead of the drawing.
        Raylib.SetTargetFPS(0);
        try
        {
            if (empty)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.EndDrawing();
                using var self = Process.GetCurrentProcess();
                // The first figure counts from entry to Run, the second from process start, so it
                // also includes loading the runtime.
                Console.Error.WriteLine($"start-up {sw.ElapsedMilliseconds} ms, {(DateTime.Now - self.StartTime).TotalMilliseconds:F0} ms since the process started");
                return 0;
            }
            return Scene(cubes, labels, frames, width, height);
        }
        finally { Raylib.CloseWindow(); }
    }

    private static int Scene(int cubes, int labels, int frames, int width, int height)
    {
        // A square field of blocks, about 1.1 units apart, seen from above at the mine's angle.
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(cubes)));
        // For 1065 cubes the side is 33 (32 × 32 holds only 1024) and the extent 36.3. The camera
        // is scaled from it, so the field fills the view at any cube count.
        float extent = side * 1.1f;
        // Under an orthographic projection FovY is the height of the view in world units, not an
        // angle: 38.1 for an extent of 36.3.
        var cam = new Camera3D
        {
            Position = new Vector3(0, extent * 1.2f, extent * 0.7f),
            Target = Vector3.Zero,
            Up = Vector3.UnitY,
            FovY = extent * 1.05f,
            Projection = CameraProjection.Orthographic,
        };
        var colours = new Color[cubes];
        var at = new Vector3[cubes];
        for (int i = 0; i < cubes; i++)
        {
            int x = i % side, z = i / side;
            // Shifts the grid to lie around the origin, where the camera looks: with a side of 33,
            // x runs from -18.15 to 17.05.
            at[i] = new Vector3((x - side / 2f) * 1.1f, 0.5f, (z - side / 2f) * 1.1f);
            // The remainder is taken before the sum, so red spans 90 to 209, green 70 to 169 and
            // blue 60 to 149, which all fit a byte.
            colours[i] = new Color((byte)(90 + i * 37 % 120), (byte)(70 + i * 53 % 100), (byte)(60 + i * 29 % 90), (byte)255);
        }
        var lines = new string[labels];
        for (int i = 0; i < labels; i++) lines[i] = $"+{(i * 7919 % 1000) / 10f:F2}k line {i}";

        var times = new double[frames];
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        for (int f = 0; f < frames; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color((byte)20, (byte)16, (byte)14, (byte)255));
            Raylib.BeginMode3D(cam);
            for (int i = 0; i < cubes; i++)
            {
                Raylib.DrawCube(at[i], 1f, 1f, 1f, colours[i]);
            }
            Raylib.EndMode3D();
            // Three columns 170 px apart, rows 46 px apart, wrapping to the top at height - 30.
            // Label 59 lands at x 350, y 884; at height 960 the wrap begins with row 21.
            for (int i = 0; i < labels; i++)
                Raylib.DrawText(lines[i], 10 + i % 3 * 170, 10 + i / 3 * 46 % (height - 30), 20, Color.White);
            Raylib.EndDrawing();
            long now = clock.ElapsedTicks;
            // Measured from the end of one frame to the end of the next, so work between frames
            // counts too.
            times[f] = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            // Closing the window at f = 99 cuts frames to 100, so the 98 values kept are measured
            // ones, not the unfilled zeros behind them.
            if (Raylib.WindowShouldClose()) { frames = f + 1; break; }
        }
        // The first two frames (window mapping, first upload) are left out, as the game's report does.
        var kept = times.AsSpan(2, Math.Max(1, frames - 2)).ToArray();
        Array.Sort(kept);
        // Nearest rank, which needs the sorted array: of 898 frames p50 is index 448 and p95 index
        // 853 (853.1 rounded up, less one).
        double P(double p) => kept[Math.Clamp((int)Math.Ceiling(p / 100.0 * kept.Length) - 1, 0, kept.Length - 1)];
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"anchor frame ms: median {P(50):F2}, p95 {P(95):F2} over {kept.Length} frames ({cubes} cubes, {labels} text lines)"));
        return 0;
    }
}
