namespace Waterworks.Server.Ranking;

/// <summary>
/// Counts of scores 0..capacity-1 in a binary indexed tree: adding a score and counting the
/// scores above one both take O(log capacity). The capacity doubles as higher scores arrive, so
/// memory follows the best score rather than the largest allowed one.
/// </summary>
public sealed class FenwickTree
{
    int[] tree = new int[1024 + 1]; // 1-based; tree[i] covers (i - lowbit(i), i]
    public long Total { get; private set; }

    public int Capacity => tree.Length - 1;

    public void Add(int score, int delta)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(score);
        while (score >= Capacity) Grow();
        for (int i = score + 1; i < tree.Length; i += i & -i) tree[i] += delta;
        Total += delta;
    }

    /// <summary>How many scores are strictly greater than <paramref name="score"/>.</summary>
    public long CountAbove(int score)
    {
        if (score < 0) return Total;
        if (score >= Capacity) return 0;
        long atMost = 0;
        for (int i = score + 1; i > 0; i -= i & -i) atMost += tree[i];
        return Total - atMost;
    }

    // Doubling keeps every old node; the one new node that spans everything, index 2n, holds the
    // total, and the nodes between n and 2n cover only scores nobody has yet.
    void Grow()
    {
        int n = Capacity;
        var bigger = new int[2 * n + 1];
        Array.Copy(tree, bigger, tree.Length);
        bigger[2 * n] = checked((int)Total);
        tree = bigger;
    }
}
