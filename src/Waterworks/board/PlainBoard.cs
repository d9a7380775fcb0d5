using System.Globalization;

namespace Waterworks.Board;

/// <summary>One solution line: the piece at (<see cref="Row"/>, <see cref="Col"/>) turned to <see cref="Rotation"/>.</summary>
public readonly record struct Move(int Row, int Col, int Rotation)
{
    /// <summary>The file's form, "row col rotation": three plain decimals, single spaces, rotation 0 to 3.</summary>
    public static bool TryParse(string line, out Move move)
    {
        move = default;
        var f = line.Split(' ');
        if (f.Length != 3) return false;
        var inv = CultureInfo.InvariantCulture;
        if (!int.TryParse(f[0], NumberStyles.None, inv, out int r)) return false;
        if (!int.TryParse(f[1], NumberStyles.None, inv, out int c)) return false;
        if (!int.TryParse(f[2], NumberStyles.None, inv, out int q) || q > 3) return false;
        move = new Move(r, c, q);
        return true;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Row} {Col} {Rotation}");
}

/// <summary>Anything a move can be applied to: a plain board, or the pieces of a board being played.</summary>
public interface IMoveTarget
{
    /// <summary>Turns the piece in the cell to the rotation outright; false when the cell holds none.</summary>
    bool SetRotation(int row, int col, int rotation);
}

public static class Moves
{
    /// <summary>The one way a move reaches a board.</summary>
    public static bool Apply(IMoveTarget board, Move move) => board.SetRotation(move.Row, move.Col, move.Rotation);

    /// <summary>Applies moves in order; a move onto an empty cell is skipped.</summary>
    public static void ApplyAll(IMoveTarget board, IEnumerable<Move> moves)
    {
        foreach (var m in moves) Apply(board, m);
    }
}

/// <summary>
/// A board as rules see it: a piece type (0 for none) and a rotation per cell, cell index
/// row × columns + column. Nothing here is drawn or timed; the level check, the level tool,
/// the benchmark and the tests reason about boards in this form.
/// </summary>
public sealed class PlainBoard : IMoveTarget
{
    public readonly int Rows, Cols;
    public readonly int[] Type, Rot;
    public int Valve = -1, Container = -1;

    public PlainBoard(int rows, int cols)
    {
        Rows = rows; Cols = cols;
        Type = new int[rows * cols];
        Rot = new int[rows * cols];
    }

    public int Cells => Rows * Cols;
    public int Cell(int row, int col) => row * Cols + col;
    public bool Inside(int row, int col) => row >= 0 && col >= 0 && row < Rows && col < Cols;

    /// <summary>The cell beyond side d, or −1 off the board.</summary>
    public int Neighbour(int cell, int d)
    {
        int r = cell / Cols + Sides.RowChange[d], c = cell % Cols + Sides.ColChange[d];
        return Inside(r, c) ? r * Cols + c : -1;
    }

    /// <summary>The move that sets <paramref name="cell"/> to <paramref name="rotation"/>.</summary>
    public Move MoveAt(int cell, int rotation) => new(cell / Cols, cell % Cols, rotation);

    public int CellOf(Move m) => Cell(m.Row, m.Col);

    public void Put(int row, int col, int type, int rotation)
    {
        int cell = Cell(row, col);
        Type[cell] = type;
        Rot[cell] = rotation;
        if (type == PieceShapes.Valve) Valve = cell;
        if (type == PieceShapes.Container) Container = cell;
    }

    /// <summary>The pieces of a level file at their rotation digits (taken 0 to 3).</summary>
    public static PlainBoard From(LevelData d)
    {
        var b = new PlainBoard(d.Row, d.Col);
        for (int i = 0; i < d.Row; i++)
            for (int j = 0; j < d.Col; j++)
            {
                int code = d.Codes[i, j];
                if (!CellCode.IsEmpty(code)) b.Put(i, j, CellCode.Type(code), CellCode.RotationDigit(code) & 3);
            }
        return b;
    }

    public bool SetRotation(int row, int col, int rotation)
    {
        if (!Inside(row, col) || Type[Cell(row, col)] == 0) return false;
        Rot[Cell(row, col)] = rotation;
        return true;
    }

    /// <summary>The game's path trace on this board; the cells from the valve to the container, or null.</summary>
    public List<int>? Trace()
    {
        if (Valve < 0) return null;
        // Cells go through the trace boxed; a board is small and this runs once per check.
        var results = new List<object>();
        var ds = new List<int>();
        bool ok = PathTracer.Trace<object>(Rows, Cols, Valve, (r, c) => Type[Cell(r, c)] == 0 ? null : Cell(r, c),
            o => View((int)o), results, ds);
        return ok ? results.Select(o => (int)o).ToList() : null;
    }

    TraceView View(int cell) =>
        new(cell / Cols, cell % Cols, Rot[cell], PieceShapes.Get(Type[cell]).Line, Type[cell] == PieceShapes.Container);
}
