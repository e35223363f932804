namespace Depthbreaker.Desktop.Host;

/// <summary>Exit statuses of the desktop host (the BSD sysexits values where one fits).</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>A bad option or option value.</summary>
    public const int Usage = 64;
    /// <summary>No display, no OpenGL 3.3, or a window library missing.</summary>
    public const int Unavailable = 69;
    /// <summary>An unexpected error inside the game.</summary>
    public const int Internal = 70;
    /// <summary>The data folder or an output folder cannot be created or written.</summary>
    public const int CannotCreate = 73;
    /// <summary>A file could not be written, or the record could not be saved when a signal stopped the game.</summary>
    public const int Io = 74;
    /// <summary>The window was closed before the scripted frames were done.</summary>
    public const int ClosedEarly = 75;
}
