namespace LevelForge;

/// <summary>
/// SplitMix64: tiny, fast, and the same sequence on every machine and runtime, which
/// System.Random does not promise. Levels must come out byte-identical from a seed.
/// </summary>
public sealed class Rng(ulong seed)
{
    ulong state = seed;

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, n).</summary>
    public int Int(int n) => (int)(NextULong() % (ulong)n);

    public int Range(int lo, int hiInclusive) => lo + Int(hiInclusive - lo + 1);

    public double Double() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public bool Chance(double p) => Double() < p;

    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Int(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>A seed for one file from the master seed and the file's coordinates.</summary>
    public static ulong For(ulong master, int kind, int a, int b)
    {
        var r = new Rng(master ^ ((ulong)kind << 56) ^ ((ulong)(uint)a << 24) ^ (ulong)(uint)b);
        r.NextULong();
        return r.NextULong();
    }
}
