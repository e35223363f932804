/*
 * Opens the raylib window and drives one game session through it, frame by frame. Run opens the
 * window if OpenWindow has not done so yet and closes it on the way out. The first Loop builds the
 * sound, the session and the renderers and releases them while the window still exists; the second
 * attaches the session to the renderers and repeats the frame. A frame gathers real or scripted
 * input, steps the session, updates the sound, draws the scene and then the interface, and
 * presents the picture. Times and allocated bytes collect in fields along the way, and Report
 * prints them for a measured run.
 */
using System.Diagnostics;
using System.Numerics;
using Depthbreaker.Desktop.Art;
using Depthbreaker.Desktop.Audio;
using Depthbreaker.Desktop.Automation;
using Depthbreaker.Desktop.Input;
using Depthbreaker.Desktop.Render;
using Depthbreaker.Desktop.Text;
using Depthbreaker.Engine;
using Raylib_cs;

namespace Depthbreaker.Desktop.Host;

/// <summary>The window and its frame loop: input, game step, drawing, sound, automation.</summary>
public sealed class DesktopHost
{
    private readonly HostOptions _o;
    private readonly Action<string> _log;
    /// <summary>
    /// Null when no signal is watched. The loop polls it once per frame, so a signal takes effect
    /// at a frame boundary.
    /// </summary>
    private readonly StopSignal? _stop;
    /// <summary>
    /// True from a successful OpenWindow until Run closes the window; it tells Run whether the
    /// caller has opened it already.
    /// </summary>
    private bool _open;

    public DesktopHost(HostOptions options, Action<string> log, StopSignal? stop = null) { _o = options; _log = log; _stop = stop; }

    /// <summary>The hint that ends every window failure line.</summary>
    public const string WindowHint =
        "the window needs X11 or Wayland with OpenGL 3.3; on Debian/Ubuntu run sudo tools/install-desktop-deps, without a display run inside xvfb-run -a";

    /// <summary>
    /// Opens the window; returns <see cref="ExitCodes.Ok"/> or, after one line saying why,
    /// <see cref="ExitCodes.Unavailable"/>. A GLFW failure inside raylib ends the process with that status.
    /// </summary>
    public int OpenWindow()
    {
        // Comes before any raylib call, so a missing display gets its own message instead of a
        // native failure.
        int display = CheckDisplay();
        if (display != ExitCodes.Ok) return display;
        try
        {
            NativeLog.Install(_log);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // raylib reads the config flags while it creates the window, so they must be set
            // before InitWindow.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            NativeLog.OpeningWindow(() => Raylib.InitWindow(_o.Width, _o.Height, "Depthbreaker"),
                reason => $"error: could not open the window ({reason}); {WindowHint}");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // The native library is loaded on the first call into it, so a missing file, a missing
            // function or a build for another architecture shows up as one of these three
            // exceptions.
            _log($"error: could not load the window library ({e.Message}); {WindowHint}");
            return ExitCodes.Unavailable;
        }
        // InitWindow returns no result, so success has to be asked for separately.
        if (!Raylib.IsWindowReady())
        {
            _log($"error: could not open the window ({NativeLog.LastWindowError ?? "not ready"}); {WindowHint}");
            return ExitCodes.Unavailable;
        }
        _open = true;
        StartupTrace.Mark("window");
        return ExitCodes.Ok;
    }

    /// <summary>Without a display to open a window on, says so in one line and returns <see cref="ExitCodes.Unavailable"/>.</summary>
    public int CheckDisplay()
    {
        // One of the two variables is enough, and an empty one counts as unset. Other systems than
        // Linux pass without a test.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            _log("error: no display (DISPLAY and WAYLAND_DISPLAY are unset); " + WindowHint);
            return ExitCodes.Unavailable;
        }
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Runs until the window closes, the scripted frames are done or a signal stops it; returns the exit status.
    /// <paramref name="assets"/> may bring the fonts and art made meanwhile; made for another language than the
    /// session's, they are made again.
    /// </summary>
    public int Run(Func<int, int, IGameSession> createSession, Task<HostAssets>? assets = null)
    {
        _assets = assets;
        if (!_open)
        {
            // A failure returns before the try below, so CloseWindow is not called for a window
            // that did not open.
            int opened = OpenWindow();
            if (opened != ExitCodes.Ok) return opened;
        }
        // Loop has released its GPU objects in its own finally by the time the window closes. That
        // order matters, because closing the window destroys the OpenGL context they live in.
        try { return Loop(createSession); }
        finally { Raylib.CloseWindow(); _open = false; }
    }

    private Task<HostAssets>? _assets;

    private int Loop(Func<int, int, IGameSession> createSession)
    {
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        // A target of 0 means no frame cap. Only a scripted run that measures or uses the fixed
        // step gets it; other runs aim at 60 frames per second.
        Raylib.SetTargetFPS(_o.Automated && (_o.Measure || _o.FixedDt) ? 0 : 60);

        // Started before the wait for the assets, so the start-up time in the log includes that
        // wait, the sound, the session and the renderers.
        var sw = Stopwatch.StartNew();
        // Fonts and art made while the window opened go to the GPU while the world finishes building.
        var assets = _assets?.GetAwaiter().GetResult();
        // Stays null when no assets were handed in; the renderers are then built once the session
        // has named its language.
        var view = assets is null ? null : new Renderers(assets);
        AudioOutput? audio = null;
        IGameSession? session = null;
        try
        {
            audio = new AudioOutput(_o.Mute, _log);
            // Passes the size the window really has, which may differ from the one asked for.
            session = createSession(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            StartupTrace.Mark("session");
            if (view is null || view.Assets.Language != session.Language)
            {
                view?.Dispose();
                // Cleared before the new assets load: if that throws, the finally below must not
                // dispose the old renderers a second time.
                view = null;
                view = new Renderers(HostAssets.Load(session.Language, ArtCache.DefaultDirectory()));
            }
            view.Assets.Report(_log);
            return Loop(session, view, audio, sw);
        }
        finally
        {
            // Any of the three may still be null when the start-up failed partway, and a session
            // is disposed only if it implements IDisposable.
            view?.Dispose();
            audio?.Dispose();
            (session as IDisposable)?.Dispose();
        }
    }

    /// <summary>The GPU side of a set of fonts and art, and the renderers over it.</summary>
    private sealed class Renderers : IDisposable
    {
        public Renderers(HostAssets assets)
        {
            Assets = assets;
            SetIcon(assets.Icon);
            Gpu = new GpuAssets(assets.Art, assets.Glyphs);
            try
            {
                Text = new TextRenderer(Gpu);
                Scene = new SceneRenderer(Gpu, Text);
            }
            catch
            {
                // A constructor that throws gives its caller nothing to dispose, so the GPU assets
                // made just above are released here before the exception goes on.
                Gpu.Dispose();
                throw;
            }
        }

        public HostAssets Assets { get; }
        public GpuAssets Gpu { get; }
        public TextRenderer Text { get; }
        public SceneRenderer Scene { get; }

        public void Dispose()
        {
            // The scene renderer was built on the GPU assets, so it is released before them.
            Scene.Dispose();
            Gpu.Dispose();
        }
    }

    private int Loop(IGameSession session, Renderers view, AudioOutput audio, Stopwatch sw)
    {
        StartupTrace.Mark("renderers");
        var glyphs = view.Assets.Glyphs;
        var art = view.Assets.Art;
        var gpu = view.Gpu;
        var text = view.Text;
        var scene = view.Scene;
        var collector = new SceneCollector();
        var mapper = new InputMapper();
        var events = new List<PointerEvent>();
        var stats = new FrameStats(Math.Max(1024, _o.Frames));
        // Allocation is counted after a warm-up (pools filled, strings cached): 20 s when the run is long enough.
        _warmFrames = Math.Clamp(_o.Frames / 3, 60, 1200);
        // Space for the run is reserved up front, so that growing the buffers does not show in the
        // times and bytes being measured.
        foreach (var part in new[] { _stepMs, _sceneMs, _uiMs, _swapMs }) part.Reserve(Math.Max(1024, _o.Frames));
        var clicksByFrame = _o.Clicks.GroupBy(c => c.Frame).ToDictionary(g => g.Key, g => g.ToList());
        var measurer = new FontMeasurer(glyphs);
        var ui = new UiRenderer(gpu, scene, text, measurer);
        // Must come before the first Frame and Draw, as it hands the session the text, scene and
        // interface renderers it works with.
        session.Attach(new HostServices(text, scene, ui, measurer, new AtlasSpriteSizes(art)));
        long setUp = sw.ElapsedMilliseconds;

        var frameClock = Stopwatch.StartNew();
        long last = frameClock.ElapsedTicks;
        int frame = 0;
        Vector2? pendingRelease = null;
        var keyChanges = new List<KeyChange>();
        bool quit = false;
        // Null until the first stop request is seen; from then on it times the wait for the save
        // and marks the run as stopped by a signal.
        Stopwatch? stopping = null;
        while (true)
        {
            bool closing = Raylib.WindowShouldClose();
            if (_stop is { Requested: true })
            {
                closing = true;
                // The request stays visible on later frames, so the clock and the message are tied
                // to the first one.
                if (stopping is null)
                {
                    stopping = Stopwatch.StartNew();
                    _log($"{_stop.Name}: stopping (a signed-in game saves its record first)");
                }
                // Both give-up checks stand before Close_requested, because a session that is
                // still saving could otherwise hold the loop open. They return at once, without
                // the report after the loop.
                if (_stop.Forced) { _log($"{_stop.Name} again: stopping without waiting for the save"); return ExitCodes.Io; }
                if (stopping.Elapsed > StopWait) { _log($"error: the record was not saved within {StopWait.TotalSeconds:F0} s; stopping"); return ExitCodes.Io; }
            }
            // A session that answers true gets further frames to finish its save and ends the loop
            // through QuitRequested. One that answers false ends it here, before the frame is
            // counted.
            if (closing && !session.Close_requested()) break;
            frame++;
            long now = frameClock.ElapsedTicks;
            double realMs = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            // Time is taken from one frame's start to the next. The first two frames are left out
            // here and in the part times below, which keeps the start-up out of the percentiles.
            if (frame > 2) stats.Add(realMs);
            // Taken once, when the warm-up ends: a run of 3600 frames warms up for 1200, one of
            // 300 for 100, one of 90 for the minimum of 60. A run that ends sooner leaves -1, and
            // Report then skips the allocation line.
            if (frame == _warmFrames) _allocAtWarm = GC.GetAllocatedBytesForCurrentThread();
            // Real time is capped at a quarter of a second, so a stall of 2 s moves the game by
            // 0.25 s instead of one huge step.
            float dt = _o.FixedDt ? 1f / 60f : Math.Min(Raylib.GetFrameTime(), 0.25f);

            // Input: the mouse, or the script in automation runs.
            events.Clear();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (_o.Automated)
            {
                if (pendingRelease is { } rel) { mapper.Map(InputMapper.ScriptedRelease(rel), events); pendingRelease = null; }
                // For a drag on frames 10 to 20, frame 10 presses at the first point (t = 0),
                // frame 15 is halfway (t = 0.5) and frame 20 releases at the second (t = 1) with
                // the button no longer down. The divisor is at least 1 because parsing demands TO
                // > FROM.
                foreach (var d in _o.Drags)
                {
                    if (frame < d.From || frame > d.To) continue;
                    float t = (frame - d.From) / (float)(d.To - d.From);
                    var p = Vector2.Lerp(new Vector2(d.X1, d.Y1), new Vector2(d.X2, d.Y2), t);
                    mapper.Map(new MouseFrame(p, frame == d.From, frame == d.To, frame < d.To, 0f), events);
                }
                if (clicksByFrame.TryGetValue(frame, out var clicks))
                    foreach (var c in clicks)
                    {
                        var at = new Vector2(c.X, c.Y);
                        // Press and release go through the mapper as two mouse states within one
                        // frame, so the session receives a complete tap in a single step.
                        mapper.Map(InputMapper.ScriptedPress(at), events);
                        mapper.Map(InputMapper.ScriptedRelease(at), events);
                    }
            }
            else
            {
                var m = new MouseFrame(Raylib.GetMousePosition(), Raylib.IsMouseButtonPressed(MouseButton.Left),
                    Raylib.IsMouseButtonReleased(MouseButton.Left), Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMouseWheelMove());
                mapper.Map(m, events);
            }
            bool scriptedBack = _o.Automated && _o.BackPresses.Contains(frame);
            // This list and the event list are reused each frame, and KeyInput only refers to this
            // one. A session that wants to keep the entries must copy them before its Frame
            // returns.
            keyChanges.Clear();
            // The real keyboard is read in scripted runs too; the scripted changes are added
            // behind it.
            KeyMap.Read(keyChanges);
            if (_o.Automated)
                foreach (var k in _o.Keys)
                {
                    if (k.From == frame) keyChanges.Add(new KeyChange(k.Key, true));
                    if (k.To == frame) keyChanges.Add(new KeyChange(k.Key, false));
                }
            var keys = new KeyInput(Raylib.IsKeyPressed(KeyboardKey.Escape) || scriptedBack, Pressed(KeyboardKey.Backspace),
                Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter),
                Pressed(KeyboardKey.Delete), Pressed(KeyboardKey.Left), Pressed(KeyboardKey.Right),
                Raylib.IsKeyPressed(KeyboardKey.Home), Raylib.IsKeyPressed(KeyboardKey.End), keyChanges);
            // Typed text and alerts reach the session before its Frame, so the step of the same
            // frame already sees them.
            ReadTyped(session);
            if (_o.Automated)
                foreach (var a in _o.Alerts)
                    if (a.Frame == frame) session.Alert(a.Text);

            // The t and b pairs cut the frame into four parts: 0 to 1 is the game step, 1 to 2 the
            // views and sound, 2 to 3 the interface, 3 to 4 the presenting. Code moved across a
            // mark is charged to another part in the report.
            long t0 = Stopwatch.GetTimestamp(), b0 = GC.GetAllocatedBytesForCurrentThread();
            // Glyphs are trimmed before the step and the drawing use them, and the GPU copy is
            // brought in line straight away.
            if (glyphs?.TrimIfFull() == true) gpu.SyncGlyphs();
            session.Frame(dt, w, h, events, keys);
            // Leaves before anything is drawn. The flag marks an ending the game chose, so a
            // scripted run that quits early is not reported as a closed window.
            if (session.QuitRequested) { _log($"the game quit on frame {frame}"); quit = true; break; }
            long t1 = Stopwatch.GetTimestamp(), b1 = GC.GetAllocatedBytesForCurrentThread();
            // Collecting comes first: the sound takes its loops from the collector, and both
            // camera passes draw what it gathered.
            collector.Collect(session.Scene);
            audio.Update(session.Scene, collector.Loops);
            scene.RenderCameras(collector);
            long t2 = Stopwatch.GetTimestamp(), b2 = GC.GetAllocatedBytesForCurrentThread();

            Raylib.BeginDrawing();
            // The order sets the layers: background, then the screen cameras, then the session's
            // interface on top.
            scene.ClearWindow(new Color((byte)20, (byte)16, (byte)14, (byte)255), w, h);
            scene.RenderScreenCameras(collector, w, h);
            session.Draw(w, h);
            scene.ClearWindowNow(); // when nothing was drawn
            bool lastFrame = _o.Automated && frame >= _o.Frames;
            int status = 0;
            // Read back before EndDrawing swaps the buffers, while the finished picture is still
            // in the one being drawn to. The status becomes the exit status of the run.
            if (lastFrame && _o.ScreenshotPath is not null) status = Screenshot(_o.ScreenshotPath);
            long t3 = Stopwatch.GetTimestamp(), b3 = GC.GetAllocatedBytesForCurrentThread();
            Raylib.EndDrawing();
            if (frame == 1)
            {
                // Stamped right after the first picture was presented, before the calls below can
                // add their own time to the figure.
                long shown = Stopwatch.GetTimestamp();
                StartupTrace.First_frame();
                WarmStart.End();
                _log($"start-up {setUp} ms, first frame {StartupTrace.Since_process_start(shown):F0} ms since the process started (fonts: {glyphs?.ToString() ?? "built-in"})");
            }
            long t4 = Stopwatch.GetTimestamp(), b4 = GC.GetAllocatedBytesForCurrentThread();
            if (frame > 2) { _stepMs.Add(Ms(t1 - t0)); _sceneMs.Add(Ms(t2 - t1)); _uiMs.Add(Ms(t3 - t2)); _swapMs.Add(Ms(t4 - t3)); }
            if (frame >= _warmFrames) { _stepBytes += b1 - b0; _sceneBytes += b2 - b1; _uiBytes += b3 - b2; _swapBytes += b4 - b3; }
            if (lastFrame)
            {
                if (_o.Measure) Report(stats, collector, scene, ui);
                if (_o.Measure) StartupTrace.Print(_log);
                _log($"ran {frame} frames; audio {(audio.Enabled ? "on" : "off")}, {audio.Played} sounds played");
                return status;
            }
        }
        // Reached only through a break, that is when the window closed or the game quit; a run
        // that reaches its last frame has returned above.
        if (_o.Measure) Report(stats, collector, scene, ui);
        // A stop by signal is judged by the save: a failed write gives the I/O status, while a
        // stored record, one not loaded yet and no record at all count as a normal end with
        // different messages.
        if (stopping is not null)
        {
            if (session.Exit_save_failed) { _log($"error: {_stop!.Name}: the record could not be saved"); return ExitCodes.Io; }
            _log(session.Exit_saved ? $"{_stop!.Name}: the record is saved"
                : session.Has_record ? $"{_stop!.Name}: stopped (the stored record was not loaded yet and is left as it was)"
                : $"{_stop!.Name}: stopped (no signed-in record to save)");
            return ExitCodes.Ok;
        }
        // Signals have returned above and a quit by the game is excluded, which leaves a window
        // closed before the script was done.
        if (_o.Automated && frame < _o.Frames && !quit)
        {
            _log($"error: the window closed after {frame} of {_o.Frames} frames");
            return ExitCodes.ClosedEarly;
        }
        return ExitCodes.Ok;
    }

    /// <summary>How long a signal waits for the exit save before giving up.</summary>
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(20);

    /// <summary>
    /// raylib reports the first press and the repeats of a held key separately; editing keys need
    /// both, so that holding Backspace keeps deleting.
    /// </summary>
    private static bool Pressed(KeyboardKey k) => Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k);

    private static unsafe void SetIcon(PixelCanvas icon)
    {
        // The pixel array is pinned just for this call, so the garbage collector cannot move it
        // while native code reads the pointer. The declared format needs four bytes per pixel in
        // RGBA order.
        fixed (byte* p = icon.Pixels)
            Raylib.SetWindowIcon(new Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    private readonly System.Text.StringBuilder _typed = new();

    private void ReadTyped(IGameSession session)
    {
        _typed.Clear();
        // raylib queues the characters typed since the last frame and returns 0 when the queue is
        // empty, so fast typing arrives as one string.
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            // Control characters are dropped. Surrogates and values above 0x10FFFF must be skipped
            // because ConvertFromUtf32 throws on them; a valid code point above 0xFFFF becomes two
            // chars.
            if (cp < 32 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            _typed.Append(char.ConvertFromUtf32(cp));
        }
        if (_typed.Length > 0) session.Type(_typed.ToString());
    }

    private readonly FrameStats _stepMs = new(), _sceneMs = new(), _uiMs = new(), _swapMs = new();

    private int _warmFrames = 60;
    /// <summary>
    /// The -1 means the warm-up end was not reached. The byte sums grow only from that frame on.
    /// </summary>
    private long _allocAtWarm = -1, _stepBytes, _sceneBytes, _uiBytes, _swapBytes;

    /// <summary>
    /// Multiplying by a double first avoids integer division: at 10,000,000 ticks per second,
    /// 166,667 ticks give about 16.67 ms.
    /// </summary>
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private void Report(FrameStats stats, SceneCollector collector, SceneRenderer scene, UiRenderer ui)
    {
        // Read before the report itself allocates (sorting for the percentiles, the lines).
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocAtWarm;
        _log($"frame ms: median {stats.Median:F2}, p95 {stats.P95:F2} over {stats.Count} frames " +
             $"({collector.Meshes.Count} meshes, {collector.Particles.Count} particle systems, drawn {scene.DrawnMeshes}; " +
             $"text lines {ui.TextsDrawn + scene.NumbersShown}: interface {ui.TextsDrawn}, floating numbers {scene.NumbersShown})");
        // Each part has its own median, so the four need not add up to the median of the whole
        // frame.
        _log($"  median parts: game step {_stepMs.Median:F2}, views {_sceneMs.Median:F2}, interface {_uiMs.Median:F2}, present {_swapMs.Median:F2}");
        // Count lacks the first two frames, hence the 2: a run of 3600 frames has 3598 entries,
        // and 3598 + 2 - 1200 gives 2400.
        int frames = stats.Count + 2 - _warmFrames;
        // Skips the line when the run ended during the warm-up, which also keeps the divisions
        // below away from zero.
        if (_allocAtWarm >= 0 && frames > 0)
        {
            _log($"  managed allocation after warm-up: {allocated / (double)frames:F0} bytes per frame " +
                 $"(game step {_stepBytes / (double)frames:F0}, views {_sceneBytes / (double)frames:F0}, interface {_uiBytes / (double)frames:F0}, present {_swapBytes / (double)frames:F0})");
        }
    }

    private int Screenshot(string path)
    {
        try
        {
            // The full path is taken first so that a bare file name also yields a folder, the
            // current one.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"error: cannot create the screenshot folder: {e.Message}");
            return ExitCodes.CannotCreate;
        }
        // raylib gathers draw calls in a batch; without this flush the latest ones would be
        // missing from the pixels read next.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        // Freed before the result is checked, so the native image is released on the failure path
        // as well.
        Raylib.UnloadImage(img);
        if (!ok || !File.Exists(path)) { _log($"error: could not write the screenshot {path}"); return ExitCodes.Io; }
        _log($"screenshot {path}");
        return 0;
    }
}

/// <summary>Keys read this frame (editing keys repeat while held).</summary>
public readonly record struct KeyInput(bool Back, bool Backspace, bool Enter, bool Delete = false, bool Left = false, bool Right = false, bool Home = false, bool End = false,
    IReadOnlyList<KeyChange>? Changes = null);

/// <summary>What the host offers the session's drawing and layout (text metrics, camera images).</summary>
public sealed class HostServices
{
    public HostServices(TextRenderer text, SceneRenderer scene, UiRenderer ui, FontMeasurer measurer, AtlasSpriteSizes spriteSizes)
    {
        Text = text; Scene = scene; Ui = ui; Measurer = measurer; SpriteSizes = spriteSizes;
    }
    public TextRenderer Text { get; }
    public SceneRenderer Scene { get; }
    public UiRenderer Ui { get; }
    public FontMeasurer Measurer { get; }
    public AtlasSpriteSizes SpriteSizes { get; }
}

/// <summary>The game as the host drives it: a scene stepped each frame and an interface drawn over it.</summary>
public interface IGameSession
{
    Scene Scene { get; }
    string Language { get; }
    bool QuitRequested { get; }
    /// <summary>The window is asked to close: true keeps it running (the game saves first and quits by itself).</summary>
    bool Close_requested() => false;
    /// <summary>The session holds a signed-in player's record (a stop saves it).</summary>
    bool Has_record => false;
    /// <summary>A close asked for the exit save and that write is stored.</summary>
    bool Exit_saved => false;
    /// <summary>A close asked for the exit save and that write failed.</summary>
    bool Exit_save_failed => false;
    /// <summary>
    /// Called once, before the first frame. After that a frame calls Type and Alert if there is
    /// something to pass, then Frame, then Draw.
    /// </summary>
    void Attach(HostServices services);
    void Frame(float dt, int width, int height, IReadOnlyList<PointerEvent> pointer, KeyInput keys);
    void Type(string text);
    /// <summary>Shows one alert line (automation).</summary>
    void Alert(string text);
    /// <summary>
    /// Called between BeginDrawing and EndDrawing, after the scene, so its output lies on top. It
    /// is skipped on the frame where QuitRequested turns true.
    /// </summary>
    void Draw(int width, int height);
}
