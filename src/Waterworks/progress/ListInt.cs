using System.Globalization;
using Waterworks.Engine;

namespace Waterworks.Progress;

/// <summary>
/// A list of integers kept in the settings store: element i under key + "_" + i, the length
/// under its own key. Nothing is cached; every access reads or writes the store.
/// </summary>
public sealed class ListInt(string key, string key_length)
{
    public readonly string key = key;
    public readonly string key_length = key_length;

    public string ElementKey(int i) => key + "_" + i.ToString(CultureInfo.InvariantCulture);

    public int Count => PlayerPrefs.GetInt(key_length);

    /// <summary>No bound check: a missing element reads 0, and writing leaves the length alone.</summary>
    public int this[int i]
    {
        get => PlayerPrefs.GetInt(ElementKey(i));
        set => PlayerPrefs.SetInt(ElementKey(i), value);
    }

    public void Add(int value)
    {
        int n = Count;
        PlayerPrefs.SetInt(ElementKey(n), value);
        PlayerPrefs.SetInt(key_length, n + 1);
    }

    public void Clear()
    {
        int n = Count;
        for (int i = 0; i < n; i++) PlayerPrefs.DeleteKey(ElementKey(i));
        PlayerPrefs.SetInt(key_length, 0);
    }

    public void NewValue(int length, int value)
    {
        Clear();
        PlayerPrefs.SetInt(key_length, length);
        for (int i = 0; i < length; i++) PlayerPrefs.SetInt(ElementKey(i), value);
    }
}
