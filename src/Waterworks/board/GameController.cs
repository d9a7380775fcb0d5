using System.Collections;
using Waterworks.Engine;
using Waterworks.Progress;

namespace Waterworks.Board;

/// <summary>
/// Owns one board while it is played: the board model and the pieces that show it, the play
/// clock and counters, taps, the quarter-turn routine, the path trace, the two hints, re-layout
/// and tear-down. A tap, a hint and a restore are moves applied to the model; the pieces' pictures
/// then turn, lock or fade to match. One subclass per mode; the gameplay scene enables the one it needs.
/// </summary>
public abstract class GameController : Component, IMoveTarget
{
    sealed class PopupGuard { public Func<bool> showing = () => false; }

    /// <summary>Whether a popup is open; the popup manager plugs in here.</summary>
    public static Func<bool> PopupShowing
    {
        get => Engine.Engine.World.Get(() => new PopupGuard()).showing;
        set => Engine.Engine.World.Get(() => new PopupGuard()).showing = value ?? (() => false);
    }

    public const int VALVE = 5;
    public const int CONTAINER = 6;
    public const string FINISH_TAG = "finish_pipe";
    /// <summary>The construct hint reveals the solution in thirds; a fourth use has nothing left.</summary>
    public const int MAX_CONSTRUCT_USES = 3;

    // ---- set in the scene ----
    public RectTransform playZone = null!;
    /// <summary>Template of piece type t at index t − 1.</summary>
    public Template[] pipes = [];
    /// <summary>Degrees per second of a tapped piece; the construct hint turns at twice this.</summary>
    public int rotateSpeed = 540;
    /// <summary>How the mode reads a level resource; tests hand in texts of their own.</summary>
    public Func<string, LevelData> readLevel = LevelFile.Load;

    // ---- board state ----
    public float durationSecs;
    public int turnCount;
    public int removePipeCount;
    public int constructPipeCount;
    public bool endConstructPipe;
    public bool stopTime;
    public GameObject? valve;
    /// <summary>The board being played, as the rules see it: what the trace reads and the moves change.</summary>
    public PlainBoard board = new(0, 0);
    /// <summary>The piece that shows each cell; empty for an empty cell.</summary>
    public GameObject?[,] m_Clones = new GameObject?[0, 0];
    public int row;
    public int col;
    public string[] strResults = [];
    /// <summary>The solution lines read, in the same order.</summary>
    public Move[] moves = [];
    public bool animPlaying;
    /// <summary>Why the level file could not be used, or null; the scene shows it.</summary>
    public string? loadError;

    public float DurationSecs => durationSecs;
    public int TurnCount => turnCount;
    public int RemovePipeCount => removePipeCount;
    public int ConstructPipeCount => constructPipeCount;
    public bool EndConstructPipe => endConstructPipe;
    public bool StopTime => stopTime;

    // ---- operations, in slot order ----

    public abstract void loadLevelData();

    public abstract void setupLevel();

    /// <summary>The play clock.</summary>
    protected override void Update()
    {
        if (!stopTime) durationSecs += Time.deltaTime;
    }

    /// <summary>The remove hint: fades out every piece that stands on no solution cell.</summary>
    public virtual void removeIncorrectPipes()
    {
        removePipeCount++;
        var keep = new bool[row, col];
        foreach (var m in moves)
            if (InBoard(m.Row, m.Col)) keep[m.Row, m.Col] = true;
        for (int i = 0; i < row; i++)
            for (int j = 0; j < col; j++)
                if (!keep[i, j] && PieceAt(i, j) is { } piece) StartCoroutine(removePipe(piece));
    }

    /// <summary>Fades a piece out over half a second, then takes it off the board and destroys it.</summary>
    public virtual IEnumerator removePipe(GameObject piece)
    {
        var p = piece.GetComponent<PipeProperties>();
        if (piece.GetComponent<Button>() is { } button) button.enabled = false;
        var image = piece.GetComponent<Image>();
        float opacity = 1f;
        const float speed = 2f;
        while (true)
        {
            if (opacity <= 0)
            {
                if (p != null && piece.Alive()) applyMove(Move.Removal(p.row, p.col));
                GameObject.Destroy(piece);
                yield break;
            }
            opacity -= speed * Time.deltaTime;
            if (image != null) image.color = Color.White.WithAlpha(Math.Max(opacity, 0));
            yield return null;
        }
    }

    /// <summary>The construct hint: turns the next third of the solution into place and locks it.</summary>
    public virtual bool constructPipes()
    {
        int k = constructPipeCount;
        constructPipeCount++;
        int n = moves.Length;
        int chunk = (n - 1) / 3 + 1;
        int i;
        for (i = k * chunk; i < (k + 1) * chunk; i++)
        {
            if (i >= n - 1) break;
            var move = moves[i];
            if (PieceAt(move.Row, move.Col) is not { } piece)
            {
                Log.Info($"construct hint: solution line {i} ({move}) names no piece");
                continue;
            }
            int cur = board.Rot[board.CellOf(move)];
            Animator? animator;
            if (i > 0)
            {
                // The piece is locked in place; the valve stays tappable.
                move = move.Locked();
                if (piece.GetComponent<Button>() is { } button) button.enabled = false;
                animator = piece.GetComponent<Animator>();
            }
            else
            {
                animator = piece.Find("Valve")?.GetComponent<Animator>();
            }
            animator?.Play("correct");
            StartCoroutine(turnInto(piece, move, move.Rotation - cur, 2 * rotateSpeed));
        }
        endConstructPipe = i >= n - 1;
        return endConstructPipe;
    }

    /// <summary>
    /// Turns a piece by k quarter turns (clockwise for k &gt; 0). The rotation changes at once,
    /// so the trace sees it while the picture is still turning.
    /// </summary>
    public virtual IEnumerator rotatePipe(GameObject piece, int k, float speed)
    {
        var p = piece.GetComponent<PipeProperties>();
        return turnInto(piece, p is null ? null : new Move(p.row, p.col, PlainBoard.Turned(p.rotation, ShortWay(k))), k, speed);
    }

    /// <summary>k quarter turns the short way: three one way are one the other.</summary>
    static int ShortWay(int k) => k == 3 ? -1 : k == -3 ? 1 : k;

    /// <summary>
    /// Applies <paramref name="move"/> to the board at once, so the trace sees it while the
    /// picture still turns, then turns the picture by k quarter turns. Turns beyond three change nothing.
    /// </summary>
    IEnumerator turnInto(GameObject piece, Move? move, int k, float speed)
    {
        if (k < -3 || k > 3) yield break;
        k = ShortWay(k);
        if (move is { } m) applyMove(m);
        yield return turnPicture(piece, k, speed);
    }

    /// <summary>The one way the board changes while it is played.</summary>
    protected bool applyMove(Move move)
    {
        if (!Moves.Apply(board, move)) return false;
        moveApplied(move);
        return true;
    }

    /// <summary>Hears every move applied to the board; the numbered levels keep the board with it.</summary>
    protected virtual void moveApplied(Move move) { }

    /// <summary>
    /// Turns the picture by exactly 90 × k degrees (clockwise for k &gt; 0) at <paramref name="speed"/>
    /// degrees per second, one step a frame; the last step is cut short by the overshoot.
    /// </summary>
    protected static IEnumerator turnPicture(GameObject piece, int k, float speed)
    {
        float remaining = -90f * k;
        bool reported = false;
        if (k > 0)
        {
            while (remaining < 0)
            {
                float step = speed * Time.deltaTime;
                remaining += step;
                TurnPicture(piece, -(step - Math.Max(remaining, 0)), ref reported);
                yield return null;
            }
        }
        else if (k < 0)
        {
            while (remaining > 0)
            {
                float step = speed * Time.deltaTime;
                remaining -= step;
                TurnPicture(piece, step + Math.Min(remaining, 0), ref reported);
                yield return null;
            }
        }
    }

    /// <summary>Traces the water from the valve; true with the path when it reaches the container.</summary>
    public virtual bool checkPipes(out List<GameObject> list_results, out List<int> list_ds)
    {
        list_results = new List<GameObject>();
        list_ds = new List<int>();
        if (!valve.Alive() || !board.Trace(tracedCells, list_ds)) return false;
        foreach (int cell in tracedCells)
        {
            if (PieceAt(cell / col, cell % col) is not { } piece)
            {
                // The model and its pieces disagree; no water runs through a piece that is not there.
                list_results.Clear();
                list_ds.Clear();
                return false;
            }
            list_results.Add(piece);
        }
        return true;
    }

    readonly List<int> tracedCells = new();

    /// <summary>A tap on a turnable piece.</summary>
    public virtual void OnPipeClick(GameObject go)
    {
        if (animPlaying || PopupShowing())
        {
            EventDispatcher.Instance.PostEvent(EventID.SkipAnimation, this, null);
            return;
        }
        if (go.GetComponent<PipeProperties>() is { } p && board.IsLocked(p.row, p.col)) return;
        BoardSounds.Current.PlayPipeSound();
        turnCount++;
        StartCoroutine(rotatePipe(go, 1, rotateSpeed));
    }

    /// <summary>A tap on the valve: opens the water when the path reaches the container.</summary>
    public virtual void OnValveClick()
    {
        if (animPlaying || PopupShowing())
        {
            EventDispatcher.Instance.PostEvent(EventID.SkipAnimation, this, null);
            return;
        }
        if (checkPipes(out var results, out var ds)) playAnimation(results, ds);
        else Refuse();
    }

    /// <summary>The path does not reach the tank yet: the wheel shakes and knocks softly, and nothing else changes.</summary>
    void Refuse()
    {
        BoardSounds.Current.PlayBlocked();
        if (valve.Alive() && valve!.Find("Valve") is { } wheel) (wheel.GetComponent<Shake>() ?? wheel.AddComponent<Shake>()).Play();
    }

    /// <summary>Stars the finished board earns, 1 to 3.</summary>
    public abstract int getStar();

    /// <summary>Lays the pieces out again for the play zone's current size.</summary>
    public virtual void resizeObjectWithPlayZone()
    {
        float s = CellSize();
        for (int i = 0; i < row; i++)
            for (int j = 0; j < col; j++)
                if (PieceAt(i, j) is { } piece) Layout(piece, i, j, s);
    }

    /// <summary>Removes the board and stops the clock's step.</summary>
    public virtual void destroy()
    {
        for (int i = 0; i < m_Clones.GetLength(0); i++)
            for (int j = 0; j < m_Clones.GetLength(1); j++)
                if (m_Clones[i, j] is { } piece) GameObject.Destroy(piece);
        enabled = false;
    }

    FocusKeyHandler? startKey;

    // A gamepad's Start opens the valve wherever the ring is, as a tap on the valve would.
    protected override void OnEnable() => startKey ??= Focus.AddKeyHandler(this, k =>
    {
        if (k != Key.Start || valve?.Find("Valve") is not { } wheel || !Focus.Reachable(wheel)) return false;
        wheel.GetComponent<Button>()!.Click();
        return true;
    });

    protected override void OnDestroy() => startKey?.Remove();

    /// <summary>Starts the water: links the path's pieces and plays the valve's clips.</summary>
    public void playAnimation(List<GameObject> list_results, List<int> list_ds)
    {
        EventDispatcher.Instance.PostEvent(EventID.PipeAnimationStart, this, null);
        BoardSounds.Current.PlayValveSound();
        BoardSounds.Current.PlayWater();
        animPlaying = true;
        stopTime = true;

        int m = list_results.Count;
        for (int k = 0; k < m - 1; k++)
        {
            var p = list_results[k].GetComponent<PipeProperties>()!;
            if (p.temp >= p.next.Length)
            {
                Array.Resize(ref p.next, p.temp + 1);
                Array.Resize(ref p.nextIn, p.temp + 1);
            }
            p.next[p.temp] = list_results[k + 1];
            p.nextIn[p.temp] = list_ds[k + 1];
            p.temp++;
        }
        for (int k = 0; k < m - 1; k++)
        {
            list_results[k].GetComponent<PipeProperties>()!.temp = 0;
            list_results[k + 1].GetComponent<Animator>()?.Play("Idle");
            if (list_results[k].GetComponent<Button>() is { } button) button.enabled = true;
        }

        var animators = valve!.GetComponentsInChildren<Animator>().Take(2).ToArray();
        if (animators.Length > 0) animators[0].Play("valvebg", -1, 1f - getStar() / 3f);
        if (animators.Length > 1) animators[1].Play("valve");
    }

    // ---- shared by the modes' setup ----

    /// <summary>
    /// Reads a level into <see cref="row"/>, <see cref="col"/> and <see cref="strResults"/>;
    /// on a file that cannot be used, records why in <see cref="loadError"/> and returns null.
    /// </summary>
    protected LevelData? readLevelFile(string resource)
    {
        loadError = null;
        try
        {
            var data = readLevel(resource);
            row = data.Row;
            col = data.Col;
            strResults = data.StrResults;
            moves = data.Moves;
            return data;
        }
        catch (LevelFormatException e)
        {
            loadError = e.Message;
            Log.Info($"level {resource} could not be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>The piece in a cell, or null for an empty or removed cell.</summary>
    public GameObject? PieceAt(int i, int j) =>
        InBoard(i, j) && m_Clones[i, j] is { } go && go.Alive() ? go : null;

    bool InBoard(int i, int j) => i >= 0 && j >= 0 && i < row && j < col && i < m_Clones.GetLength(0) && j < m_Clones.GetLength(1);

    protected float CellSize()
    {
        var r = playZone.rect;
        return CellGeometry.CellSize(r.width, r.height, row, col);
    }

    void Layout(GameObject piece, int i, int j, float s)
    {
        piece.rect.anchoredPosition = CellGeometry.Position(i, j, row, col, s);
        piece.rect.sizeDelta = new(s, s);
    }

    /// <summary>Creates piece type t at cell (i, j), turned q quarter turns, and wires its buttons.</summary>
    protected GameObject placePiece(int i, int j, int t, int q, float s)
    {
        var piece = pipes[t - 1].Instantiate(playZone.gameObject);
        piece.name = $"pipe_{i}_{j}";
        piece.rect.anchorMin = piece.rect.anchorMax = new(0.5f, 0.5f);
        piece.rect.pivot = new(0.5f, 0.5f);
        piece.rect.anchoredPosition = default;
        piece.rect.rotation = -90f * q;
        Layout(piece, i, j, s);
        var p = piece.GetComponent<PipeProperties>()!;
        p.row = i;
        p.col = j;
        board.Put(i, j, t, q);
        p.DrawFrom(board);
        if (t >= 1 && t <= 4)
            piece.GetComponent<Button>()?.AddListener(() => OnPipeClick(piece));
        m_Clones[i, j] = piece;
        if (t == VALVE)
        {
            valve = piece;
            if (piece.Find("Valve_bg") is { } bg) bg.rect.WorldRotation = 0;
            piece.Find("Valve")?.GetComponent<Button>()?.AddListener(OnValveClick);
        }
        return piece;
    }

    /// <summary>
    /// Builds the board from cell codes: valve and container at their rotation digit, every
    /// turnable piece at a random 0..2 and then turned once, so it never ends at 0.
    /// <paramref name="placed"/> hears (i, j, type, final rotation) for each piece.
    /// </summary>
    protected void buildScrambledBoard(int[,] codes, Action<int, int, int, int>? placed = null)
    {
        float s = CellSize();
        var random = new Random(unchecked((int)Time.Clock.GetTimestamp() ^ Environment.TickCount));
        board = new PlainBoard(row, col);
        m_Clones = new GameObject?[row, col];
        for (int i = 0; i < row; i++)
        {
            for (int j = 0; j < col; j++)
            {
                int code = codes[i, j];
                if (CellCode.IsEmpty(code)) continue;
                int t = CellCode.Type(code);
                int q = CellCode.RotationDigit(code);
                if (t == VALVE || t == CONTAINER)
                {
                    placePiece(i, j, t, q, s);
                    placed?.Invoke(i, j, t, q);
                }
                else
                {
                    int h = random.Next(0, 3);
                    var piece = placePiece(i, j, t, h, s);
                    StartCoroutine(rotatePipe(piece, 1, rotateSpeed));
                    placed?.Invoke(i, j, t, piece.GetComponent<PipeProperties>()!.rotation);
                }
            }
        }
    }

    /// <summary>Resets what every setup starts from.</summary>
    protected void resetBoardState()
    {
        durationSecs = 0;
        animPlaying = false;
        endConstructPipe = false;
        stopTime = false;
        turnCount = 0;
        removePipeCount = 0;
        constructPipeCount = 0;
        valve = null;
        board = new PlainBoard(row, col);
        m_Clones = new GameObject?[row, col];
    }

    static void TurnPicture(GameObject piece, float degrees, ref bool reported)
    {
        try
        {
            if (!piece.Alive()) throw new InvalidOperationException($"{piece.name} was destroyed while turning");
            piece.rect.Rotate(degrees);
        }
        catch (Exception e)
        {
            if (!reported) Log.Info(e.Message);
            reported = true;
        }
    }

    /// <summary>Applies a move outright: the piece's picture is set to it with no turn or fade shown.</summary>
    bool IMoveTarget.Apply(Move move)
    {
        if (PieceAt(move.Row, move.Col) is not { } piece || !applyMove(move)) return false;
        if (move.Kind == MoveKind.Remove) GameObject.Destroy(piece);
        else piece.rect.rotation = -90f * move.Rotation;
        if (move.Kind == MoveKind.Lock && piece.GetComponent<Button>() is { } button) button.enabled = false;
        return true;
    }
}
