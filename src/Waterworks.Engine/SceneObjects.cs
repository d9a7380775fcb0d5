/*
 * Holds the scene tree and the life cycle of the behaviours attached to it. A GameObject joins its
 * parent's children or the engine's roots when constructed, and changes of its active state travel
 * down the tree through PropagateActive to each component's Wake or Sleep. Those turn them into
 * Awake, OnEnable and OnDisable calls, with flags that keep the hooks paired and Awake single.
 * Destroy only queues an object; DestroyNow later takes the subtree down, children first.
 */
using System.Numerics;

namespace Waterworks.Engine;

/// <summary>A node of the scene tree: name, tag, active flag, children and components.</summary>
public sealed class GameObject
{
    public string name;
    public string tag = "Untagged";
    public readonly RectTransform rect;
    internal readonly List<Component> components = new();
    internal readonly List<GameObject> children = new();
    internal GameObject? parent;
    bool selfActive = true;
    /// <summary>
    /// Set from the Destroy call until the object is really taken down; hooks and lookups still
    /// treat it as existing in between, while Alive already says no.
    /// </summary>
    internal bool destroyPending;

    /// <summary>Roots draw in this order (higher on top); ignored below the root.</summary>
    public int sortingOrder;
    public bool IsDestroyed { get; internal set; }
    public bool KeepAcrossScenes { get; internal set; }
    /// <summary>The engine run this object belongs to.</summary>
    public Engine Owner { get; }

    public GameObject(string name, GameObject? parent = null)
    {
        this.name = name;
        rect = new RectTransform(this);
        var engine = Engine.Current;
        // Fixed for life: later root, routine and destroy-queue work goes to this engine, even if
        // another one is current by then.
        Owner = engine;
        if (parent is null) engine.roots.Add(this);
        else { this.parent = parent; parent.children.Add(this); }
    }

    public GameObject? Parent => parent;
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool activeSelf => selfActive;
    /// <summary>
    /// Worked out by walking up the parents on each read, so one inactive or destroyed ancestor
    /// makes the whole subtree inactive.
    /// </summary>
    public bool activeInHierarchy => !IsDestroyed && selfActive && (parent is null || parent.activeInHierarchy);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// The component needs its gameObject before Wake, since the hooks use it. On an inactive
    /// object Awake is put off until the first activation reaches it through PropagateActive.
    /// </summary>
    public T AddComponent<T>(T c) where T : Component
    {
        c.gameObject = this;
        components.Add(c);
        Owner.Register(c);
        if (activeInHierarchy) c.Wake();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) yield return t;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search begins with this object itself and takes no notice of active flags.
        for (var g = this; g != null; g = g.parent)
        {
            var c = g.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in GetComponentsInChildren<T>(includeInactive)) return t;
        return null;
    }

    /// <summary>Depth first, this object first: hierarchy order.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        // A copy, because results are handed out lazily and the caller may add or remove children
        // between them.
        foreach (var ch in children.ToArray())
        {
            // The child's own flag is enough here, as the ancestors were found active on the way
            // down.
            if (ch.IsDestroyed || (!includeInactive && !ch.selfActive)) continue;
            foreach (var t in ch.GetComponentsInChildren<T>(includeInactive)) yield return t;
        }
    }

    /// <summary>Child lookup by name or slash-separated path ("Panel/BtnPlay").</summary>
    public GameObject? Find(string path)
    {
        var g = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            // Each path part is matched against direct children only, and the first live one of
            // that name wins, with no return to a later namesake if the rest of the path fails.
            foreach (var ch in g.children) if (!ch.IsDestroyed && ch.name == part) { next = ch; break; }
            if (next is null) return null;
            g = next;
        }
        return g;
    }

    /// <summary>First object of that name anywhere below, depth first.</summary>
    public GameObject? FindDeep(string name)
    {
        foreach (var ch in children)
        {
            if (ch.IsDestroyed) continue;
            if (ch.name == name) return ch;
            var d = ch.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// Children queued for destruction still hold their index until they are taken down.
    /// </summary>
    public GameObject? Child(int index) => index < children.Count ? children[index] : null;

    public void SetActive(bool value)
    {
        if (selfActive == value || IsDestroyed) return;
        bool before = activeInHierarchy;
        selfActive = value;
        bool after = activeInHierarchy;
        // Hooks run only when the effective state changes. Switching a child on under an inactive
        // parent gives before = after = false, so just the flag is stored, and the parent's own
        // activation wakes the child later.
        if (before != after) PropagateActive(after);
    }

    internal void PropagateActive(bool nowActive)
    {
        // Copied because a hook may add components or, below, children.
        foreach (var c in components.ToArray())
        {
            if (nowActive) c.Wake();
            else c.Sleep();
        }
        // A child switched off by its own flag is passed over with its subtree, since the change
        // above leaves it inactive either way.
        foreach (var ch in children.ToArray()) if (ch.selfActive && !ch.IsDestroyed) ch.PropagateActive(nowActive);
    }

    public void SetParent(GameObject? newParent)
    {
        if (parent == newParent) return;
        // Must come before parent is reassigned, as the old parent decides which list to leave.
        // The object then goes to the end of its new siblings.
        if (parent is null) Owner.roots.Remove(this); else parent.children.Remove(this);
        parent = newParent;
        if (parent is null) Owner.roots.Add(this); else parent.children.Add(this);
    }

    public int SiblingIndex => parent is null ? Owner.roots.IndexOf(this) : parent.children.IndexOf(this);

    public void SetAsLastSibling()
    {
        var list = parent is null ? Owner.roots : parent.children;
        // Last in the list means the highest sibling index.
        list.Remove(this); list.Add(this);
    }

    /// <summary>Destroyed at the end of the current frame, with its children.</summary>
    public static void Destroy(GameObject? go)
    {
        // The pending flag keeps an object from being queued twice.
        if (go is null || go.IsDestroyed || go.destroyPending) return;
        go.destroyPending = true;
        go.Owner.destroyQueue.Add(go);
    }

    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go;
        while (root.parent != null) root = root.parent;
        // The mark goes on the root, so keeping one object keeps the whole tree it stands in.
        root.KeepAcrossScenes = true;
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children go while this object still counts as active, so their own wasActive is right
        // and they get OnDisable. The copy is needed because each child removes itself from the
        // list.
        foreach (var ch in children.ToArray()) ch.DestroyNow();
        bool wasActive = activeInHierarchy;
        foreach (var c in components.ToArray())
        {
            // OnDisable comes before OnDestroy; an object that was already inactive had its Sleep
            // earlier.
            if (wasActive) c.Sleep();
            c.Kill();
        }
        // Set after the hooks, which can therefore still use the object's lookups and path.
        IsDestroyed = true;
        if (parent is null) Owner.roots.Remove(this); else parent.children.Remove(this);
    }

    public string Path => parent is null ? name : parent.Path + "/" + name;
    public override string ToString() => Path;
}

public static class GameObjectExtensions
{
    /// <summary>True for a live object: the engine's stand-in for "not destroyed and not null".</summary>
    public static bool Alive(this GameObject? go) => go is not null && !go.IsDestroyed && !go.destroyPending;
}

/// <summary>Behaviour attached to a GameObject, called by the engine at its hooks.</summary>
public abstract class Component
{
    /// <summary>
    /// Assigned by AddComponent, so it is still null in a component's constructor; set-up that
    /// needs it belongs in Awake.
    /// </summary>
    public GameObject gameObject = null!;
    bool enabledFlag = true;
    /// <summary>
    /// Awake and Start run at most once, guarded by the first two flags. The third is true between
    /// OnEnable and OnDisable, so neither is called twice in a row.
    /// </summary>
    bool awoken, started, onEnableCalled;
    public bool IsDestroyed { get; private set; }

    public RectTransform rect => gameObject.rect;
    public string name => gameObject.name;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            // On an inactive object only the flag changes; the next Wake acts on it.
            if (!gameObject.activeInHierarchy || IsDestroyed) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    public bool isActiveAndEnabled => enabledFlag && !IsDestroyed && gameObject.activeInHierarchy;
    /// <summary>
    /// A component that is disabled or inactive keeps its Start pending until it becomes active and
    /// enabled.
    /// </summary>
    internal bool NeedsStart => !started && awoken && isActiveAndEnabled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal void Wake()
    {
        if (IsDestroyed) return;
        // The flag is set before the call, so an Awake that throws or reactivates its object is
        // not run again.
        if (!awoken) { awoken = true; Guard(Awake); }
        // Checked anew because Awake may have switched the object off. If Awake enabled the
        // component itself, OnEnable has already run and CallEnable does nothing.
        if (enabledFlag && gameObject.activeInHierarchy) CallEnable();
    }

    /// <summary>
    /// Going inactive ends the component's routines for good; they do not resume on the next Wake.
    /// Setting enabled to false leaves them running.
    /// </summary>
    internal void Sleep()
    {
        if (onEnableCalled) CallDisable();
        gameObject.Owner.StopRoutinesOf(this);
    }

    void CallEnable()
    {
        if (onEnableCalled) return;
        onEnableCalled = true;
        Guard(OnEnable);
    }

    void CallDisable()
    {
        if (!onEnableCalled) return;
        onEnableCalled = false;
        Guard(OnDisable);
    }

    internal void RunStart() { started = true; Guard(Start); }

    /// <summary>
    /// OnDestroy is only for components that had their Awake, so one that was never active goes
    /// without either hook.
    /// </summary>
    internal void Kill()
    {
        if (IsDestroyed) return;
        gameObject.Owner.StopRoutinesOf(this);
        if (awoken) Guard(OnDestroy);
        IsDestroyed = true;
    }

    /// <summary>One component's failure is logged and never reaches the others.</summary>
    internal void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { LogFailure(e); }
    }

    /// <summary>The per-frame update, guarded without making a delegate for every component every frame.</summary>
    internal void RunUpdate()
    {
        try { Update(); }
        catch (Exception e) { LogFailure(e); }
    }

    void LogFailure(Exception e) => Log.Info($"{GetType().Name} on {gameObject?.Path}: {e}");

    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => gameObject.Owner.StartRoutine(this, routine);
    /// <summary>
    /// The routine leaves the engine's list at the end of the next pass.
    /// </summary>
    public void StopCoroutine(Coroutine? c) { if (c != null) c.Done = true; }
    public void StopAllCoroutines() => gameObject.Owner.StopRoutinesOf(this);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}

/// <summary>A reusable object tree: a factory that builds and configures it.</summary>
public sealed class Template(string name, Func<GameObject?, GameObject> build)
{
    public string Name { get; } = name;
    /// <summary>
    /// Runs the factory on each call; nothing is cached here.
    /// </summary>
    public GameObject Instantiate(GameObject? parent = null) => build(parent);
}
