/*
 * Lists the figures for the main program, which walks the list in order, and holds two of the
 * scenes they time. A setup runs once per figure: it builds an engine and its objects, then
 * returns a closure over them, and the harness times only that closure. State therefore carries on
 * from call to call, with animations and routines moving forward by one frame each time.
 */
using System.Collections;
using System.Numerics;
using Waterworks.Engine;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Bench;

/// <summary>Every figure the benchmark reports; later work adds its own lines here.</summary>
public static class Figures
{
    /// <summary>
    /// List order is print order, and each name is also what the command line filters on. A time in
    /// seconds is multiplied by the last number, 1e6 unless given, so the millisecond figures pass
    /// 1e3: 0.002 s prints as 2.0 ms. An entry with Direct measures itself and its Setup is never
    /// called, hence the empty one.
    /// </summary>
    public static readonly List<Figure> All =
    [
        new("engine_frame_us", "us", EngineFrame.Setup),
        new("startup_scene_tessellate_us", "us", StartupDraw.Setup),
        new("trace_9x9_us", "us", BoardBench.Trace),
        new("build_9x9_ms", "ms", BoardBench.Build, 1e3),
        new("flow_frame_9x9_us", "us", BoardBench.FlowFrame),
        new("flow_frame_9x9_tessellated_us", "us", BoardBench.FlowFrameTessellated),
        new("store_frame_us", "us", StoreBench.Idle),
        new("store_frame_write_in_flight_us", "us", StoreBench.WriteInFlight),
        new("store_frame_p99_us", "us", () => () => { }, Direct: StoreBench.IdleP99),
        new("store_frame_write_in_flight_p99_us", "us", () => () => { }, Direct: StoreBench.WriteInFlightP99),
        new("analytics_event_append_us", "us", EventLogBench.Append),
        new("level_select_build_ms", "ms", MenuBench.Build, 1e3),
        new("level_select_glide_frame_us", "us", MenuBench.GlideFrame),
        new("level_select_key_frame_us", "us", MenuBench.FocusMove),
    ];
}

/// <summary>The window's CPU share of a frame: the start-up screen's draw list turned into triangles.</summary>
static class StartupDraw
{
    public static Action Setup()
    {
        var engine = new Engine.Engine();
        SceneManager.Register("Title", () => Scenes.TitleArt.BuildTitle("Title"));
        engine.LoadSceneNow("Title");
        // The first frame after loading runs here, so it isn't among the timed ones.
        engine.Tick(1f / 60);
        var dl = new DrawList();
        var mesh = new Mesh();
        var toScreen = new CanvasFit(540, 960).CanvasToScreen;
        return () =>
        {
            engine.Tick(1f / 60);
            engine.BuildDrawList(dl);
            // The mesh is reused, so without this each call would add another frame's triangles to
            // the last.
            mesh.Clear();
            // Texts and images don't go through the tessellator here, so the figure covers shapes
            // only.
            foreach (ref readonly var cmd in dl.Items)
                if (cmd.kind is not (DrawKind.Text or DrawKind.Image)) Tessellator.Shape(mesh, cmd, toScreen);
        };
    }
}

/// <summary>
/// One frame of the engine (update, routines, animators, then the draw list) for a busy
/// screen: 200 UI objects in nested panels, 20 routines waiting in a loop, 40 animators
/// playing looping clips with three tracks and an event each.
/// </summary>
static class EngineFrame
{
    sealed class Ticker : Component
    {
        /// <summary>
        /// Ready-made strings let the label change without building a new one in the timed frame.
        /// </summary>
        static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
        public Label? label;
        int n;
        protected internal override void Start() => StartCoroutine(Loop());
        IEnumerator Loop()
        {
            // Never ends, so the routine stays alive for as long as the figure is timed. Each pass
            // waits twice, for 0.05 s and then for one more frame, which exercises both kinds of
            // wait.
            while (true)
            {
                yield return new WaitForSeconds(0.05f);
                n++;
                if (label != null) label.text = Digits[n % 10];
                yield return null;
            }
        }
    }

    sealed class Pulse : Component, IAnimationEvents
    {
        public int count;
        /// <summary>
        /// Answers true only for the one event the clips below raise, so the name here and in both
        /// clips must stay the same.
        /// </summary>
        public bool OnAnimationEvent(string function, string? argument)
        {
            if (function != "OnPulse") return false;
            count++;
            return true;
        }
    }

    public static Action Setup()
    {
        var engine = new Engine.Engine();
        var root = new GameObject("Bench");
        root.rect.Stretch();
        int objects = 0, routines = 0, animators = 0;

        // Each track ends where it began (360 degrees being a full turn), so the loop has no jump.
        // "Icon" and "Badge" are the names given to the row's children below and must change
        // together with them.
        var rowClip = new AnimationClip("row", 1.2f, loop: true)
            .Add("", "scale", new Keyframe(0, 1), new Keyframe(0.6f, 1.05f), new Keyframe(1.2f, 1))
            .Add("Icon", "rotation", new Keyframe(0, 0), new Keyframe(1.2f, 360))
            .Add("Badge", "alpha", new Keyframe(0, 1), new Keyframe(0.6f, 0.5f), new Keyframe(1.2f, 1))
            .Event(0.6f, "OnPulse");
        var panelClip = new AnimationClip("panel", 2f, loop: true)
            .Add("", "y", new Keyframe(0, 0), new Keyframe(1, 12), new Keyframe(2, 0))
            .Add("Title", "scale", new Keyframe(0, 1), new Keyframe(1, 1.1f), new Keyframe(2, 1))
            .Add("", "groupAlpha", new Keyframe(0, 1), new Keyframe(1, 0.9f), new Keyframe(2, 1))
            .Event(1f, "OnPulse");

        // Counts every object it makes for the check further down; the root is made without it and
        // isn't counted.
        GameObject Ui(string name, GameObject parent, bool label)
        {
            var go = new GameObject(name, parent);
            objects++;
            if (label) go.AddComponent<Label>().text = name;
            else go.AddComponent<Image>().cornerRadius = 12;
            return go;
        }

        for (int p = 0; p < 10; p++)
        {
            var panel = Ui("Panel" + p, root, false);
            // Two columns by five rows: p / 2 is a whole-number division, so p = 0 lands at (-260,
            // -720) and p = 9 at (260, 720).
            panel.rect.Place(0.5f, 0.5f, (p % 2 - 0.5f) * 520, (p / 2 - 2) * 360, 500, 340);
            panel.AddComponent<CanvasGroup>();
            var title = Ui("Title", panel, true);
            title.rect.Place(0.5f, 1, 0, -30, 460, 50);
            panel.AddComponent<Pulse>();
            // The last argument differs from panel to panel, 0 to 0.9, so they don't all play in
            // step.
            panel.AddComponent<Animator>().AddState("idle", panelClip).Play("idle", 0, p / 10f);
            animators++;
            for (int r = 0; r < 3; r++)
            {
                var row = Ui("Row" + r, panel, false);
                row.rect.Place(0.5f, 0.5f, 0, 60 - r * 90, 460, 80);
                var icon = Ui("Icon", row, false);
                icon.rect.Place(0, 0.5f, 50, 0, 60, 60);
                var text = Ui("Text", row, true);
                text.rect.Place(0.5f, 0.5f, 0, 0, 240, 60);
                var badge = Ui("Badge", row, false);
                badge.rect.Place(1, 0.5f, -50, 0, 60, 60);
                var count = Ui("Count", badge, true);
                count.rect.Stretch();
                var bar = Ui("Bar", row, false);
                bar.rect.Place(0.5f, 0, 0, 6, 400, 8);
                bar.GetComponent<Image>()!.fillAmount = 0.6f;
                row.AddComponent<Pulse>();
                row.AddComponent<Animator>().AddState("idle", rowClip).Play("idle", 0, r / 3f);
                animators++;
                // Two of the three rows get a routine, which makes 10 x 2 = 20, while every row
                // and panel has an animator: 30 + 10 = 40.
                if (r < 2)
                {
                    text.AddComponent<Ticker>().label = count.GetComponent<Label>();
                    routines++;
                }
            }
        }
        // A panel holds itself, its title and three rows of six objects, so 2 + 18 = 20, and ten
        // panels make 200. Changing the scene changes what the figure means, so a different count
        // stops the run.
        if (objects != 200 || routines != 20 || animators != 40)
            throw new InvalidOperationException($"bench scene has {objects} objects, {routines} routines, {animators} animators");

        var dl = new DrawList();
        // One frame is run ahead of the timing, so the first one isn't measured.
        engine.Tick(1f / 60);
        return () =>
        {
            engine.Tick(1f / 60);
            engine.BuildDrawList(dl);
        };
    }
}
