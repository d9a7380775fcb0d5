using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Waterworks.Engine;

/// <summary>
/// Persistent key-value store of integers, floats and strings. Values live in memory;
/// <see cref="Save"/> writes them to settings.json atomically, so a crash at any moment
/// leaves either the previous file or the complete new one.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    enum Kind { Int, Float, String }

    readonly record struct Entry(Kind Kind, int I, float F, string? S);

    /// <summary>The running engine's store; an in-memory one until start-up sets a real one.</summary>
    public static SettingsStore Current
    {
        get => Engine.World.Get(InMemory);
        set => Engine.World.Set(value);
    }

    readonly object gate = new();
    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    readonly string? path;
    // A bad file that could not be moved aside; it must not be overwritten until it is.
    string? unsavedBadFile;
    // A file that exists but could not be read (permissions, a failing disk): it may hold good
    // progress, so this run keeps its settings in memory and never writes over it.
    bool unreadable;

    /// <summary>Why this run's settings will not be saved, or null when they will.</summary>
    public string? NotSavedReason { get; private set; }

    SettingsStore(string? path) => this.path = path;

    public bool Dirty { get; private set; }

    /// <summary>The file this store saves to, or null for an in-memory store.</summary>
    public string? FilePath => path;

    /// <summary>A store that never touches the disk.</summary>
    public static SettingsStore InMemory() => new(null);

    /// <summary>Loads settings.json from <paramref name="dataDir"/>. A bad file is set aside and the store starts empty.</summary>
    public static SettingsStore Open(string dataDir)
    {
        var store = new SettingsStore(Path.GetFullPath(Path.Combine(dataDir, FileName)));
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
            store.NotSavedReason = "the saved progress could not be read: " + e.Message;
            return store;
        }

        if (!TryParse(bytes, store.values, out var why))
        {
            Log.Info($"settings file {store.path} is corrupt ({why})");
            store.values.Clear();
            store.SetAside();
        }
        return store;
    }

    void SetAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = path + ".corrupt-" + stamp + "-" + n;
        try
        {
            File.Move(path!, aside);
            unsavedBadFile = null;
            Log.Info($"moved the bad settings file aside to {Path.GetFileName(aside)}; starting with empty settings");
        }
        catch (Exception e)
        {
            unsavedBadFile = path;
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
            Dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate) if (values.Remove(key)) Dirty = true;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            Dirty = true;
        }
    }

    /// <summary>The keys, in ordinal order.</summary>
    internal IReadOnlyList<string> Keys()
    {
        lock (gate) return values.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The text <see cref="Save"/> would write.</summary>
    internal string ToJson()
    {
        lock (gate) return System.Text.Encoding.UTF8.GetString(Serialize());
    }

    // ---- saving ----

    /// <summary>
    /// Writes the values to disk if anything changed: a temporary file in the same directory,
    /// flushed to the device, then renamed over the old file. Failures are logged; the values stay.
    /// </summary>
    public void Save()
    {
        lock (gate)
        {
            if (path == null || unreadable) { Dirty = false; return; }
            if (!Dirty) return;
            if (unsavedBadFile != null)
            {
                if (File.Exists(unsavedBadFile)) SetAside();
                else unsavedBadFile = null;
                if (unsavedBadFile != null) return;
            }

            var tmp = path + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var bytes = Serialize();
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(true);
                }
                File.Move(tmp, path, overwrite: true);
                Dirty = false;
            }
            catch (Exception e)
            {
                Log.Info($"settings could not be saved to {path}: {e.Message}");
                try { File.Delete(tmp); } catch (Exception) { }
            }
        }
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                var e = values[key];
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
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    static bool TryParse(byte[] bytes, Dictionary<string, Entry> into, out string why)
    {
        ReadOnlyMemory<byte> data = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) data = data[3..];
        try
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return false; }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (!TryEntry(prop.Value, out var entry)) { why = $"bad value for \"{prop.Name}\""; return false; }
                into[prop.Name] = entry;
            }
            why = "";
            return true;
        }
        catch (JsonException e)
        {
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

    // ---- crash check ----

    internal const string StressGenKey = "stress.gen";
    internal const int StressKeys = 48;

    /// <summary>The value the flush stress writes under key <paramref name="k"/> in round <paramref name="gen"/>.</summary>
    internal static string StressValue(int gen, int k) =>
        $"{gen}/{k}/" + new string((char)('A' + (gen + k) % 26), 12_000 + k * 97);

    /// <summary>
    /// Rewrites the store in <paramref name="dataDir"/> with large values, round after round, until
    /// the process is killed. Used to check that a kill during a flush never tears the file.
    /// </summary>
    public static int StressFlush(string dataDir)
    {
        var store = Open(dataDir);
        for (int gen = store.GetInt(StressGenKey) + 1; ; gen++)
        {
            for (int k = 0; k < StressKeys; k++) store.SetString("stress." + k, StressValue(gen, k));
            store.SetFloat("stress.half", gen / 2f);
            store.SetInt(StressGenKey, gen);
            store.Save();
            if (store.Dirty) return 1;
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
    public static bool Dirty => SettingsStore.Current.Dirty;
}
