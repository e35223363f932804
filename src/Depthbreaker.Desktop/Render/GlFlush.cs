using System.Runtime.InteropServices;

namespace Depthbreaker.Desktop.Render;

/// <summary>
/// glFlush of the current context, looked up once in the process's GL library (raylib does not export it).
/// A software rasteriser starts on what was flushed while the program goes on.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Fn = Load();

    public static bool Available => Fn != null;

    public static void Run()
    {
        if (Fn != null) Fn();
    }

    private static delegate* unmanaged<void> Load()
    {
        foreach (var name in new[] { "libGL.so.1", "libOpenGL.so.0", "libGL.so" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}
