using Waterworks.Engine;

namespace Waterworks.Board;

/// <summary>
/// What every piece carries: where it stands, how it is turned, its connection table, and the
/// links the water flow makes through it. Plain data; the trace and the art both read it.
/// </summary>
public sealed class PipeProperties : Component
{
    /// <summary>Carried by the template; no rule reads it.</summary>
    public int type;
    public int row;
    public int col;
    /// <summary>Clockwise quarter turns. Turning keeps it in 0..3; the water flow may leave it negative.</summary>
    public int rotation;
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
