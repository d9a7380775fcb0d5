/*
 * Runs both analytics managers on local services that append JSON lines to files, then reads the
 * files back. The constructor prepares a directory, a host with a fixed clock and the progress
 * data; Start joins the managers to their services, and FinishCheck waits for the dependency check
 * that the Firebase side needs before it accepts events. The social side takes events without that
 * wait. Both services use the host's clock, so the times written are exact. Other tests cover a
 * failed check, file rotation, a damaged last line and files that cannot be written.
 */
using System.Text.Json;
using Waterworks.Engine;
using Waterworks.Platform;
using Waterworks.Progress;
using Waterworks.Services;
using Xunit;

namespace Waterworks.Tests.Services;

/// <summary>Both analytics services on their desktop stand-ins, writing into a data directory of the test's own.</summary>
public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run side by side out of each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "ww-analytics-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host;
    readonly GameObject services;

    public AnalyticsTests()
    {
        Directory.CreateDirectory(dir);
        // A fixed start time, so no result depends on the day the tests run.
        host = new HeadlessHost(dir, now: new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));
        GameData.Instance.LoadData();
        services = new GameObject("Services");
        GameObject.DontDestroyOnLoad(services);
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure; the folder is then
        // left in the temporary directory.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    (FirebaseManager firebase, LocalAnalytics analytics, FacebookManager facebook, LocalSocialNetwork social) Start(string status = "Available", string? dataDir = null)
    {
        // Passing dataDir moves the event files alone; the host keeps its own directory.
        var analytics = new LocalAnalytics(dataDir ?? dir, status, host.clock);
        var social = new LocalSocialNetwork(dataDir ?? dir, host.clock);
        var fb = services.AddComponent(new FirebaseManager { service = analytics });
        var fbk = services.AddComponent(new FacebookManager { service = social });
        fb.Initialize();
        fbk.Initialize();
        return (fb, analytics, fbk, social);
    }

    /// <summary>Steps past the check's delay and waits for its answer on the worker.</summary>
    void FinishCheck(LocalAnalytics a)
    {
        host.StepSeconds(0.5f);
        // The wait is bounded, so a check that never answers fails the test with a message and
        // does not hang the run.
        Assert.True(a.Checking.Wait(TimeSpan.FromSeconds(10)), "the dependency check never answered");
    }

    static string[] Lines(string path) => File.ReadAllLines(path);

    /// <summary>name:type=value for each parameter, in order.</summary>
    static string Params(JsonElement line) => !line.TryGetProperty("params", out var ps) ? "" :
        string.Join(", ", ps.EnumerateArray().Select(p => $"{p.GetProperty("name").GetString()}:{p.GetProperty("type").GetString()}={p.GetProperty("value").GetRawText()}"));

    [Fact]
    public void OneLevelPlayedWritesTheseLinesToBothFiles()
    {
        var (fb, a, fbk, _) = Start();
        FinishCheck(a);
        // 12:30:05.250 at three hours ahead of UTC must be written as 09:30:05.250Z, which shows
        // that times are converted and keep their milliseconds.
        host.clock.Set(new DateTimeOffset(2026, 12, 23, 12, 30, 5, 250, TimeSpan.FromHours(3)));
        // What a first pass of level 2 in 12.3 s sends: the start, a video for five times the coins, the end, the unlock.
        foreach (var (first, second) in new (Action, Action)[]
        {
            (() => fb.LogEventLevelStart(2, "simple", 1), () => fbk.LogEventLevelStart(2, "simple", 1)),
            (() => fb.LogEventLevelEnd(2, "simple", 1, 12.3f, 7, 0, 1), () => fbk.LogEventLevelEnd(2, "simple", 1, 12.3f, 7, 0, 1)),
            (() => fb.LogEventRequestRewardedVideo("x5_coins", false, 2), () => fbk.LogEventRequestRewardedVideo("x5_coins", false, 2)),
        })
        { first(); second(); }
        // Sent to Firebase alone, which is why its file has four lines and the social file three.
        fb.SetUserProperties(3);

        var analytics = Lines(Path.Combine(dir, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(4, analytics.Length);
        // The clock does not move while the events are sent, so all four lines carry the same
        // time.
        Assert.All(analytics, l => Assert.Equal("2026-12-23T09:30:05.250Z", l.GetProperty("time").GetString()));
        Assert.Equal(["level_start", "level_end", "start_rewarded_ads"], analytics[..3].Select(l => l.GetProperty("event").GetString()));
        Assert.Equal("level:int=2, type:string=\"simple\", day:int=1", Params(analytics[0]));
        // The duration is a float widened to double here: 12.3f becomes 12.300000190734863. The
        // social file keeps it as a float and writes 12.3.
        Assert.Equal("level:int=2, type:string=\"simple\", day:int=1, duration_secs:double=12.300000190734863, turn_count:int=7, remove_pipe_count:int=0, construct_pipe_count:int=1", Params(analytics[1]));
        // Firebase gets the flag as the text "False", while the social service gets a real
        // boolean. Anyone reading both files must expect the two forms.
        Assert.Equal("purpose:string=\"x5_coins\", has_video:string=\"False\", level:int=2", Params(analytics[2]));
        Assert.Equal(("level", "3"), (analytics[3].GetProperty("user_property").GetString(), analytics[3].GetProperty("value").GetString()));

        var social = Lines(Path.Combine(dir, "social-events.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["level_start", "level_end", "start_rewarded_ads"], social.Select(l => l.GetProperty("event").GetString()));
        // No event here carries a sum, but the field is still written, as an explicit null.
        Assert.All(social, l => Assert.Equal(JsonValueKind.Null, l.GetProperty("value_to_sum").ValueKind));
        Assert.Equal("level:int=2, type:string=\"simple\", day:int=1, duration_secs:float=12.3, turn_count:int=7, remove_pipe_count:int=0, construct_pipe_count:int=1", Params(social[1]));
        Assert.Equal("purpose:string=\"x5_coins\", has_video:bool=false, level:int=2", Params(social[2]));
    }

    [Fact]
    public void TheShareEventHasNoParametersOnEitherService()
    {
        var (fb, a, fbk, _) = Start();
        // Without this wait the Firebase event would be dropped and its file would not exist.
        FinishCheck(a);
        fb.LogEventShareFacebook();
        fbk.LogEventShareFacebook();
        foreach (var file in new[] { "analytics.jsonl", "social-events.jsonl" })
        {
            var line = JsonDocument.Parse(Assert.Single(Lines(Path.Combine(dir, file)))).RootElement;
            Assert.Equal("share_facebook", line.GetProperty("event").GetString());
            // The params field is left out altogether, not written as an empty list.
            Assert.False(line.TryGetProperty("params", out _));
        }
    }

    [Fact]
    public void ALevelStartedBeforeTheCheckAnswersReachesTheSocialNetworkOnly()
    {
        var (fb, a, fbk, _) = Start();
        // Initialize only begins the check; readiness comes after the delay and the worker's
        // answer.
        Assert.False(fb.ReadyToUse);
        fb.LogEventLevelStart(4, "simple", 1);
        fbk.LogEventLevelStart(4, "simple", 1);
        FinishCheck(a);
        Assert.True(fb.ReadyToUse);
        // The early event is dropped for good: the check has passed by now and still no file was
        // made.
        Assert.False(File.Exists(Path.Combine(dir, "analytics.jsonl")));
        Assert.Single(Lines(Path.Combine(dir, "social-events.jsonl")));
    }

    [Fact]
    public void AnUnusableServiceSaysSoOnceDropsEveryEventButStillSetsTheUserProperty()
    {
        var (fb, a, _, _) = Start(status: "UnavailableMissing");
        FinishCheck(a);
        Assert.False(fb.ReadyToUse);
        // The status text goes into the message unchanged, and the line may appear just once.
        Assert.Single(host.engine.log.Recent, l => l == "Could not resolve all Firebase dependencies: UnavailableMissing");
        fb.LogEventLevelStart(1, "tutorial", 1);
        fb.LogEventLevelEnd(1, "tutorial", 1, 3, 2, 0, 0);
        fb.SetUserProperties(2);
        // Two events and one property were sent, and the single line is the property: it does not
        // depend on the service being ready.
        var line = JsonDocument.Parse(Assert.Single(Lines(Path.Combine(dir, "analytics.jsonl")))).RootElement;
        Assert.Equal("level", line.GetProperty("user_property").GetString());
    }

    [Fact]
    public void AFileIsSetAsideAtItsLimitAndOnlyOneOldFileIsKept()
    {
        var (fb, a, _, _) = Start();
        FinishCheck(a);
        // Lowered after the start so that forty short events pass the limit several times.
        a.file.MaxBytes = 1000;
        for (int i = 0; i < 40; i++) fb.LogEventLevelStart(i, "simple", 1);
        var path = Path.Combine(dir, "analytics.jsonl");
        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        // The lower bound shows that the file was nearly full when set aside, so it is moved when
        // the next line would not fit, not earlier.
        Assert.InRange(new FileInfo(path + ".1").Length, 900, 1000);
        Assert.Equal(["analytics.jsonl", "analytics.jsonl.1"], Directory.GetFiles(dir, "analytics*").Select(Path.GetFileName).Order());
        // Nothing lost across the seam: the last old line and the first new one are consecutive levels.
        int LastLevel(string p) => JsonDocument.Parse(Lines(p)[^1]).RootElement.GetProperty("params")[0].GetProperty("value").GetInt32();
        // The level is the first parameter of the event, hence index 0; reordering the parameters
        // would break both helpers.
        int FirstLevel(string p) => JsonDocument.Parse(Lines(p)[0]).RootElement.GetProperty("params")[0].GetProperty("value").GetInt32();
        // If the old file ends with level n, the new one must begin with n + 1; a line lost or
        // written twice while moving would break this.
        Assert.Equal(LastLevel(path + ".1") + 1, FirstLevel(path));
        // Levels run from 0 to 39, so the newest event is at the end of the current file.
        Assert.Equal(39, LastLevel(path));
    }

    [Fact]
    public void ATornLastLineDoesNotSwallowTheNextEvent()
    {
        var path = Path.Combine(dir, "analytics.jsonl");
        File.WriteAllBytes(path, [0x7B, 0x22, 0x74, 0xFF, 0x00]); // half a line of junk, no newline
        var (fb, a, _, _) = Start();
        FinishCheck(a);
        fb.LogEventLevelStart(9, "simple", 1);
        var last = File.ReadAllLines(path)[^1];
        // Had the event been joined to the junk, the last line would not parse as JSON.
        Assert.Equal("level_start", JsonDocument.Parse(last).RootElement.GetProperty("event").GetString());
    }

    [Theory]
    [InlineData("directory in the way")]
    [InlineData("data directory under a file")]
    public void AnEventFileThatCannotBeWrittenDropsEventsWithOneLogLineAndTheGameGoesOn(string how)
    {
        string dataDir = dir;
        if (how == "directory in the way")
        {
            // A directory with the file's own name makes opening it for writing fail, while the
            // data directory itself is fine.
            Directory.CreateDirectory(Path.Combine(dir, "analytics.jsonl"));
            Directory.CreateDirectory(Path.Combine(dir, "social-events.jsonl"));
        }
        else
        {
            File.WriteAllText(Path.Combine(dir, "plain-file"), "");
            // A plain file stands where a parent directory is needed, so the data directory cannot
            // be created at all.
            dataDir = Path.Combine(dir, "plain-file", "data");
        }
        var (fb, a, fbk, _) = Start(dataDir: dataDir);
        FinishCheck(a);
        for (int i = 0; i < 5; i++)
        {
            fb.LogEventLevelStart(i, "simple", 1);
            fbk.LogEventLevelStart(i, "simple", 1);
            // The host steps between failures too, so the single log line must hold over several
            // frames and not just within one.
            host.Step();
        }
        var log = host.engine.log.Recent;
        Assert.Single(log, l => l.StartsWith("analytics.jsonl: cannot write"));
        Assert.Single(log, l => l.StartsWith("social-events.jsonl: cannot write"));
        // All five events stay in memory although none reached the disk.
        Assert.Equal(5, a.file.Recent.Count); // the run keeps what it could not write
    }
}
