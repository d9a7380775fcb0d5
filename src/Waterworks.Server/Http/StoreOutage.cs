using System.Data.Common;
using System.Net.Sockets;
using Microsoft.AspNetCore.Diagnostics;

namespace Waterworks.Server.Http;

/// <summary>
/// A request that failed because the database could not be reached answers 503 with
/// Retry-After: the client may try again, and nothing half-known is passed off as an answer.
/// </summary>
public sealed class StoreOutage(ILogger<StoreOutage> log) : IExceptionHandler
{
    public const int RetryAfterSeconds = 5;

    public async ValueTask<bool> TryHandleAsync(HttpContext context, Exception exception, CancellationToken ct)
    {
        if (!IsOutage(exception)) return false;
        log.LogWarning("The database is unavailable: {Reason}", exception.GetBaseException().Message);
        context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await Guard.Problem(503, "the leaderboard's database is unavailable; try again shortly").ExecuteAsync(context);
        return true;
    }

    /// <summary>Failures of reaching the database, as opposed to faults of the request or of the code.</summary>
    public static bool IsOutage(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            switch (x)
            {
                case Npgsql.PostgresException pg:
                    // Connection, resources, shutting down, or a conflict worth retrying.
                    return pg.SqlState.StartsWith("08", StringComparison.Ordinal) || pg.SqlState.StartsWith("53", StringComparison.Ordinal)
                        || pg.SqlState.StartsWith("57P", StringComparison.Ordinal) || pg.SqlState is "40001" or "40P01";
                case Npgsql.NpgsqlException:
                case SocketException:
                case TimeoutException:
                    return true;
                case Microsoft.Data.Sqlite.SqliteException sqlite:
                    // Busy, locked, input/output error, full, cannot open.
                    return sqlite.SqliteErrorCode is 5 or 6 or 10 or 13 or 14;
                case DbException:
                    return false;
            }
        }
        return false;
    }
}
