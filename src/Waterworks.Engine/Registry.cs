namespace Waterworks.Engine;

/// <summary>
/// Everything that lives for one run of an engine, by type. The game's static <c>Instance</c>
/// lookups resolve here, so two engines in one process (two tests, say) share nothing.
/// </summary>
public sealed class Registry
{
    readonly Dictionary<Type, object> items = new();

    /// <summary>The run's <typeparamref name="T"/>, made by <paramref name="make"/> on first use.</summary>
    public T Get<T>(Func<T> make) where T : class
    {
        if (items.TryGetValue(typeof(T), out var o)) return (T)o;
        var v = make();
        items[typeof(T)] = v;
        return v;
    }

    public T? Find<T>() where T : class => items.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>Replaces the run's <typeparamref name="T"/>; null forgets it.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value is null) items.Remove(typeof(T));
        else items[typeof(T)] = value;
    }
}
