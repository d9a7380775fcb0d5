using System.Net;
using System.Text;
using System.Text.Json;
using Waterworks.Engine;

namespace Waterworks.Online;

/// <summary>How a request ended: the HTTP status, the network error text (or empty), and the body.</summary>
public delegate void OnRequestFinished(long statusCode, string message, string data);

/// <summary>
/// The one way to the game-services server: the base address and a path, the query, the JSON
/// body and the identifying headers; the outcome reaches one callback on the frame thread.
/// </summary>
public static class RestClient
{
    /// <summary>The platform code sent in "p".</summary>
    public const string PLATFORM = "1";

    sealed class State { public string? deviceId; }
    static State S => Engine.Engine.World.Get(() => new State());

    /// <summary>The server's base address, once known (the built-in server's is known after it has started).</summary>
    public static string DOMAIN => ServerLocator.Current.Address;

    /// <summary>The device identifier from the plug-in's asynchronous answer; kept for the run.</summary>
    public static string? deviceId { get => S.deviceId; set => S.deviceId = value; }

    public static void SendPostRequest(string path, string? sJson, OnRequestFinished onRequestFinished) =>
        SendRequest("POST", path, null, sJson, onRequestFinished);

    /// <summary>A POST whose body carries a credential: it never goes to the log.</summary>
    public static void SendCredentialPostRequest(string path, string sJson, OnRequestFinished onRequestFinished) =>
        SendRequest("POST", path, null, sJson, onRequestFinished, credential: true);

    public static void SendGetRequest(string path, IReadOnlyDictionary<string, string>? queryParams, OnRequestFinished onRequestFinished) =>
        SendRequest("GET", path, queryParams, null, onRequestFinished);

    public static void SendRequest(string method, string path, IReadOnlyDictionary<string, string>? queryParams, string? sJson,
                                   OnRequestFinished onRequestFinished, bool credential = false)
    {
        if (deviceId is { } known)
        {
            SendRequest(known, method, path, queryParams, sJson, onRequestFinished, credential);
            return;
        }
        // The plug-in may answer on a thread of its own; the request is built on the frame thread.
        var back = MainThread.Capture();
        KorvitIdentifier.getInstance().getDeviceIdAsync(new KorvitIdentifierPluginCallback(id => back.Post(() =>
        {
            deviceId = id;
            SendRequest(id, method, path, queryParams, sJson, onRequestFinished, credential);
        })));
    }

    public static void SendRequest(string deviceId, string method, string path, IReadOnlyDictionary<string, string>? queryParams,
                                   string? sJson, OnRequestFinished onRequestFinished, bool credential = false)
    {
        ServerLocator.Current.WhenReady((domain, problem) =>
        {
            if (domain is null) { onRequestFinished(0, problem, ""); return; }
            var url = BuildUrl(domain, path, queryParams);
            string? body = null;
            if (method is "POST" or "PUT" && !string.IsNullOrEmpty(sJson))
            {
                if (!credential) Log.Info("Post body: " + Redact(sJson, deviceId));
                body = sJson;
            }
            var headers = new Dictionary<string, string>();
            AddRequiredHeaders(headers, deviceId);
            Http.Send(new HttpMethod(method), url, headers, body, "application/json",
                reply => onRequestFinished(reply.StatusCode, reply.Error ?? "", reply.Body));
        });
    }

    /// <summary>What of a body may be logged: the device id is the device's secret, so it is blanked wherever it stands.</summary>
    public static string Redact(string text, string? deviceId) =>
        string.IsNullOrEmpty(deviceId) ? text : text.Replace(deviceId, REDACTED, StringComparison.Ordinal);

    public const string REDACTED = "(device)";

    /// <summary>
    /// A link the server gave: kept as it is when absolute, else resolved against the server the
    /// game talks to now, which for the built-in server changes port from run to run.
    /// </summary>
    public static string? ResolveLink(string? link)
    {
        if (string.IsNullOrEmpty(link)) return null;
        if (!link.StartsWith('/')) return link;
        if (link.StartsWith("//", StringComparison.Ordinal) || DOMAIN.Length == 0) return null; // another host, or no server yet
        return DOMAIN + link;
    }

    public static string BuildUrl(string domain, string path, IReadOnlyDictionary<string, string>? queryParams)
    {
        var url = new StringBuilder(domain).Append(path);
        if (queryParams is { Count: > 0 })
        {
            url.Append('?');
            bool first = true;
            foreach (var (k, v) in queryParams)
            {
                if (!first) url.Append('&');
                first = false;
                url.Append(WebUtility.UrlEncode(k)).Append('=').Append(WebUtility.UrlEncode(v));
            }
        }
        return url.ToString();
    }

    public static void AddRequiredHeaders(IDictionary<string, string> request, string deviceId)
    {
        request["pn"] = AppConfig.Current.AppId;
        request["p"] = PLATFORM;
        request["d"] = deviceId;
    }
}

/// <summary>The services client's core object: the device identifier, answered at once.</summary>
public sealed class KorvitSDK
{

    string? deviceId;

    KorvitSDK() { }

    /// <summary>Made on first use, once per run, whichever thread asks first.</summary>
    public static KorvitSDK Instance => PerEngine<KorvitSDK>.Get(() => new KorvitSDK());

    public static void Init() => _ = Instance;
    public void Initialize() { }

    /// <summary>The device identifier from the plug-in's synchronous call, kept once known.</summary>
    public string? DeviceId => deviceId ??= KorvitIdentifier.getInstance().getDeviceIdSync();
}

/// <summary>JSON texts whose top level is an array.</summary>
public static class JsonHelper
{
    public sealed class Wrapper<T>
    {
        public T[] items { get; set; } = [];
    }

    public static T[] FromJson<T>(string json)
    {
        var wrapped = "{ \"items\": " + json + "}";
        return JsonSerializer.Deserialize(wrapped, GameJson.Info<Wrapper<T>>())?.items ?? [];
    }
}
