using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Depthbreaker.Desktop.Host;

/// <summary>
/// raylib's log, routed through the host. While the window opens, GLFW's errors are held back and a failure
/// ends the process with one line (raylib would go on and crash on the missing GL context); while the
/// audio device opens, its warnings are dropped because the game prints its own.
/// </summary>
public static unsafe class NativeLog
{
    private enum Phase { Running, OpeningWindow, OpeningAudio }

    private static Phase _phase;
    private static string? _lastWindowError;
    private static Action<string> _log = Console.Error.WriteLine;
    private static Func<string?, string> _windowFailure = e => "error: could not open the window" + (e is null ? "" : ": " + e);

    public static void Install(Action<string> log)
    {
        _log = log;
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>Calls <paramref name="open"/> with window failures turned into <paramref name="failure"/>'s line and
    /// <see cref="ExitCodes.Unavailable"/>; the argument is GLFW's last error text.</summary>
    public static void OpeningWindow(Action open, Func<string?, string> failure)
    {
        _windowFailure = failure;
        _lastWindowError = null;
        _phase = Phase.OpeningWindow;
        try { open(); }
        finally { _phase = Phase.Running; }
    }

    /// <summary>GLFW's last error while the window opened (for a window that opened but is not ready).</summary>
    public static string? LastWindowError => _lastWindowError;

    /// <summary>Calls <paramref name="open"/> with raylib's audio warnings dropped.</summary>
    public static void OpeningAudio(Action open)
    {
        _phase = Phase.OpeningAudio;
        try { open(); }
        finally { _phase = Phase.Running; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = Format(format, args);
            var type = (TraceLogLevel)level;
            switch (_phase)
            {
                case Phase.OpeningWindow when text.StartsWith(GlfwError, StringComparison.Ordinal):
                    int d = text.IndexOf("Description: ", StringComparison.Ordinal);
                    _lastWindowError = d >= 0 ? text[(d + 13)..] : text;
                    // raylib carries on after a failed init or window and crashes on the missing window: stop here.
                    if (int.TryParse(text.AsSpan(GlfwError.Length, Math.Max(0, (d < 0 ? text.Length : d) - GlfwError.Length)).Trim(), out int code)
                        && Array.IndexOf(FatalGlfwErrors, code) >= 0)
                        WindowFailed(_lastWindowError);
                    return;
                case Phase.OpeningWindow when text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal):
                    WindowFailed(_lastWindowError ?? text);
                    return;
                case Phase.OpeningAudio when text.StartsWith("AUDIO:", StringComparison.Ordinal):
                    return;
            }
            string prefix = type switch
            {
                TraceLogLevel.Fatal => "FATAL: ",
                TraceLogLevel.Error => "ERROR: ",
                TraceLogLevel.Warning => "WARNING: ",
                TraceLogLevel.Info => "INFO: ",
                _ => "DEBUG: ",
            };
            _log(prefix + text);
        }
        catch (Exception e)
        {
            // Nothing may leave a native callback.
            try { Console.Error.WriteLine("raylib log: " + e.Message); } catch (IOException) { }
        }
    }

    private const string GlfwError = "GLFW: Error:";

    // No API, no such version, no pixel format, no platform, no context: the window cannot open.
    private static readonly int[] FatalGlfwErrors = { 0x10006, 0x10007, 0x10009, 0x1000A, 0x1000E };

    private static void WindowFailed(string reason)
    {
        _log(_windowFailure(reason));
        Console.Error.Flush();
        Console.Out.Flush();
        Environment.Exit(ExitCodes.Unavailable);
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format is null) return "";
        // The argument list is a plain pointer on x64 Linux; elsewhere the pattern is shown as it is.
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return new string(format);
        const int Size = 2048;
        byte* buffer = stackalloc byte[Size];
        int n = vsnprintf(buffer, Size, format, args);
        if (n < 0) return new string(format);
        return Encoding.UTF8.GetString(buffer, Math.Min(n, Size - 1));
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
