namespace Waterworks.Engine;

/// <summary>
/// Everything that lives for one run of an engine, by type. The game's static <c>Instance</c>
/// lookups resolve here (see <see cref="PerEngine{T}"/>), so two engines in one process share
/// nothing. The tasks an engine starts carry it, so lookups may come from any thread. A lookup
/// reads a table that is never changed once published, with no lock: the frame makes hundreds
/// of them. Adding copies the table under a lock, which happens a few dozen times a run, and a
/// value is made once even when two threads ask for it first together.
/// </summary>
public sealed class Registry
{
    volatile Dictionary<Type, object> items = new();
    readonly object writing = new();

    /// <summary>The run's <typeparamref name="T"/>, made by <paramref name="make"/> on first use.</summary>
    public T Get<T>(Func<T> make) where T : class
    {
        if (items.TryGetValue(typeof(T), out var o)) return (T)o;
        lock (writing)
        {
            if (items.TryGetValue(typeof(T), out o)) return (T)o;
            var v = make();
            Publish(typeof(T), v);
            return v;
        }
    }

    public T? Find<T>() where T : class => items.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>Replaces the run's <typeparamref name="T"/>; null forgets it.</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (writing) Publish(typeof(T), value);
    }

    void Publish(Type type, object? value)
    {
        var next = new Dictionary<Type, object>(items);
        if (value is null) next.Remove(type);
        else next[type] = value;
        items = next;
    }
}
