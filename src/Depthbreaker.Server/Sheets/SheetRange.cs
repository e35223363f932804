/*
 * Turns range text such as "B3:D10" into inclusive column and row bounds. TryParse splits the text
 * at the first colon and checks the two ends against each other, while TryCell reads one end and
 * reports row 0 when it has no digits, which is how TryParse spots whole-column ranges.
 */
using System.Diagnostics.CodeAnalysis;

namespace Depthbreaker.Server.Sheets;

/// <summary>
/// A cell range in spreadsheet notation: "A2:J49" (rows 2 to 49) or "E:H" (every row). Rows and columns count from 1.
/// </summary>
internal readonly record struct SheetRange(int FirstColumn, int LastColumn, int FirstRow, int LastRow)
{
    public const int MaxColumns = 26;
    public const int MaxRows = 100_000;

    public int ColumnCount => LastColumn - FirstColumn + 1;

    public static bool TryParse(string? text, [NotNullWhen(true)] out SheetRange? range)
    {
        range = null;
        if (string.IsNullOrEmpty(text) || text.Length > 16)
            return false;
        int colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
            return false;
        if (!TryCell(text.AsSpan(0, colon), out int c1, out int r1) || !TryCell(text.AsSpan(colon + 1), out int c2, out int r2))
            return false;
        // Either both ends carry a row or neither does.
        if ((r1 == 0) != (r2 == 0))
            return false;
        if (r1 == 0)
        {
            // Whole columns become rows 1 to MaxRows, so "E:H" gives columns 5 to 8 and rows 1 to
            // 100000; readers must clamp LastRow to the rows they have.
            r1 = 1;
            r2 = MaxRows;
        }
        if (c2 < c1 || r2 < r1)
            return false;
        range = new SheetRange(c1, c2, r1, r2);
        return true;
    }

    private static bool TryCell(ReadOnlySpan<char> cell, out int column, out int row)
    {
        column = 0;
        row = 0;
        if (cell.Length < 1 || !char.IsAsciiLetter(cell[0]))
            return false;
        column = char.ToUpperInvariant(cell[0]) - 'A' + 1;
        var digits = cell[1..];
        if (digits.Length == 0)
            return true;
        // Refusing a leading zero keeps row 0 free to mean "no row", and six digits cap the sum at
        // 999999, well inside int.
        if (digits.Length > 6 || digits[0] == '0')
            return false;
        foreach (char ch in digits)
        {
            if (!char.IsAsciiDigit(ch))
                return false;
            row = row * 10 + (ch - '0');
        }
        return row <= MaxRows;
    }
}
