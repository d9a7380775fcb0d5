using System.Globalization;
using System.Text;
using System.Text.Json;
using Waterworks.Engine;
using Waterworks.Services;

namespace Waterworks.Platform;

/// <summary>
/// An append-only file of JSON lines in the data directory, set aside as "NAME.1" once it
/// would pass <see cref="MaxBytes"/> (one old file is kept). A file that cannot be written
/// drops the line: the game never stops for it, and the log says so once.
/// </summary>
public sealed class JsonLinesFile
{
    public const long DefaultMaxBytes = 5L * 1024 * 1024;

    readonly object gate = new();
    readonly List<string> recent = new();
    bool failureLogged;

    /// <summary>Null keeps the lines in memory only (a run without a data directory).</summary>
    public string? FilePath { get; }
    public long MaxBytes = DefaultMaxBytes;

    public JsonLinesFile(string dataDir, string fileName) =>
        FilePath = string.IsNullOrEmpty(dataDir) ? null : Path.Combine(dataDir, fileName);

    /// <summary>The last lines written this run, newest last.</summary>
    public IReadOnlyList<string> Recent { get { lock (gate) return recent.ToArray(); } }

    public void Append(string line)
    {
        lock (gate)
        {
            if (recent.Count >= 200) recent.RemoveAt(0);
            recent.Add(line);
            if (FilePath is null) return;
            try { Write(FilePath, line); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException)
            {
                if (failureLogged) return;
                failureLogged = true;
                Log.Info($"{Path.GetFileName(FilePath)}: cannot write ({e.Message}); events are dropped");
            }
        }
    }

    void Write(string path, string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        var info = new FileInfo(path);
        if (info.Exists && info.Length > 0 && info.Length + bytes.Length > MaxBytes)
        {
            File.Move(path, path + ".1", overwrite: true);
            info.Refresh();
        }
        else if (!info.Exists) Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        // A torn last line (a crash mid-write, a hand edit) must not swallow this one.
        if (f.Length > 0 && !EndsWithNewline(path, f.Length)) f.WriteByte((byte)'\n');
        f.Write(bytes);
    }

    static bool EndsWithNewline(string path, long length)
    {
        using var r = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        r.Seek(length - 1, SeekOrigin.Begin);
        return r.ReadByte() == '\n';
    }

    /// <summary>One event as a line: UTC time, name, then the parameters in order with their types.</summary>
    public static string EventLine(DateTimeOffset utc, string name, IReadOnlyList<EventParameter>? parameters, float? valueToSum = null, bool withValueToSum = false)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", Time(utc));
            w.WriteString("event", name);
            if (withValueToSum)
            {
                if (valueToSum is { } v) w.WriteNumber("value_to_sum", v);
                else w.WriteNull("value_to_sum");
            }
            if (parameters != null)
            {
                w.WriteStartArray("params");
                foreach (var p in parameters)
                {
                    w.WriteStartObject();
                    w.WriteString("name", p.Name);
                    switch (p.Kind)
                    {
                        case ParameterKind.String: w.WriteString("type", "string"); w.WriteString("value", p.Text ?? ""); break;
                        case ParameterKind.Integer: w.WriteString("type", "int"); w.WriteNumber("value", p.Integer); break;
                        case ParameterKind.Double: w.WriteString("type", "double"); WriteNumber(w, p.Number); break;
                        case ParameterKind.Float: w.WriteString("type", "float"); WriteNumber(w, (float)p.Number); break;
                        case ParameterKind.Boolean: w.WriteString("type", "bool"); w.WriteBoolean("value", p.Flag); break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static string PropertyLine(DateTimeOffset utc, string name, string value)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", Time(utc));
            w.WriteString("user_property", name);
            w.WriteString("value", value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // JSON has no NaN or infinity; such a value is written as text rather than lost.
    static void WriteNumber(Utf8JsonWriter w, double v)
    {
        if (double.IsFinite(v)) w.WriteNumber("value", v); else w.WriteString("value", v.ToString(CultureInfo.InvariantCulture));
    }

    static void WriteNumber(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v)) w.WriteNumber("value", v); else w.WriteString("value", v.ToString(CultureInfo.InvariantCulture));
    }

    static string Time(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
