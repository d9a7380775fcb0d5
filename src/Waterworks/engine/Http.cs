/*
 * Sends HTTP requests without blocking the frame thread and hands the outcome back as a reply
 * object. Send builds the request and starts Run, which awaits the shared client and turns a
 * response or a caught failure into an HttpReply. The callback is then queued on MainThread, so it
 * runs when a later frame drains that queue.
 */
using System.Net.Http.Headers;

namespace Waterworks.Engine;

public sealed record HttpReply(int StatusCode, string Body, byte[] Bytes, string? Error)
{
    /// <summary>
    /// Stricter than "a response came": a 204 or 404 has a null Error yet is not Ok, and a caught
    /// failure has status 0.
    /// </summary>
    public bool Ok => StatusCode == 200 && Error is null;
}

/// <summary>HTTP requests off the frame thread; completions run on the main-thread queue.</summary>
public static class Http
{
    static HttpClient? client;
    static readonly object Gate = new();

    /// <summary>Replaceable for tests (a handler that answers without a network).</summary>
    public static HttpMessageHandler? Handler { get; set; }
    /// <summary>
    /// Read only when the client is created, so a later change takes effect after Reset; the same
    /// goes for Handler.
    /// </summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    static HttpClient Client
    {
        get
        {
            // The false leaves Handler undisposed when Reset disposes the client, so the next
            // client can use it again.
            lock (Gate)
                return client ??= Handler is null ? new HttpClient { Timeout = Timeout } : new HttpClient(Handler, false) { Timeout = Timeout };
        }
    }

    public static void Reset() { lock (Gate) { client?.Dispose(); client = null; } }

    public static void Send(HttpMethod method, string url, IReadOnlyDictionary<string, string>? headers, string? body,
                            string contentType, Action<HttpReply> done)
    {
        var req = new HttpRequestMessage(method, url);
        if (headers != null)
            foreach (var (k, v) in headers) req.Headers.TryAddWithoutValidation(k, v);
        if (body != null)
        {
            req.Content = new StringContent(body);
            // Replaces the text/plain type StringContent sets; the body bytes stay UTF-8 whatever
            // contentType says.
            req.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        _ = Run(req, done);
    }

    public static void Get(string url, Action<HttpReply> done) => Send(HttpMethod.Get, url, null, null, "text/plain", done);

    static async Task Run(HttpRequestMessage req, Action<HttpReply> done)
    {
        HttpReply reply;
        try
        {
            using var resp = await Client.SendAsync(req).ConfigureAwait(false);
            var bytes = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            reply = new HttpReply((int)resp.StatusCode, System.Text.Encoding.UTF8.GetString(bytes), bytes, null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            reply = new HttpReply(0, "", [], e is TaskCanceledException ? "Request timeout" : e.Message);
        }
        finally { req.Dispose(); }
        MainThread.Post(() => done(reply));
    }
}
