using Waterworks.Engine;
using Waterworks.Progress;

namespace Waterworks.Tests.Progress;

/// <summary>A fresh host per test (its own store, run state, bus and clock), with the sounds and scores recorded.</summary>
public abstract class ProgressTestBase
{
    protected static readonly TimeZoneInfo Plus3 = TimeZoneInfo.CreateCustomTimeZone("UTC+03", TimeSpan.FromHours(3), "UTC+03", "UTC+03");

    protected readonly SettingsStore store = SettingsStore.InMemory();
    protected readonly HeadlessHost host;
    protected ManualClock clock => host.clock;
    protected readonly Recorder recorder = new();
    protected GameData data => GameData.Instance;
    protected GameCache cache => GameCache.Instance;

    protected ProgressTestBase() : this(Plus3) { }

    protected ProgressTestBase(TimeZoneInfo zone)
    {
        host = new HeadlessHost(now: At(2026, 3, 10, 23, 50, zone), zone: zone, store: store);
        GameData.Sounds = recorder;
        GameData.Leaderboard = recorder;
    }

    protected static DateTimeOffset At(int y, int mo, int d, int h, int mi, TimeZoneInfo zone)
    {
        var local = new DateTime(y, mo, d, h, mi, 0);
        return new DateTimeOffset(local, zone.GetUtcOffset(local));
    }

    /// <summary>A new process: the run state starts from zeros and the progress is loaded again.</summary>
    protected void Restart()
    {
        GameCache.Instance = new GameCache();
        data.LoadData();
    }

    /// <summary>The stored text of a date: UTC ticks minus 2^63, as decimal.</summary>
    protected static string Stored(DateTimeOffset t) => unchecked(t.UtcTicks + long.MinValue).ToString();

    public sealed class Recorder : IGameSounds, ILeaderboardSink
    {
        public readonly List<string> log = new();
        public Exception? failScore;
        public void PlayCoinReward() => log.Add("sound COIN_REWARD");
        public void PlayCoinDecrease() => log.Add("sound COIN_DECREASE");
        public void UpdateScore(int leaderboardId, int score)
        {
            log.Add($"score {leaderboardId} {score}");
            if (failScore != null) throw failScore;
        }
    }
}
