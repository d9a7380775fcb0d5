using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;

namespace Waterworks.Server.Http;

/// <summary>Checks made before any handler trusts a request: identity headers, body size and shape.</summary>
public static class Guard
{
    public const int MaxBodyBytes = 4096;
    public const int MaxMetadataBytes = 1024;
    public const int MaxMetadataDepth = 8;
    public const int MaxIdLength = 128;
    public const int MaxNameLength = 24;

    public static readonly JsonSerializerOptions BodyJson = new()
    {
        // The body object itself is one level, so its metadata may nest this deep and no deeper.
        MaxDepth = MaxMetadataDepth + 1,
        AllowDuplicateProperties = false,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        PropertyNameCaseInsensitive = false,
    };

    public static bool IsGameRoute(PathString path) =>
        path.StartsWithSegments("/v1/games") || path.StartsWithSegments("/v2/games");

    /// <summary>Letters, digits and . _ : - only: safe in keys, logs and links.</summary>
    public static bool IsSafeId(string? value, int maxLength = MaxIdLength) =>
        value is { Length: > 0 } && value.Length <= maxLength && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or ':' or '-');

    /// <summary>1 to 24 printable characters, no line breaks or control codes, not blank.</summary>
    public static bool IsName(string? value)
    {
        if (string.IsNullOrWhiteSpace(value) || value.Trim() != value) return false;
        int count = 0;
        foreach (var rune in value.EnumerateRunes())
        {
            var category = System.Text.Rune.GetUnicodeCategory(rune);
            if (category is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator
                or System.Globalization.UnicodeCategory.OtherNotAssigned or System.Globalization.UnicodeCategory.PrivateUse
                or System.Globalization.UnicodeCategory.Surrogate)
                return false;
            if (++count > MaxNameLength) return false;
        }
        return true;
    }

    static readonly HashSet<string> Flags = Waterworks.Rules.Countries.All.Select(c => c.code).ToHashSet(StringComparer.Ordinal);

    /// <summary>A country the game has a flag for: each one is a ranking the server may have to keep.</summary>
    public static bool IsCountry(string? value) => value is { Length: 2 } && Flags.Contains(value);

    public static IResult Problem(int status, string detail) => Results.Problem(detail: detail, statusCode: status);

    /// <summary>Refuses game requests without the identifying headers, and bodies that are too big.</summary>
    public static async Task Middleware(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        if (request.ContentLength > MaxBodyBytes)
        {
            await Problem(StatusCodes.Status413PayloadTooLarge, $"bodies are limited to {MaxBodyBytes} bytes").ExecuteAsync(context);
            return;
        }
        if (IsGameRoute(request.Path) && HeaderProblem(request, context.RequestServices.GetRequiredService<IOptions<ServerOptions>>().Value) is { } problem)
        {
            await Problem(StatusCodes.Status400BadRequest, problem).ExecuteAsync(context);
            return;
        }
        await next(context);
    }

    static string? HeaderProblem(HttpRequest request, ServerOptions options)
    {
        var headers = request.Headers;
        // No colon: "fb:" ids belong to logged-in accounts, and a device must not pass for one;
        // nor for a public id, which other players see.
        if (headers["d"].Count != 1 || !IsSafeId(headers["d"][0]) || headers["d"][0]!.Contains(':')
            || headers["d"][0]!.StartsWith(PublicIds.Prefix, StringComparison.OrdinalIgnoreCase))
            return "header \"d\" must hold the device id: 1-128 letters, digits or . _ -, not starting with \"p-\"";
        if (headers["pn"].Count != 1 || headers["pn"][0] != options.AppId) return "header \"pn\" must be the game's application id";
        if (headers["p"].Count != 1 || !IsSafeId(headers["p"][0], 16)) return "header \"p\" must name the platform";
        return null;
    }

    public static string DeviceId(HttpContext context) => context.Request.Headers["d"][0]!;

    /// <summary>Reads a JSON body into <typeparamref name="T"/>, or the problem reply that explains why not.</summary>
    public static async Task<(T? Body, IResult? Problem)> ReadBodyAsync<T>(HttpRequest request) where T : class
    {
        if (request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return (null, Problem(StatusCodes.Status415UnsupportedMediaType, "the body must be application/json"));

        // Content-Length may be absent (chunked), so count what actually arrives.
        var buffer = ArrayPool<byte>.Shared.Rent(MaxBodyBytes + 1);
        try
        {
            int length = 0, read;
            while (length <= MaxBodyBytes && (read = await request.Body.ReadAsync(buffer.AsMemory(length, MaxBodyBytes + 1 - length))) > 0)
                length += read;
            if (length > MaxBodyBytes)
                return (null, Problem(StatusCodes.Status413PayloadTooLarge, $"bodies are limited to {MaxBodyBytes} bytes"));
            try
            {
                var body = JsonSerializer.Deserialize<T>(buffer.AsSpan(0, length), BodyJson);
                return body is null ? (null, Problem(400, "the body must be a JSON object")) : (body, null);
            }
            catch (JsonException e)
            {
                return (null, Problem(400, "the body is not a valid request" + (e.Path is { } path ? $" (at {path})" : "")));
            }
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>Metadata small enough to store and shallow enough to hand back.</summary>
    public static string? MetadataProblem(JsonObject? metadata, out string? text)
    {
        text = metadata?.ToJsonString();
        if (text is not null && System.Text.Encoding.UTF8.GetByteCount(text) > MaxMetadataBytes) return $"metadata is limited to {MaxMetadataBytes} bytes";
        return null;
    }
}
