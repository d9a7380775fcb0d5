using System.Net.Http.Headers;

namespace Waterworks.Engine;

public sealed record HttpReply(int StatusCode, string Body, byte[] Bytes, string? Error)
{
    public bool Ok => StatusCode == 200 && Error is null;
}

/// <summary>One engine's HTTP client: the handler and time-out it was given, made on first use.</summary>
public sealed class HttpService
{
    readonly object gate = new();
    HttpClient? client;
    HttpMessageHandler? handler;
    // Under the 15 s a player waits before giving up on a screen.
    TimeSpan timeout = TimeSpan.FromSeconds(10);

    /// <summary>Replaceable for tests (a handler that answers without a network).</summary>
    public HttpMessageHandler? Handler { get => handler; set { lock (gate) { handler = value; Drop(); } } }
    public TimeSpan Timeout { get => timeout; set { lock (gate) { timeout = value; Drop(); } } }

    void Drop() { client?.Dispose(); client = null; }

    internal HttpClient Client
    {
        get
        {
            lock (gate)
                return client ??= handler is null ? new HttpClient { Timeout = timeout } : new HttpClient(handler, false) { Timeout = timeout };
        }
    }
}

/// <summary>HTTP requests off the frame thread; completions run on the calling engine's main-thread queue.</summary>
public static class Http
{
    static HttpService Service => Engine.World.Get(() => new HttpService());

    public static HttpMessageHandler? Handler { get => Service.Handler; set => Service.Handler = value; }
    public static TimeSpan Timeout { get => Service.Timeout; set => Service.Timeout = value; }

    public static void Send(HttpMethod method, string url, IReadOnlyDictionary<string, string>? headers, string? body,
                            string contentType, Action<HttpReply> done)
    {
        var req = new HttpRequestMessage(method, url);
        if (headers != null)
            foreach (var (k, v) in headers) req.Headers.TryAddWithoutValidation(k, v);
        if (body != null)
        {
            req.Content = new StringContent(body);
            req.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        _ = Run(Service.Client, MainThread.Capture(), req, done);
    }

    public static void Get(string url, Action<HttpReply> done) => Send(HttpMethod.Get, url, null, null, "text/plain", done);

    static async Task Run(HttpClient client, MainThreadQueue back, HttpRequestMessage req, Action<HttpReply> done)
    {
        HttpReply reply;
        try
        {
            using var resp = await client.SendAsync(req).ConfigureAwait(false);
            var bytes = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            reply = new HttpReply((int)resp.StatusCode, System.Text.Encoding.UTF8.GetString(bytes), bytes, null);
        }
        // Whatever goes wrong, the caller hears back once.
        catch (Exception e)
        {
            reply = new HttpReply(0, "", [], e is TaskCanceledException ? "Request timeout" : e.Message);
        }
        finally { req.Dispose(); }
        back.Post(() => done(reply));
    }
}
