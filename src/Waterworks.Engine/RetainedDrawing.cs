using System.Numerics;

namespace Waterworks.Engine;

/// <summary>
/// Decides, frame by frame, what of a draw list has to be turned into triangles again. Art
/// that has not changed for a couple of frames is gathered into layers, runs of commands in
/// draw order that the window keeps as pictures and only puts back on screen; whatever
/// changes is drawn afresh. A graphic that keeps changing gets layers of its own, so its
/// neighbours' big layers are not made again each time it does. No GPU here: the window
/// backend renders fresh layers and frees released ones.
/// </summary>
public sealed class RetainedDrawing
{
    /// <summary>Frames a command must stay the same before it goes into a layer.</summary>
    public const int SettleFrames = 2;
    /// <summary>Frames after its last change a graphic keeps its layers to itself.</summary>
    public const int CalmFrames = 90;

    public enum StepKind { Direct, Layer }

    /// <summary>Commands [from, to) of the draw list, drawn afresh or through <see cref="layer"/>.</summary>
    public readonly record struct Step(StepKind kind, int from, int to, Layer? layer);

    /// <summary>A run of settled commands kept as one picture by the backend.</summary>
    public sealed class Layer
    {
        internal readonly List<(Group group, int from, int to)> parts = new();
        /// <summary>Set on the frame the layer is new: the backend renders it then, and only then.</summary>
        public bool Fresh { get; internal set; }
        /// <summary>The backend's picture and where it goes on screen.</summary>
        public object? Handle;
        public int X, Y, Width, Height;
        internal readonly List<(int from, int to, Layer picture)> reuse = new();

        /// <summary>
        /// For a fresh layer: runs of its commands (draw list indices, in order) that a layer
        /// released this frame already holds as a picture, to be put in place rather than drawn again.
        /// </summary>
        public IReadOnlyList<(int from, int to, Layer picture)> Reused => reuse;

        internal bool SameParts(Layer other)
        {
            if (parts.Count != other.parts.Count) return false;
            for (int i = 0; i < parts.Count; i++) if (parts[i] != other.parts[i]) return false;
            return true;
        }
    }

    /// <summary>What one graphic drew last frame, and how long each command has stayed the same.</summary>
    internal sealed class Group
    {
        public DrawCmd[] cmds = new DrawCmd[8];
        public int[] age = new int[8];
        /// <summary>
        /// Per command: the frame of its last change since it appeared, and how many of its
        /// changes came after it had settled yet before it was calm.
        /// </summary>
        public int[] changedAt = new int[8], unrest = new int[8];
        public int count;
        public int lastChange = int.MinValue / 2, seen, drawnAfresh = -1;
    }

    readonly Dictionary<object, Group> groups = new(ReferenceEqualityComparer.Instance);
    readonly List<Step> steps = new();
    readonly List<Layer> released = new();
    List<Layer> layers = new(), previous = new();
    readonly Dictionary<(Group, int), Layer> byStart = new();
    readonly List<object> gone = new();
    Layer? spare;
    Matrix3x2 lastFit;
    int frame, fitSince;

    /// <summary>Off: everything is drawn afresh every frame, as before layers.</summary>
    public bool Enabled = true;

    public IReadOnlyList<Step> Steps => steps;
    /// <summary>Layers dropped this frame, whose pictures the backend frees.</summary>
    public IReadOnlyList<Layer> Released => released;
    public IReadOnlyList<Layer> Layers => layers;

    /// <summary>Whether any of the owner's art was turned into triangles this frame (drawn directly or rendered into a fresh layer).</summary>
    public bool DrawnAfresh(object owner) => groups.TryGetValue(owner, out var g) && g.drawnAfresh == frame;

    /// <summary>Works out this frame's steps for <paramref name="dl"/> drawn through <paramref name="toScreen"/>.</summary>
    public void Plan(DrawList dl, in Matrix3x2 toScreen)
    {
        frame++;
        steps.Clear();
        released.Clear();
        (previous, layers) = (layers, previous);
        layers.Clear();
        byStart.Clear();
        foreach (var l in previous) byStart[(l.parts[0].group, l.parts[0].from)] = l;
        // A new scale makes every picture wrong; wait for the window to stop changing size.
        if (toScreen != lastFit) { lastFit = toScreen; fitSince = frame; }
        bool allow = Enabled && frame - fitSince >= SettleFrames;

        var items = dl.Items;
        int directFrom = -1;
        Layer? open = null;
        int openFrom = 0;
        bool lastVolatile = false;

        void CloseDirect(int at)
        {
            if (directFrom >= 0) steps.Add(new Step(StepKind.Direct, directFrom, at, null));
            directFrom = -1;
        }
        void CloseLayer(int at)
        {
            if (open == null) return;
            var l = open;
            open = null;
            var key = (l.parts[0].group, l.parts[0].from);
            if (byStart.TryGetValue(key, out var old) && old.SameParts(l))
            {
                byStart.Remove(key);
                old.Fresh = false;
                // The run was gathered into a scratch layer; keep it for the next run rather than make one a frame.
                l.parts.Clear();
                spare = l;
                l = old;
            }
            else
            {
                l.Fresh = true;
                foreach (var (g, _, _) in l.parts) g.drawnAfresh = frame;
            }
            layers.Add(l);
            steps.Add(new Step(StepKind.Layer, openFrom, at, l));
        }

        int first = dl.GroupCount > 0 ? dl.GroupStart(0) : items.Length;
        if (first > 0) directFrom = 0;
        for (int gi = 0; gi < dl.GroupCount; gi++)
        {
            int from = dl.GroupStart(gi), to = dl.GroupEnd(gi);
            var owner = dl.GroupOwner(gi);
            if (owner is null)
            {
                CloseLayer(from);
                if (directFrom < 0) directFrom = from;
                lastVolatile = true;
                continue;
            }
            bool seen = groups.TryGetValue(owner, out var found);
            var g = found ?? (groups[owner] = new Group());
            g.seen = frame;
            Compare(g, items[from..to], first: !seen);
            bool isVolatile = frame - g.lastChange < CalmFrames;
            if (isVolatile || lastVolatile) CloseLayer(from);
            lastVolatile = isVolatile;
            for (int i = 0; i < to - from; i++)
            {
                int at = from + i;
                if (allow && g.age[i] >= SettleFrames && !Restless(g, i))
                {
                    CloseDirect(at);
                    if (open == null) { open = spare ?? new Layer(); spare = null; openFrom = at; }
                    var parts = open.parts;
                    if (parts.Count > 0 && parts[^1].group == g && parts[^1].to == i) parts[^1] = (g, parts[^1].from, i + 1);
                    else parts.Add((g, i, i + 1));
                }
                else
                {
                    CloseLayer(at);
                    if (directFrom < 0) directFrom = at;
                    g.drawnAfresh = frame;
                }
            }
        }
        CloseLayer(items.Length);
        CloseDirect(items.Length);

        foreach (var l in byStart.Values) released.Add(l);
        FindReuse();
        foreach (var (owner, g) in groups) if (g.seen != frame) gone.Add(owner);
        foreach (var o in gone) groups.Remove(o);
        gone.Clear();
    }

    readonly Dictionary<Group, List<(Layer layer, int part, int at)>> partsOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Finds the released layers whose commands lie in a row inside a fresh one. Their
    /// pictures are still right: a layer lives only while each of its commands stays the
    /// same, and a fresh layer takes only commands that have settled. When a board calms
    /// down after a turn, its big layer is then put together from the pieces' own pictures
    /// instead of every piece being drawn again.
    /// </summary>
    void FindReuse()
    {
        partsOf.Clear();
        bool any = false;
        foreach (var s in steps)
        {
            if (s.kind != StepKind.Layer || !s.layer!.Fresh) continue;
            s.layer.reuse.Clear();
            if (released.Count == 0) continue;
            int at = s.from;
            var parts = s.layer.parts;
            for (int k = 0; k < parts.Count; k++)
            {
                var (g, from, to) = parts[k];
                if (!partsOf.TryGetValue(g, out var list)) partsOf[g] = list = new();
                list.Add((s.layer, k, at));
                at += to - from;
                any = true;
            }
        }
        if (!any) return;
        foreach (var old in released)
        {
            if (old.Handle is null || old.parts.Count == 0) continue;
            var op = old.parts;
            var (g0, f0, t0) = op[0];
            if (!partsOf.TryGetValue(g0, out var places)) continue;
            foreach (var (nl, k, at) in places)
            {
                var np = nl.parts;
                var (_, nf, nt) = np[k];
                if (f0 < nf || f0 >= nt || k + op.Count > np.Count) continue;
                int start = at + (f0 - nf), end;
                if (op.Count == 1)
                {
                    if (t0 > nt) continue;
                    end = start + (t0 - f0);
                }
                else
                {
                    // The first part runs to the end of its graphic's run, the middle ones match whole, the last starts where its run does.
                    if (t0 != nt) continue;
                    end = at + (nt - nf);
                    bool same = true;
                    for (int j = 1; j < op.Count - 1 && same; j++)
                    {
                        same = np[k + j] == op[j];
                        end += np[k + j].to - np[k + j].from;
                    }
                    var (lg, lf, lt) = op[^1];
                    var last = np[k + op.Count - 1];
                    if (!same || last.group != lg || last.from != lf || lt > last.to) continue;
                    end += lt - lf;
                }
                nl.reuse.Add((start, end, old));
                break;
            }
        }
        foreach (var s in steps)
            if (s.kind == StepKind.Layer && s.layer!.Fresh && s.layer.reuse.Count > 1)
                s.layer.reuse.Sort((a, b) => a.from.CompareTo(b.from));
    }

    /// <summary>Drops every layer, e.g. when the pictures were lost with the window.</summary>
    public void Reset()
    {
        released.Clear();
        released.AddRange(layers);
        layers.Clear();
        groups.Clear();
    }

    /// <summary>Ages each command; a change after the first sight makes the graphic a changing one for a while.</summary>
    void Compare(Group g, ReadOnlySpan<DrawCmd> now, bool first)
    {
        if (g.cmds.Length < now.Length)
        {
            int n = Math.Max(now.Length, g.cmds.Length * 2);
            Array.Resize(ref g.cmds, n);
            Array.Resize(ref g.age, n);
            Array.Resize(ref g.changedAt, n);
            Array.Resize(ref g.unrest, n);
        }
        bool changed = now.Length != g.count;
        for (int i = 0; i < now.Length; i++)
        {
            ref var was = ref g.cmds[i];
            if (i < g.count && Same(now[i], was)) { if (g.age[i] < int.MaxValue) g.age[i]++; continue; }
            changed = true;
            // Appearing is not a change; a change frame after frame is one run of changes.
            if (i < g.count && !first)
            {
                int gap = g.unrest[i] < 0 ? CalmFrames : frame - g.changedAt[i];
                if (gap >= CalmFrames) g.unrest[i] = 0;
                else if (gap >= SettleFrames && g.unrest[i] < RestlessAfter) g.unrest[i]++;
                g.changedAt[i] = frame;
            }
            else g.unrest[i] = -1;
            g.age[i] = 0;
            Keep(ref was, now[i]);
        }
        g.count = now.Length;
        if (changed && !first) g.lastChange = frame;
    }

    /// <summary>Changes after settling, each within the calm time of the one before, that mark a command as restless.</summary>
    const int RestlessAfter = 2;

    /// <summary>
    /// A command that keeps changing again after it has settled stays out of layers until it
    /// has been still for the calm time: art that moves now and then (bubbles stepping, the
    /// light on the backdrop, a label counting) would otherwise join a layer between its
    /// changes and have it made anew at the next. A change or two, or runs of changes frame
    /// after frame (a piece turning), go back into a layer as soon as they settle.
    /// </summary>
    static bool Restless(Group g, int i) => g.age[i] < CalmFrames && g.unrest[i] >= RestlessAfter;

    /// <summary>Copies a command, and the points of a polyline, which its drawer may fill anew next frame.</summary>
    static void Keep(ref DrawCmd was, in DrawCmd now)
    {
        var pts = was.points;
        was = now;
        if (now.points is null) return;
        int n = Math.Clamp(now.pointCount, 0, now.points.Length);
        if (pts is null || pts.Length < n || ReferenceEquals(pts, now.points)) pts = new Vector2[n];
        now.points.AsSpan(0, n).CopyTo(pts);
        was.points = pts;
    }

    internal static bool Same(in DrawCmd a, in DrawCmd b)
    {
        if (a.kind != b.kind || a.matrix != b.matrix || a.color != b.color) return false;
        switch (a.kind)
        {
            case DrawKind.Rect: return a.rect == b.rect && a.radius == b.radius;
            case DrawKind.RectOutline: return a.rect == b.rect && a.radius == b.radius && a.thickness == b.thickness;
            case DrawKind.Circle: return a.a == b.a && a.radius == b.radius;
            case DrawKind.Arc:
                return a.a == b.a && a.radius == b.radius && a.start == b.start && a.sweep == b.sweep && a.thickness == b.thickness;
            case DrawKind.Line: return a.a == b.a && a.b == b.b && a.thickness == b.thickness;
            case DrawKind.Polyline:
                if (a.thickness != b.thickness || a.points is null || b.points is null) return false;
                int n = Math.Clamp(a.pointCount, 0, a.points.Length);
                return n == b.pointCount && a.points.AsSpan(0, n).SequenceEqual(b.points.AsSpan(0, n));
            case DrawKind.Text:
                return a.rect == b.rect && a.fontSize == b.fontSize && a.align == b.align && string.Equals(a.text, b.text, StringComparison.Ordinal);
            case DrawKind.Image: return a.rect == b.rect && a.fill == b.fill && string.Equals(a.text, b.text, StringComparison.Ordinal);
            default: return false;
        }
    }
}
