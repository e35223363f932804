using System.Text;

namespace Depthbreaker.Server.Sheets;

/// <summary>
/// A balance sheet kept as a tab-separated file (first line = sheet row 1, the header). Re-read when the
/// file changes, so an operator can edit balance without a restart.
/// </summary>
internal sealed class SheetFile
{
    private readonly string _path;
    private readonly object _lock = new();
    private DateTime _loadedStamp;
    private string[][]? _rows;

    public SheetFile(string path) => _path = path;

    public string Path => _path;

    /// <summary>The cells of the range as tab-separated lines joined by line feeds, or null when the file is missing.</summary>
    public string? Export(SheetRange range)
    {
        var rows = Rows();
        if (rows is null)
            return null;
        var text = new StringBuilder();
        int last = Math.Min(range.LastRow, rows.Length);
        for (int r = range.FirstRow; r <= last; r++)
        {
            if (r > range.FirstRow)
                text.Append('\n');
            string[] cells = rows[r - 1];
            for (int c = range.FirstColumn; c <= range.LastColumn; c++)
            {
                if (c > range.FirstColumn)
                    text.Append('\t');
                if (c - 1 < cells.Length)
                    text.Append(cells[c - 1]);
            }
        }
        return text.ToString();
    }

    private string[][]? Rows()
    {
        DateTime stamp;
        try
        {
            if (!File.Exists(_path))
                return null;
            stamp = File.GetLastWriteTimeUtc(_path);
        }
        catch (IOException)
        {
            return _rows;
        }
        lock (_lock)
        {
            if (_rows is null || stamp != _loadedStamp)
            {
                try
                {
                    string text = File.ReadAllText(_path, Encoding.UTF8);
                    var lines = text.Split('\n');
                    int count = lines.Length;
                    // A final line feed does not start a row.
                    if (count > 0 && lines[count - 1].Length == 0)
                        count--;
                    var rows = new string[count][];
                    for (int i = 0; i < count; i++)
                        rows[i] = lines[i].TrimEnd('\r').Split('\t');
                    _rows = rows;
                    _loadedStamp = stamp;
                }
                catch (IOException)
                {
                    // Keep serving the last good copy while the file is being replaced.
                }
            }
            return _rows;
        }
    }
}
