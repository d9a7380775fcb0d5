using System.Globalization;
using Waterworks.Engine;

namespace Waterworks.Progress;

/// <summary>
/// Reads stored numbers within what the game can hold, before anything loops over them: a
/// length no longer than its table, a count no more than can be used. Each key found out of
/// range is logged once; the store keeps its value until the game writes that key for its own
/// reasons.
/// </summary>
internal sealed class StoredRange
{
    readonly HashSet<string> logged = [];

    public int Int(string key, int min, int max)
    {
        int v = PlayerPrefs.GetInt(key);
        if (v >= min && v <= max) return v;
        int c = Math.Clamp(v, min, max);
        Note(key, v.ToString(CultureInfo.InvariantCulture), c.ToString(CultureInfo.InvariantCulture));
        return c;
    }

    public float Float(string key, float min, float max)
    {
        float v = PlayerPrefs.GetFloat(key);
        if (v >= min && v <= max) return v;
        float c = float.IsNaN(v) ? min : Math.Clamp(v, min, max);
        Note(key, v.ToString(CultureInfo.InvariantCulture), c.ToString(CultureInfo.InvariantCulture));
        return c;
    }

    public int Length(ListInt list, int max) => Int(list.key_length, 0, max);

    public int Value(ListInt list, int i, int min, int max) => Int(list.ElementKey(i), min, max);

    /// <summary>Deletes the first <paramref name="count"/> elements and zeroes the length.</summary>
    public void Clear(ListInt list, int count)
    {
        for (int i = 0; i < count; i++) PlayerPrefs.DeleteKey(list.ElementKey(i));
        PlayerPrefs.SetInt(list.key_length, 0);
    }

    /// <summary><see cref="ListInt.NewValue"/> on a list that may hold at most <paramref name="max"/> elements.</summary>
    public void NewValue(ListInt list, int max, int length, int value)
    {
        Clear(list, Length(list, max));
        list.NewValue(length, value);
    }

    void Note(string key, string value, string clamped)
    {
        if (logged.Add(key)) Log.Info($"saved {key} = {value} is out of range; read as {clamped}");
    }
}
