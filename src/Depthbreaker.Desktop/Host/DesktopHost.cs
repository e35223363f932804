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

    public DesktopHost(HostOptions options, Action<string> log) { _o = options; _log = log; }

    /// <summary>Runs until the window closes or the scripted frames are done; returns the exit status.</summary>
    public int Run(Func<int, int, IGameSession> createSession)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_o.Width, _o.Height, "Depthbreaker");
        if (!Raylib.IsWindowReady())
        {
            _log("error: could not open a window (is a display available? under CI run inside xvfb-run)");
            return 2;
        }
        try { return Loop(createSession); }
        finally { Raylib.CloseWindow(); }
    }

    private int Loop(Func<int, int, IGameSession> createSession)
    {
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetTargetFPS(_o.Automated && (_o.Measure || _o.FixedDt) ? 0 : 60);

        var sw = Stopwatch.StartNew();
        var session = createSession(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var glyphs = GlyphAtlas.ForLanguage(session.Language, _log);
        FontFace? numberFace = glyphs?.Faces.FirstOrDefault(f => f.HasGlyph('0') && f.HasGlyph('k'));
        var art = ArtLibrary.Build(numberFace);
        SetIcon(art);
        using var gpu = new GpuAssets(art, glyphs);
        var text = new TextRenderer(gpu);
        using var scene = new SceneRenderer(gpu, text);
        using var audio = new AudioOutput(_o.Mute, _log);
        var collector = new SceneCollector();
        var mapper = new InputMapper();
        var events = new List<PointerEvent>();
        var stats = new FrameStats(Math.Max(1024, _o.Frames));
        var clicksByFrame = _o.Clicks.GroupBy(c => c.Frame).ToDictionary(g => g.Key, g => g.ToList());
        var measurer = new FontMeasurer(glyphs);
        session.Attach(new HostServices(text, scene, new UiRenderer(gpu, scene, text, measurer), measurer, new AtlasSpriteSizes(art)));
        _log($"start-up {sw.ElapsedMilliseconds} ms (fonts: {glyphs?.ToString() ?? "built-in"})");

        var frameClock = Stopwatch.StartNew();
        long last = frameClock.ElapsedTicks;
        int frame = 0;
        Vector2? pendingRelease = null;
        bool quit = false;
        while (!Raylib.WindowShouldClose() || session.Close_requested())
        {
            frame++;
            long now = frameClock.ElapsedTicks;
            double realMs = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
            if (frame > 2) stats.Add(realMs);
            if (frame == 60) _allocAt60 = GC.GetAllocatedBytesForCurrentThread();
            float dt = _o.FixedDt ? 1f / 60f : Math.Min(Raylib.GetFrameTime(), 0.25f);

            // Input: the mouse, or the script in automation runs.
            events.Clear();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (_o.Automated)
            {
                if (pendingRelease is { } rel) { mapper.Map(InputMapper.ScriptedRelease(rel), events); pendingRelease = null; }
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
            var keys = new KeyInput(Raylib.IsKeyPressed(KeyboardKey.Escape) || scriptedBack, Pressed(KeyboardKey.Backspace),
                Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter),
                Pressed(KeyboardKey.Delete), Pressed(KeyboardKey.Left), Pressed(KeyboardKey.Right),
                Raylib.IsKeyPressed(KeyboardKey.Home), Raylib.IsKeyPressed(KeyboardKey.End));
            ReadTyped(session);
            if (_o.Automated)
                foreach (var a in _o.Alerts)
                    if (a.Frame == frame) session.Alert(a.Text);

            long t0 = Stopwatch.GetTimestamp();
            if (glyphs?.TrimIfFull() == true) gpu.SyncGlyphs();
            session.Frame(dt, w, h, events, keys);
            if (session.QuitRequested) { _log($"the game quit on frame {frame}"); quit = true; break; }
            long t1 = Stopwatch.GetTimestamp();
            collector.Collect(session.Scene);
            audio.Update(session.Scene, collector.Loops);
            scene.RenderCameras(collector);
            long t2 = Stopwatch.GetTimestamp();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color((byte)20, (byte)16, (byte)14, (byte)255));
            scene.RenderScreenCameras(collector, w, h);
            session.Draw(w, h);
            bool lastFrame = _o.Automated && frame >= _o.Frames;
            int status = 0;
            if (lastFrame && _o.ScreenshotPath is not null) status = Screenshot(_o.ScreenshotPath);
            long t3 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t4 = Stopwatch.GetTimestamp();
            if (frame > 2) { _stepMs.Add(Ms(t1 - t0)); _sceneMs.Add(Ms(t2 - t1)); _uiMs.Add(Ms(t3 - t2)); _swapMs.Add(Ms(t4 - t3)); }
            if (lastFrame)
            {
                if (_o.Measure) Report(stats, collector, scene);
                _log($"ran {frame} frames; audio {(audio.Enabled ? "on" : "off")}, {audio.Played} sounds played");
                return status;
            }
        }
        if (_o.Measure) Report(stats, collector, scene);
        if (_o.Automated && frame < _o.Frames && !quit)
        {
            _log($"error: the window closed after {frame} of {_o.Frames} frames");
            return 4;
        }
        return 0;
    }

    private static bool Pressed(KeyboardKey k) => Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k);

    private static unsafe void SetIcon(ArtLibrary art)
    {
        var icon = new PixelCanvas(64, 64);
        icon.FillRoundRect(0, 0, 64, 64, 14, Palette.PanelDark);
        var ore = OreArt.BuildTile(4);
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++) icon.Blend(8 + x, 8 + y, ore.Get(x * 2 / 3, y * 2 / 3));
        fixed (byte* p = icon.Pixels)
            Raylib.SetWindowIcon(new Image { Data = p, Width = 64, Height = 64, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        GC.KeepAlive(art);
    }

    private readonly System.Text.StringBuilder _typed = new();

    private void ReadTyped(IGameSession session)
    {
        _typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 32 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            _typed.Append(char.ConvertFromUtf32(cp));
        }
        if (_typed.Length > 0) session.Type(_typed.ToString());
    }

    private readonly FrameStats _stepMs = new(), _sceneMs = new(), _uiMs = new(), _swapMs = new();

    private long _allocAt60 = -1;

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private void Report(FrameStats stats, SceneCollector collector, SceneRenderer scene)
    {
        _log($"frame ms: median {stats.Median:F2}, p95 {stats.P95:F2} over {stats.Count} frames " +
             $"({collector.Meshes.Count} meshes, {collector.Particles.Count} particle systems, drawn {scene.DrawnMeshes})");
        _log($"  median parts: game step {_stepMs.Median:F2}, views {_sceneMs.Median:F2}, interface {_uiMs.Median:F2}, present {_swapMs.Median:F2}");
        int frames = stats.Count + 2 - 60;
        if (_allocAt60 >= 0 && frames > 0)
            _log($"  managed allocation after warm-up: {(GC.GetAllocatedBytesForCurrentThread() - _allocAt60) / (double)frames:F0} bytes per frame");
    }

    private int Screenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"error: cannot create the screenshot folder: {e.Message}");
            return 3;
        }
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (!ok || !File.Exists(path)) { _log($"error: could not write the screenshot {path}"); return 3; }
        _log($"screenshot {path}");
        return 0;
    }
}

/// <summary>Keys read this frame (editing keys repeat while held).</summary>
public readonly record struct KeyInput(bool Back, bool Backspace, bool Enter, bool Delete = false, bool Left = false, bool Right = false, bool Home = false, bool End = false);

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
    void Attach(HostServices services);
    void Frame(float dt, int width, int height, IReadOnlyList<PointerEvent> pointer, KeyInput keys);
    void Type(string text);
    /// <summary>Shows one alert line (automation).</summary>
    void Alert(string text);
    void Draw(int width, int height);
}
