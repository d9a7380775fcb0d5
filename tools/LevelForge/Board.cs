using Waterworks.Board;

namespace LevelForge;

/// <summary>A level while it is made or measured: piece type (0 empty) and rotation per cell.</summary>
public sealed class Board
{
    public readonly int Rows, Cols;
    public readonly int[] Type, Rot;
    public int Valve = -1, Container = -1;

    public Board(int rows, int cols)
    {
        Rows = rows; Cols = cols;
        Type = new int[rows * cols];
        Rot = new int[rows * cols];
    }

    public int Cells => Rows * Cols;
    public int Cell(int row, int col) => row * Cols + col;

    /// <summary>The cell beyond side d, or −1 off the board.</summary>
    public int Neighbour(int cell, int d)
    {
        int r = cell / Cols + Sides.RowChange[d], c = cell % Cols + Sides.ColChange[d];
        return r < 0 || c < 0 || r >= Rows || c >= Cols ? -1 : r * Cols + c;
    }

    public static Board FromData(LevelData d)
    {
        var b = new Board(d.Row, d.Col);
        for (int i = 0; i < d.Row; i++)
            for (int j = 0; j < d.Col; j++)
            {
                int code = d.Codes[i, j], cell = b.Cell(i, j);
                if (CellCode.IsEmpty(code)) continue;
                b.Type[cell] = CellCode.Type(code);
                b.Rot[cell] = CellCode.RotationDigit(code) & 3;
                if (b.Type[cell] == PieceShapes.Valve) b.Valve = cell;
                if (b.Type[cell] == PieceShapes.Container) b.Container = cell;
            }
        return b;
    }
}

/// <summary>One entry of a solution: the cell and the rotation the piece there must have.</summary>
public readonly record struct Step(int Cell, int Rotation);
