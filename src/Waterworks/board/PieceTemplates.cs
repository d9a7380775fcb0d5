/*
 * Builds in code the templates that a board's pieces are made from. Each builder reads its
 * PieceShape, makes the animation clips once and returns a Template whose delegate assembles a
 * GameObject around them, so pieces of one template share clips but hold their own connection
 * tables. The clips also drive the run: an event at the end of the valve's and each pipe's water
 * clip makes PipeAnimationEvent start the next piece, and the container's event ends the run.
 * State, track and event names are plain strings and must match the code that looks them up.
 */
using Waterworks.Engine;

namespace Waterworks.Board;

/// <summary>
/// The six piece templates: four turnable pipes, the valve and the tank, built from the shape
/// tables and drawn by code. Clip lengths set the pace of the water.
/// </summary>
public static class PieceTemplates
{
    /// <summary>Seconds the water takes through one pipe.</summary>
    public const float FLOW = 0.28f;
    /// <summary>The wheel's turn; the water leaves the valve at its end.</summary>
    public const float VALVE_OPEN = 0.6f;
    /// <summary>The tank filling; the run ends with it.</summary>
    public const float FILL = 1.1f;

    /// <summary>
    /// Filled on the first read of All and reused after that; Create makes a new set on each call.
    /// </summary>
    static Template[]? all;

    /// <summary>Template of piece type t at index t − 1.</summary>
    public static Template[] All => all ??= Create();

    /// <summary>
    /// The order follows the PieceShapes constants 1 to 6: the valve, type 5, must land at index 4.
    /// </summary>
    public static Template[] Create() =>
    [
        Turnable(PieceShapes.Straight), Turnable(PieceShapes.Elbow), Turnable(PieceShapes.Cross),
        Turnable(PieceShapes.DoubleElbow), Valve(), Container(),
    ];

    static PipeProperties Props(GameObject go, PieceShape shape)
    {
        var p = go.AddComponent<PipeProperties>();
        p.type = shape.TypeValue;
        // Cloned because the shape tables are static: a write to one piece's array would otherwise
        // reach every piece of that type.
        p.line = (int[])shape.Line.Clone();
        p.animState = (string[])shape.AnimState.Clone();
        p.animRotation = (int[])shape.AnimRotation.Clone();
        return p;
    }

    static Template Turnable(int type)
    {
        var shape = PieceShapes.Get(type);
        var idle = new AnimationClip("Idle", 0.05f).Add("", "glow", new Keyframe(0, 0));
        // Closed sides get no track: the elbow's line [1, 0, -1, -1] gives water0 and water1 only.
        for (int s = 0; s < 4; s++) if (shape.Line[s] >= 0) idle.Add("", "water" + s, new Keyframe(0, 0));
        var correct = new AnimationClip("correct", 0.5f)
            .Add("", "glow", new(0, 0), new(0.15f, 1), new(0.5f, 0.55f));
        // The event fires at the clip's last moment, so the next piece starts just as this one is
        // full.
        var flows = FlowClips(shape, side =>
            new AnimationClip("", FLOW)
                .Add("", "water" + side, new(0, 0), new(FLOW, 1))
                .Event(FLOW, "startNextAnimation"));

        return new Template("Pipe" + type, parent =>
        {
            var go = new GameObject("Pipe" + type, parent);
            Props(go, shape);
            go.AddComponent(new PipeGraphic(shape.Line));
            go.AddComponent<Button>();
            var animator = go.AddComponent<Animator>();
            animator.AddState("Idle", idle).AddState("correct", correct);
            // These names are the animState entries that startNextAnimation passes to Play.
            foreach (var (name, clip) in flows) animator.AddState(name, clip);
            go.AddComponent<PipeAnimationEvent>();
            return go;
        });
    }

    static Template Valve()
    {
        var shape = PieceShapes.Get(PieceShapes.Valve);
        // Played when the star count drops from 3 to 2; Idle2 covers 2 to 1.
        var idle1 = new AnimationClip("Idle1", 0.35f).Add("", "stars", new(0, 3), new(0.35f, 2));
        var idle2 = new AnimationClip("Idle2", 0.35f).Add("", "stars", new(0, 2), new(0.35f, 1));
        var bgFlow = new AnimationClip("valvebg", 1.2f).Add("", "sweep", new(0, 0), new(1.2f, 1));
        // The wheel makes one and a half turns, while the water holds at 0 until 0.25 s and is
        // full at 0.6 s, when the event fires.
        var open = new AnimationClip("valve", VALVE_OPEN)
            .Add("", "spin", new(0, 0), new(VALVE_OPEN, -540))
            .Add("", "water", new(0, 0), new(0.25f, 0), new(VALVE_OPEN, 1))
            .Add("", "glow", new Keyframe(0, 0))
            .Event(VALVE_OPEN, "startNextAnimation");
        var correct = new AnimationClip("correct", 0.5f).Add("", "glow", new(0, 0), new(0.15f, 1), new(0.5f, 0.4f));

        return new Template("Valve", parent =>
        {
            var go = new GameObject("ValvePipe", parent);
            Props(go, shape);
            go.AddComponent(new ValveBodyGraphic(shape.Line) { raycastTarget = false });

            // SimpleModeController finds this child by its name to play the star clips.
            var bg = new GameObject("Valve_bg", go);
            bg.rect.Stretch();
            bg.AddComponent<ValveBadgeGraphic>();
            bg.AddComponent<Animator>().AddState("Idle1", idle1).AddState("Idle2", idle2).AddState("valvebg", bgFlow);

            var wheel = new GameObject("Valve", go);
            wheel.rect.Stretch();
            wheel.AddComponent<ValveWheelGraphic>();
            wheel.AddComponent<Button>();
            wheel.AddComponent<Animator>().AddState("valve", open).AddState("correct", correct);
            // Must sit on the wheel, beside the animator it speeds up; it finds the PipeProperties
            // on the parent.
            wheel.AddComponent<PipeAnimationEvent>();
            return go;
        });
    }

    static Template Container()
    {
        var shape = PieceShapes.Get(PieceShapes.Container);
        var idle = new AnimationClip("Idle", 0.05f).Add("", "level", new Keyframe(0, 0)).Add("", "done", new Keyframe(0, 0));
        // All four sides, without the Line test used for pipes: the container's Line is all -1,
        // yet water may enter from any side.
        for (int s = 0; s < 4; s++) idle.Add("", "in" + s, new Keyframe(0, 0));
        // Stages in seconds: the inlet fills until 0.22, the level rises until 0.95, and done runs
        // up to FILL at 1.1.
        const float inlet = 0.22f, full = 0.95f;
        var fills = FlowClips(shape, side =>
            new AnimationClip("", FILL)
                .Add("", "in" + side, new(0, 0), new(inlet, 1))
                .Add("", "level", new(0, 0), new(inlet, 0), new(full, 1))
                .Add("", "done", new(0, 0), new(full, 0), new(FILL, 1))
                .Event(FILL, "endOfPipeLines"));

        return new Template("Container", parent =>
        {
            var go = new GameObject("Container", parent) { tag = GameController.FINISH_TAG };
            Props(go, shape);
            go.AddComponent(new TankGraphic(shape.Line));
            // A slow swell: about half a turn a second, two hundredths of the tile high.
            go.AddComponent(new WaveGen { scaleX = 0.15f, scaleZ = 2f, speed = 3f });
            var animator = go.AddComponent<Animator>();
            animator.AddState("Idle", idle);
            foreach (var (name, clip) in fills) animator.AddState(name, clip);
            go.AddComponent<PipeAnimationEvent>();
            return go;
        });
    }

    /// <summary>One clip per state name of the table, made for the entry side where the name first appears.</summary>
    static List<(string name, AnimationClip clip)> FlowClips(PieceShape shape, Func<int, AnimationClip> make)
    {
        var list = new List<(string, AnimationClip)>();
        for (int idx = 0; idx < shape.AnimState.Length; idx++)
        {
            var name = shape.AnimState[idx];
            // Skips closed sides and second-pass repeats: the cross names flow_0 to flow_3 twice
            // but yields four clips.
            if (string.IsNullOrEmpty(name) || list.Exists(x => x.Item1 == name)) continue;
            // The index is side + 4 × pass, so the remainder is the side: index 6 is side 2 on the
            // second pass.
            list.Add((name, make(idx % 4)));
        }
        return list;
    }
}
