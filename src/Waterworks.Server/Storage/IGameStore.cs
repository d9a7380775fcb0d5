using Waterworks.Server.Ranking;

namespace Waterworks.Server.Storage;

public sealed record PlayerRow(string Id, string Name, string Country, string AvatarUrl, long FirstSeenMs);

public sealed record ScoreRow(string PlayerId, string Name, string Country, string AvatarUrl, int Score, long Seq, string? Metadata);

public sealed record SocialUser(string Id, string Name, string Country);

/// <summary>A stand-in network account with its password hash; empty for an account made before passwords.</summary>
public sealed record SocialAccount(string Id, string Name, string Country, string PasswordHash);

public sealed record SocialPost(long Id, string UserId, string Message, string? Link, long CreatedMs);

/// <summary>What a score write knows before it decides: the player (known to the store or new) and their lifetime score.</summary>
public sealed record ScoreState(long FirstSeenMs, int? Lifetime, long? LastWriteMs, bool Known = true);

public enum ScoreMode { Set, Add }

/// <summary>A score write: the board, the player, the value and the periods it counts in.</summary>
public sealed record ScoreWrite(int Board, int Class, string PlayerId, ScoreMode Mode, int Value, string? Metadata, long NowMs,
    IReadOnlyDictionary<string, string> Periods);

/// <summary>The outcome of a write: refused with a reason, or stored with the index changes it made.</summary>
public sealed record ScoreWriteResult(string? Refusal, int Lifetime, IReadOnlyList<IndexChange> Changes);

/// <summary>One player's best time of a daily level, in tenths of a second.</summary>
public sealed record DailyRow(string Date, int Level, string PlayerId, int Tenths, int Stars);

/// <summary>A daily time to keep if it beats the player's best of that day and level.</summary>
public sealed record DailyWrite(string Date, int Set, int Level, string PlayerId, int Tenths, int Stars, long NowMs);

/// <summary>
/// What a daily write did: the best now kept, the one before, and the player's day total (the
/// sum of eight bests) before and after, null while fewer than eight levels have a time.
/// </summary>
public sealed record DailyWriteResult(int Tenths, int Stars, int? OldTenths, int? OldTotal, int? NewTotal)
{
    public bool Improved => OldTenths is not { } old || Tenths < old;
}

/// <summary>
/// Everything the server keeps. The rank index is separate (see <see cref="IRankIndex"/>):
/// the store answers rows in board order, the index answers how many rows are above a score.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    Task MigrateAsync(CancellationToken ct);

    /// <summary>The first <paramref name="limit"/> rows of a ranking, best first, ties by who got there first.</summary>
    Task<IReadOnlyList<ScoreRow>> TopAsync(IndexKey key, int limit);
    Task<ScoreRow?> GetScoreAsync(IndexKey key, string playerId);
    /// <summary>Up to <paramref name="count"/> rows just above <paramref name="row"/>, in board order.</summary>
    Task<IReadOnlyList<ScoreRow>> AboveAsync(IndexKey key, ScoreRow row, int count);
    /// <summary>Every score of the given periods, under its world ranking and its country's.</summary>
    IAsyncEnumerable<(IndexKey Key, string PlayerId, int Score)> CurrentScoresAsync(IReadOnlyDictionary<string, string> periods, CancellationToken ct);

    /// <summary>
    /// Reads the player's state, asks <paramref name="decide"/> for the new lifetime score (or a
    /// refusal), and stores it with the periodic scores in one transaction.
    /// </summary>
    Task<ScoreWriteResult> WriteScoreAsync(ScoreWrite write, Func<ScoreState, (int? Lifetime, string? Refusal)> decide);

    Task<PlayerRow?> GetPlayerAsync(string id);
    Task RenameAsync(string playerId, string name, long nowMs);
    /// <summary>Links a device to a social player and stores the profile; returns the index moves a new country makes.</summary>
    Task<IReadOnlyList<IndexChange>> LinkAsync(string deviceId, PlayerRow profile, IReadOnlyDictionary<string, string> periods, long nowMs);
    Task<string?> LinkedPlayerAsync(string deviceId);

    /// <summary>Keeps a daily time when it is the player's best of that day and level; makes the player known.</summary>
    Task<DailyWriteResult> WriteDailyAsync(DailyWrite write);
    /// <summary>The player's best times of one day, by level.</summary>
    Task<IReadOnlyList<DailyRow>> DailyOfPlayerAsync(string playerId, string date);
    /// <summary>Every daily time from <paramref name="fromDate"/> on, by day and player.</summary>
    IAsyncEnumerable<DailyRow> DailyRowsAsync(string fromDate, CancellationToken ct);
    /// <summary>Drops the times of every day before <paramref name="date"/>; returns how many went.</summary>
    Task<int> DropDailyBeforeAsync(string date);

    /// <summary>The account whose name is <paramref name="nameKey"/> in capitals, if any.</summary>
    Task<SocialAccount?> SocialAccountAsync(string nameKey);
    /// <summary>A new account; null when the name was taken meanwhile.</summary>
    Task<SocialUser?> CreateSocialUserAsync(string name, string country, string passwordHash, long nowMs);
    /// <summary>The name (same letters, any case), country and, when given, the password hash of an account.</summary>
    Task UpdateSocialUserAsync(string id, string name, string country, string? passwordHash);
    Task<SocialUser?> SocialUserAsync(string id);
    Task<long> SocialPostAsync(string userId, string message, string? link, long nowMs);
    Task<IReadOnlyList<SocialPost>> SocialPostsAsync(string userId, int limit);
}
