/*
 * Sends scores, additions and renames to the game-services server and fetches ranked lists and
 * periodic leaderboard timing. Each public call builds a task object holding a failure and a
 * success callback; its Send makes one REST request and its OnRequestFinished turns the answer
 * into one of the two. The tasks that name a player read GameServices.PlayerId as they send, so
 * they share one cached identity, which a social login replaces. Totals arriving through
 * ILeaderboardSink are also serialized: one is in flight, the latest other one waits, and the
 * answer releases it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Waterworks.Engine;
using Waterworks.Progress;

namespace Waterworks.Online;

/// <summary>
/// The leaderboards of the game-services server: scores sent, ranked lists fetched, a rename
/// and the timing of periodic leaderboards. Each call is a one-shot task that reports once.
/// </summary>
public sealed class GameServices : ILeaderboardSink
{

    /// <summary>
    /// FacebookHelper puts the same prefix before the user id when a login succeeds, so an identity
    /// set at login equals the one rebuilt from settings in a later run.
    /// </summary>
    public const string PLAYER_PREFIX = "fb:";

    /// <summary>The player's identity on the server, kept for the run once known.</summary>
    public string? playerId;

    GameServices() { }

    /// <summary>Made on first use, once per run, whichever thread asks first.</summary>
    public static GameServices Instance => PerEngine<GameServices>.Get(() => new GameServices());

    /// <summary>The social login's account once it is recorded, else the device.</summary>
    public static string PlayerId
    {
        // The first non-null answer is cached in playerId, so later reads skip the settings and
        // the device. A recorded login with user id 42 gives "fb:42". A login during the run still
        // takes effect, because FacebookHelper overwrites the cached field.
        get
        {
            var s = Instance;
            if (s.playerId != null) return s.playerId;
            var fb = FacebookHelper.Instance;
            s.playerId = fb.IsLoggedIn ? PLAYER_PREFIX + fb.FacebookUserId : KorvitSDK.Instance.DeviceId;
            // A null identity is not cached in effect: the caller gets an empty text and the next
            // read looks again.
            return s.playerId ?? "";
        }
    }

    // The point total goes one update at a time: two in flight may reach the server in either
    // order, and the older total would then stand. A total asked for meanwhile replaces any
    // other waiting and goes when the one in flight has its answer.
    bool totalInFlight;
    (int board, int score)? nextTotal;

    /// <summary>
    /// With 100 in flight, totals 120 and then 150 leave only 150 in nextTotal; 120 is not sent,
    /// and 150 goes once 100 is answered. Explicit, so only callers holding the interface get this
    /// queueing; the public UpdateScore overloads send at once.
    /// </summary>
    void ILeaderboardSink.UpdateScore(int leaderboardId, int score)
    {
        if (totalInFlight)
        {
            nextTotal = (leaderboardId, score);
            return;
        }
        totalInFlight = true;
        // The callback ignores its argument, so a failed update releases the waiting total just as
        // a successful one does.
        try { UpdateScore(leaderboardId, score, _ => TotalAnswered()); }
        catch
        {
            // An exception before the request is under way means no answer will come to clear the
            // flag; left set, it would make every later total wait.
            totalInFlight = false;
            throw;
        }
    }

    void TotalAnswered()
    {
        // Cleared before the waiting total is sent, since UpdateScore tests this flag and would
        // otherwise put the total back in the slot.
        totalInFlight = false;
        if (nextTotal is not { } next) return;
        // Emptied before sending, or the same total would go again after its own answer.
        nextTotal = null;
        // This runs inside a reply, where the code that asked for the total is no longer on the
        // stack, so a failure is logged. That total is then dropped, its slot being empty already.
        try { ((ILeaderboardSink)this).UpdateScore(next.board, next.score); }
        catch (Exception e) { Log.Info("score update failed: " + e.Message); }
    }

    public void UpdateScore(int leaderboardId, int score, Action<bool>? callback) => UpdateScore(leaderboardId, score, null, null, callback);
    public void UpdateScore(int leaderboardId, int score, string? jsonMetadata, Action<bool>? callback) => UpdateScore(leaderboardId, score, null, jsonMetadata, callback);
    /// <summary>
    /// The shorter overloads end here with null for what they lack. The failure message is
    /// discarded; the callback hears only true or false.
    /// </summary>
    public void UpdateScore(int leaderboardId, int score, int? clazz, string? jsonMetadata, Action<bool>? callback) =>
        new LeaderboardUpdateScoreTask(leaderboardId, _ => callback?.Invoke(false), () => callback?.Invoke(true)).Send(score, clazz, jsonMetadata);

    public void AddScore(int leaderboardId, int score, Action<bool>? callback) => AddScore(leaderboardId, score, null, null, callback);
    public void AddScore(int leaderboardId, int score, string? jsonMetadata, Action<bool>? callback) => AddScore(leaderboardId, score, null, jsonMetadata, callback);
    public void AddScore(int leaderboardId, int score, int? clazz, string? jsonMetadata, Action<bool>? callback) =>
        new LeaderboardAddScoreTask(leaderboardId, _ => callback?.Invoke(false), () => callback?.Invoke(true)).Send(score, clazz, jsonMetadata);

    public void FetchLeaderboard(int leaderboardId, string scope, int limit, int aboveCount, Action<bool, LeaderboardResponse?>? callback) =>
        Fetch(leaderboardId, scope, null, limit, aboveCount, null, false, callback);
    public void FetchLeaderboard(int leaderboardId, string scope, int limit, int aboveCount, string? countryCode, Action<bool, LeaderboardResponse?>? callback) =>
        Fetch(leaderboardId, scope, null, limit, aboveCount, countryCode, false, callback);
    public void FetchLeaderboard(int leaderboardId, string scope, int? clazz, int limit, int aboveCount, Action<bool, LeaderboardResponse?>? callback) =>
        Fetch(leaderboardId, scope, clazz, limit, aboveCount, null, false, callback);
    public void FetchLeaderboard(int leaderboardId, string scope, int? clazz, int limit, int aboveCount, string? countryCode, Action<bool, LeaderboardResponse?>? callback) =>
        Fetch(leaderboardId, scope, clazz, limit, aboveCount, countryCode, false, callback);

    public void FetchFriendLeaderboard(int leaderboardId, string scope, int limit, int aboveCount, Action<bool, LeaderboardResponse?>? callback) =>
        Fetch(leaderboardId, scope, null, limit, aboveCount, null, true, callback);
    public void FetchFriendLeaderboard(int leaderboardId, string scope, int limit, int aboveCount, string? countryCode, Action<bool, LeaderboardResponse?>? callback) =>
        Fetch(leaderboardId, scope, null, limit, aboveCount, countryCode, true, callback);

    /// <summary>
    /// All the public fetches meet here. A null class or country is left out of the query, and
    /// friends selects the other path.
    /// </summary>
    static void Fetch(int leaderboardId, string scope, int? clazz, int limit, int aboveCount, string? countryCode, bool friends,
                      Action<bool, LeaderboardResponse?>? callback)
    {
        // The caller's callback may fail; that stays with the caller.
        void Report(bool ok, LeaderboardResponse? r)
        {
            // Caught here, the exception does not climb through the task into the REST client's
            // reply handling.
            try { callback?.Invoke(ok, r); }
            catch (Exception e) { Log.Info("leaderboard callback failed: " + e.Message); }
        }
        new FetchLeaderboardTask(leaderboardId, _ => Report(false, null), r => Report(true, r))
            .Send(scope, clazz, limit, aboveCount, countryCode, friends);
    }

    public void RenamePlayer(string newName, Action<bool>? callback) =>
        new RenamePlayerTask(_ => callback?.Invoke(false), () => callback?.Invoke(true)).Send(newName);

    public void GetPeriodicallyLeaderboadInfo(int leaderboardId, Action<bool, PeriodicallyLeaderboardInfo?>? callback) =>
        new LeaderboardFetchPeriodicallyInfoTask(leaderboardId, _ => callback?.Invoke(false, null), i => callback?.Invoke(true, i)).Send();

    /// <summary>
    /// Invariant digits and sign keep query values the same in every player's culture, such as "-1"
    /// where the local minus sign is another character.
    /// </summary>
    internal static string D(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The text of a JSON object, parsed; anything else is refused before a request is made.</summary>
    internal static JsonObject? Metadata(string? jsonMetadata) =>
        jsonMetadata is null ? null
        : JsonNode.Parse(jsonMetadata) as JsonObject ?? throw new ArgumentException("metadata must be the text of a JSON object", nameof(jsonMetadata));

    /// <summary>Decodes a reply record; a body that is not one reads as a failure.</summary>
    internal static T? Decode<T>(string data) where T : class
    {
        // The JSON text null also decodes to null and so counts as a failure. A type missing from
        // GameJson still throws NotSupportedException, which is not caught here.
        try { return JsonSerializer.Deserialize(data, GameJson.Info<T>()); }
        catch (JsonException) { return null; }
    }
}

public abstract class BaseLeaderboardTask(int leaderboardId)
{
    public readonly int leaderboardId = leaderboardId;
}

public sealed class FetchLeaderboardTask(int leaderboardId, Action<string>? onFailed, Action<LeaderboardResponse>? onSuccess)
{
    /// <summary>
    /// {0} takes the leaderboard id and {1} the scope; the friends path keeps both, so one Format
    /// call serves either.
    /// </summary>
    public const string PATH = "/v2/games/leaderboards/{0}/scopes/{1}", FRIENDS_PATH = PATH + "/friends";
    public readonly int leaderboardId = leaderboardId;
    public Action<string>? onFetchLeaderboardFailed = onFailed;
    public Action<LeaderboardResponse>? onFetchLeaderboardSuccess = onSuccess;

    public void Send(string scope, int? clazz, int limit, int aboveCount, string? countryCode, bool friends)
    {
        var query = new Dictionary<string, string>();
        if (countryCode != null) query["country"] = countryCode;
        query["limit"] = GameServices.D(limit);
        query["aboveCount"] = GameServices.D(aboveCount);
        query["playerId"] = GameServices.PlayerId;
        if (clazz is { } c) query["class"] = GameServices.D(c);
        // Escaping keeps the scope a single path segment: "a/b" becomes "a%2Fb".
        var path = string.Format(CultureInfo.InvariantCulture, friends ? FRIENDS_PATH : PATH, leaderboardId, Uri.EscapeDataString(scope));
        RestClient.SendGetRequest(path, query, OnRequestFinished);
    }

    public void OnRequestFinished(long statusCode, string message, string data)
    {
        // Status 200 alone is not enough: a body that does not decode falls through to the failure
        // callback, with the message of the reply.
        if (statusCode == 200 && GameServices.Decode<LeaderboardResponse>(data) is { } r)
        {
            // Taken out before Clear empties both fields, then invoked last, so a repeated answer
            // reports nothing, even if the callback throws.
            var ok = onFetchLeaderboardSuccess;
            Clear();
            ok?.Invoke(r);
            return;
        }
        var failed = onFetchLeaderboardFailed;
        Clear();
        failed?.Invoke(message);
    }

    void Clear() { onFetchLeaderboardFailed = null; onFetchLeaderboardSuccess = null; }
}

public sealed class LeaderboardUpdateScoreTask(int leaderboardId, Action<string>? onFailed, Action? onSuccess)
{
    public const string PATH = "/v1/games/leaderboards/{0}/update";
    public readonly int leaderboardId = leaderboardId;
    public Action<string>? onUpdateScoreFailed = onFailed;
    public Action? onUpdateScoreSuccess = onSuccess;

    public void Send(int score, int? clazz, string? jsonMetadata)
    {
        // The body is built before any request, so metadata such as "[1]" makes Send throw
        // ArgumentException to its caller, and neither callback is heard.
        var body = JsonSerializer.Serialize(new UpdateScoreBody
        {
            playerId = GameServices.PlayerId, score = score, metadata = GameServices.Metadata(jsonMetadata), scoreClass = clazz,
        }, GameJson.Default.UpdateScoreBody);
        RestClient.SendPostRequest(string.Format(CultureInfo.InvariantCulture, PATH, leaderboardId), body, OnRequestFinished);
    }

    public void OnRequestFinished(long statusCode, string message, string data)
    {
        Log.Info("status code: " + statusCode);
        // Both callbacks are taken and cleared before either runs, which keeps the report to one.
        var (failed, ok) = (onUpdateScoreFailed, onUpdateScoreSuccess);
        onUpdateScoreFailed = null; onUpdateScoreSuccess = null;
        // The reply body is ignored and only 200 counts as success; a 204 would be reported as
        // failed.
        if (statusCode == 200) ok?.Invoke();
        else failed?.Invoke(message);
    }
}

public sealed class LeaderboardAddScoreTask(int leaderboardId, Action<string>? onFailed, Action? onSuccess) : BaseLeaderboardTask(leaderboardId)
{
    public const string PATH = "/v1/games/leaderboards/{0}/add";
    public Action<string>? onLeaderboardAddScoreFailed = onFailed;
    public Action? onLeaderboardAddScoreSuccess = onSuccess;

    public void Send(int score, int? clazz, string? jsonMetadata)
    {
        // As with an update, metadata that is not a JSON object throws here, before anything is
        // sent.
        var body = JsonSerializer.Serialize(new AddScoreBody
        {
            scoreClass = clazz, metadata = GameServices.Metadata(jsonMetadata), score = score, playerId = GameServices.PlayerId,
        }, GameJson.Default.AddScoreBody);
        RestClient.SendPostRequest(string.Format(CultureInfo.InvariantCulture, PATH, leaderboardId), body, OnRequestFinished);
    }

    public void OnRequestFinished(long statusCode, string message, string data)
    {
        var (failed, ok) = (onLeaderboardAddScoreFailed, onLeaderboardAddScoreSuccess);
        onLeaderboardAddScoreFailed = null; onLeaderboardAddScoreSuccess = null;
        if (statusCode == 200) ok?.Invoke();
        else failed?.Invoke(message);
    }
}

/// <summary>
/// Takes no leaderboard id: the path is fixed and the body names the player by identity.
/// </summary>
public sealed class RenamePlayerTask(Action<string>? onFailed, Action? onSuccess)
{
    public const string PATH = "/v1/games/leaderboards/rename";
    public Action<string>? onRenamePlayerFailed = onFailed;
    public Action? onRenamePlayerSuccess = onSuccess;

    public void Send(string newName) =>
        RestClient.SendPostRequest(PATH, JsonSerializer.Serialize(new RenamePlayerBody { playerId = GameServices.PlayerId, newName = newName }, GameJson.Default.RenamePlayerBody), OnRequestFinished);

    public void OnRequestFinished(long statusCode, string message, string data)
    {
        var (failed, ok) = (onRenamePlayerFailed, onRenamePlayerSuccess);
        onRenamePlayerFailed = null; onRenamePlayerSuccess = null;
        if (statusCode == 200) ok?.Invoke();
        else failed?.Invoke(message);
    }
}

public sealed class LeaderboardFetchPeriodicallyInfoTask(int leaderboardId, Action<string>? onFailed, Action<PeriodicallyLeaderboardInfo>? onSuccess)
    : BaseLeaderboardTask(leaderboardId)
{
    public const string PATH = "/v2/games/leaderboards/{0}/scopes/periodically/info";
    public Action<string>? onLeaderboardFetchPeriodicallyInfoFailed = onFailed;
    public Action<PeriodicallyLeaderboardInfo>? onLeaderboardFetchPeriodicallyInfoSuccess = onSuccess;

    /// <summary>
    /// The null query means no player identity goes with this request, unlike a ranked-list fetch.
    /// </summary>
    public void Send() => RestClient.SendGetRequest(string.Format(CultureInfo.InvariantCulture, PATH, leaderboardId), null, OnRequestFinished);

    public void OnRequestFinished(long statusCode, string message, string data)
    {
        var (failed, ok) = (onLeaderboardFetchPeriodicallyInfoFailed, onLeaderboardFetchPeriodicallyInfoSuccess);
        onLeaderboardFetchPeriodicallyInfoFailed = null; onLeaderboardFetchPeriodicallyInfoSuccess = null;
        // An undecodable body with status 200 ends in the failure callback, so success always
        // carries a record.
        if (statusCode == 200 && GameServices.Decode<PeriodicallyLeaderboardInfo>(data) is { } info) ok?.Invoke(info);
        else failed?.Invoke(message);
    }
}
