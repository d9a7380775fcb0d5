using System.Collections;
using Waterworks.Engine;

namespace Waterworks.Board;

/// <summary>
/// Level 1 as a guided lesson: only the solution is built, two pieces drawn a quarter turn
/// off, a hand on the one piece that may be tapped, and a line of text for each step.
/// </summary>
public sealed class TutorialModeController : GameController
{
    // ---- set in the scene ----
    /// <summary>The hand-pointer template; at setup the pointer made from it.</summary>
    public Template? handTemplate;
    public GameObject? hand;
    public GameObject? textTutorial;
    public GameObject? handOnAddCoinBtn;

    public int h_len;
    public int[] pos_x = [0, 2, 0];
    public int[] pos_y = [2, 2, 0];
    public int[,] m_pipes = new int[0, 0];
    public readonly string[] text_content =
    [
        "Touch the pipes to turn them.",
        "Make a water path from valve to container.",
        "Open the valve!",
        "Good job!",
    ];
    public float pipe_size;

    public override void loadLevelData()
    {
        if (readLevelFile(LevelFile.SimplePath(1)) is { } data) m_pipes = data.Codes;
    }

    public override void setupLevel()
    {
        if (loadError != null) return;
        resetBoardState();
        h_len = 0;
        pos_x = [0, 2, 0];
        pos_y = [2, 2, 0];
        pipe_size = CellSize();

        // Only the solution is built, each piece at its solution rotation and not yet tappable.
        foreach (var (i, j, q) in moves)
        {
            int t = CellCode.Type(m_pipes[i, j]);
            if (PieceAt(i, j) != null) continue;
            SetClickable(placePiece(i, j, t, q, pipe_size), false);
        }

        // The two marked pieces are drawn a quarter turn back; their rotation stays the solution's.
        for (int step = 0; step < 2; step++)
            if (PieceAt(pos_y[step], pos_x[step]) is { } marked) marked.rect.Rotate(90f);

        if (StepPiece(0) is { } first) SetClickable(first, true);

        if (handTemplate != null)
        {
            hand = handTemplate.Instantiate(playZone.gameObject);
            hand.rect.anchorMin = hand.rect.anchorMax = new(0.5f, 0.5f);
            hand.rect.anchoredPosition = CellGeometry.Position(pos_y[0], pos_x[0], row, col, pipe_size);
            hand.rect.sizeDelta = new(pipe_size, pipe_size);
        }
        handOnAddCoinBtn?.SetActive(true);
        if (textTutorial != null)
        {
            textTutorial.SetActive(true);
            SetText(text_content[0]);
        }
    }

    public override IEnumerator rotatePipe(GameObject piece, int k, float speed)
    {
        if (k != 1) yield break;
        SetClickable(piece, false);
        h_len++;
        SetText(text_content[Math.Min(h_len, text_content.Length - 1)]);
        if (h_len <= 2 && StepPiece(h_len) is { } next)
        {
            if (hand.Alive()) hand!.rect.anchoredPosition = next.rect.anchoredPosition;
            SetClickable(next, true);
        }

        yield return turnPicture(piece, 1, speed);
    }

    public override bool checkPipes(out List<GameObject> list_results, out List<int> list_ds)
    {
        SetText(text_content[Math.Min(h_len + 1, text_content.Length - 1)]);
        h_len++;
        if (hand != null) GameObject.Destroy(hand);
        return base.checkPipes(out list_results, out list_ds);
    }

    public override int getStar() => 3;

    public override void resizeObjectWithPlayZone()
    {
        base.resizeObjectWithPlayZone();
        pipe_size = CellSize();
        if (hand.Alive() && h_len >= 0 && h_len <= 2 && StepPiece(h_len) is { } piece)
            hand!.rect.anchoredPosition = piece.rect.anchoredPosition;
    }

    public override void destroy()
    {
        textTutorial?.SetActive(false);
        handOnAddCoinBtn?.SetActive(false);
        if (hand.Alive()) GameObject.Destroy(hand);
        base.destroy();
    }

    GameObject? StepPiece(int step) => PieceAt(pos_y[step], pos_x[step]);

    /// <summary>The piece's own button, or for the valve the button of its wheel.</summary>
    static void SetClickable(GameObject piece, bool clickable)
    {
        var b = piece.GetComponent<Button>() ?? piece.GetComponentInChildren<Button>();
        if (b != null) b.interactable = clickable;
    }

    void SetText(string text)
    {
        if (textTutorial?.GetComponent<Label>() is { } label) label.text = text;
    }
}
