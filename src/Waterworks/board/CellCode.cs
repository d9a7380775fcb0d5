using System.Numerics;

namespace Waterworks.Board;

/// <summary>What a cell code says: 70 is empty, otherwise tens digit (mod 7) the type, units digit the rotation.</summary>
public static class CellCode
{
    public const int Empty = 70;

    public static bool IsEmpty(int code) => code == Empty;

    /// <summary>Piece type 1..6; 0 for a code that names no piece.</summary>
    public static int Type(int code) => code < 0 ? 0 : code / 10 % 7;

    public static int RotationDigit(int code) => code < 0 ? 0 : code % 10;

    public static int Make(int type, int rotationDigit) => type * 10 + rotationDigit;
}

/// <summary>Sides and directions, clockwise from the top: 0 up, 1 right, 2 down, 3 left.</summary>
public static class Sides
{
    public static readonly int[] RowChange = [-1, 0, 1, 0];
    public static readonly int[] ColChange = [0, 1, 0, -1];
    /// <summary>The side by which the neighbour in that direction is entered.</summary>
    public static readonly int[] Entered = [2, 3, 0, 1];

    /// <summary>Rotations may be left negative by the water flow, so wrap properly.</summary>
    public static int Wrap(int side) => ((side % 4) + 4) % 4;

    public static int ToBoard(int templateSide, int rotation) => Wrap(templateSide + rotation);

    public static int ToTemplate(int boardSide, int rotation) => Wrap(boardSide - rotation);
}

/// <summary>Square cells inside the play zone, the grid centred on it.</summary>
public static class CellGeometry
{
    /// <summary>min(W / K, H / R), computed in this order in single precision.</summary>
    public static float CellSize(float w, float h, int rows, int cols) =>
        MathF.Min(w * 4 / 1000 / cols, h * 6 / 1500 / rows) * 250;

    /// <summary>Anchored position of cell (i, j) relative to the play zone's centre; y grows upwards.</summary>
    public static Vector2 Position(int i, int j, int rows, int cols, float s) =>
        new(s * ((j - cols / 2) + 0.5f), s * ((rows / 2 - i) - 0.5f));
}
