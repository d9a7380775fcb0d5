using System.Globalization;
using System.Text;
using System.Text.Json;
using Waterworks.Engine;
using Waterworks.Progress;

namespace Waterworks.Online;

/// <summary>
/// The player's daily times: kept on the device for the day they were played on, each sent to
/// the server when its level is solved, and today's comparison with everyone else fetched for
/// the daily screen. A send that fails (offline, refused) is tried once more at the next daily
/// screen, then let go; the game never waits for any of it.
/// </summary>
public sealed class DailyResults
{
    public const string RESULT_PATH = "/v1/games/daily/results";
    public const string DAY_PATH = "/v2/games/daily/{0}";

    /// <summary>Settings-store keys, beside the saved progress's own, which stay as they are.</summary>
    public static class PlayerPrefKey
    {
        /// <summary>The player's day the kept times belong to, "yyyy-MM-dd".</summary>
        public const string DAY = "DTD24";
        /// <summary>The daily set of that day.</summary>
        public const string SET = "DTS24";
        public const string TIMES = "DTT25", TIMES_LENGTH = "DTL25";
        public const string STARS = "DTR26", STARS_LENGTH = "DRL26";
        /// <summary>1 where the level's time still waits for its one more try.</summary>
        public const string WAITING = "DTW27", WAITING_LENGTH = "DWL27";
    }

    const int LEVELS = DailyRules.LEVELS;
    public readonly ListInt times = new(PlayerPrefKey.TIMES, PlayerPrefKey.TIMES_LENGTH);
    public readonly ListInt stars = new(PlayerPrefKey.STARS, PlayerPrefKey.STARS_LENGTH);
    public readonly ListInt waiting = new(PlayerPrefKey.WAITING, PlayerPrefKey.WAITING_LENGTH);

    public static DailyResults Instance => PerEngine<DailyResults>.Get(() => new DailyResults());

    /// <summary>Sends of this run not yet answered; the comparison is fetched once they are.</summary>
    int inFlight;
    /// <summary>The (day, level) of each send not yet answered: a first try still out is not tried again.</summary>
    readonly HashSet<(string, int)> sending = [];
    readonly List<Action> whenSent = [];

    /// <summary>Whether a send is still waiting for its answer.</summary>
    public bool Sending => inFlight > 0;

    /// <summary>Today's comparison, once the server has answered it in this run.</summary>
    public DailyDayReply? Comparison { get; private set; }

    public static string DateOf(DateTimeOffset local) => DailyRules.DateText(DateOnly.FromDateTime(local.Date));

    /// <summary>The player's calendar day now.</summary>
    public static string Today => DateOf(GameData.Now);

    public string KeptDay => PlayerPrefs.GetString(PlayerPrefKey.DAY);

    /// <summary>The kept time of a level today, in tenths, or null.</summary>
    public int? TimeOf(int level) => KeptDay == Today && level is >= 1 and <= LEVELS && times[level - 1] > 0 ? times[level - 1] : null;

    public int StarsOf(int level) => TimeOf(level) is null ? 0 : Math.Clamp(stars[level - 1], 1, 3);

    /// <summary>A daily level solved: its time kept if it is the day's best, and sent.</summary>
    /// <param name="date">The player's day the level was dealt on, which a solve after midnight keeps.</param>
    public void Solved(string date, int set, int level, float seconds, int star)
    {
        if (level is < 1 or > LEVELS) return;
        int tenths = DailyRules.Tenths(seconds);
        bool kept = false;
        if (string.CompareOrdinal(date, KeptDay) > 0 || times.Count != LEVELS)
        {
            PlayerPrefs.SetString(PlayerPrefKey.DAY, date);
            PlayerPrefs.SetInt(PlayerPrefKey.SET, set);
            times.NewValue(LEVELS, 0);
            stars.NewValue(LEVELS, 0);
            waiting.NewValue(LEVELS, 0);
        }
        if (date == KeptDay)
        {
            kept = true;
            if (times[level - 1] == 0 || tenths < times[level - 1])
            {
                times[level - 1] = tenths;
                stars[level - 1] = star;
            }
            waiting[level - 1] = 1; // until the server has it
        }
        Send(date, set, level, tenths, star, retry: false, kept);
    }

    void Send(string date, int set, int level, int tenths, int star, bool retry, bool kept)
    {
        var body = JsonSerializer.Serialize(new DailyResultBody
        {
            playerId = GameServices.PlayerId, date = date, set = set, level = level, tenths = tenths, stars = star,
        }, GameJson.Default.DailyResultBody);
        inFlight++;
        sending.Add((date, level));
        RestClient.SendPostRequest(RESULT_PATH, body, (status, message, _) =>
        {
            inFlight--;
            sending.Remove((date, level));
            bool mine = kept && KeptDay == date;
            if (status == 200)
            {
                if (mine) waiting[level - 1] = 0;
            }
            else
            {
                Log.Info($"daily level {level} time not taken (status {status}{(message.Length > 0 ? ", " + message : "")}): " +
                         (retry || !mine ? "given up" : "trying again at the next daily screen"));
                if (mine && retry) waiting[level - 1] = 0;
            }
            if (inFlight == 0) RunWhenSent();
        });
    }

    void RunWhenSent()
    {
        var ready = whenSent.ToArray();
        whenSent.Clear();
        foreach (var a in ready) a();
    }

    /// <summary>
    /// At the daily screen: the kept times that wait go once more, then today's comparison is
    /// fetched; <paramref name="done"/> hears it, or null when the server does not answer.
    /// </summary>
    public void Refresh(Action<DailyDayReply?> done)
    {
        string day = KeptDay;
        if (day.Length > 0 && times.Count == LEVELS)
        {
            int set = PlayerPrefs.GetInt(PlayerPrefKey.SET);
            for (int i = 0; i < LEVELS; i++)
                if (waiting[i] == 1 && times[i] > 0 && !sending.Contains((day, i + 1)))
                    Send(day, set, i + 1, times[i], Math.Clamp(stars[i], 1, 3), retry: true, kept: true);
        }
        void Fetch()
        {
            string today = Today;
            var query = new Dictionary<string, string> { ["playerId"] = GameServices.PlayerId };
            RestClient.SendGetRequest(string.Format(CultureInfo.InvariantCulture, DAY_PATH, today), query, (status, _, data) =>
            {
                var reply = status == 200 ? GameServices.Decode<DailyDayReply>(data) : null;
                if (reply is not null && reply.date == today && reply.levels.Count == LEVELS) Comparison = reply;
                else reply = null;
                done(reply);
            });
        }
        if (inFlight == 0) Fetch();
        else whenSent.Add(Fetch);
    }

    // ---- the text to paste ----

    /// <summary>"1:05.3": minutes, seconds and the tenth.</summary>
    public static string Clock(int tenths) =>
        string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");

    /// <summary>"4:31": minutes and whole seconds, hours when there are some.</summary>
    public static string Total(int tenths)
    {
        int s = tenths / 10;
        return s >= 3600
            ? string.Create(CultureInfo.InvariantCulture, $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    /// <summary>One mark per level: a full star for three stars, fewer for less, an empty box for unsolved.</summary>
    public static char Mark(int stars) => stars switch { >= 3 => '★', 2 => '✦', 1 => '✧', _ => '▢' };

    /// <summary>
    /// "Waterworks daily 26 Dec 2026: 8/8, 24 stars, 4:31 total, faster than 63 % of players" and a
    /// line of eight marks; the share of players only when the comparison has one for the total.
    /// </summary>
    public string ShareText()
    {
        var day = DateOnly.FromDateTime(GameData.Now.Date);
        int solved = 0, starSum = 0, total = 0;
        var marks = new StringBuilder();
        for (int level = 1; level <= LEVELS; level++)
        {
            int s = StarsOf(level);
            if (TimeOf(level) is { } t) { solved++; starSum += s; total += t; }
            marks.Append(Mark(s));
        }
        var sb = new StringBuilder();
        sb.Append("Waterworks daily ").Append(day.ToString("d MMM yyyy", CultureInfo.InvariantCulture)).Append(": ")
          .Append(solved).Append('/').Append(LEVELS).Append(", ").Append(starSum).Append(starSum == 1 ? " star" : " stars")
          .Append(", ").Append(Total(total)).Append(" total");
        if (Comparison is { } c && c.date == DailyRules.DateText(day) && c.total is { fasterThan: { } faster, tenths: not null }) sb.Append(", faster than ").Append(faster).Append(" % of players");
        sb.Append('\n').Append(marks);
        return sb.ToString();
    }
}
