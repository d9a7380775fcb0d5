using System.Numerics;

namespace Waterworks.Engine;

/// <summary>Components that expose named float properties to animation tracks.</summary>
public interface IAnimatable
{
    void SetAnimated(string property, float value);
}

public readonly record struct Keyframe(float time, float value);

/// <summary>
/// One animated property of the clip's object or of a child (path relative to the animator).
/// Built-in properties: x, y, rotation, scale, scaleX, scaleY, alpha (image/label colour),
/// groupAlpha (canvas group), fill (image). Anything else goes to IAnimatable components.
/// </summary>
public sealed class Track(string path, string property, params Keyframe[] keys)
{
    public readonly string path = path;
    public readonly string property = property;
    public readonly Keyframe[] keys = keys;

    public float Evaluate(float t)
    {
        if (keys.Length == 0) return 0;
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].time)
            {
                var a = keys[i - 1]; var b = keys[i];
                float span = b.time - a.time;
                return span <= 0 ? b.value : a.value + (b.value - a.value) * (t - a.time) / span;
            }
        }
        return keys[^1].value;
    }
}

/// <summary>A call made when playback passes <paramref name="time"/> seconds into the clip.</summary>
/// <summary>
/// A component that clips on its object call by name. It says which names it takes itself,
/// so nothing is looked up by reflection (and a trimmed build keeps what the clips call).
/// </summary>
public interface IAnimationEvents
{
    /// <summary>Runs the event's function; false when this component has none of that name.</summary>
    bool OnAnimationEvent(string function, string? argument);
}

public readonly record struct AnimationEvent(float time, string function, string? argument = null);

public sealed class AnimationClip(string name, float length, bool loop = false)
{
    public readonly string name = name;
    public readonly float length = Math.Max(length, 1e-4f);
    public readonly bool loop = loop;
    public readonly List<Track> tracks = new();
    public readonly List<AnimationEvent> events = new();

    public AnimationClip Add(Track t) { tracks.Add(t); return this; }
    public AnimationClip Add(string path, string property, params Keyframe[] keys) { tracks.Add(new Track(path, property, keys)); return this; }
    public AnimationClip Event(float time, string function, string? arg = null) { events.Add(new AnimationEvent(time, function, arg)); return this; }
}

/// <summary>Named states on layers; each layer plays one state's clip at the animator's speed.</summary>
public sealed class Animator : Component
{
    sealed class State(string name, AnimationClip clip, int layer)
    {
        public readonly string name = name; public readonly AnimationClip clip = clip; public readonly int layer = layer;
    }

    sealed class Layer
    {
        public State? state;
        public float time;          // seconds into the clip, unwrapped for loops
        public bool fresh;          // events at the start time fire on the first advance
    }

    readonly Dictionary<string, State> states = new();
    readonly List<Layer> layers = new();
    public float speed = 1f;
    public int PlayCount { get; private set; }

    public Animator AddState(string name, AnimationClip clip, int layer = 0)
    {
        states[name] = new State(name, clip, layer);
        while (layers.Count <= layer) layers.Add(new Layer());
        return this;
    }

    public bool HasState(string name) => states.ContainsKey(name);
    public int LayerCount => layers.Count;

    /// <summary>
    /// Plays a state on its layer (layer -1: whichever holds it). Without a normalised time an
    /// already playing state goes on; with one, it restarts there.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!states.TryGetValue(stateName, out var s))
        {
            Log.Info($"animator on {gameObject.Path}: no state \"{stateName}\"");
            return;
        }
        var l = layers[s.layer];
        if (l.state == s && float.IsNegativeInfinity(normalizedTime)) return;
        float nt = float.IsNegativeInfinity(normalizedTime) ? 0 : normalizedTime;
        l.state = s;
        l.time = nt * s.clip.length;
        l.fresh = true;
        PlayCount++;
        Apply(l);
    }

    public string? CurrentState(int layer = 0) => layer < layers.Count ? layers[layer].state?.name : null;

    public float NormalizedTime(int layer = 0)
    {
        if (layer >= layers.Count || layers[layer].state is null) return 0;
        var l = layers[layer];
        return l.time / l.state!.clip.length;
    }

    public bool IsPlaying(string stateName) => states.TryGetValue(stateName, out var s) && layers[s.layer].state == s;

    internal void Advance(float dt)
    {
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            var s = l.state;
            if (s is null) continue;
            float len = s.clip.length;
            float from = l.time;
            float to = from + dt * speed;
            if (!s.clip.loop) to = Math.Min(to, len);
            bool fresh = l.fresh;
            l.fresh = false;
            l.time = to;
            Apply(l);
            if (s.clip.events.Count > 0 && (to > from || fresh)) FireEvents(s, from, to, fresh);
        }
    }

    /// <summary>Each event fires once per pass of its time, however far one frame jumps.</summary>
    void FireEvents(State s, float from, float to, bool includeFrom)
    {
        var clip = s.clip;
        if (!clip.loop)
        {
            if (from >= clip.length && !includeFrom) return;
            foreach (var e in clip.events.ToArray())
                if ((e.time > from || (includeFrom && e.time >= from)) && e.time <= to) Send(e);
            return;
        }
        float len = clip.length;
        int firstCycle = (int)MathF.Floor(from / len);
        int lastCycle = (int)MathF.Floor(to / len);
        for (int c = firstCycle; c <= lastCycle; c++)
        {
            foreach (var e in clip.events.ToArray())
            {
                float t = c * len + e.time;
                if ((t > from || (includeFrom && t >= from)) && t <= to) Send(e);
            }
        }
    }

    /// <summary>Hands the event to every component of this object that takes it.</summary>
    void Send(AnimationEvent e)
    {
        bool any = false;
        foreach (var c in gameObject.Components.ToArray())
        {
            if (c.IsDestroyed || c is not IAnimationEvents receiver) continue;
            try { any |= receiver.OnAnimationEvent(e.function, e.argument); }
            catch (Exception ex) { Log.Info($"animation event {e.function} on {gameObject.Path} failed: {ex}"); }
        }
        if (!any) Log.Info($"animation event {e.function} on {gameObject.Path} has no receiver");
    }

    void Apply(Layer l)
    {
        var s = l.state!;
        float len = s.clip.length;
        float t = s.clip.loop ? l.time % len : Math.Min(l.time, len);
        if (t < 0) t += len;
        foreach (var tr in s.clip.tracks)
        {
            var target = tr.path.Length == 0 ? gameObject : gameObject.Find(tr.path);
            if (target is null) continue;
            SetProperty(target, tr.property, tr.Evaluate(t));
        }
    }

    static void SetProperty(GameObject go, string property, float v)
    {
        var r = go.rect;
        switch (property)
        {
            case "x": r.anchoredPosition = r.anchoredPosition with { X = v }; break;
            case "y": r.anchoredPosition = r.anchoredPosition with { Y = v }; break;
            case "rotation": r.rotation = v; break;
            case "scale": r.localScale = new Vector2(v, v); break;
            case "scaleX": r.localScale = r.localScale with { X = v }; break;
            case "scaleY": r.localScale = r.localScale with { Y = v }; break;
            case "alpha":
                foreach (var g in go.GetComponents<Graphic>()) g.color = g.color with { a = v };
                break;
            case "groupAlpha":
                if (go.GetComponent<CanvasGroup>() is { } cg) cg.alpha = v;
                break;
            case "fill":
                if (go.GetComponent<Image>() is { } img) img.fillAmount = v;
                break;
            default:
                foreach (var a in go.GetComponents<IAnimatable>()) a.SetAnimated(property, v);
                break;
        }
    }
}
