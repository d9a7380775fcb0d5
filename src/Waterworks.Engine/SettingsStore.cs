using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Waterworks.Engine;

/// <summary>
/// Persistent key-value store of integers, floats and strings. Values live in memory and are
/// read and written there at once; a change reaches settings.json on a worker shortly after
/// (<see cref="WriteDelay"/>), so a burst of changes is one write and no frame waits for the
/// disk. Every write is atomic: a crash at any moment leaves the previous file or the new one.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>How long after a change the worker writes it: short enough that a kill loses under a second.</summary>
    public static readonly TimeSpan WriteDelay = TimeSpan.FromMilliseconds(400);
    /// <summary>After a failed write, the next try comes this much later.</summary>
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(2);

    enum Kind { Int, Float, String }

    readonly record struct Entry(Kind Kind, int I, float F, string? S);

    /// <summary>The running engine's store; an in-memory one until start-up sets a real one.</summary>
    public static SettingsStore Current
    {
        get => Engine.World.Get(InMemory);
        set => Engine.World.Set(value);
    }

    // `gate` guards the values and is held only for moments, never across disk work.
    // `writeGate` is held for a whole write: one at a time, and none older than what is on disk.
    readonly object gate = new();
    readonly object writeGate = new();
    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    readonly string? path;
    readonly TimeSpan writeDelay;
    Timer? timer;
    bool scheduled;
    long version, savedVersion;
    // A bad file that could not be moved aside; it must not be overwritten until it is.
    volatile string? unsavedBadFile;
    // A file that exists but could not be read (permissions, a failing disk): it may hold good
    // progress, so this run keeps its settings in memory and never writes over it.
    bool unreadable;
    volatile bool writeFailing;
    volatile string? notSavedReason;
    int statusPosted;
    int writes;

    /// <summary>Files written so far; what a burst of changes costs.</summary>
    internal int WriteCount => Volatile.Read(ref writes);

    /// <summary>Why this run's settings are not reaching the disk now, or null when they are.</summary>
    public string? NotSavedReason => notSavedReason;

    /// <summary>True while changes cannot be saved: the file could not be read, or the last write failed.</summary>
    public bool CannotSave => unreadable || writeFailing || unsavedBadFile != null;

    /// <summary>The name of the file a bad store was moved to when this one opened, or null.</summary>
    public string? SetAsideFile { get; private set; }

    /// <summary>
    /// Keys of a file that read well but for these entries: they were dropped, every other
    /// entry kept. Empty when the file read whole, or could not be read at all.
    /// </summary>
    public IReadOnlyList<string> DroppedKeys { get; private set; } = [];

    /// <summary>
    /// Raised on the frame thread (through <see cref="FrameThread"/>, else the main-thread queue)
    /// when <see cref="CannotSave"/> may have changed: a write failed after working, or worked after failing.
    /// </summary>
    public event Action<SettingsStore>? SaveStatusChanged;

    SettingsStore(string? path, TimeSpan writeDelay)
    {
        this.path = path;
        this.writeDelay = writeDelay;
    }

    /// <summary>Changes not yet on disk.</summary>
    public bool Dirty
    {
        get { lock (gate) return version != savedVersion; }
    }

    /// <summary>The file this store saves to, or null for an in-memory store.</summary>
    public string? FilePath => path;

    /// <summary>A store that never touches the disk.</summary>
    public static SettingsStore InMemory() => new(null, Timeout.InfiniteTimeSpan);

    /// <summary>
    /// Loads settings.json from <paramref name="dataDir"/>. A file that cannot be decoded is set
    /// aside and the store starts empty; nothing about the file's content ends the start.
    /// <paramref name="writeDelay"/> overrides <see cref="WriteDelay"/>; infinite writes only on <see cref="Save"/>.
    /// </summary>
    public static SettingsStore Open(string dataDir, TimeSpan? writeDelay = null)
    {
        var store = new SettingsStore(Path.GetFullPath(Path.Combine(dataDir, FileName)), writeDelay ?? WriteDelay);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(store.path!);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return store;
        }
        catch (Exception e)
        {
            Log.Info($"settings file {store.path} could not be read: {e.Message}; this run will not save over it");
            store.unreadable = true;
            store.notSavedReason = "the saved progress could not be read: " + e.Message;
            return store;
        }

        var dropped = new List<string>();
        if (!TryParse(bytes, store.values, dropped, out var why))
        {
            Log.Info($"settings file {store.path} is corrupt ({why})");
            store.values.Clear();
            store.SetAside();
        }
        else if (dropped.Count > 0)
        {
            // One bad entry costs only itself: the file is kept aside as it was, and the
            // entries that read well are written back at once.
            foreach (var key in dropped) Log.Info($"settings: the value of \"{Shorten(key)}\" could not be read; it was dropped");
            store.DroppedKeys = dropped;
            store.SetAside(keeping: store.values.Count);
            if (store.values.Count > 0) lock (store.gate) store.Changed();
        }
        return store;
    }

    /// <summary>A key as the log shows it: a very long one is cut.</summary>
    static string Shorten(string key) => key.Length <= 80 ? key : key[..80] + "…";

    void SetAside(int keeping = 0)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = path + ".corrupt-" + stamp + "-" + n;
        try
        {
            File.Move(path!, aside);
            unsavedBadFile = null;
            notSavedReason = null;
            SetAsideFile = Path.GetFileName(aside);
            Log.Info(keeping == 0
                ? $"moved the bad settings file aside to {SetAsideFile}; starting with empty settings"
                : $"moved the settings file aside to {SetAsideFile}; keeping the {keeping} entries that read well");
        }
        catch (Exception e)
        {
            unsavedBadFile = path;
            notSavedReason = "the bad settings file could not be moved aside: " + e.Message;
            Log.Info($"the bad settings file could not be moved aside ({e.Message}); settings will not be saved until it can be");
        }
    }

    // ---- values ----

    public int GetInt(string key, int def = 0)
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : def;
    }

    public float GetFloat(string key, float def = 0)
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : def;
    }

    public string GetString(string key, string def = "")
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : def;
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) =>
        Put(key, new Entry(Kind.String, 0, 0, value ?? throw new ArgumentNullException(nameof(value))));

    void Put(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.Equals(e)) return;
            values[key] = e;
            Changed();
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate) if (values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            Changed();
        }
    }

    /// <summary>Under <see cref="gate"/>: counts the change and makes sure a write will follow.</summary>
    void Changed()
    {
        version++;
        if (!scheduled && path != null && !unreadable && writeDelay != Timeout.InfiniteTimeSpan) Schedule(writeDelay);
    }

    /// <summary>Under <see cref="gate"/>.</summary>
    void Schedule(TimeSpan due)
    {
        scheduled = true;
        timer ??= new Timer(_ => WriteBehind());
        timer.Change(due, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The keys, in ordinal order.</summary>
    internal IReadOnlyList<string> Keys()
    {
        lock (gate) return values.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The text <see cref="Save"/> would write.</summary>
    internal string ToJson()
    {
        Snapshot snap;
        lock (gate) snap = TakeSnapshot();
        try
        {
            lock (writeGate) return System.Text.Encoding.UTF8.GetString(Serialize(snap));
        }
        finally { ArrayPool<KeyValuePair<string, Entry>>.Shared.Return(snap.Items, clearArray: true); }
    }

    // ---- saving ----

    /// <summary>
    /// Where the worker's snapshots of the values are taken: a queue run by the frame thread
    /// between frames (the main-thread queue), so a write never catches a change that the game
    /// makes over several keys half made. Null takes them on the worker, for a store no frame
    /// loop drives.
    /// </summary>
    public Action<Action>? FrameThread { get; set; }

    // The queue of the engine this store was made in, for news of its saving when no other is set.
    readonly MainThreadQueue? home = Engine.HasCurrent ? MainThread.Capture() : null;

    void PostToFrame(Action a)
    {
        if (FrameThread is { } post) post(a);
        else if (home != null) home.Post(a);
        else a();
    }

    /// <summary>
    /// Writes the values to disk now, if anything changed, and returns when they are there (or
    /// the write failed). For quitting and signals; failures are logged and the values stay.
    /// </summary>
    public void Save()
    {
        Snapshot snap;
        lock (gate)
        {
            if (!Writable()) return;
            snap = TakeSnapshot();
        }
        lock (writeGate) Write(snap);
    }

    /// <summary>Asks the worker to write now, without the usual delay, and returns at once (for a pause).</summary>
    public void SaveSoon()
    {
        lock (gate)
        {
            if (path == null || unreadable || version == savedVersion) return;
            Schedule(TimeSpan.Zero);
        }
    }

    /// <summary>Under <see cref="gate"/>: whether there is anything to write, and anywhere to write it.</summary>
    bool Writable()
    {
        if (path == null || unreadable) { savedVersion = version; return false; }
        return version != savedVersion;
    }

    /// <summary>The timer, on a pool thread: the snapshot where it belongs, then the write.</summary>
    void WriteBehind()
    {
        if (FrameThread is { } post) post(SnapshotBehind);
        else SnapshotBehind();
    }

    void SnapshotBehind()
    {
        Snapshot snap;
        lock (gate)
        {
            scheduled = false;
            if (!Writable()) return;
            snap = TakeSnapshot();
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            // On a pool thread: anything escaping here would end the process.
            try { lock (writeGate) Write(snap); }
            catch (Exception e) { Log.Info("settings: writing behind failed: " + e.Message); }
        }, null);
    }

    /// <summary>The values at one moment: copied into a pooled array, which the write gives back.</summary>
    readonly record struct Snapshot(KeyValuePair<string, Entry>[] Items, int Count, long Version);

    /// <summary>Under <see cref="gate"/>: a moment's copying, so whoever waits for the gate waits no longer.</summary>
    Snapshot TakeSnapshot()
    {
        var items = ArrayPool<KeyValuePair<string, Entry>>.Shared.Rent(Math.Max(1, values.Count));
        int n = 0;
        foreach (var kv in values) items[n++] = kv;
        return new Snapshot(items, n, version);
    }

    /// <summary>Under <see cref="writeGate"/>: writes <paramref name="snap"/> unless something newer is on disk already.</summary>
    void Write(Snapshot snap)
    {
        bool wasFailing = CannotSave;
        try
        {
            bool newer;
            lock (gate) newer = snap.Version > savedVersion;
            if (!newer) return;
            bool ok = WriteFile(Serialize(snap));
            lock (gate)
            {
                if (ok && snap.Version > savedVersion) savedVersion = snap.Version;
                // Whatever is still unsaved (newer changes, or a failed write) gets another go.
                if (version != savedVersion && !scheduled && writeDelay != Timeout.InfiniteTimeSpan)
                    Schedule(ok ? writeDelay : RetryDelay);
            }
        }
        finally
        {
            ArrayPool<KeyValuePair<string, Entry>>.Shared.Return(snap.Items, clearArray: true);
        }
        if (CannotSave != wasFailing) PostStatus();
    }

    // The encoder's buffers, reused under `writeGate`: a write allocates next to nothing, so it
    // brings on no garbage collection, which would stop the frame thread too.
    readonly ArrayBufferWriter<byte> encoded = new(4096);
    Utf8JsonWriter? json;

    sealed class ByKey : IComparer<KeyValuePair<string, Entry>>
    {
        public static readonly ByKey Instance = new();
        public int Compare(KeyValuePair<string, Entry> a, KeyValuePair<string, Entry> b) => string.CompareOrdinal(a.Key, b.Key);
    }

    /// <summary>Under <see cref="writeGate"/>: one atomic write of <paramref name="bytes"/>.</summary>
    bool WriteFile(ReadOnlySpan<byte> bytes)
    {
        if (unsavedBadFile != null)
        {
            if (File.Exists(unsavedBadFile)) SetAside();
            else { unsavedBadFile = null; notSavedReason = null; }
            if (unsavedBadFile != null) return false;
        }

        var tmp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path!, overwrite: true);
            // The rename itself is only durable once the directory is.
            SyncDirectory(dir);
            Interlocked.Increment(ref writes);
            if (writeFailing)
            {
                writeFailing = false;
                notSavedReason = null;
                Log.Info($"settings are being saved to {path} again");
            }
            return true;
        }
        catch (Exception e)
        {
            // Logged once per spell of failures: the worker retries every few seconds.
            if (!writeFailing) Log.Info($"settings could not be saved to {path}: {e.Message}");
            writeFailing = true;
            notSavedReason = "settings could not be saved: " + e.Message;
            try { File.Delete(tmp); } catch (Exception) { }
            return false;
        }
    }

    void PostStatus()
    {
        if (SaveStatusChanged == null) return;
        if (Interlocked.Exchange(ref statusPosted, 1) == 1) return;
        PostToFrame(() =>
        {
            Volatile.Write(ref statusPosted, 0);
            SaveStatusChanged?.Invoke(this);
        });
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int PosixOpen(string path, int flags);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int PosixFsync(int fd);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close")]
    static extern int PosixClose(int fd);

    static void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        const int O_RDONLY = 0, O_DIRECTORY = 0x10000, O_CLOEXEC = 0x80000;
        try
        {
            int fd = PosixOpen(dir, O_RDONLY | O_DIRECTORY | O_CLOEXEC);
            if (fd < 0) return;
            PosixFsync(fd);
            PosixClose(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Under <see cref="writeGate"/>: <paramref name="snap"/> as the file's bytes, in the reused buffer.</summary>
    ReadOnlySpan<byte> Serialize(Snapshot snap)
    {
        Array.Sort(snap.Items, 0, snap.Count, ByKey.Instance);
        encoded.ResetWrittenCount();
        if (json == null) json = new Utf8JsonWriter(encoded, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        else json.Reset(encoded);
        var w = json;
        w.WriteStartObject();
        for (int i = 0; i < snap.Count; i++)
        {
            var (key, e) = snap.Items[i];
            w.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Int: w.WriteNumber("int", e.I); break;
                case Kind.Float:
                    // JSON has no NaN or infinities; those go as their text.
                    if (float.IsFinite(e.F)) w.WriteNumber("float", e.F);
                    else w.WriteString("float", e.F.ToString(CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString("string", e.S); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
        encoded.Write("\n"u8);
        return encoded.WrittenSpan;
    }

    /// <summary>False when the file is not a JSON object at all; single entries that do not read go to <paramref name="dropped"/>.</summary>
    static bool TryParse(byte[] bytes, Dictionary<string, Entry> into, List<string> dropped, out string why)
    {
        ReadOnlyMemory<byte> data = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) data = data[3..];
        try
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return false; }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (!TryEntry(prop.Value, out var entry))
                {
                    into.Remove(prop.Name);
                    if (!dropped.Contains(prop.Name)) dropped.Add(prop.Name);
                    continue;
                }
                into[prop.Name] = entry;
                dropped.Remove(prop.Name);
            }
            why = "";
            return true;
        }
        catch (Exception e)
        {
            // Not only JsonException: bad UTF-8 inside a name or a string throws while it is decoded.
            why = e.Message;
            return false;
        }
    }
    static bool TryEntry(JsonElement v, out Entry entry)
    {
        entry = default;
        if (v.ValueKind != JsonValueKind.Object) return false;
        using var it = v.EnumerateObject();
        if (!it.MoveNext()) return false;
        var p = it.Current;
        if (it.MoveNext()) return false;
        switch (p.Name)
        {
            case "int" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i):
                entry = new Entry(Kind.Int, i, 0, null);
                return true;
            case "float" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case "float" when p.Value.ValueKind == JsonValueKind.String
                              && float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var g)
                              && !float.IsFinite(g):
                entry = new Entry(Kind.Float, 0, g, null);
                return true;
            case "string" when p.Value.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, 0, 0, p.Value.GetString());
                return true;
            default:
                return false;
        }
    }
}

/// <summary>Static access to <see cref="SettingsStore.Current"/>, in the usual engine's shape.</summary>
public static class PlayerPrefs
{
    public static int GetInt(string key, int def = 0) => SettingsStore.Current.GetInt(key, def);
    public static float GetFloat(string key, float def = 0) => SettingsStore.Current.GetFloat(key, def);
    public static string GetString(string key, string def = "") => SettingsStore.Current.GetString(key, def);
    public static void SetInt(string key, int value) => SettingsStore.Current.SetInt(key, value);
    public static void SetFloat(string key, float value) => SettingsStore.Current.SetFloat(key, value);
    public static void SetString(string key, string value) => SettingsStore.Current.SetString(key, value);
    public static bool HasKey(string key) => SettingsStore.Current.HasKey(key);
    public static void DeleteKey(string key) => SettingsStore.Current.DeleteKey(key);
    public static void DeleteAll() => SettingsStore.Current.DeleteAll();
    public static void Save() => SettingsStore.Current.Save();
    public static void SaveSoon() => SettingsStore.Current.SaveSoon();
    public static bool Dirty => SettingsStore.Current.Dirty;
}
