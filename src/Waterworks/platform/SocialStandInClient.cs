using System.Text.Json;
using Waterworks.Engine;

namespace Waterworks.Platform;

/// <summary>The wire of the social network's stand-in, which lives on the game-services server.</summary>
static class SocialStandInClient
{
    /// <summary>The login: the password goes in this body and nowhere else, never to the log.</summary>
    public sealed record LoginBody(string name, string country, string password)
    {
        public override string ToString() => $"LoginBody {{ name = {name}, country = {country} }}";
    }
    public sealed record LoginReply(string userId, string accessToken, long expiresAt);
    public sealed record FeedBody(string message, string link);
    public sealed record PostReply(long id);

    /// <summary>A request to the stand-in, once the server's address is known.</summary>
    public static void Call(string method, string path, string body, string? token, Action<HttpReply> done)
    {
        Online.ServerLocator.Current.WhenReady((origin, problem) =>
        {
            if (origin is null) { done(new HttpReply(0, "", [], problem)); return; }
            var headers = token is null ? null : new Dictionary<string, string> { ["Authorization"] = "Bearer " + token };
            Http.Send(new HttpMethod(method), origin + path, headers, body, "application/json", done);
        });
    }

    public static string Problem(HttpReply reply, string otherwise) =>
        reply.Error ?? (reply.StatusCode == 0 ? otherwise : $"{otherwise} ({reply.StatusCode})");

    public static T? Decode<T>(string text) where T : class
    {
        try { return JsonSerializer.Deserialize(text, SheetJson.Info<T>()); }
        catch (JsonException) { return null; }
    }
}
