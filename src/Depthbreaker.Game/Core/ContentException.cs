
namespace Depthbreaker.Game.Core;

/// <summary>A content file that is missing, malformed or out of range.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string message, Exception? inner = null)
        : base("Content file " + file + ": " + message, inner) => File = file;

    public string File { get; }
}
