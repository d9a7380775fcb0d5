namespace Waterworks.Engine;

/// <summary>
/// One <typeparamref name="T"/> per running engine, kept in its <see cref="Registry"/>: the
/// game's static <c>Instance</c> lookups resolve here, so two engines in one process (two
/// tests, say) share nothing.
/// </summary>
public static class PerEngine<T> where T : class
{
    sealed class Slot { public T? value; }

    static Slot Here => Engine.World.Get(() => new Slot());

    /// <summary>The running engine's <typeparamref name="T"/>, or null; setting null forgets it.</summary>
    public static T? Value
    {
        get => Here.value;
        set => Here.value = value;
    }

    /// <summary>The running engine's <typeparamref name="T"/>, made by <paramref name="make"/> once, whichever thread asks first.</summary>
    public static T Get(Func<T> make)
    {
        var slot = Here;
        if (slot.value is { } v) return v;
        lock (slot) return slot.value ??= make();
    }
}

/// <summary>
/// The live component of a kind in a running engine: the first one awake claims it; a later
/// copy neither replaces it nor is destroyed; a destroyed one gives it up.
/// </summary>
public static class Live<T> where T : Component
{
    /// <summary>The live one, or null when none is, or it is being destroyed.</summary>
    public static T? Instance => PerEngine<T>.Value is { } c && !c.IsDestroyed && c.gameObject.Alive() ? c : null;

    /// <summary>Makes <paramref name="c"/> the live one unless another is; true when it is now.</summary>
    public static bool Claim(T c)
    {
        if (Instance is { } live) return live == c;
        PerEngine<T>.Value = c;
        return true;
    }

    /// <summary>Forgets <paramref name="c"/> if it is the live one; true when it was.</summary>
    public static bool Release(T c)
    {
        if (PerEngine<T>.Value != c) return false;
        PerEngine<T>.Value = null;
        return true;
    }
}
