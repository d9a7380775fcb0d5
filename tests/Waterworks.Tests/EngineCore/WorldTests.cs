/*
 * Checks that engine state reached through static members, such as GameData.Instance, Log.Recent
 * and Http.Handler, belongs to one headless host, and that ManualClock moves only when told to. In
 * the world tests, making a HeadlessHost or calling Enter or Step on one decides which host the
 * statics answer for, so the order of those calls is part of each test. The clock tests create
 * timers or delays first, then advance the clock and compare what has fired.
 */
using System.Net;
using Waterworks.Engine;
using Waterworks.Progress;
using Xunit;

namespace Waterworks.Tests.EngineCore;

/// <summary>Every host is a world of its own: nothing one run keeps leaks into another.</summary>
public class WorldTests
{
    [Fact]
    public async Task TwoHostsSteppedInTurnKeepTheirOwnStoresBusesAndQueues()
    {
        var a = new HeadlessHost();
        var heardA = new List<string>();
        EventDispatcher.Instance.RegisterListener(EventID.OnCoinChange, _ => heardA.Add("coin"));
        GameData.Instance.increaseCoin(5);
        // Captured while a is current. The posts below come from a pool thread after b has taken
        // over, so it is the captured inbox, not the current host, that decides whose queue gets
        // the action.
        var inboxA = MainThread.Capture();

        var b = new HeadlessHost();
        var heardB = new List<string>();
        EventDispatcher.Instance.RegisterListener(EventID.OnCoinChange, _ => heardB.Add("coin"));
        Assert.Equal(0, GameData.Instance.coins);
        GameData.Instance.increaseCoin(9);
        var inboxB = MainThread.Capture();

        var ran = new List<string>();
        // Posting only queues: the first assertion after b.Step() finds "b" alone, so a's action
        // is still waiting for a's own frame.
        await Task.Run(() => { inboxA.Post(() => ran.Add("a")); inboxB.Post(() => ran.Add("b")); });

        b.Step();
        Assert.Equal(["b"], ran);
        Assert.Equal(["coin"], heardB);
        // Still one entry, so b's increase of 9 did not reach the listener registered in a.
        Assert.Equal(["coin"], heardA);
        Assert.Equal(9, GameData.Instance.coins);

        // Stepping a also makes it current again: the same GameData.Instance call that gave 9 a
        // moment ago now gives 5.
        a.Step();
        Assert.Equal(["b", "a"], ran);
        Assert.Equal(5, GameData.Instance.coins);
        Assert.Equal(5, PlayerPrefs.GetInt(GameData.PlayerPrefKey.COINS));
        Assert.NotSame(a.engine, b.engine);
    }

    [Fact]
    public async Task WorkStartedInAHostSeesThatHostWhicheverThreadItRunsOn()
    {
        var a = new HeadlessHost();
        // Task.Run captures the execution context here, while a is current. The Yield queues the
        // rest of the lambda anew, so the host must also survive a second hop, by which time b may
        // already exist.
        var fromA = Task.Run(async () => { await Task.Yield(); return GameData.Instance; });
        var b = new HeadlessHost();
        var fromB = Task.Run(() => GameData.Instance);
        var (dataA, dataB) = (await fromA, await fromB);
        Assert.NotSame(dataA, dataB);
        Assert.Same(dataB, GameData.Instance);
        a.Enter();
        Assert.Same(dataA, GameData.Instance);
    }

    /// <summary>
    /// A private type, so no other class can fill the PerEngine slot this test counts on being
    /// empty.
    /// </summary>
    sealed class Probe;

    [Fact]
    public async Task TasksOfOneEngineAskingTogetherGetOneServiceMadeOnce()
    {
        new HeadlessHost();
        int made = 0;
        // The gate releases the eight tasks together, and the 20 ms sleep in the factory keeps the
        // first creation open long enough for others to ask meanwhile. A second run of the factory
        // would raise made to 2.
        using var go = new ManualResetEventSlim();
        var asks = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            go.Wait();
            return PerEngine<Probe>.Get(() => { Interlocked.Increment(ref made); Thread.Sleep(20); return new Probe(); });
        })).ToArray();
        go.Set();
        var got = await Task.WhenAll(asks);
        Assert.Equal(1, made);
        Assert.All(got, p => Assert.Same(got[0], p));
        Assert.Same(got[0], PerEngine<Probe>.Value);

        // Another engine has its own.
        new HeadlessHost();
        // Reading Value creates nothing: with no Get in the new engine it is null.
        Assert.Null(PerEngine<Probe>.Value);
    }

    [Fact]
    public void AThreadOutsideEveryHostRunsNoEngineAndSaysSo()
    {
        Exception? seen = null;
        var t = new Thread(() => { try { _ = GameData.Instance; } catch (Exception e) { seen = e; } });
        // A new thread inherits the execution context when it starts, and the current host with
        // it. Flow is therefore suppressed around Start, so the thread has no host even if this
        // one does. The lambda catches the exception because an unhandled one would end the
        // process.
        using (ExecutionContext.SuppressFlow()) t.Start();
        t.Join();
        Assert.Contains("no engine", seen?.Message);
    }

    sealed class Slow(TimeSpan delay) : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            await Task.Delay(delay, ct);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("late") };
        }
    }

    [Fact]
    public void AnHttpReplyLandsInTheHostThatAskedEvenAfterAnotherHostStarted()
    {
        var a = new HeadlessHost();
        Http.Handler = new Slow(TimeSpan.FromMilliseconds(50));
        string? gotA = null;
        Http.Get("http://example.invalid/", r => gotA = r.Body);

        var b = new HeadlessHost();
        string? gotB = null;
        Assert.Null(Http.Handler); // b has its own client, with no handler from a
        // At least 500 ms of real time for a reply that takes about 50 ms. Only b is stepped, so
        // a's callback must stay unrun although its reply has had time to arrive.
        for (int i = 0; i < 100; i++) { Thread.Sleep(5); b.Step(); }
        Assert.Null(gotA);
        Assert.Null(gotB);

        a.StepUntil(() => gotA != null, 400, "a's reply");
        Assert.Equal("late", gotA);
    }

    [Fact]
    public void LogLinesStayInTheirHostsLog()
    {
        var a = new HeadlessHost();
        Log.Info("from a");
        var b = new HeadlessHost();
        Log.Info("from b");
        Assert.Equal(["from b"], Log.Recent);
        a.Enter();
        Assert.Equal(["from a"], Log.Recent);
    }
}

public class ManualClockTests
{
    static readonly DateTimeOffset Noon = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void TimersFireInTheOrderTheyFallDueAtTheirOwnMoment()
    {
        var clock = new ManualClock(Noon);
        var fired = new List<(string name, TimeSpan at)>();
        // Measured from timestamp 0, so the expected 1 to 4 s hold only because a new clock starts
        // counting there.
        TimeSpan Elapsed() => clock.GetElapsedTime(0);
        using var late = clock.CreateTimer(_ => fired.Add(("late", Elapsed())), null, TimeSpan.FromSeconds(3), Timeout.InfiniteTimeSpan);
        using var early = clock.CreateTimer(_ => fired.Add(("early", Elapsed())), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        using var tick = clock.CreateTimer(_ => fired.Add(("tick", Elapsed())), null, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2));

        clock.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Empty(fired);
        // One jump from 0.5 s to 4.5 s passes four due times. Each callback must read its own
        // moment, not 4.5 s, and the repeating tick fires at 2 s and again at 4 s within the same
        // jump.
        clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal(
            [("early", TimeSpan.FromSeconds(1)), ("tick", TimeSpan.FromSeconds(2)), ("late", TimeSpan.FromSeconds(3)), ("tick", TimeSpan.FromSeconds(4))],
            fired);
        Assert.Equal(Noon + TimeSpan.FromSeconds(4.5), clock.GetUtcNow());
    }

    [Fact]
    public async Task DelaysRunOnTheClockAndNotOnTheMachine()
    {
        var clock = new ManualClock(Noon);
        var delay = Task.Delay(TimeSpan.FromHours(1), clock);
        // Real time, to show that the machine's clock does not bring the delay nearer.
        await Task.Delay(20);
        Assert.False(delay.IsCompleted);
        clock.Advance(TimeSpan.FromMinutes(59));
        Assert.False(delay.IsCompleted);
        clock.Advance(TimeSpan.FromMinutes(1));
        // The limit is real time, so a delay that never completes fails the test instead of
        // hanging it.
        await delay.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void SettingTheWallClockBackMovesNeitherTimersNorTimestamps()
    {
        var clock = new ManualClock(Noon);
        int fired = 0;
        using var t = clock.CreateTimer(_ => fired++, null, TimeSpan.FromSeconds(10), Timeout.InfiniteTimeSpan);
        long before = clock.GetTimestamp();
        // Only the date moves. The timer stays due 10 s of elapsed time from its creation, and the
        // later UTC reading is the set date plus those 10 s.
        clock.Set(Noon - TimeSpan.FromDays(1));
        Assert.Equal(before, clock.GetTimestamp());
        Assert.Equal(0, fired);
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(1, fired);
        Assert.Equal(Noon - TimeSpan.FromDays(1) + TimeSpan.FromSeconds(10), clock.GetUtcNow());
    }

    [Fact]
    public void AChangedOrDisposedTimerDoesNotFireAtItsOldTime()
    {
        var clock = new ManualClock(Noon);
        var fired = new List<string>();
        var moved = clock.CreateTimer(_ => fired.Add("moved"), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        var gone = clock.CreateTimer(_ => fired.Add("gone"), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        // The new due time counts from the change, here still 0 s, so the timer is silent at 2 s
        // and fires at 5 s.
        moved.Change(TimeSpan.FromSeconds(5), Timeout.InfiniteTimeSpan);
        gone.Dispose();
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Empty(fired);
        clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal(["moved"], fired);
        // A fired one-shot timer and a disposed one both stop counting as pending.
        Assert.Equal(0, clock.PendingTimers);
    }
}
