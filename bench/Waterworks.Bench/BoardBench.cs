using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;

namespace Waterworks.Bench;

/// <summary>The board's figures: the path trace, building a board, a frame of flowing water, all on 9×9.</summary>
public static class BoardBench
{
    const int N = 9, PathLength = 40;

    /// <summary>A 9×9 level whose path snakes from the valve along the rows for 40 cells; the rest is scrambled pipe.</summary>
    public static string Level()
    {
        var path = new List<(int r, int c)>();
        for (int r = 0; path.Count < PathLength; r++)
            for (int k = 0; k < N && path.Count < PathLength; k++)
                path.Add((r, r % 2 == 0 ? k : N - 1 - k));
        int Side(int dr, int dc) => dr < 0 ? 0 : dc > 0 ? 1 : dr > 0 ? 2 : 3;
        var board = new PlainBoard(N, N);
        var rng = new Random(5);
        for (int i = 0; i < N; i++) for (int j = 0; j < N; j++) board.Put(i, j, rng.Next(1, 5), 0);
        var solution = new List<Move>();
        for (int k = 0; k < path.Count; k++)
        {
            var (r, c) = path[k];
            int? inSide = k > 0 ? Side(path[k - 1].r - r, path[k - 1].c - c) : null;
            int? outSide = k < path.Count - 1 ? Side(path[k + 1].r - r, path[k + 1].c - c) : null;
            int type, rot;
            if (inSide is null) { type = PieceShapes.Valve; rot = outSide!.Value; }
            else if (outSide is null) { type = PieceShapes.Container; rot = inSide.Value; }
            else if ((inSide - outSide) % 2 == 0) { type = PieceShapes.Straight; rot = inSide.Value % 2; }
            else
            {
                type = PieceShapes.Elbow;
                int a = inSide.Value, b = outSide.Value;
                rot = (a + 1) % 4 == b ? a : b; // the elbow joins sides rot and rot + 1
            }
            board.Put(r, c, type, PieceShapes.IsTurnable(type) ? 0 : rot);
            solution.Add(new Move(r, c, rot));
        }
        return LevelFile.Format(90, board, solution);
    }

    static SimpleModeController NewBoard(out Engine.Engine engine)
    {
        engine = new Engine.Engine();
        return BoardInThisEngine();
    }

    /// <summary>Level 2's board on <see cref="Level"/>, read but not yet set up, in the running engine.</summary>
    internal static SimpleModeController BoardInThisEngine()
    {
        var root = new GameObject("Board");
        root.rect.Stretch();
        var zone = new GameObject("PlayZone", root);
        zone.rect.Place(0.5f, 0.5f, 0, -90, 1000, 1420);
        var game = root.AddComponent<SimpleModeController>();
        game.playZone = zone.rect;
        game.pipes = PieceTemplates.Create();
        var text = Level();
        game.readLevel = r => LevelFile.Parse(text, r);
        GameCache.Instance.simpleLevelSelected = 2;
        game.loadLevelData();
        return game;
    }

    static void Solve(SimpleModeController game) => Moves.ApplyAll(game, game.moves);

    /// <summary>trace_9x9_us: the valve-to-tank trace of a solved board.</summary>
    public static Action Trace()
    {
        var game = NewBoard(out var engine);
        game.setupLevel();
        for (int i = 0; i < 30; i++) engine.Tick(1f / 60);
        Solve(game);
        if (!game.checkPipes(out var path, out _) || path.Count != PathLength) throw new InvalidOperationException("bench board does not trace");
        return () => game.checkPipes(out _, out _);
    }

    /// <summary>build_9x9_ms: a scrambled board built from its cell codes (and the old one cleared away).</summary>
    public static Action Build()
    {
        var game = NewBoard(out var engine);
        return () =>
        {
            game.setupLevel();
            game.destroy();
            engine.Tick(1f / 60);
            game.enabled = true;
        };
    }

    /// <summary>flow_frame_9x9_us: one engine frame while the water runs (update, routines, animators, draw list), as engine_frame_us counts it.</summary>
    public static Action FlowFrame() => Flow(tessellate: false);

    /// <summary>flow_frame_9x9_tessellated_us: the same frame plus the window's CPU share, turning the draw list into triangles.</summary>
    public static Action FlowFrameTessellated() => Flow(tessellate: true);

    static Action Flow(bool tessellate)
    {
        var game = NewBoard(out var engine);
        game.enabled = true;
        bool ended = false;
        EventDispatcher.Instance.RegisterListener(EventID.PipeAnimationEnd, _ => ended = true);
        void Start()
        {
            game.setupLevel();
            for (int i = 0; i < 30; i++) engine.Tick(1f / 60);
            Solve(game);
            game.OnValveClick();
            ended = false;
        }
        Start();
        var dl = new DrawList();
        var mesh = new Mesh();
        var toScreen = new CanvasFit(540, 960).CanvasToScreen;
        return () =>
        {
            if (ended) { game.destroy(); engine.Tick(1f / 60); game.enabled = true; Start(); }
            engine.Tick(1f / 60);
            engine.BuildDrawList(dl);
            if (!tessellate) return;
            mesh.Clear();
            foreach (ref readonly var cmd in dl.Items)
                if (cmd.kind is not (DrawKind.Text or DrawKind.Image)) Tessellator.Shape(mesh, cmd, toScreen);
        };
    }

    /// <summary>
    /// The 9×9 board in a real window, its water running from the valve to the tank over and
    /// over, for the window's CPU figure.
    /// </summary>
    public static int RunWindow()
    {
        var game = NewBoard(out var engine);
        game.enabled = true;
        var looper = game.gameObject.AddComponent<FlowLooper>();
        looper.game = game;
        EventDispatcher.Instance.RegisterListener(EventID.PipeAnimationEnd, _ => looper.ended = true);
        return Window.Run(engine, new WindowOptions { Title = "Waterworks bench" });
    }

    sealed class FlowLooper : Component
    {
        public SimpleModeController? game;
        public bool ended = true;
        int wait;

        protected internal override void Update()
        {
            if (game is null) return;
            if (ended)
            {
                ended = false;
                game.destroy();
                game.enabled = true;
                game.setupLevel();
                wait = 30;
            }
            else if (wait > 0 && --wait == 0)
            {
                Solve(game);
                game.OnValveClick();
            }
        }
    }

    /// <summary>
    /// Vertices a window frame sends for the 9×9 board: what is drawn afresh plus one quad per
    /// kept layer, still (settled) and, averaged, while the water runs. Without the kept layers
    /// every frame would send all of <paramref name="all"/>.
    /// </summary>
    public static (int still, int flowing, int all) VerticesPerFrame()
    {
        var game = NewBoard(out var engine);
        game.enabled = true;
        bool ended = false;
        EventDispatcher.Instance.RegisterListener(EventID.PipeAnimationEnd, _ => ended = true);
        game.setupLevel();
        var dl = new DrawList();
        var mesh = new Mesh();
        var retained = new RetainedDrawing();
        var toScreen = new CanvasFit(540, 960).CanvasToScreen;
        int Frame()
        {
            engine.Tick(1f / 60);
            engine.BuildDrawList(dl);
            retained.Plan(dl, toScreen);
            mesh.Clear();
            int quads = 0;
            foreach (var step in retained.Steps)
            {
                if (step.kind == RetainedDrawing.StepKind.Layer) { quads++; continue; }
                for (int i = step.from; i < step.to; i++)
                    if (dl.Items[i].kind is not (DrawKind.Text or DrawKind.Image)) Tessellator.Shape(mesh, dl.Items[i], toScreen);
            }
            return mesh.Count + 6 * quads;
        }
        for (int i = 0; i < 30; i++) Frame();
        Solve(game);
        for (int i = 0; i < 10; i++) Frame();
        int still = Frame();
        mesh.Clear();
        foreach (ref readonly var c in dl.Items) if (c.kind is not (DrawKind.Text or DrawKind.Image)) Tessellator.Shape(mesh, c, toScreen);
        int all = mesh.Count;
        game.OnValveClick();
        long sum = 0; int frames = 0;
        while (!ended && frames < 3600) { sum += Frame(); frames++; }
        return (still, (int)(sum / Math.Max(1, frames)), all);
    }
}
