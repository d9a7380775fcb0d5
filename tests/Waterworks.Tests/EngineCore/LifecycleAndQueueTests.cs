/*
 * Covers what happens around a frame: component hooks, work posted from other threads, HTTP
 * completions, the draw list and the look of a held button. Each test builds its own HeadlessHost,
 * makes objects and then steps or draws, since most effects show up only once a frame has run.
 * Hooks records its callbacks as a list of names, and Send pairs the Answer handler with a
 * stepping loop to turn an asynchronous reply into a return value.
 */
using System.Net;
using Waterworks.Engine;
using Xunit;

namespace Waterworks.Tests.EngineCore;

public class LifecycleAndQueueTests
{
    sealed class Hooks : Component
    {
        public readonly List<string> calls = new();
        protected internal override void Awake() => calls.Add("awake");
        protected internal override void OnEnable() => calls.Add("enable");
        protected internal override void Start() => calls.Add("start");
        /// <summary>
        /// A run of updates is kept as one entry, so the expected lists don't depend on how many
        /// frames were stepped. Reading the last entry relies on an earlier hook having logged, as
        /// an empty list would throw.
        /// </summary>
        protected internal override void Update() { if (calls[^1] != "update") calls.Add("update"); }
        protected internal override void OnDisable() => calls.Add("disable");
        protected internal override void OnDestroy() => calls.Add("destroy");
    }

    [Fact]
    public void HooksRunInOrderAndFollowTheObjectsActiveState()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent);
        var h = child.AddComponent<Hooks>();
        Assert.Equal(["awake", "enable"], h.calls);
        host.Step();
        Assert.Equal(["awake", "enable", "start", "update"], h.calls);

        parent.SetActive(false); // the child goes inactive with its parent
        // Several frames pass while inactive; the last entry staying "disable" shows that no
        // update ran.
        host.Step(3);
        Assert.Equal("disable", h.calls[^1]);
        parent.SetActive(true);
        // Switching the component off and on logs "disable" and "enable" at once, with no frame
        // between. With the "enable" from the parent's return, that gives enable, disable, enable,
        // and then the last frame adds update, disable, destroy. "start" is not repeated.
        h.enabled = false;
        h.enabled = true;
        GameObject.Destroy(parent);
        Assert.True(child.activeInHierarchy); // destruction waits for the end of the frame
        host.Step();
        Assert.Equal(["awake", "enable", "start", "update", "disable", "enable", "disable", "enable", "update", "disable", "destroy"], h.calls);
        Assert.False(child.Alive());
    }

    [Fact]
    public void AwakeWaitsForAnInactiveObjectToBeActivated()
    {
        var host = new HeadlessHost();
        var go = new GameObject("sleeper");
        // Switched off before the component is added; on an active object AddComponent itself
        // would run Awake and OnEnable.
        go.SetActive(false);
        var h = go.AddComponent<Hooks>();
        host.Step();
        Assert.Empty(h.calls);
        go.SetActive(true);
        host.Step();
        Assert.Equal(["awake", "enable", "start", "update"], h.calls);
    }

    [Fact]
    public async Task WorkFromOtherThreadsRunsOnTheNextFrameInArrivalOrder()
    {
        var host = new HeadlessHost();
        var ran = new List<int>();
        var threads = new List<int>();
        // Taken on the test's thread before the task starts; the worker posts through it instead
        // of looking up a queue from its own thread.
        var inbox = MainThread.Capture();
        await Task.Run(() =>
        {
            // Each action needs its own copy of i: the loop variable is shared by the lambdas,
            // which run after the loop and would all add 5.
            for (int i = 0; i < 5; i++) { int n = i; inbox.Post(() => { ran.Add(n); threads.Add(Environment.CurrentManagedThreadId); }); }
        });
        Assert.Empty(ran);
        // The thread that steps the frame, whichever the test goes on on after its wait.
        int mainThread = Environment.CurrentManagedThreadId;
        host.Step();
        Assert.Equal([0, 1, 2, 3, 4], ran);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }

    /// <summary>
    /// Answers requests without a network and keeps what was sent. A code of 0 plays the offline
    /// case by throwing, after the request has been recorded.
    /// </summary>
    sealed class Answer(HttpStatusCode code, string body) : HttpMessageHandler
    {
        public HttpRequestMessage? seen;
        public string? seenBody;
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            seen = request;
            seenBody = request.Content is null ? null : await request.Content.ReadAsStringAsync(ct);
            if (code == 0) throw new HttpRequestException("Cannot resolve destination host");
            return new HttpResponseMessage(code) { Content = new StringContent(body) };
        }
    }

    static HttpReply Send(HeadlessHost host, Answer answer, out int completionThread)
    {
        Http.Handler = answer;
        HttpReply? reply = null;
        int thread = -1;
        Http.Send(HttpMethod.Post, "http://example.invalid/score", new Dictionary<string, string> { ["X-Id"] = "abc" },
                  "{\"score\":5}", "application/json", r => { reply = r; thread = Environment.CurrentManagedThreadId; });
        // The completion runs inside a step, so waiting alone would never deliver it. Up to 200
        // rounds with a 5 ms sleep give the reply about a second before the TimeoutException.
        for (int i = 0; i < 200 && reply is null; i++) { Thread.Sleep(5); host.Step(); }
        completionThread = thread;
        return reply ?? throw new TimeoutException("no reply");
    }

    [Fact]
    public void HttpCompletionsArriveOnTheFrameThreadWithStatusAndBody()
    {
        var host = new HeadlessHost();
        var ok = new Answer(HttpStatusCode.OK, "{\"rank\":3}");
        var reply = Send(host, ok, out int thread);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.True(reply.Ok);
        Assert.Equal("{\"rank\":3}", reply.Body);
        Assert.Equal("abc", ok.seen!.Headers.GetValues("X-Id").Single());
        Assert.Equal("{\"score\":5}", ok.seenBody);
        Assert.Equal("application/json", ok.seen.Content!.Headers.ContentType!.MediaType);

        var refused = Send(host, new Answer(HttpStatusCode.InternalServerError, "oops"), out _);
        Assert.False(refused.Ok);
        Assert.Equal(500, refused.StatusCode);

        // With no response there is no status to report: the code stays 0 and the exception's
        // message becomes the error.
        var offline = Send(host, new Answer(0, ""), out _);
        Assert.False(offline.Ok);
        Assert.Equal(0, offline.StatusCode);
        Assert.Equal("Cannot resolve destination host", offline.Error);
    }
}

public class DrawListTests
{
    [Fact]
    public void GroupsFadeTheirSubtreeAndImagesFillFromTheLeft()
    {
        var host = new HeadlessHost();
        var panel = new GameObject("panel");
        panel.rect.Place(0.5f, 0.5f, 0, 0, 400, 200);
        var group = panel.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var bar = new GameObject("bar", panel);
        bar.rect.Stretch();
        var img = bar.AddComponent(new Image { color = new Color(1, 0, 0, 0.8f), fillAmount = 0.25f });
        var hidden = new GameObject("hidden", panel);
        hidden.AddComponent<Image>();
        hidden.SetActive(false);

        // Only the bar draws: the panel has no image and "hidden" is inactive. Its alpha is 0.8 ×
        // 0.5 = 0.4 and its width 400 × 0.25 = 100, starting at the panel's left edge, 200 left of
        // the centre.
        var cmd = Assert.Single(host.Draw().Items.ToArray());
        Assert.Equal(0.4f, cmd.color.a, 4);
        Assert.Equal(100, cmd.rect.width, 3);
        Assert.Equal(-200, cmd.rect.x, 3);

        // A fully faded group yields no draw commands at all, not transparent ones.
        group.alpha = 0;
        Assert.Empty(host.Draw().Items.ToArray());
    }

    [Fact]
    public void ChildrenDrawAfterTheirParentAndRootsBySortingOrder()
    {
        var host = new HeadlessHost();
        var top = new GameObject("top") { sortingOrder = 10 };
        top.AddComponent(new Image { color = Color.Hex(0x0000FF) });
        var under = new GameObject("under");
        under.AddComponent(new Image { color = Color.Hex(0xFF0000) });
        new GameObject("child", under).AddComponent(new Image { color = Color.Hex(0x00FF00) });
        // "top" is made first but has the higher sorting order, so blue comes last; red is the
        // parent and green its child.
        var order = host.Draw().Items.ToArray().Select(c => (c.color.r, c.color.g, c.color.b)).ToArray();
        Assert.Equal([(1f, 0f, 0f), (0f, 1f, 0f), (0f, 0f, 1f)], order);
    }
}

public class PressFeedbackTests
{
    [Fact]
    public void AHeldButtonDrawsSmallerUntilReleased()
    {
        var host = new HeadlessHost();
        var go = new GameObject("btn");
        go.rect.Place(0.5f, 0.5f, 100, 0, 200, 100);
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        // Both edges go through the command's matrix, so a shrink made by scaling counts even if
        // the rect itself stays the same.
        float Width() { var c = host.Draw().Items[0]; return System.Numerics.Vector2.Transform(new(c.rect.xMax, 0), c.matrix).X - System.Numerics.Vector2.Transform(new(c.rect.x, 0), c.matrix).X; }
        Assert.Equal(200, Width(), 2);
        host.engine.PushPointer(PointerPhase.Down, go.rect.WorldCenter);
        host.Step();
        // 188 is 94% of 200, reached within a single step of the press.
        Assert.Equal(188, Width(), 2);
        host.engine.PushPointer(PointerPhase.Up, go.rect.WorldCenter);
        host.Step();
        Assert.Equal(200, Width(), 2);
    }
}
