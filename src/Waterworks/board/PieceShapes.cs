namespace Waterworks.Board;

/// <summary>
/// A template's rules: <see cref="Line"/> gives the exit side for each entry side in the template's
/// own frame (negative when closed). <see cref="AnimState"/> is indexed by entry side + 4 × pass.
/// </summary>
public sealed record PieceShape(int Type, int[] Line, string[] AnimState, int[] AnimRotation, int TypeValue);

/// <summary>
/// The six templates as plain data. Flow states are named by template entry side:
/// "flow_0".."flow_3" for pipes (empty where the side is closed), "fill_0".."fill_3" for the
/// container; the valve plays "valve"/"valvebg" instead and lists none. Pieces are never turned
/// for a clip (one clip per entry side), so every AnimRotation is 0.
/// </summary>
public static class PieceShapes
{
    public const int Straight = 1, Elbow = 2, Cross = 3, DoubleElbow = 4, Valve = 5, Container = 6;

    static readonly PieceShape[] shapes =
    [
        Pipe(Straight, [2, -1, 0, -1], twoChannels: false),
        Pipe(Elbow, [1, 0, -1, -1], twoChannels: false),
        Pipe(Cross, [2, 3, 0, 1], twoChannels: true),
        Pipe(DoubleElbow, [1, 0, 3, 2], twoChannels: true),
        // Outlet at template side 0: at rotation r the water leaves by board side r.
        new(Valve, [0, -1, -1, -1], Blank(), new int[8], Valve),
        // Reaching the container ends the trace from any side; its table is never read.
        new(Container, [-1, -1, -1, -1], ["fill_0", "fill_1", "fill_2", "fill_3", "", "", "", ""], new int[8], Container),
    ];

    public static PieceShape Get(int type) =>
        type is >= 1 and <= 6 ? shapes[type - 1] : throw new ArgumentOutOfRangeException(nameof(type), type, "no piece of this type");

    /// <summary>Pieces the player turns; the valve and the container stand fixed.</summary>
    public static bool IsTurnable(int type) => type is >= 1 and <= 4;

    static string[] Blank() => ["", "", "", "", "", "", "", ""];

    // A piece with two channels can be passed twice; its second pass plays the same clips.
    static PieceShape Pipe(int type, int[] line, bool twoChannels)
    {
        var states = Blank();
        for (int s = 0; s < 4; s++)
        {
            if (line[s] < 0) continue;
            states[s] = "flow_" + s;
            if (twoChannels) states[s + 4] = "flow_" + s;
        }
        return new PieceShape(type, line, states, new int[8], type);
    }
}
