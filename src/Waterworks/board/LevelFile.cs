using System.Globalization;
using Waterworks.Engine;

namespace Waterworks.Board;

/// <summary>One level file as read: the star time, the grid of cell codes and the solution lines.</summary>
public sealed class LevelData
{
    public int StarTime;
    public int Row;
    public int Col;
    /// <summary>Cell codes by [row, col].</summary>
    public int[,] Codes = new int[0, 0];
    /// <summary>The solution lines, unchanged: "row col rotation", valve first, container last.</summary>
    public string[] StrResults = [];
    /// <summary>The same lines read: every one names a piece on the board.</summary>
    public Move[] Moves = [];
}

/// <summary>A level file that cannot be read; names the resource and, where known, the line.</summary>
public sealed class LevelFormatException : Exception
{
    public string Resource { get; }
    /// <summary>Line number counted from 0 after blank lines are dropped, or −1 when no line is at fault.</summary>
    public int Line { get; }

    public LevelFormatException(string resource, int line, string problem, Exception? inner = null)
        : base(line >= 0 ? $"level \"{resource}\": line {line}: {problem}" : $"level \"{resource}\": {problem}", inner)
    {
        Resource = resource;
        Line = line;
    }
}

/// <summary>Reader of the level format: star time, rows, columns, codes row by row, N, N solution lines.</summary>
public static class LevelFile
{
    /// <summary>The largest board the gameplay screen shows at a cell that can still be tapped.</summary>
    public const int MaxRows = BoardLayout.MaxRows, MaxCols = BoardLayout.MaxCols;

    public static string SimplePath(int n) => "levels/simple/" + n.ToString(CultureInfo.InvariantCulture);

    public static string DailyPath(int level, int day) =>
        "levels/daily/" + level.ToString(CultureInfo.InvariantCulture) + "/" + day.ToString(CultureInfo.InvariantCulture);

    /// <summary>The text of a level file for this board and solution, as the reader reads it back.</summary>
    public static string Format(int starTime, PlainBoard board, IReadOnlyList<Move> moves)
    {
        var sb = new System.Text.StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(starTime.ToString(inv)).Append('\n').Append(board.Rows.ToString(inv)).Append('\n').Append(board.Cols.ToString(inv)).Append('\n');
        for (int c = 0; c < board.Cells; c++)
            sb.Append((board.Type[c] == 0 ? CellCode.Empty : CellCode.Make(board.Type[c], board.Rot[c])).ToString(inv)).Append('\n');
        sb.Append(moves.Count.ToString(inv)).Append('\n');
        foreach (var m in moves) sb.Append(m.ToString()).Append('\n');
        return sb.ToString();
    }

    public static LevelData Load(string resource)
    {
        string text;
        try { text = Resources.LoadText(resource); }
        catch (ResourceNotFoundException e) { throw new LevelFormatException(resource, -1, "not found", e); }
        catch (IOException e) { throw new LevelFormatException(resource, -1, "cannot be read: " + e.Message, e); }
        return Parse(text, resource);
    }

    /// <summary>A line as a message quotes it: a long one is cut, so the log and the screen stay readable.</summary>
    internal static string Quote(string line)
    {
        const int Keep = 40;
        if (line.Length <= Keep) return "\"" + line + "\"";
        int keep = char.IsHighSurrogate(line[Keep - 1]) ? Keep - 1 : Keep;
        return $"\"{line[..keep]}…\" ({line.Length.ToString("N0", CultureInfo.InvariantCulture)} characters)";
    }

    public static LevelData Parse(string text, string resource)
    {
        var lines = text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        int next = 0;

        int Number(string what)
        {
            if (next >= lines.Length)
                throw new LevelFormatException(resource, next, $"missing {what}: the file ends after {lines.Length} lines");
            var s = lines[next];
            if (!int.TryParse(s, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                    CultureInfo.InvariantCulture, out int v))
                throw new LevelFormatException(resource, next, $"{Quote(s)} is not a number");
            next++;
            return v;
        }

        var data = new LevelData { StarTime = Number("the star time") };
        int sizeLine = next;
        data.Row = Number("the number of rows");
        if (data.Row <= 0)
            throw new LevelFormatException(resource, sizeLine, $"{data.Row} rows cannot make a board");
        if (data.Row > MaxRows)
            throw new LevelFormatException(resource, sizeLine, $"{data.Row} rows are too many to show: at most {MaxRows} fit the screen");
        sizeLine = next;
        data.Col = Number("the number of columns");
        if (data.Col <= 0)
            throw new LevelFormatException(resource, sizeLine, $"{data.Col} columns cannot make a board");
        if (data.Col > MaxCols)
            throw new LevelFormatException(resource, sizeLine, $"{data.Col} columns are too many to show: at most {MaxCols} fit the screen");

        data.Codes = new int[data.Row, data.Col];
        int valves = 0, containers = 0;
        for (int i = 0; i < data.Row; i++)
            for (int j = 0; j < data.Col; j++)
            {
                int at = next;
                int code = Number($"the cell code of row {i}, column {j}");
                if (code < 0 || (!CellCode.IsEmpty(code) && CellCode.Type(code) == 0))
                    throw new LevelFormatException(resource, at, $"{code} is not a cell code");
                data.Codes[i, j] = code;
                if (CellCode.IsEmpty(code)) continue;
                if (CellCode.Type(code) == PieceShapes.Valve) valves++;
                if (CellCode.Type(code) == PieceShapes.Container) containers++;
            }
        // A board without exactly one of each could be shown but never finished.
        if (valves != 1) throw new LevelFormatException(resource, -1, $"{valves} valves instead of one");
        if (containers != 1) throw new LevelFormatException(resource, -1, $"{containers} containers instead of one");

        int n = Math.Max(0, Number("the number of solution lines"));
        if (lines.Length - next < n)
            throw new LevelFormatException(resource, lines.Length,
                $"missing solution lines: {n} announced, {lines.Length - next} present");
        data.StrResults = lines.AsSpan(next, n).ToArray();
        data.Moves = new Move[n];
        for (int k = 0; k < n; k++)
        {
            int at = next + k;
            if (!Move.TryParse(lines[at], out var m))
                throw new LevelFormatException(resource, at, $"solution line {k}: {Quote(lines[at])} is not \"row col rotation\"");
            if (m.Row >= data.Row || m.Col >= data.Col)
                throw new LevelFormatException(resource, at, $"solution line {k}: cell ({m.Row}, {m.Col}) is off the board");
            if (CellCode.IsEmpty(data.Codes[m.Row, m.Col]))
                throw new LevelFormatException(resource, at, $"solution line {k}: cell ({m.Row}, {m.Col}) is empty");
            data.Moves[k] = m;
        }
        return data;
    }
}
