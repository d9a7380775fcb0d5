using Waterworks.Engine;

namespace Waterworks.Board;

/// <summary>
/// What every piece carries: where it stands, its connection table, and the links the water
/// flow makes through it. On a board being played its rotation is the board model's, read
/// through: the piece is a view of its cell.
/// </summary>
public sealed class PipeProperties : Component
{
    /// <summary>Carried by the template; no rule reads it.</summary>
    public int type;
    public int row;
    public int col;

    PlainBoard? board;
    int ownRotation;

    /// <summary>Clockwise quarter turns. Turning keeps it in 0..3; the water flow may leave it negative.</summary>
    public int rotation
    {
        get => board is { } b ? b.Rot[b.Cell(row, col)] : ownRotation;
        set
        {
            if (board is { } b) b.Rot[b.Cell(row, col)] = value;
            else ownRotation = value;
        }
    }

    /// <summary>From now on the piece shows cell (<see cref="row"/>, <see cref="col"/>) of <paramref name="model"/>.</summary>
    internal void DrawFrom(PlainBoard model) => board = model;

    /// <summary>Water passes already played on this piece.</summary>
    public int n_Line;
    /// <summary>Exit side by entry side, in the template's own frame; negative for a closed side.</summary>
    public int[] line = [-1, -1, -1, -1];
    /// <summary>Flow state by template entry side + 4 × pass.</summary>
    public string[] animState = [];
    /// <summary>Extra clockwise quarter turns before that state plays, same index.</summary>
    public int[] animRotation = [];
    /// <summary>Cursor over <see cref="next"/>/<see cref="nextIn"/>.</summary>
    public int temp;
    /// <summary>The pieces water flows into from here, one per pass, in path order.</summary>
    public GameObject?[] next = new GameObject?[2];
    /// <summary>For each entry of <see cref="next"/>, the board side by which the water enters it.</summary>
    public int[] nextIn = new int[2];
}
