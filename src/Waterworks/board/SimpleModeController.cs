using System.Collections;
using Waterworks.Engine;
using Waterworks.Progress;

namespace Waterworks.Board;

/// <summary>
/// The numbered levels: stars by play time on the valve's background, and the board of the
/// newest unlocked level kept in the saved progress as it changes, so that leaving and coming
/// back (even after a restart) finds the same board, clock and hints.
/// </summary>
public sealed class SimpleModeController : GameController
{
    /// <summary>Seconds for three stars; twice that for two.</summary>
    public float star_time;
    public int[,] m_pipes = new int[0, 0];
    public GameObject? valvebg;
    public int star = 3;
    /// <summary>The selected level has no stars yet: its board is kept in the saved progress.</summary>
    public bool unlockLv;

    static GameData.LevelState Saved => GameData.Instance.unlockLvState;

    public override void loadLevelData()
    {
        if (readLevelFile(LevelFile.SimplePath(GameCache.Instance.simpleLevelSelected)) is not { } data) return;
        star_time = data.StarTime;
        m_pipes = data.Codes;
    }

    public override void setupLevel()
    {
        if (loadError != null) return;
        int n = GameCache.Instance.simpleLevelSelected;
        unlockLv = GameData.Instance.starsOf(n) == 0;
        if (unlockLv && Saved.durationSecs > 0)
        {
            if (keptBoardMismatch() is not { } why)
            {
                restoreLevel();
                return;
            }
            // Another level's board, or this level's file changed since: start this one afresh.
            Log.Info($"level {n}: the kept board does not fit this level ({why}); building a fresh one");
            Saved.NewLevelState();
        }
        if (unlockLv) Saved.NewLists(row * col);
        resetBoardState();
        star = 3;
        buildScrambledBoard(m_pipes, (i, j, t, q) =>
        {
            if (t == VALVE) valvebg = valve!.Find("Valve_bg");
            if (!unlockLv) return;
            Saved.listPipeTypes[i * col + j] = t;
            Saved.listPipeRotations[i * col + j] = q;
        });
    }

    /// <summary>
    /// Why the kept board cannot be this level's, or null when it can: the same number of cells,
    /// and in each the level's piece type, or nothing where the remove hint took an off-path piece.
    /// </summary>
    string? keptBoardMismatch()
    {
        var saved = Saved;
        int cells = row * col;
        if (saved.keptLength != cells) return $"{saved.keptLength} cells kept, the level has {cells}";
        var onPath = new bool[row, col];
        foreach (var m in moves) onPath[m.Row, m.Col] = true;
        for (int i = 0; i < row; i++)
            for (int j = 0; j < col; j++)
            {
                int code = m_pipes[i, j];
                int want = CellCode.IsEmpty(code) ? 0 : CellCode.Type(code);
                int t = saved.listPipeTypes[i * col + j];
                int q = saved.listPipeRotations[i * col + j];
                if (t == 0 && (want == 0 || !onPath[i, j])) continue;
                if (t != want) return $"cell ({i}, {j}) kept type {t}, the level has {want}";
                if (q is < 0 or > 3) return $"cell ({i}, {j}) kept rotation {q}";
            }
        return null;
    }

    /// <summary>
    /// Rebuilds the kept board: the same pieces, each turnable one placed a quarter back and its
    /// kept rotation applied as a move, so it turns once into place as on a fresh board.
    /// </summary>
    void restoreLevel()
    {
        var saved = Saved;
        resetBoardState();
        durationSecs = saved.durationSecs;
        turnCount = saved.turnCount;
        removePipeCount = saved.removePipeCount;
        star = StarsFor(durationSecs);
        float s = CellSize();
        for (int i = 0; i < row; i++)
        {
            for (int j = 0; j < col; j++)
            {
                int t = saved.listPipeTypes[i * col + j];
                int q = saved.listPipeRotations[i * col + j];
                if (t <= 0) continue;
                if (t <= 4)
                {
                    var piece = placePiece(i, j, t, (q + 3) % 4, s);
                    StartCoroutine(rotatePipe(piece, 1, rotateSpeed));
                }
                else if (t == VALVE || t == CONTAINER)
                {
                    placePiece(i, j, t, q, s);
                    if (t == VALVE)
                    {
                        valvebg = valve!.Find("Valve_bg");
                        var bg = valvebg?.GetComponent<Animator>();
                        if (star == 1) bg?.Play("Idle2");
                        else if (star == 2) bg?.Play("Idle1");
                    }
                }
            }
        }
        int uses = saved.constructPipeCount;
        constructPipeCount = 0;
        for (int k = 0; k < uses && !endConstructPipe; k++) constructPipes();
    }

    int StarsFor(float d) => d <= star_time ? 3 : d <= 2 * star_time ? 2 : 1;

    /// <summary>The clock, the star count by time, and the kept clock.</summary>
    protected override void Update()
    {
        if (stopTime) return;
        durationSecs += Time.deltaTime;
        if (star == 3 && durationSecs > star_time)
        {
            star = 2;
            valvebg?.GetComponent<Animator>()?.Play("Idle1");
        }
        else if (star == 2 && durationSecs > 2 * star_time)
        {
            star = 1;
            valvebg?.GetComponent<Animator>()?.Play("Idle2");
        }
        if (unlockLv) Saved.durationSecs = durationSecs;
    }

    public override void removeIncorrectPipes()
    {
        base.removeIncorrectPipes();
        if (unlockLv) Saved.removePipeCount = removePipeCount;
    }

    public override IEnumerator removePipe(GameObject piece)
    {
        if (unlockLv && piece.GetComponent<PipeProperties>() is { } p)
        {
            Saved.listPipeTypes[p.row * col + p.col] = 0;
            Saved.listPipeRotations[p.row * col + p.col] = 0;
        }
        return base.removePipe(piece);
    }

    public override bool constructPipes()
    {
        bool done = base.constructPipes();
        if (unlockLv) Saved.constructPipeCount = constructPipeCount;
        return done;
    }

    /// <summary>The kept board follows every move: a turn keeps the new rotation, a removal an empty cell.</summary>
    protected override void moveApplied(Move move)
    {
        if (!unlockLv) return;
        int cell = move.Row * col + move.Col;
        bool removed = move.Kind == MoveKind.Remove;
        if (removed) Saved.listPipeTypes[cell] = 0;
        Saved.listPipeRotations[cell] = removed ? 0 : board.Rot[board.CellOf(move)];
    }

    public override void OnPipeClick(GameObject go)
    {
        base.OnPipeClick(go);
        if (unlockLv) Saved.turnCount = turnCount;
    }

    public override int getStar() => star;
}
