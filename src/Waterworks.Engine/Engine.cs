using System.Numerics;

namespace Waterworks.Engine;

/// <summary>
/// The frame loop: input, start hooks, updates, routines, animators, destruction, scene swap.
/// One engine is current at a time; the window and the headless host both drive it.
/// </summary>
public sealed partial class Engine
{
    // The one switch. The flow of control that made or entered an engine runs it, and so do the
    // tasks that flow starts; a frame also pins it to its thread, which is faster to read and is
    // undone when the frame ends, so no pooled thread keeps an engine that is not its own.
    static readonly AsyncLocal<Engine?> flowing = new();
    [ThreadStatic] static Engine? ticking;
    /// <summary>The engine this code runs in.</summary>
    public static Engine Current
    {
        get => ticking ?? flowing.Value ?? throw new InvalidOperationException("no engine runs here");
        set => flowing.Value = value;
    }
    public static bool HasCurrent => (ticking ?? flowing.Value) != null;
    /// <summary>The running engine's services.</summary>
    public static Registry World => Current.world;

    internal readonly Registry world = new();
    internal readonly MainThreadQueue mainQueue = new();
    internal readonly LogSink log = new();

    internal readonly List<GameObject> roots = new();
    internal readonly List<GameObject> destroyQueue = new();
    internal readonly Dictionary<string, Action> sceneBuilders = new();
    readonly List<Component> all = new();
    readonly List<Component> snapshot = new();
    readonly List<Component> added = new();
    internal string activeScene = "";
    string? pendingScene;

    internal float deltaTime, unscaledDeltaTime, timeScale = 1f;
    internal double time, unscaledTime;
    internal int frameCount;
    internal TimeProvider clock = TimeProvider.System;
    internal string dataDir = "";

    public bool QuitRequested { get; internal set; }
    public bool Paused { get; private set; }
    public IReadOnlyList<GameObject> Roots => roots;

    public Engine(string dataDir = "")
    {
        this.dataDir = dataDir;
        Current = this;
    }

    internal void Register(Component c) => added.Add(c);

    internal void RequestScene(string name)
    {
        if (!sceneBuilders.ContainsKey(name)) { Log.Info($"scene \"{name}\" does not exist"); return; }
        pendingScene = name;
    }

    /// <summary>Loads a scene at once; for start-up, before the first frame.</summary>
    public void LoadSceneNow(string name)
    {
        pendingScene = name;
        SwapScene();
    }

    /// <summary>Advances one frame of <paramref name="dt"/> real seconds.</summary>
    public void Tick(float dt)
    {
        var outer = ticking;
        ticking = this;
        try { Frame(dt); }
        finally { ticking = outer; }
    }

    void Frame(float dt)
    {
        frameCount++;
        unscaledDeltaTime = dt;
        deltaTime = dt * timeScale;
        time += deltaTime;
        unscaledTime += dt;

        mainQueue.Drain();
        Audio.Backend.Pump();
        FlushAdded();
        DispatchPointer();
        DispatchBack();
        DispatchFocus();

        // Start hooks of everything that became ready, then every update.
        snapshot.Clear(); snapshot.AddRange(all);
        foreach (var c in snapshot) if (c.NeedsStart) c.RunStart();
        foreach (var c in snapshot) if (c.isActiveAndEnabled && !c.gameObject.destroyPending) c.RunUpdate();
        StepRoutines();
        snapshot.Clear(); snapshot.AddRange(all);
        foreach (var c in snapshot) if (c is Animator a && a.isActiveAndEnabled) a.Advance(deltaTime);
        FocusFollow();

        keysDown.Clear();
        keyPresses.Clear();
        wheelDelta = 0;
        typed.Clear();
        DestroyPending();
        if (pendingScene != null) SwapScene();
    }

    void FlushAdded()
    {
        if (added.Count == 0) return;
        all.AddRange(added);
        added.Clear();
    }

    void DestroyPending()
    {
        if (destroyQueue.Count == 0) return;
        var q = destroyQueue.ToArray();
        destroyQueue.Clear();
        foreach (var go in q) go.DestroyNow();
        FlushAdded();
        all.RemoveAll(c => c.IsDestroyed);
    }

    void SwapScene()
    {
        var name = pendingScene!;
        pendingScene = null;
        foreach (var r in roots.ToArray()) if (!r.KeepAcrossScenes) r.DestroyNow();
        destroyQueue.Clear();
        all.RemoveAll(c => c.IsDestroyed);
        activeScene = name;
        Log.Info("scene " + name);
        try { sceneBuilders[name](); }
        catch (Exception e) { Log.Info($"building scene \"{name}\" failed: {e}"); }
        FlushAdded();
    }

    public void SetPaused(bool paused)
    {
        if (paused == Paused) return;
        Paused = paused;
        foreach (var c in all.ToArray()) if (!c.IsDestroyed) c.Guard(() => c.OnApplicationPause(paused));
        // Written by the store's worker straight away; the frame does not wait for the disk.
        if (paused) SettingsStore.Current.SaveSoon();
    }

    public void Quit()
    {
        foreach (var c in all.ToArray()) if (!c.IsDestroyed) c.Guard(c.OnApplicationQuit);
        SaveSettings();
    }

    static void SaveSettings() => SettingsStore.Current.Save();

    readonly List<GameObject> sortedRoots = new();
    internal List<GameObject> SortedRoots()
    {
        sortedRoots.Clear();
        sortedRoots.AddRange(roots);
        // Stable: equal orders keep creation order.
        for (int i = 1; i < sortedRoots.Count; i++)
        {
            var x = sortedRoots[i]; int j = i - 1;
            while (j >= 0 && sortedRoots[j].sortingOrder > x.sortingOrder) { sortedRoots[j + 1] = sortedRoots[j]; j--; }
            sortedRoots[j + 1] = x;
        }
        return sortedRoots;
    }

    // ---- drawing ----
    /// <summary>Walks the active tree back to front into the draw list.</summary>
    public void BuildDrawList(DrawList dl)
    {
        dl.Clear();
        foreach (var r in SortedRoots()) DrawTree(dl, r, Matrix3x2.Identity, 1f);
        DrawFocus(dl);
    }

    static void DrawTree(DrawList dl, GameObject go, Matrix3x2 parentMatrix, float alpha)
    {
        if (!go.activeInHierarchy) return;
        var m = go.rect.LocalMatrix * parentMatrix;
        var r = go.rect.rect;
        foreach (var c in go.components)
        {
            if (c is CanvasGroup cg && cg.enabled) alpha *= cg.alpha;
            // A held button sinks a little, so a press shows before the release acts.
            else if (c is Button { pressed: true }) m = Matrix3x2.CreateScale(0.94f, r.center) * m;
        }
        if (alpha <= 0.001f) return;
        foreach (var c in go.components)
        {
            if (c is Graphic g && g.enabled && !g.IsDestroyed)
            {
                dl.Begin(g, m, alpha);
                try { g.Draw(dl, r); }
                catch (Exception e) { Log.Info($"drawing {go.Path} failed: {e.Message}"); }
            }
        }
        foreach (var ch in go.children) DrawTree(dl, ch, m, alpha);
    }

    public GameObject? FindByPath(string path)
    {
        var first = path.Split('/')[0];
        var rest = path.Length > first.Length ? path[(first.Length + 1)..] : null;
        foreach (var r in roots)
        {
            if (r.IsDestroyed || r.name != first) continue;
            if (rest is null) return r;
            var f = r.Find(rest);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>By path from a root, else the first object of that name anywhere (active ones first).</summary>
    public GameObject? Find(string nameOrPath)
    {
        var byPath = FindByPath(nameOrPath);
        if (byPath != null) return byPath;
        GameObject? inactive = null;
        foreach (var r in roots)
        {
            foreach (var go in Walk(r))
            {
                if (go.name != nameOrPath) continue;
                if (go.activeInHierarchy) return go;
                inactive ??= go;
            }
        }
        return inactive;
    }

    static IEnumerable<GameObject> Walk(GameObject go)
    {
        if (go.IsDestroyed) yield break;
        yield return go;
        foreach (var ch in go.children.ToArray())
            foreach (var x in Walk(ch)) yield return x;
    }

    public static IEnumerable<GameObject> FindWithTag(string tag)
    {
        foreach (var r in Current.roots.ToArray())
            foreach (var go in Walk(r))
                if (go.tag == tag) yield return go;
    }
}
