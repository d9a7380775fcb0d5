using Waterworks.Board;
using Waterworks.Engine;

namespace Waterworks.Scenes;

/// <summary>
/// Keyboard play on the board: the focus starts on the valve (or, while the valve cannot be
/// opened yet, on the first piece that can be turned), the arrow keys move it over the pieces,
/// and Space or Enter clicks the focused one like a tap.
/// </summary>
public sealed class BoardKeyboard : Component
{
    public GamePlaySceneController screen = null!;
    GameController? claimedFor;

    protected override void Update()
    {
        if (screen.game is not { } game || game.loadError != null) return;
        if (FirstFocus(game) is not { } go) return;
        // A board that appears takes the focus once; after that it only names where the ring comes back to.
        if (claimedFor != game) { claimedFor = game; Focus.Claim(go); }
        else Focus.Prefer(go);
    }

    /// <summary>Where the focus goes on this board when it first shows.</summary>
    public static GameObject? FirstFocus(GameController game)
    {
        if (game.valve.Alive() && game.valve!.Find("Valve") is { } wheel && wheel.GetComponent<Button>() is { IsUsable: true })
            return wheel;
        for (int i = 0; i < game.row; i++)
            for (int j = 0; j < game.col; j++)
                if (game.PieceAt(i, j) is { } p && p.GetComponent<Button>() is { IsUsable: true, ListenerCount: > 0 })
                    return p;
        return null;
    }

    /// <summary>The cell of a focused piece (the valve's wheel counts as its piece), or null.</summary>
    public static (int row, int col)? CellOf(GameObject? focused)
    {
        for (var g = focused; g != null; g = g.Parent)
            if (g.GetComponent<PipeProperties>() is { } p) return (p.row, p.col);
        return null;
    }
}
