using System.Globalization;

namespace Waterworks.Board;

/// <summary>What a move does to its cell.</summary>
public enum MoveKind : byte
{
    /// <summary>Turns the piece to the rotation: a tap, a restore, a solution line.</summary>
    Set,
    /// <summary>Turns the piece to the rotation and locks it there: the construct hint.</summary>
    Lock,
    /// <summary>Takes the piece off the board: the remove hint, once its piece has faded.</summary>
    Remove,
}

/// <summary>
/// One change to a board: the piece at (<see cref="Row"/>, <see cref="Col"/>) turned to
/// <see cref="Rotation"/> (a solution line is one), locked there, or taken away.
/// </summary>
public readonly record struct Move(int Row, int Col, int Rotation)
{
    public MoveKind Kind { get; init; }

    /// <summary>This move, locking the piece where it turns it.</summary>
    public Move Locked() => this with { Kind = MoveKind.Lock };

    public static Move Removal(int row, int col) => new(row, col, 0) { Kind = MoveKind.Remove };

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
    /// <summary>Applies the move outright; false when its cell holds no piece.</summary>
    bool Apply(Move move);
}

public static class Moves
{
    /// <summary>The one way a move reaches a board.</summary>
    public static bool Apply(IMoveTarget board, Move move) => board.Apply(move);

    /// <summary>Applies moves in order; a move onto an empty cell is skipped.</summary>
    public static void ApplyAll(IMoveTarget board, IEnumerable<Move> moves)
    {
        foreach (var m in moves) Apply(board, m);
    }
}

/// <summary>
/// A board as rules see it: a piece type (0 for none), a rotation and a lock per cell, cell
/// index row × columns + column. Nothing here is drawn or timed. The board being played is one
/// (its pieces on screen draw from it); the level check, the level tool, the benchmark and the
/// tests reason about boards in this form too.
/// </summary>
public sealed class PlainBoard : IMoveTarget
{
    public readonly int Rows, Cols;
    public readonly int[] Type, Rot;
    /// <summary>Pieces the construct hint has put in place; a tap no longer turns them.</summary>
    public readonly bool[] Lock;
    public int Valve = -1, Container = -1;

    public PlainBoard(int rows, int cols)
    {
        Rows = rows; Cols = cols;
        Type = new int[rows * cols];
        Rot = new int[rows * cols];
        Lock = new bool[rows * cols];
        tryCell = TryCell;
        view = View;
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

    public bool Has(int row, int col) => Inside(row, col) && Type[Cell(row, col)] != 0;

    public bool IsLocked(int row, int col) => Has(row, col) && Lock[Cell(row, col)];

    public bool Apply(Move move)
    {
        if (!Has(move.Row, move.Col)) return false;
        int cell = Cell(move.Row, move.Col);
        switch (move.Kind)
        {
            case MoveKind.Remove:
                Type[cell] = 0;
                Rot[cell] = 0;
                Lock[cell] = false;
                if (Valve == cell) Valve = -1;
                if (Container == cell) Container = -1;
                break;
            case MoveKind.Lock:
                Rot[cell] = move.Rotation;
                Lock[cell] = true;
                break;
            default:
                Rot[cell] = move.Rotation;
                break;
        }
        return true;
    }

    /// <summary>
    /// The rotation after <paramref name="k"/> quarter turns (clockwise for k &gt; 0), as the
    /// quarter-turn routine sets it: in 0..3 from any rotation the player can see.
    /// </summary>
    public static int Turned(int rotation, int k) => k > 0 ? (rotation + k) % 4 : (rotation + k + 4) % 4;

    /// <summary>The move a tap makes: the piece turned one quarter clockwise.</summary>
    public Move Tap(int row, int col) => new(row, col, Turned(Rot[Cell(row, col)], 1));

    /// <summary>The game's path trace on this board; the cells from the valve to the container, or null.</summary>
    public List<int>? Trace()
    {
        var cells = new List<int>();
        return Trace(cells, new List<int>()) ? cells : null;
    }

    /// <summary>
    /// The game's path trace on this board: <paramref name="cells"/> from the valve to the
    /// container and <paramref name="ds"/> the side each was entered by; both empty on failure.
    /// </summary>
    public bool Trace(List<int> cells, List<int> ds)
    {
        cells.Clear();
        ds.Clear();
        return Valve >= 0 && PathTracer.Trace(Rows, Cols, Valve, tryCell, view, cells, ds);
    }

    readonly PathTracer.TryCell<int> tryCell;
    readonly Func<int, TraceView> view;

    bool TryCell(int row, int col, out int cell)
    {
        cell = Cell(row, col);
        return Type[cell] != 0;
    }

    TraceView View(int cell) =>
        new(cell / Cols, cell % Cols, Rot[cell], PieceShapes.Get(Type[cell]).Line, Type[cell] == PieceShapes.Container);
}
