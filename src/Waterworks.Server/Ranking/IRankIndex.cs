namespace Waterworks.Server.Ranking;

/// <summary>One ranking: a leaderboard's class and scope in one period, whole or for one country ("").</summary>
public readonly record struct IndexKey(int Board, int Class, string Scope, string Period, string Country)
{
    public IndexKey World => this with { Country = "" };
}

/// <summary>
/// A score that entered, moved within or left a ranking. <paramref name="Seq"/> is the write's
/// place in the store's sequence: of two changes to one player, the higher one is the newer.
/// </summary>
public readonly record struct IndexChange(IndexKey Key, string PlayerId, int? Old, int? New, long Seq = 0);

/// <summary>The stored scores of the given periods, read afresh from the database at each call.</summary>
public delegate IAsyncEnumerable<IndexEntry> ScoreSource(IReadOnlyDictionary<string, string> periods, CancellationToken ct);

/// <summary>A stored score as the index holds it, with the sequence of the write that set it.</summary>
public readonly record struct IndexEntry(IndexKey Key, string PlayerId, int Score, long Seq);

/// <summary>
/// Answers "how many scores are higher than this one" without scanning them, which is the
/// costly part of a player's rank.
/// </summary>
public interface IRankIndex
{
    /// <summary>Fills the index from the stored scores of the current periods.</summary>
    Task RebuildAsync(IAsyncEnumerable<IndexEntry> scores, CancellationToken ct);
    /// <summary>How many scores of the ranking are higher; null when the index cannot say truthfully now.</summary>
    Task<long?> CountAboveAsync(IndexKey key, int score);
    Task ApplyAsync(IReadOnlyList<IndexChange> changes);
}
